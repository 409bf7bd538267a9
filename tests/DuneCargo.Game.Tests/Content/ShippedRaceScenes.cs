using DuneCargo.Engine;

namespace DuneCargo.Game.Tests.Content;

/// <summary>
/// Test classes that build the real race scenes from the shipped content start from the same clean engine: a
/// fresh store, the same seed and racer names, the first garage truck and the game's own sound clips.
/// </summary>
public abstract class ShippedRaceScenes : IDisposable
{
    protected ShippedRaceScenes()
    {
        EngineLoop.Reset();
        VehicleHooks.Reset();
        SceneManager.ClearRegistry();
        PlayerPrefs.UseInMemory();
        GameRandom.Seed(7);
        Log.ToStderr = false;
        TextResources.Loader = name => name == "RacerNames" ? "Ada\nBo\nCy\nDee\nEd\nFay\nGus\nHal\nIvy\nJo\nKit\nLu" : null;
        MenuManager.vehicleIndex = 0;
        // Another test's clip provider would be kept by the scene: start from the game's own.
        VehicleBuilder.ClipProvider = null;
        RaceUI.autoDismissPopupsAfter = -1f;
        RaceScenes.Register();
    }

    public virtual void Dispose()
    {
        TextResources.Loader = null;
        Time.timeScale = 1f;
        EngineLoop.Reset();
        SceneManager.ClearRegistry();
        GC.SuppressFinalize(this);
    }
}
