using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>
/// Level set-up of a race scene that holds every track: activates the chosen level's track, points the race
/// manager at its route, grid and checkpoints, and only then activates the race objects. Also decides whether a
/// help card is shown before the countdown.
/// </summary>
public class Levelmanager : Behaviour
{
    public static Levelmanager? mee;
    /// <summary>The level this race scene was set up with; kept across scene changes for a retry (the one level value).</summary>
    public static int RetryLevelNum
    {
        get => Menu.LevelInPlay.Number;
        set => Menu.LevelInPlay.Number = value;
    }

    public GameObject? MainContainer;
    public RaceManager? RaceMObj;
    public TrackManager[] AllMyTracks = Array.Empty<TrackManager>();
    public GameObject? Circuit_HelpText, SpeedTrap_HelpText, Checkpoint_HelpText, Elimination_HelpText, LapKnockOut_Helptext;

    protected override void Start()
    {
        mee = this;
        // The results screen shows the stored balance; a race started without the menu (or after a store
        // change) would otherwise show whatever the cache held.
        PlayerData.LoadCurrency();
        int n = MenuManager.CurrentLevel;
        string raceType = PlayerPrefs.GetString(Core.SaveKeys.RaceType, "");
        Log.Debug(n + " race type  : " + raceType);

        var track = TrackFor(n);
        if (track == null)
        {
            Log.Error("Level " + n + " has no track in this scene; the race cannot be set up");
            return;
        }
        track.gameObject.SetActive(true);

        RetryLevelNum = n;
        Log.Debug("Ttrack index before clicking on retry btn::" + n);
        Log.Debug("Level No::" + n);

        var rm = RaceMObj ?? (MainContainer != null ? MainContainer.GetComponentInChildren<RaceManager>(true) : null);
        if (rm != null)
        {
            rm.pathContainer = track.mPathContainer;
            rm.spawnpointContainer = track.SpawnPointObj;
            rm.checkpointContainer = track.MainChecpointkParent;
        }
        else Log.Error("Levelmanager: no race manager to set up");


        bool speedTrap = raceType == "SpeedTrap";
        if (track.SpeedTrapObj != null) track.SpeedTrapObj.SetActive(speedTrap);
        if (track.CheckPointObj != null) track.CheckPointObj.SetActive(!speedTrap);

        Log.Debug("-----------------------> spwn point.....");
        if (MainContainer != null) MainContainer.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (mee == this) mee = null;
    }

    /// <summary>The track of level n; a level with no track falls back to the first one, with an error logged.</summary>
    TrackManager? TrackFor(int n)
    {
        if (AllMyTracks.Length == 0) return null;
        if (n >= 1 && n <= AllMyTracks.Length && AllMyTracks[n - 1] != null) return AllMyTracks[n - 1];
        Log.Error("Level " + n + " names no track; racing on the first track instead");
        return AllMyTracks[0];
    }

    /// <summary>Levels 1 to 5 introduce a race type with a help card; later levels count down at once.</summary>
    public void EnableHelpPopups()
    {
        GameObject? card = MenuManager.CurrentLevel switch
        {
            1 => Circuit_HelpText,
            2 => SpeedTrap_HelpText,
            3 => Checkpoint_HelpText,
            4 => Elimination_HelpText,
            5 => LapKnockOut_Helptext,
            _ => null,
        };
        var ui = RaceUI.instance;
        if (MenuManager.CurrentLevel >= 1 && MenuManager.CurrentLevel <= 5)
        {
            if (ui && ui!.HelpPopups != null) ui.HelpPopups.SetActive(true);
            if (card != null) card.SetActive(true);
        }
        else if (ui) ui!.StartCountDown(1.0f);
    }
}
