/*
 * Turns the program's argument strings into one immutable Options record, or into a single error
 * message. Parse walks the arguments left to right, finds each name in the AllOptions table and
 * runs that entry's function, which returns a changed copy of the options so far. The value
 * parsers at the end of CommandLine report bad text by throwing BadValue, which Parse catches and
 * turns into a failed ParseResult. Rules that involve several options are checked only after the
 * last argument, so their order on the command line does not matter there. HelpText prints from
 * the same table.
 */
using System.Globalization;
using System.Text;
using DuneCargo.Game;
using DuneCargo.Game.Content;

namespace DuneCargo.Desktop;

/// <summary>Everything the command line can set. Null or false means "not given".</summary>
public sealed record Options
{
    public string? DataDir { get; init; }
    public string? ConfigUrl { get; init; }
    /// <summary>
    /// Width and height come from the one --window value, so after Parse they are either both set
    /// or both null.
    /// </summary>
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    public bool Fullscreen { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Not nullable, unlike the other numbers: a run without --frame-step cannot be told apart from
    /// one that gives the default.
    /// </summary>
    public float FrameStep { get; init; } = CommandLine.DefaultFrameStep;
    /// <summary>1-based level to race straight away.</summary>
    public int? Race { get; init; }
    public RaceType? RaceType { get; init; }
    public int? Laps { get; init; }
    public int? Opponents { get; init; }
    public AiDifficulty? Difficulty { get; init; }
    public int? Vehicle { get; init; }
    public bool Autodrive { get; init; }
    public bool UntilFinish { get; init; }
    /// <summary>Game seconds after which the run ends.</summary>
    public float? MaxSeconds { get; init; }
    public string? Report { get; init; }
    /// <summary>Screenshots in the order given; each --at belongs to the --screenshot before it.</summary>
    public IReadOnlyList<Shot> Shots { get; init; } = Array.Empty<Shot>();
    /// <summary>
    /// Derived from Shots, so it needs no setting of its own; Parse uses it to see whether any
    /// screenshot was asked for.
    /// </summary>
    public string? Screenshot => Shots.Count > 0 ? Shots[0].File : null;
    /// <summary>Game second after which the first screenshot is taken (0: the first drawn frame).</summary>
    public float ScreenshotAt => Shots.Count > 0 ? Shots[0].At : 0f;
    public string? Script { get; init; }
    /// <summary>
    /// Taken exactly as typed: this value goes through no check, so an empty text is accepted and
    /// differs from null, which means not given.
    /// </summary>
    public string? FromNotification { get; init; }
    /// <summary>Local date-time the settable clock starts at (it runs on from there).</summary>
    public DateTime? Clock { get; init; }
    public int? Seed { get; init; }
    public bool Uncapped { get; init; }
    /// <summary>WAV file the run's mixed sound is written to.</summary>
    public string? AudioOut { get; init; }
    /// <summary>Debug lines on stderr too.</summary>
    public bool Verbose { get; init; }
    /// <summary>Registered scene to start on instead of the game's first scene.</summary>
    public string? Scene { get; init; }
    public bool Help { get; init; }
}

/// <summary>One screenshot: at a game second, or at the run's last frame (<c>--at end</c>).</summary>
public sealed record Shot(string File, float At, bool AtEnd);

/// <summary>The outcome of parsing: options, or the one message that explains what is wrong.</summary>
public sealed record ParseResult(Options? Options, string? Error)
{
    /// <summary>
    /// Parse fills exactly one of the two: Options on success, Error on failure. When this is false
    /// for its result, Error therefore holds the message.
    /// </summary>
    public bool Ok => Options != null;
}

/// <summary>Parses the program's arguments. Pure: no files, no console; the program prints and exits.</summary>
public static class CommandLine
{
    public const float DefaultFrameStep = 1f / 60f;
    public const string HelpHint = "Run with --help to see the options.";
    /// <summary>Headless frame lengths: shorter ones would take years to reach --max-seconds, longer ones skip the physics.</summary>
    public const float MinFrameStep = 0.0001f, MaxFrameStep = 1f;

