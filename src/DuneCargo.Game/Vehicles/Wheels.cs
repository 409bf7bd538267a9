using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Vehicles;

/// <summary>
/// Tyre effects of one physics wheel: smoke, skid marks and the skid sound while the car controller flags the
/// wheel as skidding, and the penalty-surface flag for drift scoring. Without a surface manager in the scene it
/// stays idle (apart from configuring the suspension when asked).
/// </summary>
public class Wheels : Behaviour
{
    public SurfaceManager? surfaceManager;
    public WheelCollider? wheelCollider;
    public WheelHit wheelHit;
    public Skidmark? skidmarks;
    public int lastSkid = -1;
    public AudioSource? skidAudioSource;
    public bool shouldEmit;
    public bool wheelOnPenaltySurface;
    public ParticleSystem? particleToEmit;
    public bool useSkidmarks;
    public List<string> wheelParticleChildren = new();

    [NonSerialized] Rigidbody? body;
    [NonSerialized] bool active;

    /// <summary>Wheel mass and suspension spring and damper, keeping the configured target position.</summary>
    public void SetupWheelCollider(float mass, float spring, float damper)
    {
        if (wheelCollider == null) wheelCollider = GetComponent<WheelCollider>();
        if (wheelCollider == null) return;
        wheelCollider.mass = mass;
        var s = wheelCollider.suspensionSpring;
        s.spring = spring;
        s.damper = damper;
        wheelCollider.suspensionSpring = s;
        wheelCollider.wheelDampingRate = 1f;
    }

    protected override void Start()
    {
        var manager = FindObjectOfType<SurfaceManager>();
        if (manager == null) return;
        surfaceManager = manager;
        if (wheelCollider == null) wheelCollider = GetComponent<WheelCollider>();
        skidmarks = FindObjectOfType<Skidmark>();
        body = wheelCollider?.attachedRigidbody;

        var source = GetComponent<AudioSource>();
        if (source != null)
        {
            skidAudioSource = source;
            source.spatialBlend = 1f;
            source.loop = true;
        }

        foreach (var s in manager.terrainSurfaceTypes) AddParticleEffect(s.skidParticle);
        foreach (var s in manager.physicMaterialSurface) AddParticleEffect(s.skidParticle);

        particleToEmit = transform.childCount > 0 ? transform.GetChild(0).gameObject.GetComponent<ParticleSystem>() : null;
        // The smoke's particle pool is made now (emitting nothing), not in the first skid of the race.
        particleToEmit?.Emit(0);
        active = true;
    }

    // Each distinct effect exists once per wheel, recognised by its name.
    void AddParticleEffect(GameObject? template)
    {
        if (template == null || wheelParticleChildren.Contains(template.name)) return;
        var copy = Instantiate(template, transform.position, Quaternion.Identity);
        copy.name = template.name;
        copy.transform.SetParent(transform, true);
        foreach (var ps in copy.GetComponentsInChildren<ParticleSystem>(true)) ps.emissionEnabled = false;
        wheelParticleChildren.Add(template.name);
    }

    protected override void Update()
    {
        if (!active || wheelCollider == null) return;

        if (skidAudioSource != null && !skidAudioSource.isPlaying) skidAudioSource.Play();

        bool grounded = wheelCollider.GetGroundHit(out wheelHit);
        if (grounded && wheelHit.collider != null) ReadSurface(wheelHit.collider);

        if (shouldEmit && grounded)
        {
            particleToEmit?.Emit(1);
            var markPoint = wheelHit.point + (body != null ? body.velocity : Vector3.Zero) * Time.fixedDeltaTime;
            if (skidmarks != null)
                lastSkid = useSkidmarks ? skidmarks.AddSkidMark(markPoint, wheelHit.normal, 0.5f, lastSkid) : -1;
            if (skidAudioSource != null)
                skidAudioSource.volume = Mathf.Clamp01(MathF.Abs(wheelHit.sidewaysSlip) + MathF.Abs(wheelHit.forwardSlip) + 0.5f);
        }
        else
        {
            lastSkid = -1;
            if (skidAudioSource != null)
                skidAudioSource.volume = Mathf.MoveTowards(skidAudioSource.volume, 0f, Time.deltaTime);
        }
    }

    // The flags follow the ground under the wheel: marks where the surface allows them (any material not in the
    // table does), the penalty only on surfaces the table marks as such. A bare collider takes no marks.
    void ReadSurface(Collider ground)
    {
        var material = ground.sharedMaterial;
        if (material == null)
        {
            useSkidmarks = false;
            wheelOnPenaltySurface = false;
            return;
        }
        var entry = surfaceManager!.FindSurface(material);
        useSkidmarks = entry?.allowSkidmark ?? true;
        wheelOnPenaltySurface = entry?.isPenaltySurface ?? false;
    }
}
