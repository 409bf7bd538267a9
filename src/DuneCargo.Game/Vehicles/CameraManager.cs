using DuneCargo.Engine;

namespace DuneCargo.Game;

/// <summary>The race cameras. The race switches views through these three calls; the views come with the cameras.</summary>
public class CameraManager : Behaviour
{
    public static CameraManager? instance;

    public enum View { None, StartingGrid, Player, Cinematic }

    /// <summary>The view last asked for.</summary>
    public View activeView = View.None;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ActivateStartingGridCamera() => activeView = View.StartingGrid;
    public void ActivatePlayerCamera() => activeView = View.Player;
    public void ActivateCinematicCamera() => activeView = View.Cinematic;
}
