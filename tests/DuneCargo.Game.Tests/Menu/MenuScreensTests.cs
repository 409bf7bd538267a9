/*
 * Plays the registered menu scene by keyboard and checks that the top of the ScreenStack agrees
 * with MenuManager's state. Scene loads it and returns the menu, the stack and the scripted input;
 * Tap sends a key and waits for the fade. Balances and unlocked levels are stored before Scene is
 * called, so the menu finds them when it loads. Track indexes count from 0 here, while
 * CurrentLevel counts from 1.
 */
using DuneCargo.Engine;
using DuneCargo.Engine.UI.Screens;
using DuneCargo.Game.Menu;
using DuneCargo.Game.Menu.Screens;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Tests.Menu;

/// <summary>The real menu scene, built headless with its screens: the stack follows the menu and keys drive it.</summary>
public sealed class MenuScreensTests : IDisposable
{
    readonly MenuFixture f = new();
    public void Dispose() => f.Dispose();

    (MenuManager menu, ScreenStack stack, ScriptedInput keys) Scene()
    {
        // The fixture has emptied the scene registry, so the scenes are registered again before
        // the load.
        VehicleHooks.Reset();
        RaceScenes.Register();
        FrontEndScenes.Register();
        var keys = new ScriptedInput().Install();
        SceneManager.LoadScene(MenuManager.SceneName);
        f.Seconds(1f);
        var menu = MenuManager.instance!;
        var stack = EngineObject.FindObjectOfType<ScreenStack>()!;
        return (menu, stack, keys);
    }

    void Tap(ScriptedInput keys, KeyCode k)
    {
        keys.TapKey(k);
        f.Seconds(0.8f); // the key, then the menu's fade
    }

    [Fact]
    public void Keys_walk_from_the_main_panel_to_a_bought_truck_and_the_prompt_sits_on_top_until_answered()
    {
        PlayerPrefs.SetInt("Currency", 20_000);
        var (menu, stack, keys) = Scene();
        Assert.IsType<MainScreen>(stack.Top);

        Tap(keys, KeyCode.Return); // PLAY
        Assert.Equal(MenuManager.State.VehicleSelect, menu.state);
        Assert.IsType<GarageScreen>(stack.Top);

        Tap(keys, KeyCode.PageDown); // the next truck, not owned
        Assert.False(menu.CurrentVehicleOwned);
        // On a truck that is not owned, Return means buy and brings up the prompt.
        Tap(keys, KeyCode.Return); // BUY
        Assert.IsType<PromptPopup>(stack.Top);
        Assert.Equal("CONFIRM ACTION", menu.promptTitle);
        Tap(keys, KeyCode.Escape); // Back answers no
        Assert.IsType<GarageScreen>(stack.Top);
        Assert.False(menu.CurrentVehicleOwned);

        // The first Return opens the prompt again and the second accepts it, so the price is taken
        // once even though the first prompt was refused.
        Tap(keys, KeyCode.Return);
        Tap(keys, KeyCode.Return); // YES
        Assert.IsType<GarageScreen>(stack.Top);
        Assert.True(menu.CurrentVehicleOwned);
        Assert.Equal(20_000 - menu.CurrentVehicle!.price, PlayerPrefs.GetInt("Currency"));

        Tap(keys, KeyCode.Escape);
        Assert.IsType<MainScreen>(stack.Top);
    }

    [Fact]
    public void The_level_grid_shows_a_padlock_on_every_locked_level_and_its_card_follows_the_focus()
    {
        // Two unlocked levels open indexes 0 and 1. The number in levelss4 is an index too, so it
        // opens the fifth tile, as the pattern below shows.
        PlayerPrefs.SetInt("UnlockedLevels", 2);
        PlayerPrefs.SetInt("levelss4", 1); // bought
        var (menu, stack, keys) = Scene();
        menu.TrackSelect();
        f.Seconds(1f);
        var screen = Assert.IsType<TrackSelectScreen>(stack.Top);
        var tiles = screen.GetComponentsInChildren<GridTile>(true);
        Assert.Equal(menu.menuTracks.Length, tiles.Count());
        Assert.Equal(new[] { false, false, true, true, false, true }, tiles.Take(6).Select(t => t.locked));
        // Index 1 is level 2, the last one opened by progress; the bought fifth level does not
        // draw the focus.
        Assert.Equal(1, menu.ShownTrack); // the newest open level

        Tap(keys, KeyCode.RightArrow);
        Assert.Equal(2, menu.ShownTrack);
        Assert.True(menu.locked);
        Assert.Equal(2, MenuManager.CurrentLevel); // a locked record leaves the level alone
        Tap(keys, KeyCode.Return); // a locked level is only shown
        Assert.Equal(MenuManager.State.TrackSelect, menu.state);

        // Back on index 1, which is open, so the same Return that did nothing on the locked tile
        // now starts loading level 2.
        Tap(keys, KeyCode.LeftArrow);
        Tap(keys, KeyCode.Return); // an open one races
        Assert.Equal(MenuManager.State.Loading, menu.state);
        Assert.Equal(2, MenuManager.CurrentLevel);
    }
}
