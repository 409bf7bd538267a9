using DuneCargo.Engine;
using DuneCargo.Game.Ui;

namespace DuneCargo.Game.Hud;

/// <summary>The race screen's name for the house look (<see cref="UiStyle"/>), kept for the code that uses it.</summary>
public static class HudStyle
{
    public const int Display = UiStyle.Display;
    public const int Big = UiStyle.Big;
    public const int ReadOut = UiStyle.ReadOut;
    public const int Small = UiStyle.Small;
    public const float Margin = UiStyle.Margin;

    public static readonly Color PlateColour = UiStyle.PlateColour;
    public static readonly Color BackdropColour = UiStyle.BackdropColour;
    public static readonly Color ButtonColour = UiStyle.ButtonColour;
    public static readonly Color ButtonDark = UiStyle.ButtonDark;
    public static readonly Color Accent = UiStyle.Accent;
    public static readonly Color Warning = UiStyle.Warning;
    public static readonly Color Dim = UiStyle.Dim;
    public static readonly Color NitroColour = UiStyle.NitroColour;
    public static readonly Color Gold = UiStyle.Gold;
    public static readonly Color Silver = UiStyle.Silver;
    public static readonly Color Bronze = UiStyle.Bronze;
    public static readonly Color PlayerRow = UiStyle.PlayerRow;
    public static readonly Color OtherRow = UiStyle.OtherRow;
    public static readonly Color StandingsPlayerRow = UiStyle.StandingsPlayerRow;

    public static Text Outlined(Text t) => UiStyle.Outlined(t);
}

/// <summary>The race screen's name for <see cref="UiArt"/>.</summary>
public static class HudArt
{
    public static Sprite Disc => UiArt.Disc;
    public static Sprite Ring => UiArt.Ring;
    public static Sprite Triangle => UiArt.Triangle;
    public static Sprite Vignette => UiArt.Vignette;
}

/// <summary>Marks a read-out or control whose rectangle must stay clear of the others (the layout test reads it).</summary>
public sealed class HudReadOut : Behaviour
{
    /// <summary>
    /// The screen it belongs to ("race", "grid", "help", ...): blocks of one screen must not overlap. Empty for a
    /// label inside a block, which is only checked for fitting its text.
    /// </summary>
    public string group = "";
    /// <summary>The widest text the label is meant to show; empty when it is not a label.</summary>
    public string sample = "";
}
