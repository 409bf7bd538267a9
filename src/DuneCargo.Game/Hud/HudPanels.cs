namespace DuneCargo.Game.Hud;

/// <summary>
/// Which of the race screen's panels a race state shows. The grid panel is left as it is on the starting grid
/// (the grid and its offers close it themselves) and hidden in every other state.
/// </summary>
public readonly record struct HudPanels(bool? Grid, bool Race, bool Pause, bool Fail, bool Complete, bool Replay)
{
    public static HudPanels For(RaceState state) => state switch
    {
        RaceState.StartingGrid => new(null, false, false, false, false, false),
        RaceState.Racing => new(false, true, false, false, false, false),
        RaceState.Paused => new(false, false, true, false, false, false),
        RaceState.Complete => new(false, false, false, false, true, false),
        RaceState.KnockedOut => new(false, false, false, true, false, false),
        RaceState.Replay => new(false, false, false, false, false, true),
        _ => new(false, false, false, false, false, false),
    };
}
