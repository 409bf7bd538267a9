using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles.Cameras;

/// <summary>Keeps the mini-map camera above the player, turned with the player's heading so the map reads "ahead is up".</summary>
public class MinimapFollowTarget : Behaviour
{
    public Transform? target;
    public float height = 100f;
    public bool followPosition = true;
    public bool followRotation = true;
    /// <summary>Metres ahead of the target (along its heading) the map is centred on.</summary>
    public float lookAhead;

    // Straight down is a gimbal lock for Euler angles read back each frame, so the pitch and roll are taken once.
    [NonSerialized] bool tiltKnown;
    [NonSerialized] float pitch, roll;

    protected override void Update()
    {
        if (!CameraTargets.Alive(target)) target = CameraTargets.FindPlayer();
    }

    protected override void LateUpdate()
    {
        if (!CameraTargets.Alive(target)) return;
        CameraTargets.Pose(target, target.GetComponent<Rigidbody>(), out var pos, out var rot);
        if (followRotation)
        {
            if (!tiltKnown)
            {
                var e = transform.eulerAngles;
                pitch = e.X; roll = e.Z;
                tiltKnown = true;
            }
            transform.rotation = Mathf.Euler(pitch, CameraTargets.Heading(rot), roll);
        }
        if (followPosition)
        {
            float yaw = CameraTargets.Heading(rot) * Mathf.Deg2Rad;
            var ahead = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * lookAhead;
            transform.position = new Vector3(pos.X + ahead.X, height, pos.Z + ahead.Z);
        }
    }
}
