using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles.Cameras;

public enum CameraMode { Chase = 0, Fixed = 1, FirstPerson = 2 }

/// <summary>
/// The player's camera: a chase view that swings round behind the truck and pulls back with speed, the look-left,
/// look-right and look-back glances, and the views mounted on the truck (<see cref="ChildCameraPosition"/>),
/// cycled chase, view 0, view 1, ..., chase.
/// </summary>
public class PlayerCamera : Behaviour
{
    public static PlayerCamera? mee;

    public CameraMode cameraMode = CameraMode.Chase;
    public Rigidbody? rigid;
    public Transform? target;

    public float distance = 5f;
    public float height = 1.5f;
    public float lookAtHeight = 0.5f;
    public float heightDamping = 5f;
    public float rotationDamping = 2.5f;
    public float distanceZoomSpeed = 5f;
    public float distanceMultiplier = 0.05f;
    public bool distanceBasedOnVelocity = true;

    public float currentDistance, currentHeight, currentRotationAngle;
    public float wantedRotationAngle, wantedHeight;
    public Quaternion currentRotation = Quaternion.Identity;
    public Vector3 wantedPosition;
    public Vector3 velocityDir;

    public bool lookLeft, lookRight, lookBack;

    public float x, y;
    public float yMinLimit = -20f, yMaxLimit = 30f;
    public float xMinLimit = -60f, xMaxLimit = 60f;

    public List<Transform> fixedCamPosition = new();
    public int index = -1;

    /// <summary>
    /// Fit distance and heights to the truck when it is found, so a tall cargo box never hides the road.
    /// Off, the values above are used as set.
    /// </summary>
    public bool fitToVehicle;
    /// <summary>Give a vehicle without mounted views the standard roof, cockpit and bumper views.</summary>
    public bool addMountsToVehicle;
    /// <summary>Lift the chase view out of a dune it would otherwise sit in (the truck off the road, in a dip).</summary>
    public bool keepAboveGround;
    public float groundClearance = 0.8f;

    [NonSerialized] Camera? cam;
    [NonSerialized] float chaseNearClip = 0.3f;
    [NonSerialized] readonly List<CameraMode> mountModes = new();

    protected override void Awake()
    {
        mee = this;
        cam = GetComponent<Camera>();
        if (cam != null) chaseNearClip = cam.nearClipPlane;
    }

    protected override void OnDestroy()
    {
        if (mee == this) mee = null;
    }

    protected override void Start()
    {
        index = -1;
        if (cam != null) cam.depth = -1f;
    }

    protected override void Update()
    {
        if (!CameraTargets.Alive(target)) FindTarget();
        ReadControls();
    }

    void FindTarget()
    {
        var t = CameraTargets.FindPlayer();
        if (t == null) return;
        target = t;
        rigid = t.GetComponent<Rigidbody>();
        if (addMountsToVehicle) VehicleCameraMounts.EnsureMounts(t.gameObject);
        if (fitToVehicle) FitTo(t.gameObject);
        CollectMounts();
        SnapBehind();
    }

    /// <summary>Puts the chase view where it would settle, so the first picture is not a swing round from nowhere.</summary>
    public void SnapBehind()
    {
        if (!CameraTargets.Alive(target)) return;
        CameraTargets.Pose(target, rigid, out var pos, out var rot);
        currentRotationAngle = wantedRotationAngle = CameraTargets.Heading(rot);
        currentDistance = distance;
        currentHeight = wantedHeight = pos.Y + height;
        currentRotation = Mathf.Euler(0f, currentRotationAngle, 0f);
        wantedPosition = new Vector3(pos.X, currentHeight, pos.Z) - Vector3.Transform(Vector3.UnitZ, currentRotation) * currentDistance;
        transform.SetPositionAndRotation(wantedPosition, Mathf.LookRotation(pos + new Vector3(0f, lookAtHeight, 0f) - wantedPosition, Vector3.UnitY));
    }

    /// <summary>The vehicle's mounted views, every active marked node in hierarchy order.</summary>
    public void CollectMounts()
    {
        fixedCamPosition.Clear();
        mountModes.Clear();
        if (!CameraTargets.Alive(target)) return;
        foreach (var marker in target.GetComponentsInChildren<ChildCameraPosition>())
        {
            fixedCamPosition.Add(marker.transform);
            mountModes.Add(marker.mode);
        }
    }

    void FitTo(GameObject vehicle)
    {
        var body = vehicle.GetComponent<VehicleModel>()?.definition?.Body;
        if (body == null) return;
        float top = 0f, back = 0f, front = 0f;
        foreach (var b in new[] { body.Chassis, body.Cab, body.Cargo })
        {
            if (b == null) continue;
            top = MathF.Max(top, b.Center.Y + b.Size.Y * 0.5f);
            back = MathF.Min(back, b.Center.Z - b.Size.Z * 0.5f);
            front = MathF.Max(front, b.Center.Z + b.Size.Z * 0.5f);
        }
        if (top <= 0f) return;
        float length = front - back;
        // Far enough back to see the truck whole and the road past it; high enough to look over the cargo.
        distance = MathF.Max(distance, 1.2f * length + 2f);
        height = MathF.Max(height, top + 1.1f);
        lookAtHeight = MathF.Max(lookAtHeight, 0.6f * top);
    }

