/*
 * Start gathers the body and wheels, builds the gear table and sets ready as its last act; Update
 * and FixedUpdate do nothing until then. Update reads the physics back into gear, engine sound,
 * slip flags and currentSpeed, while FixedUpdate turns the drivers' inputs into torques and
 * forces. Drive runs only when controllable is set, but the limiter, downforce and anti-roll act
 * regardless. The two loops share currentSpeed, which is rounded and in the chosen unit, so it can
 * lag the body's real velocity by some physics steps.
 */
using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles;

public enum Propulsion { RWD = 0, FWD = 1 }

public enum SpeedUnit { MPH = 0, KPH = 1 }

/// <summary>
/// Drives a vehicle on its four physics wheels. Drivers (player, AI, replay) write the inputs every frame; the
/// controller turns them into wheel torques, steer angles and body forces every physics step, and keeps the
/// readable state (speed, gear, nitro) that the HUD, the AI and the race rules look at.
/// Wheel lists are always in the order front-left, front-right, rear-left, rear-right.
/// </summary>
public class Car_Controller : Behaviour
{
    // ---- configuration ----
    public Propulsion _propulsion = Propulsion.RWD;
    /// <summary>
    /// Affects the physics as well as the readout: topSpeed, speedLimit and gearSpeeds are compared
    /// with currentSpeed in this unit. A topSpeed of 150 is about 67 m/s in MPH but 41.7 m/s in
    /// KPH.
    /// </summary>
    public SpeedUnit _speedUnit = SpeedUnit.MPH;
    public Transform? FL_Wheel, FR_Wheel, RL_Wheel, RR_Wheel;
    public WheelCollider? FL_WheelCollider, FR_WheelCollider, RL_WheelCollider, RR_WheelCollider;
    public float engineTorque = 800f;
    public float brakeTorque = 2000f;
    public float handbrakeTourque = 6000f;
    public float maxSteerAngle = 30f;
    /// <summary>
    /// With enableNitro on, Nitro rewrites this every driven step from topspeedCache or
    /// nitroTopSpeed, so a change made after Start must go into those two as well.
    /// </summary>
    public float topSpeed = 150f;
    public float boost = 100f;
    public float maxReverseSpeed = 75f;
    public float brakeForce = 15000f;
    public int numberOfGears = 6;
    public Vector3 centerOfMass = Vector3.Zero;
    public float antiRollAmount = 8000f;
    public float downforce = 50f;
    public float steerHelper = 0.8f;
    public float traction = 0.5f;
    public float forwardSlipLimit = 0.4f;
    public float sidewaySlipLimit = 0.35f;
    public AudioSource? engineAudioSource, nitroAudioSource;
    public AudioClip? engineSound, nitroSound;
    public List<AudioClip> crashSounds = new();
    public bool IsAi = true;
    public bool controllable = false;
    public bool enableSlipstream = false;
    public bool enableNitro = false;
    public GameObject? brakelightGroup;
    public Transform? steeringWheel;
    public float slipstreamRayHeight = 0f;
    public float slipstreamRayLength = 20f;
    public float slipstreamStrength = 2.5f;
    public float nitroStrength = 5f;
    public float nitroRegenerationRate = 0.01f;
    public float nitroDepletionRate = 0.05f;
    public float nitroAddedSpeed = 20f;
    public GameObject? nitroGroup;

    // ---- run-time state ----
    public List<Transform?> wheeltransformList = new(4);
    public List<WheelCollider> wheelcolliderList = new(4);
    public List<Wheels> wheelsComponent = new(4);
    public float currentSpeed;
    public float currentSteerAngle;
    /// <summary>
    /// Index into gearSpeeds, from 1 to numberOfGears - 1; entry 0 serves only as the bottom of the
    /// table.
    /// </summary>
    public int currentGear = 1;
    public float[] gearSpeeds = Array.Empty<float>();
    public Rigidbody? rigid;
    public bool reversing;
    public bool usingNitro;
    public bool onPenaltySurface;
    public float speedLimit;
    /// <summary>
    /// Velocity in the body's own axes, so a positive Z is rolling forwards.
    /// </summary>
    public Vector3 velocityDir;
    public float currentRotation;
    public float topspeedCache;
    /// <summary>
    /// Tank level from 0 (empty) to 1 (full).
    /// </summary>
    public float nitroCapacity;
    public float nitroTopSpeed;
    public float motorInput;
    public float brakeInput;
    public float steerInput;
    public float handbrakeInput;
    public IDriftScorer? mydrifter;

