namespace DuneCargo.Game.Menu;

/// <summary>
/// The one value of "the level being raced" (1-based). <c>MenuManager.CurrentLevel</c>,
/// <c>Levelmanager.RetryLevelNum</c>, <c>GameEnums.currentLevelNumber</c> and the program's level all read and
/// write it, so a retry, the results' stage label, the page reports and the run report can never disagree.
/// </summary>
public static class LevelInPlay
{
    public static int Number = 1;
}
