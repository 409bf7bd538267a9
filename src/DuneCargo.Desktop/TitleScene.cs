using DuneCargo.Engine;

namespace DuneCargo.Desktop;

/// <summary>The words of the title screen; <see cref="TitleView"/> draws them.</summary>
public sealed class TitleCard : Behaviour
{
    public string title = "DUNE CARGO";
    public string subtitle = "Desert truck racing \u2014 the race arrives soon";
}

/// <summary>The placeholder first screen, until the game's own scenes are registered.</summary>
public static class TitleScene
{
    public const string Name = "Title";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        var go = new GameObject("Title");
        go.AddComponent<TitleCard>();
    }
}
