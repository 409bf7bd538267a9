using DuneCargo.Engine;

namespace DuneCargo.Desktop;

/// <summary>
/// The places where the game plugs into the program. The shell runs with the defaults; the game's
/// start-up code replaces them as its parts arrive.
/// </summary>
public static class GameHooks
{
    /// <summary>Registers every scene. Default: only the title screen.</summary>
    public static Action RegisterScenes { get; set; } = TitleScene.Register;

    /// <summary>Judges the options that need the registered content (after the scenes are registered); null: fine.</summary>
    public static Func<Options, string?> CheckOptions { get; set; } = _ => null;

    /// <summary>The scene loaded first.</summary>
    public static Func<Options, string> FirstScene { get; set; } = _ => TitleScene.Name;

    /// <summary>
    /// --until-finish asks this every frame; true ends the run. Default: never (no race to finish).
    /// </summary>
    public static Func<bool> RaceOver { get; set; } = () => false;

    /// <summary>Why the run could not do what it was asked (a race that could not be set up); null: no failure. Exit 1 when set.</summary>
    public static Func<string?> Failure { get; set; } = () => null;

    /// <summary>Seeds the game's one random source from --seed.</summary>
    public static Action<int> SeedRandom { get; set; } = seed =>
    {
        GameRandom.Seed(seed);
        Log.Info($"random seed {seed}");
    };
}
