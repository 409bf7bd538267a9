/*
 * Covers MenuManager's state machine on MenuFixture's small menu, without the real screens. A call
 * such as VehicleSelect or Back changes the state at once, while panels and title follow in the
 * fade, so tests settle before checking those. Other tests cover the quit prompt, overlapping
 * fades, the return from a race for an upgrade, and what Play stores. Several values are static
 * and have to be set after the fixture is made, since its constructor resets them.
 */
using DuneCargo.Engine;
using DuneCargo.Game.Menu;
using State = DuneCargo.Game.Menu.MenuManager.State;

namespace DuneCargo.Game.Tests.Menu;

public sealed class MenuStateTests : IDisposable
{
    readonly MenuFixture f = new();
    /// <summary>
    /// The quit handler is static and would otherwise still be called by later tests.
    /// </summary>
    public void Dispose()
    {
        MenuManager.QuitRequested = null;
        f.Dispose();
    }

    [Fact]
    public void States_show_one_panel_and_their_title_and_Back_walks_the_way_in_reverse()
    {
        var m = f.Load();
        var panels = new[] { "main", "settings", "track", "vehicle", "loading", "customize" }
            .Select(n => new GameObject(n)).ToArray();
        (m.mainPanel, m.settingsPanel, m.trackSelectPanel, m.vehicleSelectPanel, m.loadingPanel, m.customizePanel) =
            (panels[0], panels[1], panels[2], panels[3], panels[4], panels[5]);

        // Each step starts where the last one ended, so the order matters. Back leads from the
        // tracks to the garage and from there to the main panel, which sets no title of its own:
        // the garage's title remains.
        var walk = new (Action act, State state, string title, int panel)[]
        {
            (m.VehicleSelect, State.VehicleSelect, "VEHICLE SELECT", 3),
            (m.TrackSelect, State.TrackSelect, "TRACK SELECT", 2),
            (m.Back, State.VehicleSelect, "VEHICLE SELECT", 3),
            (m.Customize, State.Customize, "CUSTOMIZE", 5),
            (m.Back, State.VehicleSelect, "VEHICLE SELECT", 3),
            (m.Back, State.Main, "VEHICLE SELECT", 0),
        };
        foreach (var (act, state, title, panel) in walk)
        {
            act();
            f.Settle();
            Assert.Equal(state, m.state);
            Assert.Equal(title, m.menuState);
            // Checks the other five panels as well, so one left open by an earlier step is caught.
            for (int i = 0; i < panels.Length; i++) Assert.Equal(i == panel, panels[i].activeSelf);
            Assert.Equal(state is State.TrackSelect or State.VehicleSelect, m.arrowsShown);
            Assert.Equal(state == State.Customize, m.cart);
        }
    }

    [Fact]
    public void Settings_opened_from_the_garage_return_there_by_Settings_or_Back()
    {
        var m = f.Load();
        m.VehicleSelect();
        f.Settle();
        m.Settings();
        Assert.Equal(State.Settings, m.state);
        Assert.Equal("SETTINGS", m.menuState);
        // Settings works as a toggle: a second call returns to the state it was opened from, just
        // as Back does.
        m.Settings();
        Assert.Equal(State.VehicleSelect, m.state);
        m.Settings();
        m.Back();
        f.Settle();
        Assert.Equal(State.VehicleSelect, m.state);
    }

    [Fact]
    public void Back_on_the_main_panel_asks_first_and_quits_only_when_accepted_or_hands_over_to_the_exit_page()
    {
        var m = f.Load();
        m.Back();
        Assert.True(m.promptShown);
        Assert.False(EngineLoop.QuitRequested);
        m.Back(); // Back closes the prompt
        Assert.False(m.promptShown);
        m.Back();
        m.PromptAccept();
        Assert.True(EngineLoop.QuitRequested);

        // A new menu is loaded with the handler still null, then the handler is set; from then on
        // Back calls it in place of the prompt.
        var again = f.Load();
        int exitPages = 0;
        MenuManager.QuitRequested = () => exitPages++;
        again.Back();
        Assert.Equal(1, exitPages);
        Assert.False(again.promptShown);
    }

