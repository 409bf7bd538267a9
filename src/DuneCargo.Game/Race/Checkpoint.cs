using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

public enum CheckpointType { Speedtrap = 0, TimeCheckpoint = 1 }

/// <summary>A trigger volume on the track under the checkpoint container: a speed trap or a time checkpoint.</summary>
public class Checkpoint : Behaviour
{
    public CheckpointType checkpointType = CheckpointType.Speedtrap;
    /// <summary>Seconds added to a counting-down lap timer when passed.</summary>
    public float timeToAdd = 10.0f;
}
