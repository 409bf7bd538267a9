using DuneCargo.Engine;

namespace DuneCargo.Game;

// PLACEHOLDERS: stand-ins for the AI driver and the player driver that the race code calls, until their real
// classes arrive from the tracks branch. Delete this whole file when merging them.

public class OpponentControl : Behaviour
{
    public AiDifficulty difficulty = AiDifficulty.Meduim;

    public void SetDifficulty(AiDifficulty level)
    {
        if (level != AiDifficulty.Custom) difficulty = level;
    }
}

public class PlayerControl : Behaviour
{
}