    /// <summary>The most recently created controller; the HUD reads the nitro level of the vehicle it shows.</summary>
    public static Car_Controller? mee;

    /// <summary>Logged once when a drift race turns a front-driven vehicle into a rear-driven one.</summary>
    public const string DriftPropulsionLog = "Setting propulsion to RWD for the drift race";

    [NonSerialized] ParticleSystem[] nitroEmitters = Array.Empty<ParticleSystem>();
    /// <summary>
    /// Stays false when Start gives up over a missing body or wheel, which is what lets the other
    /// methods index the wheel lists 0 to 3 and use rigid without checks.
    /// </summary>
    [NonSerialized] bool ready;
    /// <summary>
    /// Shared by all vehicles and seeded with a constant, so the sequence of picks repeats from run
    /// to run.
    /// </summary>
    static readonly Random crashPick = new(20240611);

    const float MphPerMs = 2.237f;
    const float KphPerMs = 3.6f;

    float UnitPerMs => _speedUnit == SpeedUnit.MPH ? MphPerMs : KphPerMs;

    // Driven pair: rear for RWD, front for FWD.
    WheelCollider DrivenLeft => _propulsion == Propulsion.FWD ? wheelcolliderList[0] : wheelcolliderList[2];
    WheelCollider DrivenRight => _propulsion == Propulsion.FWD ? wheelcolliderList[1] : wheelcolliderList[3];

    protected override void Awake()
    {
        mee = this;
    }

    protected override void Start()
    {
        // 1. Registration and the drift scorer.
        mee = this;
        // An installed hook has the final word: if it returns null, the children are not searched.
        mydrifter = VehicleHooks.FindDriftScorer != null
            ? VehicleHooks.FindDriftScorer(gameObject)
            : GetComponentInChildren<IDriftScorer>(true);

        // 2. Body.
        rigid = GetComponent<Rigidbody>();
        if (rigid == null)
        {
            Log.Error($"Car_Controller on '{name}': no rigid body; the vehicle cannot drive");
            return;
        }
        rigid.centerOfMass = centerOfMass;
        rigid.drag = 0.01f;
        rigid.angularDrag = 0f;

        // 3. Wheels, in wheel order.
        wheeltransformList.Clear();
        wheelcolliderList.Clear();
        wheelsComponent.Clear();
        wheeltransformList.Add(FL_Wheel); wheeltransformList.Add(FR_Wheel);
        wheeltransformList.Add(RL_Wheel); wheeltransformList.Add(RR_Wheel);
        WheelCollider?[] colliders = { FL_WheelCollider, FR_WheelCollider, RL_WheelCollider, RR_WheelCollider };
        foreach (var wc in colliders)
        {
            var w = wc != null ? wc.GetComponent<Wheels>() : null;
            // One bad wheel abandons the whole setup with the lists part filled; ready is still
            // false, so nothing goes on to index them.
            if (wc == null || w == null)
            {
                Log.Error($"Car_Controller on '{name}': it needs four physics wheels, each with its Wheels component");
                return;
            }
            wheelcolliderList.Add(wc);
            wheelsComponent.Add(w);
        }
        foreach (var w in wheelsComponent) w.SetupWheelCollider(50f, 25000f, 2000f);

        if (VehicleHooks.Ask(VehicleHooks.IsDriftRace))
        {
            // With zero helper the velocity is no longer turned along with the body, and with zero
            // traction the driven wheels' sideways stiffness drops to 1, so the truck slides more
            // easily.
            steerHelper = 0f;
            traction = 0f;
            if (_propulsion == Propulsion.FWD)
            {
                _propulsion = Propulsion.RWD;
                Log.Debug(DriftPropulsionLog);
            }
        }

        // 4. Gears: entry i = topSpeed * i / n, and the last entry far enough up that the top gear is never left.
        int n = Math.Max(2, numberOfGears);
        // At least two entries are needed because currentGear starts at 1 and is used as an index.
        // The corrected count is stored back since Update bounds its shifts with it.
        numberOfGears = n;
        gearSpeeds = new float[n];
        for (int i = 0; i < n; i++) gearSpeeds[i] = topSpeed * i / n;
        // With topSpeed 150 and six gears the table is 0, 25, 50, 75, 100, 210: the last shift up
        // comes at 100, and the top gear runs on towards 210.
        gearSpeeds[n - 1] = topSpeed + 60f;
        currentGear = 1;

        // 5. Audio.
        if (engineAudioSource != null)
        {
            engineAudioSource.clip = engineSound;
            engineAudioSource.loop = true;
            engineAudioSource.spatialBlend = 1f;
            engineAudioSource.minDistance = 3f;
            engineAudioSource.Play();
        }
        if (nitroAudioSource != null)
        {
            nitroAudioSource.clip = nitroSound;
            nitroAudioSource.loop = true;
            nitroAudioSource.spatialBlend = 1f;
            nitroAudioSource.minDistance = 3f;
            nitroAudioSource.Stop();
        }

        // 6. Miscellany.
        topspeedCache = speedLimit = topSpeed;
        // Worked out once from the unboosted topSpeed. Deriving it during a burn would add the
        // bonus on top of itself.
        nitroTopSpeed = topSpeed + nitroAddedSpeed;
        if (brakelightGroup != null) brakelightGroup.SetActive(false);
        if (nitroGroup != null)
        {
            nitroGroup.SetActive(true);
            var all = nitroGroup.GetComponentsInChildren<ParticleSystem>(true);
            var kids = new List<ParticleSystem>(all.Length);
            foreach (var ps in all)
            {
                // A particle system on the group object itself is left as it was set; those below
                // it have their own emission turned off and fire only through Emit in Nitro.
                if (ps.gameObject == nitroGroup) continue;
                ps.emissionEnabled = false;
                kids.Add(ps);
            }
            nitroEmitters = kids.ToArray();
        }
        // Under a race manager the vehicle starts without control, and other code has to set
        // controllable before Drive runs.
        if (controllable && VehicleHooks.Ask(VehicleHooks.HasRaceManager)) controllable = false;

        // 7. Every vehicle starts with an empty tank.
        nitroCapacity = 0f;
        ready = true;
    }

