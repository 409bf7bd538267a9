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
    public const int SortingOrder = 40;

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
        var front = ScreenStack.Front;
        return front == null || front.GetComponent<Canvas>()?.sortingOrder < SortingOrder;
    }

    protected override void Update()
    {
        bool main = MainStateShowing();
        if (buttons && buttons!.activeSelf != main) buttons.SetActive(main);
        if (!main) return;
        // The keys of the reward buttons (they sit beside the menu's own screen, not in it).
        if (Input.GetKeyDown(KeyCode.B)) ORBOConfigs.instance?.ShowDailyRewards();
        else if (Input.GetKeyDown(KeyCode.F)) ORBOConfigs.instance?.ShowSocialRewardsPopup();
        else if (Input.GetKeyDown(KeyCode.G)) buttons?.GetComponentInChildren<RewardedAds>(true)?.ShowRewardedAds();
        else if (Input.GetKeyDown(KeyCode.C)) buttons?.GetComponentInChildren<SpecialEvent>(true)?.OpenChest();
    }
}
