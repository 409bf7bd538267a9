namespace DuneCargo.Game.Templates;

/// <summary>
/// The preference keys of the template screens (read and written through <see cref="GameEnums"/>). They are apart
/// from the race game's keys: the template loop has its own balance and its own level progress.
/// </summary>
public static class TemplateKeys
{
    /// <summary>int, default 0: the template coin counter. Written by the play screen's add-coins button, the level
    /// complete screen (score and doubled score), the template menu and garage; read by all template screens.</summary>
    public const string Coins = "coins";

    /// <summary>int, default 1: levels 1 to this are open in the template level list. Written by the level complete
    /// screen; read by the level list and the level complete screen.</summary>
    public const string Levels = "levels";

    /// <summary>string, default "1000000000": one character per template-garage car, '1' owned. Written and read by
    /// the template garage.</summary>
    public const string Vehicle = "vehicle";
}