    // ---------------------------------------------------------------- every frame

    protected override void Update()
    {
        if (!ready) return;
        var fl = wheelcolliderList[0];

        // Gears. The top entry is out of reach in normal driving; the bound keeps a freak speed (a fall, a big
        // nitro bonus) from stepping past the table.
        if (currentGear < numberOfGears - 1 && currentSpeed >= gearSpeeds[currentGear] && fl.rpm > 0f) currentGear++;
        // Shifting down uses the same entry that shifted up: second gear starts at 25 and is left
        // below 25. A shift up made just above cannot be undone in the same frame, as the speed
        // has reached the entry it passed.
        if (currentGear > 1 && currentSpeed < gearSpeeds[currentGear - 1]) currentGear--;

        if (engineAudioSource != null)
        {
            float gearTop = gearSpeeds[currentGear];
            // Pitch climbs from 1 towards 2 within a gear and drops at the shift: with gear tops
            // of 50 and 75, speed 50 aims at 2 in second gear and about 1.67 in third.
            float targetPitch = (gearTop > 0f ? currentSpeed / gearTop : 0f) + 1f;
            engineAudioSource.pitch = Mathf.MoveTowards(engineAudioSource.pitch, targetPitch, 0.05f);
            engineAudioSource.volume = Mathf.MoveTowards(engineAudioSource.volume, MathF.Abs(motorInput) + 0.75f, 0.05f);
        }

        // The wheel nodes only carry the wheels' look: with nothing drawn they are left where they are.
        bool placeWheels = Presentation.Drawn;
        for (int i = 0; i < 4; i++)
        {
            var wc = wheelcolliderList[i];
            var visual = wheeltransformList[i];
            if (visual != null && placeWheels)
            {
                wc.GetWorldPose(out var pos, out var rot);
                visual.SetPositionAndRotation(pos, rot);
            }
            // Outside the drawing check, so the slip flags stay current even when the wheel nodes
            // are not moved. Either slip reaching its limit is enough.
            wc.GetGroundHit(out var hit);
            wheelsComponent[i].shouldEmit = MathF.Abs(hit.forwardSlip) >= forwardSlipLimit || MathF.Abs(hit.sidewaysSlip) >= sidewaySlipLimit;
        }

        if (mydrifter != null)
        {
            wheelcolliderList[2].GetGroundHit(out var rl);
            // Judged by the rear-left wheel alone, and strictly above the limit: a slip of exactly
            // 0.35 sets shouldEmit but does not count as drifting.
            mydrifter.drifting = MathF.Abs(rl.sidewaysSlip) > sidewaySlipLimit;
        }

        // The rear-right wheel alone decides this.
        onPenaltySurface = wheelsComponent[3].wheelOnPenaltySurface;

        // Measured last, so the gear and sound code above worked with the previous frame's value.
        // The full velocity counts, falling included; 20 m/s reads 45 in MPH and 72 in KPH.
        currentSpeed = Mathf.Round(rigid!.velocity.Length() * UnitPerMs);
    }

