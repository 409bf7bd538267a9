using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>One track of a race scene (one numbered level): the objects the level set-up wires into the race.</summary>
public class TrackManager : Behaviour
{
    public GameObject? SpeedTrapObj;
    public GameObject? CheckPointObj;
    public GameObject? mPathContainer;
    public GameObject? SpawnPointObj;
    public GameObject? MainChecpointkParent;
    /// <summary>Parent of the replay camera points (read by the cameras).</summary>
    public GameObject? CinematicCamParent;
    public int MiniMapCameraSize = 1000;
    public Vector3 MiniCamPos = new(241f, 115f, -372f);
}
