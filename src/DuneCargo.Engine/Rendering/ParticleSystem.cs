using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>
/// A particle emitter (tyre smoke, dust, nitro flames). Particles are simulated here, in every run that draws
/// (headless scene tests too); the renderer only draws <see cref="Particles"/>. With nothing drawn they rest.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
    }

    public bool emissionEnabled = true;
    /// <summary>Particles per second while emission is on and the system plays.</summary>
    public float rateOverTime = 20f;
    public float startLifetime = 1.2f;
    public float startSpeed = 1.5f;
    public float startSize = 0.8f;
    public float endSizeFactor = 2.5f;
    public Vector4 startColor = new(0.85f, 0.8f, 0.7f, 0.6f);
    public Vector3 gravity = new(0, 0.3f, 0);
    public float spread = 0.5f;
    public int maxParticles = 200;
    public bool playOnAwake = true;
    public bool additive;

    [NonSerialized] Particle[] particles = Array.Empty<Particle>();
    [NonSerialized] int count;
    [NonSerialized] float emitCarry;
    [NonSerialized] bool playing;
    [NonSerialized] uint rng = 2463534242;

    public int particleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    public bool isPlaying => playing;
    public bool isEmitting => playing && emissionEnabled;

    protected internal override void Awake()
    {
        if (particles.Length != maxParticles) particles = new Particle[Math.Max(1, maxParticles)];
        playing = playOnAwake;
    }

    protected internal override void OnEnable() => RenderRegistry.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(this);

    /// <summary>Size of a particle at its age (it grows to <see cref="endSizeFactor"/> times its start size).</summary>
    public float SizeAt(in Particle p) => p.size * (1f + (endSizeFactor - 1f) * (p.lifetime > 0 ? p.age / p.lifetime : 1f));

    /// <summary>Colour of a particle at its age: <see cref="startColor"/> fading out over the second half of its life.</summary>
    public Vector4 ColorAt(in Particle p)
    {
        float t = p.lifetime > 0 ? p.age / p.lifetime : 1f;
        float fade = t < 0.5f ? 1f : MathF.Max(0f, 1f - (t - 0.5f) * 2f);
        // A quick fade-in keeps new particles from popping.
        float fadeIn = MathF.Min(1f, t * 10f);
        var c = startColor;
        c.W *= fade * fadeIn;
        return c;
    }

    public void Play() => playing = true;
    public void Stop() => playing = false;
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once, even with continuous emission off.</summary>
    public void Emit(int n)
    {
        // Particles are only ever looked at (their own random numbers, nothing reads them back).
        if (!Presentation.Drawn) return;
        if (particles.Length == 0) particles = new Particle[Math.Max(1, maxParticles)];
        var origin = transform.position;
        var fwd = transform.forward;
        for (int i = 0; i < n; i++)
        {
            if (count >= particles.Length) RemoveAt(0);
            var dir = Vector3.Normalize(fwd + new Vector3(Rand(), Rand(), Rand()) * spread);
            particles[count++] = new Particle
            {
                position = origin,
                velocity = dir * startSpeed,
                lifetime = startLifetime * (0.8f + 0.2f * (Rand() + 1f)),
                size = startSize,
            };
        }
    }

    protected internal override void Update()
    {
        if (!Presentation.Drawn) return;
        float dt = Time.deltaTime;
        if (isEmitting && rateOverTime > 0)
        {
            emitCarry += rateOverTime * dt;
            int n = (int)emitCarry;
            emitCarry -= n;
            if (n > 0) Emit(n);
        }
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { RemoveAt(i); continue; }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
        }
    }

    void RemoveAt(int i)
    {
        particles[i] = particles[count - 1];
        count--;
    }

    float Rand()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return (rng / (float)uint.MaxValue) * 2f - 1f;
    }
}