    // ---------------------------------------------------------------- every physics step

    protected override void FixedUpdate()
    {
        if (!ready) return;
        var body = rigid!;
        // Runs before the limiter, which tests the speedLimit Drive has just chosen and can cancel
        // the motor torque Drive has just set.
        if (controllable) Drive(body);

        // Speed limiter.
        if (currentSpeed > speedLimit)
        {
            var v = body.velocity;
            float len = v.Length();
            // Keeps the direction and resets the length to the limit in m/s, about 67 for 150 MPH.
            // The length test avoids dividing by zero if the body has stopped since currentSpeed
            // was measured.
            if (len > 1e-6f) body.velocity = v / len * (speedLimit / UnitPerMs);
            DrivenLeft.motorTorque = 0f;
            DrivenRight.motorTorque = 0f;
        }

        // Downforce along the body's own down axis.
        body.AddForce(-transform.up * (downforce * body.velocity.Length()));

        AntiRoll(body, wheelcolliderList[0], wheelcolliderList[1]);
        bool rearGrounded = AntiRoll(body, wheelcolliderList[2], wheelcolliderList[3]);
        // The product means this turning aid vanishes when either the steering or the throttle is
        // at zero.
        if (rearGrounded && currentSpeed > 5f)
            body.AddTorque(transform.up * (steerInput * motorInput * 5000f));

        // Refreshed after Drive, so the reversing and coasting tests there see the value from the
        // end of the previous step.
        velocityDir = transform.InverseTransformDirection(body.velocity);
    }

    void Drive(Rigidbody body)
    {
        float dt = Time.fixedDeltaTime;
        var left = DrivenLeft;
        var right = DrivenRight;
        var forward = transform.forward;

        // 1. Motor torque, only at or below the limit; the limiter handles the rest.
        if (currentSpeed <= speedLimit)
        {
            // In reverse the brake input acts as the throttle: a full brake of 1 gives -800 with
            // the default torque.
            float torque = reversing ? -engineTorque * brakeInput : engineTorque * motorInput;
            left.motorTorque = torque;
            right.motorTorque = torque;
        }

        // Must follow the motor torque, because braking sets it back to zero on the driven wheels.
        Brakes(body, left, right, forward);
        SteerHelper(body);

        // 4. Traction on the driven pair.
        var curve = left.sidewaysFriction;
        curve.stiffness = traction + 1f;
        left.sidewaysFriction = curve;
        right.sidewaysFriction = curve;

        // 5. Steering, narrowing with speed.
        currentSteerAngle = Mathf.Lerp(maxSteerAngle, maxSteerAngle * 0.5f, currentSpeed / (2f * topSpeed));
        // With a 30 degree maximum and a topSpeed of 150, the angle is 30 at rest and 22.5 at 150,
        // where the ratio is only 0.5. The clamp matters if steerInput goes beyond -1 to 1.
        float steer = Mathf.Clamp(currentSteerAngle * steerInput, -maxSteerAngle, maxSteerAngle);
        wheelcolliderList[0].steerAngle = steer;
        wheelcolliderList[1].steerAngle = steer;

        // 6. Reversing decides the limit for the next step.
        if (brakeInput > 0f && velocityDir.Z <= 0.01f)
        {
            // The brake turns into reverse once the truck has all but stopped going forwards (0.01
            // m/s or less); above that it still brakes.
            reversing = true;
            speedLimit = maxReverseSpeed;
        }
        else
        {
            reversing = false;
            // While nitro burns, topSpeed already holds the raised value from the previous step's
            // Nitro call, which is how the burn lifts the limit.
            speedLimit = topSpeed;
        }

        // 7. Cockpit wheel.
        if (steeringWheel != null)
        {
            // The wheel turns two degrees for each degree of road-wheel steer, the other way in
            // sign: 15 gives -30.
            var target = transform.rotation * Mathf.Euler(10f, 0f, -2f * wheelcolliderList[0].steerAngle);
            steeringWheel.rotation = Mathf.Slerp(steeringWheel.rotation, target, 5f * dt);
        }

        // 8. Boost.
        if (currentSpeed < speedLimit && motorInput > 0f) body.AddForce(forward * boost);

        if (enableSlipstream) Slipstream(body, forward);
        if (enableNitro) Nitro(body, forward, dt);
    }