    [Fact]
    public void A_second_fade_during_the_first_still_ends_showing_the_newest_state()
    {
        var m = f.Load();
        f.Settle();
        m.VehicleSelect();
        // Three frames are about 0.05 s, so the second change arrives before the screen is
        // covered.
        f.Frames(3); // covering
        Assert.True(m.Fading);
        m.TrackSelect();
        f.Settle();
        Assert.Equal(State.TrackSelect, m.state);
        Assert.Equal("TRACK SELECT", m.menuState);

        m.Back();
        f.Seconds(0.5f); // covered and uncovering now
        // Two calls open and close the settings, so Customize starts from the garage again. All
        // three changes fall within one fade, and only the last may be shown.
        m.Settings();
        m.Settings();
        m.Customize();
        f.Settle();
        Assert.Equal("CUSTOMIZE", m.menuState);
        Assert.Equal(0f, m.screenFade);

        m.VehicleSelect();
        // Finishes the fade on the spot, so the title is right without running another frame.
        m.SkipFade();
        Assert.Equal("VEHICLE SELECT", m.menuState);
    }

    [Fact]
    public void Coming_back_for_an_upgrade_opens_the_garage_on_the_level_raced()
    {
        // Both are set before Load, which uses them up: it opens the garage and clears the flag,
        // so that a later load starts on the main panel.
        MenuManager.ComingForUpgrade = true;
        Levelmanager.RetryLevelNum = 4;
        var m = f.Load();
        Assert.Equal(State.VehicleSelect, m.state);
        Assert.False(MenuManager.ComingForUpgrade);
        Assert.Equal(4, MenuManager.CurrentLevel);
    }

    [Fact]
    public void The_level_being_raced_is_one_value_under_every_name()
    {
        // Written through one name and read through the others, then the other way round, so a
        // separate copy behind any of them would show.
        MenuManager.CurrentLevel = 7;
        Assert.Equal(7, Levelmanager.RetryLevelNum);
        Assert.Equal(7, GameEnums.currentLevelNumber);
        GameEnums.currentLevelNumber = 3;
        Assert.Equal(3, MenuManager.CurrentLevel);
    }

    [Fact]
    public void Play_stores_the_shown_record_as_adjusted_and_loads_its_scene_in_the_background()
    {
        // Gives Play real scenes to load: the fixture's thirty tracks are registered as levels,
        // numbered from 1.
        RaceScenes.Register(null, MenuFixture.Tracks().Select((t, i) => new RaceLevel { number = i + 1, record = t, track = "dune_speedway" }).ToList());
        var m = f.Load();
        m.TrackSelect();
        f.Settle();
        // The record starts at 3 laps and Meduim, so the store must receive 5 laps and Hard.
        m.AdjustLaps(+2);
        m.AdjustAiDifficulty(+1);

        m.Play(1);

        Assert.Equal(State.Loading, m.state);
        Assert.Equal(1, m.trackIndex);
        Assert.Equal("5", PlayerPrefs.GetInt("Laps").ToString());
        Assert.Equal("Hard", PlayerPrefs.GetString("AiDifficulty"));
        Assert.Equal("Circuit", PlayerPrefs.GetString("RaceType"));
        Assert.Equal(4, PlayerPrefs.GetInt("Opponents"));
        Assert.Equal(0, PlayerPrefs.GetInt("SelectedVehicle"));
        Assert.Equal(0, PlayerPrefs.GetInt("MVehicleIndex"));
        // The index 0 is looked up in the game's own garage, not in the fixture's trucks, so the
        // name is taken from there.
        Assert.Equal(LevelStart.Garage()[0].ResourceName, PlayerPrefs.GetString("PlayerVehicle"));
        // The price of the first record, 100 × 1, becomes the reward for winning.
        Assert.Equal(100, MenuManager.CurrentLevelReward);
        f.Frames(5);
        // After five frames the bar has moved but is not full, so the load is running over several
        // frames.
        Assert.InRange(m.loadingBar, 0.05f, 0.95f);
        m.Play(1); // a second press while loading starts nothing new
        Assert.Equal(State.Loading, m.state);
    }
}
