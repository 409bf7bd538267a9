using System.Globalization;
using DuneCargo.Engine;

namespace DuneCargo.Game.Hud;

/// <summary>
/// Every text the race screen writes, as plain functions of the race values, so the wording lives in one place
/// and can be checked without building a screen. Numbers are printed with the invariant culture: a German
/// desktop must not turn "87.5 mph" into "87,5 mph" or the coin balance into "1.000".
/// </summary>
public static partial class HudText
{
    public const string NoTime = "--:--:--";
    public const string WrongWay = "Wrong Way!";
    public const string KnockedOut = "Knocked Out";
    public const string Running = "Running...";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Which read-out layout a race type uses.</summary>
    public static HudLayoutKind LayoutFor(RaceType type) => Race.Rules.RaceRules.For(type).Layout;

    static Race.Rules.RaceRules Rules(RaceType type) => Race.Rules.RaceRules.For(type);

    // A racer knocked out is ranked behind those still in, whose count is what the read-out divides by: it
    // would read "Pos 3/2" after the player's elimination.
    public static string Rank(RaceType type, int rank, int racers) =>
        Rules(type).ShowsPosition ? "Pos " + rank.ToString(Inv) + "/" + Math.Max(racers, rank).ToString(Inv) : "";

    public static string Lap(RaceType type, int lap, int totalLaps, int checkpointsPassed, int checkpointsPerLap) => Rules(type).Laps switch
    {
        Race.Rules.RaceRules.LapReadout.LapOnly => "Lap " + lap.ToString(Inv),
        Race.Rules.RaceRules.LapReadout.Checkpoints => "CP " + checkpointsPassed.ToString(Inv) + "/" + ((long)checkpointsPerLap * totalLaps).ToString(Inv),
        _ => "Lap " + lap.ToString(Inv) + "/" + totalLaps.ToString(Inv),
    };

    /// <param name="eliminationCounter">The race manager's counter, already formatted as a race time.</param>
    public static string CurrentLapTime(RaceType type, string currentLapTime, string eliminationCounter) =>
        Rules(type).ClockCaption + (Rules(type).ClockIsEliminationTimer ? eliminationCounter : currentLapTime);

    public static string TotalTime(RaceType type, string totalRaceTime) =>
        Rules(type).ShowsTotalAndLastLap ? "Total " + totalRaceTime : "";

    public static string PreviousLap(RaceType type, string? prevLapTime) =>
        Rules(type).ShowsTotalAndLastLap ? PreviousLapText(prevLapTime) : "";

    public static string PreviousLapText(string? prevLapTime) =>
        string.IsNullOrEmpty(prevLapTime) ? "Last " + NoTime : "Last " + prevLapTime;

    /// <summary>
    /// The stored best lap of a scene ("BestTime" + scene name), or dashes when there is none. A record whose
    /// seconds are zero or negative (an old count-down lap) counts as none.
    /// </summary>
    public static string BestTime(string sceneName) =>
        PlayerPrefs.HasKey(Core.SaveKeys.BestTimeFloat(sceneName)) && Statistics.StoredBestLap(sceneName) == null
            ? NoTime
            : BestTimeOf(BestTimeKey(sceneName));

    public static string BestTimeKey(string sceneName) => Core.SaveKeys.BestTime(sceneName);

    /// <summary>The stored best lap under a key from <see cref="BestTimeKey"/>, or dashes.</summary>
    public static string BestTimeOf(string key) => PlayerPrefs.HasKey(key) ? PlayerPrefs.GetString(key, NoTime) : NoTime;

    /// <summary>A standings or results name; speed-trap races add the racer's trap total.</summary>
    public static string RacerName(RaceType type, string? name, float speedRecord) =>
        Rules(type).ShowsTrapSpeeds ? (name ?? "") + " [" + speedRecord.ToString(Inv) + " mph]" : name ?? "";

    // ---- drift ----

    public static string TotalDriftPoints(float points) => points.ToString("N0", Inv) + " Pts";

    public static string CurrentDriftPoints(float points) => points > 0f ? "+ " + points.ToString("N0", Inv) + " Pts" : "";

    public static string DriftMultiplier(int multiplier) => multiplier >= 2 ? "x " + multiplier.ToString(Inv) : "";

    public static string DriftTarget(float points) => points.ToString("N0", Inv);

    public static string DriftTotalResult(float points) => "Total Points : " + points.ToString("N0", Inv);

    public static string DriftRaceTime(string totalRaceTime) => "Time : " + totalRaceTime;

    public static string BestDrift(float points) => "Best Drift : " + points.ToString("N0", Inv) + " pts";

    public static string LongestDrift(float seconds) => "Longest Drift : " + seconds.ToString("0.00", Inv) + " s";

    // ---- vehicle ----

    /// <summary>"87  MPH": the controller keeps the speed whole; the two blanks are the dial's spacing.</summary>
    public static string Speed(float speed, string unit) => WholeSpeed(speed) + "  " + unit;

    public static string Speed3D(float speed, string unit) => WholeSpeed(speed) + unit;

    static string WholeSpeed(float speed) => float.IsFinite(speed) ? MathF.Round(speed).ToString("0", Inv) : "0";

    /// <summary>The needle angle for a speed: the dial spans <paramref name="minAngle"/> to <paramref name="maxAngle"/>.</summary>
    public static float NeedleRotation(float speed, float minAngle, float maxAngle, float multiplier)
    {
        float a = maxAngle != 0f ? speed / maxAngle : 0f;
        float t = a * multiplier;
        if (!float.IsFinite(t)) t = 0f;
        return Mathf.Lerp(minAngle, maxAngle, t);
    }

    // ---- results and rewards ----

    /// <summary>The results row's time column.</summary>
    public static string ResultTime(bool finished, bool knockedOut, string totalRaceTime) =>
        knockedOut ? KnockedOut : finished ? totalRaceTime : Running;

    public static string BestLapOrDashes(string? bestLapTime) => string.IsNullOrEmpty(bestLapTime) ? NoTime : bestLapTime;

    /// <summary>
    /// Coins for a finishing position: all of the level's reward for a win, three quarters for second, half for
    /// third, nothing below. A fraction is dropped (749 of 999 for second), so a payout never exceeds the share.
    /// </summary>
    public static int RewardFor(int levelReward, int position)
    {
        long r = levelReward;
        return position switch
        {
            1 => levelReward,
            2 => (int)(r * 3 / 4),
            3 => (int)(r / 2),
            _ => 0,
        };
    }

    /// <summary>Only the first three places are paid.</summary>
    public static bool IsPaidPosition(int position) => position >= 1 && position <= 3;

    /// <summary>"st" for 1 and 21, "nd" for 2 and 22, "rd" for 3 and 23, "th" for everything else.</summary>
    public static string PositionSuffix(int position) => position switch
    {
        1 or 21 => "st",
        2 or 22 => "nd",
        3 or 23 => "rd",
        _ => "th",
    };

    public static string Balance(int currency) => " " + currency.ToString("N0", Inv);

    public static string Stage(int level) => "stage " + level.ToString(Inv);

    public static string Plain(int value) =>
        (uint)value < (uint)SmallNumbers.Length ? SmallNumbers[value] : value.ToString(Inv);

    // Positions and gears, shown every frame: made once.
    static readonly string[] SmallNumbers = Enumerable.Range(0, 128).Select(i => i.ToString(Inv)).ToArray();
}

/// <summary>The read-out layouts of the race panel.</summary>
public enum HudLayoutKind { Default, TimeTrial, Checkpoints, Elimination, Drift }
