using DuneCargo.Engine.UI;

namespace DuneCargo.Game.Hud;

// The read-outs that change while racing (clocks every frame, speed, position), written into a label's own
// strings: the same words as the string forms, without a new string per change.
public static partial class HudText
{
    /// <summary><see cref="CurrentLapTime(RaceType, string, string)"/> from the seconds the clock shows.</summary>
    public static string CurrentLapTime(RaceType type, float seconds, ReusedText into) => Clock(into, Rules(type).ClockCaption, seconds);

    /// <summary><see cref="TotalTime(RaceType, string)"/> from the seconds the clock shows.</summary>
    public static string TotalTime(RaceType type, float seconds, ReusedText into) =>
        Rules(type).ShowsTotalAndLastLap ? Clock(into, "Total ", seconds) : "";

    /// <summary><see cref="Rank(RaceType, int, int)"/> written into a label's strings.</summary>
    public static string Rank(RaceType type, int rank, int racers, ReusedText into)
    {
        if (!Rules(type).ShowsPosition) return "";
        var w = new Writer(stackalloc char[48]);
        w.Add("Pos ");
        w.Add(rank);
        w.Add("/");
        w.Add(Math.Max(racers, rank));
        return into.Write(w.Text);
    }

    /// <summary><see cref="Lap(RaceType, int, int, int, int)"/> written into a label's strings.</summary>
    public static string Lap(RaceType type, int lap, int totalLaps, int checkpointsPassed, int checkpointsPerLap, ReusedText into)
    {
        var w = new Writer(stackalloc char[64]);
        var shown = Rules(type).Laps;
        bool checkpoints = shown == Race.Rules.RaceRules.LapReadout.Checkpoints;
        w.Add(checkpoints ? "CP " : "Lap ");
        w.Add(checkpoints ? checkpointsPassed : lap);
        if (shown != Race.Rules.RaceRules.LapReadout.LapOnly)
        {
            w.Add("/");
            w.Add(checkpoints ? (long)checkpointsPerLap * totalLaps : totalLaps);
        }
        return into.Write(w.Text);
    }

    /// <summary><see cref="Speed(float, string)"/> written into a label's strings.</summary>
    public static string Speed(float speed, SpeedUnit unit, ReusedText into) => SpeedText(speed, "  ", unit, into);

    /// <summary><see cref="Speed3D(float, string)"/> written into a label's strings.</summary>
    public static string Speed3D(float speed, SpeedUnit unit, ReusedText into) => SpeedText(speed, "", unit, into);

    static string SpeedText(float speed, string gap, SpeedUnit unit, ReusedText into)
    {
        var w = new Writer(stackalloc char[48]);
        w.AddSpeed(speed);
        w.Add(gap);
        w.Add(UnitName(unit));
        return into.Write(w.Text);
    }

    static readonly string[] UnitNames = Enum.GetNames<SpeedUnit>();

    /// <summary>The unit as its enum name, as <c>ToString</c> gives it, without making a string each time.</summary>
    public static string UnitName(SpeedUnit unit) =>
        (uint)unit < (uint)UnitNames.Length && Enum.IsDefined(unit) ? UnitNames[(int)unit] : unit.ToString();

    static string Clock(ReusedText into, string label, float seconds)
    {
        var w = new Writer(stackalloc char[16 + RaceTime.MaxLength]);
        w.Add(label);
        w.n += RaceTime.FormatTime(seconds, w.rest);
        return into.Write(w.Text);
    }

    ref struct Writer(Span<char> buffer)
    {
        readonly Span<char> buffer = buffer;
        public int n;

        public readonly Span<char> rest => buffer[n..];
        public readonly ReadOnlySpan<char> Text => buffer[..n];

        public void Add(string s)
        {
            s.CopyTo(buffer[n..]);
            n += s.Length;
        }

        public void Add(long v)
        {
            v.TryFormat(buffer[n..], out int w, default, Inv);
            n += w;
        }

        // As WholeSpeed: the rounded speed, "0" for a speed that is not a number.
        public void AddSpeed(float speed)
        {
            if (!float.IsFinite(speed)) { Add("0"); return; }
            MathF.Round(speed).TryFormat(buffer[n..], out int w, "0", Inv);
            n += w;
        }
    }
}
