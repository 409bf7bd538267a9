using DuneCargo.Engine;

namespace DuneCargo.Game.Race.AI;

/// <summary>Marks a trigger volume on the track where computer drivers keep below <see cref="targetSpeed"/>.</summary>
public class Brakezone : Behaviour
{
    /// <summary>In the vehicle's speed unit.</summary>
    public float targetSpeed = 100f;
}
