using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Promo;

namespace DuneCargo.Game.Rewards;

/// <summary>
/// The rewards of "0_Garage_menu": the daily bonus controller and its popup, and the reward buttons (bonus with
/// its badge, event chest, a video for coins, free coins) shown in the menu's main state. Made in the menu scene
/// when it has been built, so they end with it.
/// </summary>
public class MenuRewards : Behaviour
{
    public const string ObjectName = "MenuRewards";
    /// <summary>Above the promotion canvas, so the daily bonus covers the menu's more-games icon.</summary>
    public const int SortingOrder = PromoScreens.SortingOrder + 5;

    [NonSerialized] public DailyBonusController? daily;
    [NonSerialized] public GameObject? buttons;

    public static MenuRewards Build()
    {
        var go = new GameObject(ObjectName);
        go.SetActive(false);
        var rewards = go.AddComponent<MenuRewards>();
        rewards.daily = go.AddComponent<DailyBonusController>();
        var canvas = UIFactory.CreateCanvas("MenuRewardsCanvas", SortingOrder, go.transform);
        RewardScreens.BuildDailyBonus(canvas, rewards.daily);
        rewards.buttons = RewardScreens.BuildMenuButtons(canvas, rewards.daily).gameObject;
        go.SetActive(true);
        return rewards;
    }

    /// <summary>True in the menu's main state with nothing over it (no prompt, no popup of ours).</summary>
    public static bool MainStateShowing()
    {
        var menu = MenuManager.instance;
        if (!menu || menu!.state != MenuManager.State.Main || menu.promptShown) return false;
        // The menu's own screens sit on lower canvases; a popup of ours on top hides the buttons.
        return !OursInFront();
    }

    // Whether a screen stack had a screen up at the end of the last frame: a key that closed a popup this frame
    // belongs to that popup, not to the menu under it.
    bool stackWasUp;

    protected override void LateUpdate() => stackWasUp = OursInFront();

    /// <summary>A popup of the promotions or the rewards is on top (the menu's own screens are on lower canvases).</summary>
    public static bool OursInFront() => ScreenStack.Front?.GetComponent<Canvas>()?.sortingOrder >= PromoScreens.SortingOrder;

    // The buttons sit on our canvas, beside the menu's main screen: they join its focus order so the arrows and
    // the d-pad reach them and Enter or (A) takes them (the menu scene is made anew on every visit).
    void JoinMenuFocusOrder()
    {
        if (MenuManager.instance?.mainPanel?.GetComponent<UiScreen>() is not { } main || buttons == null) return;
        foreach (var b in buttons.GetComponentsInChildren<Selectable>())
            if (!main.alsoFocusable.Contains(b)) main.alsoFocusable.Add(b);
    }

    protected override void Update()
    {
        bool main = MainStateShowing() && !stackWasUp;
        if (buttons && buttons!.activeSelf != main) buttons.SetActive(main);
        if (!main) return;
        JoinMenuFocusOrder();
        // Until the menu has a screen of its own on a stack, its Back (the exit page on Main) is taken here.
        if (Input.GetKeyDown(KeyCode.Escape) && ScreenStack.Front == null) { MenuManager.instance!.Back(); return; }
        // The keys of the reward buttons (they sit beside the menu's own screen, not in it).
        if (Input.GetKeyDown(KeyCode.B) || Input.GetKeyDown(KeyCode.JoystickButton2)) ORBOConfigs.instance?.ShowDailyRewards();
        else if (Input.GetKeyDown(KeyCode.M) && ORBOMoreGames.instance is { randNum: >= 0 } more && more.moreGamesIcon[more.randNum] is { activeSelf: true })
            more.MGIconClicked(more.randNum + 1);
        else if (Input.GetKeyDown(KeyCode.F)) ORBOConfigs.instance?.ShowSocialRewardsPopup();
        else if (Input.GetKeyDown(KeyCode.G)) buttons?.GetComponentInChildren<RewardedAds>(true)?.ShowRewardedAds();
        else if (Input.GetKeyDown(KeyCode.C)) buttons?.GetComponentInChildren<SpecialEvent>(true)?.OpenChest();
    }
}