    /// <summary>
    /// Must stay above AllOptions: static fields are initialised in the order written, and the
    /// --race-type help text joins these names while that table is being built.
    /// </summary>
    static readonly string[] RaceTypes = Enum.GetNames<RaceType>();

    // Players type "Medium"; the game's value name "Meduim" is accepted too. Any letter case.
    static readonly (string typed, AiDifficulty value)[] Difficulties =
    {
        ("Easy", AiDifficulty.Easy), ("Medium", AiDifficulty.Meduim), ("Meduim", AiDifficulty.Meduim),
        ("Hard", AiDifficulty.Hard), ("Custom", AiDifficulty.Custom),
    };

    /// <summary>
    /// Value is the placeholder shown in the help and is null for a flag. Exactly one of Apply and
    /// Flag is set, and Parse relies on that when it picks which to call.
    /// </summary>
    sealed record OptionInfo(string Name, string? Value, string Help, Func<Options, string, Options>? Apply, Func<Options, Options>? Flag);

    /// <summary>
    /// The order here is the order of the help text. Names must be unique, because the lookup takes
    /// the first match. Giving an option twice normally lets the later value win, since each
    /// function overwrites its property; --screenshot appends to the list instead, and --at
    /// replaces only the last shot in it.
    /// </summary>
    static readonly OptionInfo[] AllOptions =
    {
        Value("--data-dir", "DIR", "per-user data folder (default $XDG_DATA_HOME/DuneCargo or ~/.local/share/DuneCargo)",
            (o, v) => o with { DataDir = Text("--data-dir", v) }),
        Value("--config-url", "URL", "base address of the configuration server (none: built-in defaults, no downloads)",
            (o, v) => o with { ConfigUrl = Url(v) }),
        Value("--window", "WxH", "window size in pixels, e.g. 1280x720 (the default)",
            (o, v) => { var (w, h) = Size(v); return o with { WindowWidth = w, WindowHeight = h }; }),
        Flag("--fullscreen", "start in full screen (F11 toggles it)", o => o with { Fullscreen = true }),
        Flag("--headless", "no window and no audio device; frames advance by --frame-step as fast as possible",
            o => o with { Headless = true }),
        Value("--frame-step", "S", "seconds per headless frame, 0.0001 to 1 (default 1/60)",
            (o, v) => o with { FrameStep = Number("--frame-step", v, MinFrameStep, MaxFrameStep, minExclusive: false) }),
        Value("--race", "LEVEL", "skip the menu and race that level (1-based) with its level record's settings",
            (o, v) => o with { Race = Whole("--race", v, 1) }),
        Value("--race-type", "NAME", "override the race type: " + string.Join(", ", RaceTypes),
            (o, v) => o with { RaceType = RaceTypeName(v) }),
        Value("--laps", "N", $"override the number of laps (1 to {ContentBounds.MaxLaps})", (o, v) => o with { Laps = Whole("--laps", v, 1, ContentBounds.MaxLaps) }),
        Value("--opponents", "N", $"override the number of opponents (0 to {ContentBounds.MaxOpponents})",
            (o, v) => o with { Opponents = Whole("--opponents", v, 0, ContentBounds.MaxOpponents) }),
        Value("--difficulty", "NAME", "override the AI difficulty: Easy, Medium, Hard or Custom",
            (o, v) => o with { Difficulty = DifficultyName(v) }),
        Value("--vehicle", "INDEX", "override the player's vehicle (0-based garage index)",
            (o, v) => o with { Vehicle = Whole("--vehicle", v, 0) }),
        Flag("--autodrive", "the AI drives the player's vehicle and dismisses waiting popups after 2 s",
            o => o with { Autodrive = true }),
        Flag("--until-finish", "exit once the race is over for every racer (or after --max-seconds)",
            o => o with { UntilFinish = true }),
        Value("--max-seconds", "S", "exit after S seconds of game time",
            (o, v) => o with { MaxSeconds = Number("--max-seconds", v, 0f, float.MaxValue, minExclusive: true) }),
        Value("--report", "FILE", "write a JSON report of the run at exit", (o, v) => o with { Report = Text("--report", v) }),
        Value("--screenshot", "FILE", "save a PNG of the window at game second --at (needs a window); may be repeated",
            (o, v) => o with { Shots = o.Shots.Append(new Shot(Png(v), 0f, false)).ToArray() }),
        Value("--at", "S", "game second of the --screenshot before it (default 0: the first frame; end: the last frame)",
            (o, v) => o.Shots.Count == 0 ? throw new BadValue("--at needs a --screenshot FILE before it.")
                : o with { Shots = o.Shots.Take(o.Shots.Count - 1).Append(At(o.Shots[^1], v)).ToArray() }),
        Value("--script", "FILE", "timed input events (keys, buttons, pointer) for demos and tests",
            (o, v) => o with { Script = Text("--script", v) }),
        Value("--from-notification", "TEXT", "start as if opened from a local notification carrying TEXT",
            (o, v) => o with { FromNotification = v }),
        Value("--clock", "YYYY-MM-DDTHH:MM:SS", "the settable clock starts at that local time (daily bonus, chest)",
            (o, v) => o with { Clock = LocalTime(v) }),
        Value("--seed", "N", "seed of the random source", (o, v) => o with { Seed = Whole("--seed", v, int.MinValue) }),
        Flag("--uncapped", "no frame-rate cap (for frame-time measurements)", o => o with { Uncapped = true }),
        Value("--audio-out", "FILE", "write the run's mixed sound as a WAV (with or without a sound device)",
            (o, v) => o with { AudioOut = Wav(v) }),
        Flag("--verbose", "debug lines on stderr too (they always go to the log file)", o => o with { Verbose = true }),
        Value("--scene", "NAME", "start on any registered scene (template screens, demos, tests)",
            (o, v) => o with { Scene = Text("--scene", v) }),
        Flag("--help", "print these options and exit", o => o with { Help = true }),
    };