    void ReadControls()
    {
        var im = InputManager.instance;
        if (im == null) return;
        bool switchPressed, left, right, back;
        if (im.inputDevice == InputDevice.XboxController)
        {
            var pad = im.xboxControllerInput;
            switchPressed = Input.GetButtonDown(pad.switchCamera);
            left = Input.GetButton(pad.cameraLookLEFT);
            right = Input.GetButton(pad.cameraLookRIGHT);
            back = Input.GetButton(pad.cameraLookBACK);
        }
        else
        {
            var keys = im.keyboardInput;
            switchPressed = Input.GetKeyDown(keys.switchCamera);
            left = Input.GetKey(keys.cameraLookLEFT);
            right = Input.GetKey(keys.cameraLookRIGHT);
            back = Input.GetKey(keys.cameraLookBACK);
        }
        if (switchPressed) SwitchCameras();
        lookLeft = left;
        lookRight = right;
        lookBack = LooksBack(left, right, back, velocityDir.Z);
    }

    /// <summary>Both side glances at once, the look-back control, or rolling backwards at 2 m/s or more.</summary>
    public static bool LooksBack(bool left, bool right, bool back, float localVelocityZ) =>
        (left && right) || back || localVelocityZ <= -2f;

    public void SwitchCameras()
    {
        index++;
        CycleCameraPositions();
    }

    public void CycleCameraPositions()
    {
        if (index >= 0 && index < fixedCamPosition.Count)
        {
            cameraMode = index < mountModes.Count && mountModes[index] == CameraMode.FirstPerson ? CameraMode.FirstPerson : CameraMode.Fixed;
            if (cam != null) cam.nearClipPlane = MathF.Min(chaseNearClip, 0.1f);
            return;
        }
        if (CameraTargets.Alive(target))
        {
            CameraTargets.Pose(target, rigid, out _, out var rot);
            currentRotationAngle = CameraTargets.Heading(rot);
        }
        cameraMode = CameraMode.Chase;
        index = -1;
        if (cam != null) cam.nearClipPlane = chaseNearClip;
        var replay = ReplayManager.instance;
        if (replay != null && replay.replayState == ReplayState.Playing && CameraManager.instance != null)
            CameraManager.instance.ActivateCinematicCamera();
    }

    protected override void LateUpdate()
    {
        if (!CameraTargets.Alive(target)) return;
        // A mounted view may have been removed (the truck was rebuilt); fall back to the chase view.
        if (cameraMode != CameraMode.Chase && (index < 0 || index >= fixedCamPosition.Count || !CameraTargets.Alive(fixedCamPosition[index])))
        {
            cameraMode = CameraMode.Chase;
            index = -1;
            if (cam != null) cam.nearClipPlane = chaseNearClip;
        }
        switch (cameraMode)
        {
            case CameraMode.Chase: ChaseView(); break;
            case CameraMode.Fixed: FixedView(); break;
            case CameraMode.FirstPerson: FirstPersonView(); break;
        }
    }

    void ChaseView()
    {
        CameraTargets.Pose(target!, rigid, out var pos, out var rot);
        float heading = CameraTargets.Heading(rot);
        float dt = Time.deltaTime;
        var own = transform;

        wantedHeight = pos.Y + height;
        currentHeight = own.position.Y;
        currentRotationAngle = CameraTargets.Heading(own.rotation);

        if (!lookLeft && !lookRight && !lookBack) wantedRotationAngle = heading;

        currentRotationAngle = Mathf.LerpAngle(currentRotationAngle, wantedRotationAngle, rotationDamping * dt);
        currentHeight = Mathf.Lerp(currentHeight, wantedHeight, heightDamping * dt);

        var velocity = rigid != null ? rigid.velocity : Vector3.Zero;
        float wantedDistance = distanceBasedOnVelocity ? distance + velocity.Length() * distanceMultiplier : distance;
        currentDistance = Mathf.Lerp(currentDistance, wantedDistance, distanceZoomSpeed * dt);

        currentRotation = Mathf.Euler(0f, currentRotationAngle, 0f);
        velocityDir = Vector3.Transform(velocity, Quaternion.Inverse(rot));

        if (lookLeft) wantedRotationAngle = heading - 90f;
        if (lookRight) wantedRotationAngle = heading + 90f;
        if (lookBack) wantedRotationAngle = heading + 180f;

        wantedPosition = new Vector3(pos.X, currentHeight, pos.Z) - Vector3.Transform(Vector3.UnitZ, currentRotation) * currentDistance;
        // Kept even with nothing drawn: a query first brings the world's poses up to date with what the frame moved,
        // and races with respawns ended differently once this ray was left out headless.
        if (keepAboveGround) wantedPosition.Y = MathF.Max(wantedPosition.Y, GroundBelow(wantedPosition) + groundClearance);
        var aim = pos + new Vector3(0f, lookAtHeight, 0f);
        own.SetPositionAndRotation(wantedPosition, Mathf.LookRotation(aim - wantedPosition, Vector3.UnitY));
    }

    [NonSerialized] int groundMask = -1;

    // Only ground higher than the camera less its clearance can lift it, so the ray stops there: a 200 m ray walked
    // far more of the terrain's triangles every frame for the same answer.
    float GroundBelow(Vector3 p)
    {
        if (groundMask == -1) groundMask = LayerMask.GetMask("Ground");
        float reach = 60f + MathF.Max(0f, groundClearance) + 0.5f;
        return Physics.Raycast(new Vector3(p.X, p.Y + 60f, p.Z), -Vector3.UnitY, out var hit, reach, groundMask) ? hit.point.Y : float.NegativeInfinity;
    }

    void FixedView()
    {
        CameraTargets.NodePose(fixedCamPosition[index], target!, rigid, out var p, out var r);
        transform.SetPositionAndRotation(p, r);
    }

    void FirstPersonView()
    {
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        x = ClampAngle(x, xMinLimit, xMaxLimit);
        CameraTargets.NodePose(fixedCamPosition[index], target!, rigid, out var p, out var r);
        transform.SetPositionAndRotation(p, Quaternion.Normalize(r * Mathf.Euler(y, x, 0f)));
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathf.Clamp(angle, min, max);
    }
}
