using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>A marker hovering high above a racer for the overhead mini-map view; it turns with the racer's heading only.</summary>
public class RacerPointer : Behaviour
{
    public Transform? target;
    /// <summary>Height above the racer's starting height.</summary>
    public float height = 25f;
    public float wantedHeight;

    protected override void Start()
    {
        if (target != null) wantedHeight = target.position.Y + height;
    }

    protected override void Update()
    {
        if (target == null) return;
        var p = target.position;
        var r = target.rotation;
        transform.SetPositionAndRotation(new Vector3(p.X, wantedHeight, p.Z), HeadingOnly(r));
    }

    /// <summary>The rotation with its x and z parts dropped (renormalised): the heading alone.</summary>
    internal static Quaternion HeadingOnly(Quaternion q)
    {
        var h = new Quaternion(0, q.Y, 0, q.W);
        float len = h.Length();
        return len > 1e-6f ? Quaternion.Multiply(h, 1f / len) : Quaternion.Identity;
    }
}