    void Brakes(Rigidbody body, WheelCollider left, WheelCollider right, Vector3 forward)
    {
        // While reversing, the brake input is the throttle, so the foot brake must stay off. A
        // handbrake of 0.1 or more also takes this away, and the else branch then releases all
        // four wheels before the rear pair is locked below.
        if (!reversing && brakeInput > 0f && handbrakeInput < 0.1f)
        {
            // The push on the body comes at full strength for any brake input above zero; only the
            // wheel torque scales with the input.
            body.AddForce(-forward * brakeForce);
            left.brakeTorque = brakeInput * brakeTorque;
            right.brakeTorque = brakeInput * brakeTorque;
            left.motorTorque = 0f;
            right.motorTorque = 0f;
        }
        else
        {
            for (int i = 0; i < 4; i++) wheelcolliderList[i].brakeTorque = 0f;
        }

        // Has to come after the block above, which would otherwise clear or overwrite the rear
        // torque set here.
        if (handbrakeInput > 0f)
        {
            wheelcolliderList[2].brakeTorque = handbrakeInput * handbrakeTourque;
            wheelcolliderList[3].brakeTorque = handbrakeInput * handbrakeTourque;
        }

        // Coasting: a gentle push against the motion.
        if (motorInput == 0f && brakeInput == 0f && body.velocity.Length() > 1f)
            body.AddForce(forward * (velocityDir.Z >= 0.01f ? -250f : 250f));

        if (brakelightGroup != null)
        {
            // The lights also come on in reverse, since the brake input drives it.
            bool on = brakeInput > 0.3f;
            if (brakelightGroup.activeSelf != on) brakelightGroup.SetActive(on);
        }
    }

    void SteerHelper(Rigidbody body)
    {
        for (int i = 0; i < 4; i++)
        {
            wheelcolliderList[i].GetGroundHit(out var hit);
            // A zero normal is taken as a wheel off the ground. Leaving here keeps the old
            // currentRotation, so the first grounded step compares against the heading from before
            // the jump.
            if (hit.normal == Vector3.Zero) return;
        }
        float yaw = Mathf.EulerY(transform.rotation);
        // A difference of 10 degrees or more is only recorded, not applied. That covers a landing
        // at a new heading and a yaw that wraps round, where 359 to 1 would look like a turn of
        // 358.
        if (MathF.Abs(currentRotation - yaw) < 10f)
        {
            // Turns the velocity by part of the body's yaw change, leaving its length alone: a 2
            // degree turn with a helper of 0.8 swings it by 0.8 degrees.
            var turn = Mathf.AngleAxis((yaw - currentRotation) * steerHelper * 0.5f, Vector3.UnitY);
            body.velocity = Vector3.Transform(body.velocity, turn);
        }
        currentRotation = yaw;
    }

    void Slipstream(Rigidbody body, Vector3 forward)
    {
        // The tow only pulls a truck that is fast and on the throttle; the ray is asked only then.
        if (!(currentSpeed > 40f && motorInput > 0f)) return;
        var origin = transform.position + new Vector3(0f, slipstreamRayHeight, 0f);
        if (!Physics.Raycast(origin, forward, out var hit, slipstreamRayLength)) return;
        var other = hit.collider;
        if (other == null || other.gameObject.layer == LayerMask.NameToLayer("IgnoreCollision")) return;
        var root = other.transform.root.gameObject;
        // Comparing roots rules out the ray hitting one of this truck's own colliders.
        if (root == transform.root.gameObject) return;
        if (!VehicleHooks.IsRacerObject(root)) return;
        // Acceleration mode gives the same pull whatever the truck's mass.
        body.AddForce(forward * slipstreamStrength, ForceMode.Acceleration);
    }

