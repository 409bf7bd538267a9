/*
 * Update looks for a player whenever the target is not alive; LateUpdate then advances x and
 * places the camera on a circle around the target, height above it and distance out, facing it.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles.Cameras;

/// <summary>Circles the player slowly, looking at it (a showroom or results view).</summary>
public class OrbitAroundCamera : Behaviour
{
    public Transform? target;
    public float distance = 1f;
    public float height = 1f;
    public float rotateSpeed = 5f;
    public float x;

    protected override void Update()
    {
        if (!CameraTargets.Alive(target)) target = CameraTargets.FindPlayer();
    }

    protected override void LateUpdate()
    {
        if (!CameraTargets.Alive(target)) return;
        // Unscaled time keeps the orbit turning while game time is slowed.
        x += rotateSpeed * Time.unscaledDeltaTime;
        var rotation = Mathf.Euler(0f, x, 0f);
        var at = target.position;
        var p = at + Vector3.Transform(new Vector3(0f, height, -distance), rotation);
        transform.SetPositionAndRotation(p, Mathf.LookRotation(at - p, Vector3.UnitY));
    }
}
