namespace DuneCargo.Game.Menu;

/// <summary>One level of the track list, in level order. Its scene name is also the suffix of its best-time key.</summary>
[Serializable]
public class MenuTrack
{
    public string name = "";
    /// <summary>Not used by the menu logic.</summary>
    public string trackLength = "";
    public string sceneName = "";
    public object? image;
    public RaceType raceType;
    public AiDifficulty aiDifficulty = AiDifficulty.Meduim;
    public int laps = 3;
    /// <summary>Number of opponents.</summary>
    public int aiCount = 4;
    /// <summary>Price of the level while locked, and its currency reward.</summary>
    public int price;
    /// <summary>Recomputed at every menu load.</summary>
    public bool unlocked;
}
