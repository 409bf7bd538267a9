using DuneCargo.Engine;

namespace DuneCargo.Game.Templates;

/// <summary>
/// The template loop's level rules. Levels are numbered from 1 everywhere: the level list stores the tile's own
/// number in <see cref="GameEnums.currentLevelNumber"/>, and "levels" = n means levels 1 to n are open.
/// </summary>
public static class TemplateLevels
{
    /// <summary>Tiles in the template level list.</summary>
    public const int TileCount = 30;

    /// <summary>Completing levels opens them up to this one and no further.</summary>
    public const int HighestOpened = 16;

    /// <summary>Score of each level (entry n − 1 is level n), paid into the coin counter when it is completed.</summary>
    public static readonly int[] DefaultScores = MakeScores();

    static int[] MakeScores()
    {
        var s = new int[TileCount];
        for (int i = 0; i < s.Length; i++) s[i] = 200 + 50 * i;
        return s;
    }

    public static bool IsOpen(int level) => level >= 1 && level <= GameEnums.LevelsUnlocked;

    /// <summary>Finishing the newest open level opens the next one, up to <see cref="HighestOpened"/>; an older level
    /// changes nothing. True when a level opened.</summary>
    public static bool Complete(int level)
    {
        int open = GameEnums.LevelsUnlocked;
        if (level < open || level >= HighestOpened) return false;
        GameEnums.LevelsUnlocked = level + 1;
        return true;
    }

    /// <summary>The score of a level, or 0 with a warning when the table has no entry for it.</summary>
    public static int ScoreOf(int[]? scores, int level)
    {
        if (scores == null || level < 1 || level > scores.Length)
        {
            Log.Warning($"LCSample:: no score for level {level} (the table has {scores?.Length ?? 0}); no reward");
            return 0;
        }
        return scores[level - 1];
    }
}