    /// <summary>The option names, in help order.</summary>
    public static IEnumerable<string> OptionNames => AllOptions.Select(s => s.Name);

    /// <summary>
    /// These two factories are what keep an entry either a value option or a flag: this one leaves
    /// Flag null, the next leaves the placeholder and Apply null.
    /// </summary>
    static OptionInfo Value(string name, string value, string help, Func<Options, string, Options> apply) => new(name, value, help, apply, null);
    static OptionInfo Flag(string name, string help, Func<Options, Options> flag) => new(name, null, help, null, flag);

    /// <summary>
    /// Stops at the first problem, so a command line with several mistakes reports only the
    /// leftmost one, and the combination checks run only when every argument was good by itself.
    /// </summary>
    public static ParseResult Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // The name needs at least one character after the dashes: "--=x" has its equals sign
            // at index 2, stays whole and fails as an unknown option. Only the first equals sign
            // splits, so "--from-notification=a=b" carries the value "a=b".
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                // For "--laps=" this is an empty string, not null, so it counts as a given value
                // and the option's own parser decides; the next argument is not taken in its
                // place.
                inline = arg[(eq + 1)..];
            }
            // An exact, case-sensitive match: "--Laps" and shortened names are not found.
            var option = Array.Find(AllOptions, s => s.Name == name);
            if (option == null)
                return Fail(arg.StartsWith('-') ? $"unknown option {name}." : $"unexpected argument '{arg}' (options start with --).");
            try
            {
                if (option.Flag != null)
                {
                    // Even "--headless=" is refused, since an empty inline text is still not null.
                    if (inline != null) return Fail($"{name} takes no value.");
                    o = option.Flag(o);
                    // The next argument is left alone, so in "--headless 3" the 3 is read by
                    // itself and fails as an unexpected argument.
                    continue;
                }
                string? value = inline;
                if (value == null)
                {
                    // A following option is a forgotten value, not a value that starts with dashes.
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        return Fail($"{name} needs a value ({option.Value}).");
                    // Moves the index on as well, or the loop would read the value again as an
                    // option. A single dash is let through, so "--seed -5" works; a value that
                    // itself starts with two dashes has to be written as --name=value.
                    value = args[++i];
                }
                // Apply cannot be null here, because the flag entries have already left through
                // the branch above.
                o = option.Apply!(o, value);
            }
            catch (BadValue e)
            {
                // Only BadValue becomes a user message; any other exception passes through to the
                // caller.
                return Fail(e.Message);
            }
        }
        // Comes before the combination checks, so --help succeeds even next to options that clash.
        // A bad value still fails first: "--help --laps 0" is an error.
        if (o.Help) return new ParseResult(o, null);
        // Either option is enough to give the run an end. This waits until the loop is over
        // because they may come after --at.
        if (o.Shots.Any(sh => sh.AtEnd) && !o.UntilFinish && o.MaxSeconds == null)
            return Fail("--at end needs --until-finish or --max-seconds, or the run has no end to take it at.");
        if (o.Headless && o.Screenshot != null) return Fail("--screenshot needs a window; it cannot be used with --headless.");
        if (o.Scene != null && o.Race != null) return Fail("--scene and --race both choose the first scene; give one of them.");
        return new ParseResult(o, null);
    }

    static ParseResult Fail(string message) => new(null, message);

    public static string HelpText()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Dune Cargo - desert truck racing");
        sb.AppendLine();
        sb.AppendLine("usage: DuneCargo [options]");
        sb.AppendLine();
        foreach (var s in AllOptions)
        {
            // The left column is 26 wide. "--window WxH" has 12 characters and is padded; "--clock
            // YYYY-MM-DDTHH:MM:SS" has 27, so PadRight adds nothing and the two extra spaces keep
            // it apart from its text.
            string left = s.Value == null ? s.Name : $"{s.Name} {s.Value}";
            // A long name still keeps a gap before its text.
            sb.Append("  ").Append(left.PadRight(26)).Append(left.Length >= 26 ? "  " : "").AppendLine(s.Help);
        }
        sb.AppendLine();
        sb.AppendLine("Exit codes: 0 done, 1 the game could not run (no display, a file could not be written), 2 bad option.");
        return sb.ToString();
    }

    // ---- value parsers; each throws BadValue with a message that names the option ----
    sealed class BadValue(string message) : Exception(message);

    /// <summary>
    /// Refuses empty and blank text but returns the rest untrimmed. Whether a path exists or can be
    /// written is not looked at here.
    /// </summary>
    static string Text(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new BadValue($"{name} needs a non-empty value.") : v;

    /// <summary>
    /// Both branches set At and AtEnd together, so a second --at for the same shot fully replaces
    /// the first, whichever kind it was.
    /// </summary>
    static Shot At(Shot shot, string v) =>
        string.Equals(v, "end", StringComparison.OrdinalIgnoreCase)
            ? shot with { At = 0f, AtEnd = true }
            : shot with { At = Number("--at", v, 0f, float.MaxValue, minExclusive: false), AtEnd = false };

    /// <summary>
    /// The length test refuses a bare ".png", which has 4 characters and no name; "a.png" with 5
    /// passes.
    /// </summary>
    static string Png(string v) =>
        v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && v.Length > 4
            ? v
            : throw new BadValue($"--screenshot needs a file name ending in .png, not '{v}'.");

    static string Wav(string v) =>
        v.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) && v.Length > 4
            ? v
            : throw new BadValue($"--audio-out needs a file name ending in .wav, not '{v}'.");

    /// <summary>
    /// Both bounds are inclusive, and leaving out max means no upper limit.
    /// </summary>
    static int Whole(string name, string v, int min, int max = int.MaxValue)
    {
        // Only digits with an optional leading sign pass: "+3" is fine, while "3.0", "1,000" and "
        // 3" are not. A number too big for an int, such as 3000000000, also fails here and gets
        // this message rather than the range one.
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new BadValue($"{name} needs a whole number, not '{v}'.");
        if (n < min || n > max)
            throw new BadValue(max == int.MaxValue ? $"{name} must be {min} or more, not {n}." : $"{name} must be {min} to {max}, not {n}.");
        return n;
    }

    /// <summary>
    /// The invariant culture makes the point the decimal sign on every system: "0.5" and "5e-1" are
    /// read alike, and "0,5" is refused.
    /// </summary>
    static float Number(string name, string v, float min, float max, bool minExclusive)
    {
        // The finite test has to come before the range test: every comparison with NaN is false,
        // so NaN would slip past both bounds.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            throw new BadValue($"{name} needs a number of seconds, not '{v}'.");
        // Decides whether the minimum itself is allowed: 0 is refused for --max-seconds but
        // accepted for --at.
        bool low = minExclusive ? f <= min : f < min;
        if (low || f > max)
        {
            // A max of float.MaxValue stands for no upper limit and is left out of the text. So
            // --max-seconds reads "above 0", --at "0 or more" and --frame-step "0.0001 to 1".
            string range = max == float.MaxValue
                ? (minExclusive ? $"above {min.ToString(CultureInfo.InvariantCulture)}" : $"{min.ToString(CultureInfo.InvariantCulture)} or more")
                : minExclusive ? $"above {min.ToString(CultureInfo.InvariantCulture)} and at most {max.ToString("0.###", CultureInfo.InvariantCulture)}"
                : $"{min.ToString(CultureInfo.InvariantCulture)} to {max.ToString("0.####", CultureInfo.InvariantCulture)}";
            throw new BadValue($"{name} must be {range}, not {v}.");
        }
        return f;
    }

    static (int, int) Size(string v)
    {
        // Only a lower-case x separates: "1280X720" stays in one part and fails.
        var parts = v.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 160 and <= 16384 && h is >= 120 and <= 16384)
            return (w, h);
        // Reached for a wrong shape, signs or spaces, and sizes outside the limits alike,
        // including a side above 16384.
        throw new BadValue($"--window needs WIDTHxHEIGHT in pixels (at least 160x120), e.g. 1280x720, not '{v}'.");
    }

    static string Url(string v)
    {
        // The scheme has to be checked too, because an absolute address can have another one, such
        // as file or ftp. The text is returned as typed, not in the form Uri would normalise it
        // to.
        if (Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
            return v;
        throw new BadValue($"--config-url needs an http:// or https:// address, not '{v}'.");
    }

    /// <summary>
    /// The format must match in full, with no fraction or time zone, and impossible dates such as
    /// 30 February fail. SpecifyKind only marks the result as local and shifts nothing: 09:30 stays
    /// 09:30.
    /// </summary>
    static DateTime LocalTime(string v) =>
        DateTime.TryParseExact(v, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            ? DateTime.SpecifyKind(t, DateTimeKind.Local)
            : throw new BadValue($"--clock needs a local date and time as YYYY-MM-DDTHH:MM:SS, e.g. 2026-12-25T09:30:00, not '{v}'.");

    /// <summary>
    /// Compares with the names instead of parsing the typed text directly, because Enum.Parse would
    /// also accept numbers such as "7". It is given only a known name, so it cannot throw here.
    /// </summary>
    static RaceType RaceTypeName(string v)
    {
        foreach (var t in RaceTypes)
            if (string.Equals(t, v, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<RaceType>(t);
        throw new BadValue($"--race-type must be one of {string.Join(", ", RaceTypes)}, not '{v}'.");
    }

    /// <summary>
    /// Goes through the table rather than the enum's names so that both spellings of the middle
    /// level give the same value; the error message lists only "Medium".
    /// </summary>
    static AiDifficulty DifficultyName(string v)
    {
        foreach (var (typed, value) in Difficulties)
            if (string.Equals(typed, v, StringComparison.OrdinalIgnoreCase)) return value;
        throw new BadValue($"--difficulty must be Easy, Medium, Hard or Custom, not '{v}'.");
    }
}
