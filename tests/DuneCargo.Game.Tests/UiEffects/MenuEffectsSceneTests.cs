/*
 * Loads the garage menu as the game builds it and checks that the motion components sit on the
 * intended objects and do their work there. It first compares the tweeners' arrays and the
 * pulsing, spinning and scrolling parts by name or number, then lets the main panel land, then
 * opens the track list twice. The fixture steps the frames.
 */
using DuneCargo.Engine;
using DuneCargo.Game.Menu;
using DuneCargo.Game.Menu.Screens;
using DuneCargo.Game.Rewards;
using DuneCargo.Game.Tests.Menu;
using DuneCargo.Game.UiEffects;

namespace DuneCargo.Game.Tests.UiEffects;

/// <summary>The motion effects on the real "0_Garage_menu", built by the game's own menu builder with its screens.</summary>
public sealed class MenuEffectsSceneTests : IDisposable
{
    readonly MenuFixture f = new();

    public void Dispose()
    {
        // This builder hook is static, so it is cleared here or it would outlast the test.
        MenuScene.BuildScreens = null;
        f.Dispose();
    }

    [Fact]
    public void The_garage_menu_flies_in_pulses_spins_and_scrolls_and_its_track_cards_pop_in_each_visit()
    {
        VehicleHooks.Reset();
        RaceScenes.Register();
        // The look and the scene have to be registered before the load, which finds the scene by
        // name.
        FrontEndLook.Install();
        MenuScene.Register();
        SceneManager.LoadScene(MenuManager.SceneName);
        // As the long-lived configuration object does when the menu scene is built.
        MenuRewards.Build();
        f.Frames(2);
        var menu = MenuManager.instance!;

        var fly = menu.mainPanel!.GetComponent<MenuTweener>()!;
        Assert.Equal(new[] { "GameName" }, fly.movefrom_obj.Select(o => o!.name));
        Assert.Equal(new[] { "Tagline", "RewardButtons" }, fly.fromLeft_obj.Select(o => o!.name));
        Assert.Equal(new[] { "Buttons", "BalancePlate" }, fly.fromRight_obj.Select(o => o!.name));
        Assert.NotNull(menu.mainPanel.GetComponent<MainScreen>()!.play!.GetComponent<ScaleObj>());
        Assert.Equal("Card", menu.vehicleSelectPanel!.GetComponent<MenuTweener>()!.fromRight_obj.Single()!.name);
        Assert.NotNull(EngineObject.FindObjectsOfType<ScaleObj>(true).SingleOrDefault(p => p.name == "Badge"));
        // Single throws unless exactly one vehicle is active, so this line also checks that the
        // menu shows one truck at a time.
        var shown = menu.menuVehicles.Single(v => v.vehicle!.activeSelf).vehicle!;
        Assert.Equal(4, shown.GetComponentsInChildren<RotateWheels>().Length);
        Assert.Equal(new[] { "Chest", "Coin" }, EngineObject.FindObjectsOfType<RotateScript>().Select(r => r.name).Order());
        Assert.NotNull(GameObject.Find("Banner")!.GetComponent<MaterialOffset>());

        // The main panel lands where it was built to stand.
        var buttons = fly.fromRight_obj[0]!.GetComponent<RectTransform>()!;
        f.Seconds(0.05f);
        var flying = buttons.anchoredPosition;
        f.Seconds(3f);
        // After 0.05 s the buttons still wait at their start, so the whole distance lies between
        // the two readings. The last argument rounds both to whole units.
        Assert.Equal(flying.X - FlyInTweener.FromRightDistance, buttons.anchoredPosition.X, 0);

        // Every visit of the track list pops its tiles in again.
        var cards = menu.trackSelectPanel!.GetComponent<Trackstweener>()!;
        Assert.Equal(menu.menuTracks.Length, cards.scalefrom_obj.Length);
        Assert.All(cards.scalefrom_obj, p => Assert.Equal("Picture", p!.name));
        Assert.Equal("Card", cards.fromLeft_obj.Single()!.name);
        // One visit couldn't show that the tiles start from zero again. The wait for the panel is
        // capped at 120 frames, so it ends even if the panel never appears.
        for (int visit = 0; visit < 2; visit++)
        {
            menu.TrackSelect();
            // The menu fades out before it switches panels.
            for (int i = 0; i < 120 && !menu.trackSelectPanel.activeInHierarchy; i++) f.Frames(1);
            f.Frames(2);
            Assert.Equal(System.Numerics.Vector3.Zero, cards.scalefrom_obj[0]!.transform.localScale);
            // With a first delay of 0.8 s and steps of 0.1 s, the last of n tiles starts at 0.7 +
            // 0.1n seconds. This wait of 1.3 + 0.1n leaves it 0.6 s to grow.
            f.Seconds(0.3f + 0.1f * menu.menuTracks.Length + 1f);
            Assert.All(cards.scalefrom_obj, t => Assert.Equal(System.Numerics.Vector3.One, t!.transform.localScale));
            menu.Back();
            f.Seconds(1f);
        }
    }
}