    void Nitro(Rigidbody body, Vector3 forward, float dt)
    {
        bool burning = usingNitro && nitroCapacity > 0f && motorInput > 0f;
        if (burning)
        {
            VehicleHooks.SetZeroNitro?.Invoke();
            // Nitro runs after the limit is chosen in Drive, so this reaches speedLimit one step
            // later.
            topSpeed = nitroTopSpeed;
            // At the default 0.05 per second a full tank burns for 20 seconds; refilling at 0.01
            // takes 100.
            nitroCapacity = Mathf.MoveTowards(nitroCapacity, 0f, nitroDepletionRate * dt);
            body.AddForce(forward * nitroStrength, ForceMode.Acceleration);
            if (!IsAi)
            {
                VehicleHooks.SetMotionBlur?.Invoke(0.55f);
                bool replay = VehicleHooks.Ask(VehicleHooks.IsReplayPlaying)
                    || (VehicleHooks.IsGhostPlayback != null && VehicleHooks.IsGhostPlayback(gameObject));
                if (!replay) VehicleHooks.ShowAirStream?.Invoke();
            }
            if (nitroAudioSource != null)
            {
                if (!nitroAudioSource.isPlaying) nitroAudioSource.Play();
                nitroAudioSource.volume = Mathf.Lerp(nitroAudioSource.volume, 1f, 2f * dt);
                nitroAudioSource.pitch = Mathf.Lerp(nitroAudioSource.pitch, 1.5f, 2f * dt);
            }
            for (int i = 0; i < nitroEmitters.Length; i++) nitroEmitters[i].Emit(1);
        }
        else
        {
            if (nitroAudioSource != null)
            {
                nitroAudioSource.volume = Mathf.Lerp(nitroAudioSource.volume, 0f, 2f * dt);
                nitroAudioSource.pitch = Mathf.Lerp(nitroAudioSource.pitch, 1f, 2f * dt);
            }
            // When a burn ends above the normal top speed, the next driven step lowers speedLimit
            // and the limiter cuts the velocity to it at once.
            topSpeed = topspeedCache;
            // Holding the nitro input blocks refilling, even with an empty tank or the throttle
            // released.
            if (!usingNitro && nitroRegenerationRate > 0f)
                nitroCapacity = Mathf.MoveTowards(nitroCapacity, 1f, nitroRegenerationRate * dt);
        }
    }

    /// <summary>One anti-roll bar; returns whether both wheels of the pair touch the ground.</summary>
    bool AntiRoll(Rigidbody body, WheelCollider left, WheelCollider right)
    {
        bool groundedL = left.GetGroundHit(out var hitL);
        bool groundedR = right.GetGroundHit(out var hitR);
        // A wheel in the air counts as fully extended, 1.
        float travelL = groundedL ? Travel(left, hitL) : 1f;
        float travelR = groundedR ? Travel(right, hitR) : 1f;
        float force = (travelL - travelR) * antiRollAmount;
        // The more compressed side is pushed up and the other pulled down: travels of 0.3 left and
        // 0.7 right with 8000 give -3200, so 3200 up on the left and 3200 down on the right. An
        // airborne wheel gets no force.
        if (groundedL) body.AddForceAtPosition(left.transform.up * -force, left.transform.position);
        if (groundedR) body.AddForceAtPosition(right.transform.up * force, right.transform.position);
        return groundedL && groundedR;
    }

    static float Travel(WheelCollider wc, in WheelHit hit)
    {
        float localY = wc.transform.InverseTransformPoint(hit.point).Y;
        float d = wc.suspensionDistance > 1e-4f ? wc.suspensionDistance : 1e-4f;
        // Share of the suspension in use as extension, 0 when fully compressed: contact 0.6 below
        // the mount with radius 0.4 and distance 0.4 gives 0.5.
        return (-localY - wc.radius) / d;
    }

    // ---------------------------------------------------------------- collisions

    protected override void OnCollisionEnter(Collision collision) =>
        OnImpact(collision.relativeVelocity.Length(), collision.contacts);

    /// <summary>Crash sounds for an impact; quiet below 5 m/s, louder with the vehicle's speed.</summary>
    internal void OnImpact(float relativeSpeed, ContactPoint[] contacts)
    {
        if (relativeSpeed < 5f) return;
        // Uses this vehicle's currentSpeed, not the impact speed: 52.5 gives half volume, and a
        // vehicle at 5 or less plays at zero even when hit hard.
        float volume = Mathf.Clamp01((currentSpeed - 5f) / (100f - 5f));
        var play = VehicleHooks.PlayClip;
        if (play == null || crashSounds.Count == 0) return;
        for (int i = 0; i < contacts.Length; i++)
        {
            // Each contact point picks its own clip, so one impact may play several; an empty slot
            // in the list leaves that contact silent.
            var clip = crashSounds[crashPick.Next(0, crashSounds.Count)];
            if (clip != null) play(clip, contacts[i].point, volume, 1f);
        }
    }
}
