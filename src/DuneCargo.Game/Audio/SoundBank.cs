using System.Runtime.CompilerServices;
using DuneCargo.Engine;

namespace DuneCargo.Game.Audio;

/// <summary>
/// Every sound of the game, synthesised on first use and kept for the life of the process (mono float PCM at
/// <see cref="SampleRate"/>). Loops are built so their last sample runs straight into their first: tones use whole
/// numbers of cycles per loop, filters are run round the buffer twice, and music notes that overhang the end are
/// wrapped onto the start.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    static readonly Lazy<AudioClip> engine = new(MakeEngine);
    static readonly Lazy<AudioClip> nitro = new(MakeNitro);
    static readonly Lazy<AudioClip> skid = new(MakeSkid);
    static readonly Lazy<AudioClip> crash = new(MakeCrash);
    static readonly Lazy<AudioClip> countdown = new(() => Beep("Countdown", 880, 0.22f, 0.7f));
    static readonly Lazy<AudioClip> start = new(() => Beep("Start", 1760, 0.6f, 0.75f));
    static readonly Lazy<AudioClip> checkpoint = new(MakeCheckpoint);
    static readonly Lazy<AudioClip> speedTrap = new(MakeSpeedTrap);
    static readonly Lazy<AudioClip> click = new(MakeClick);
    // The two songs are the slowest to make: each has its own lazy value, so they can be made side by side.
    static readonly Lazy<AudioClip> duneDrive = new(MusicSynth.DuneDrive);
    static readonly Lazy<AudioClip> sandStorm = new(MusicSynth.SandStorm);
    static readonly Lazy<AudioClip[]> music = new(() => new[] { duneDrive.Value, sandStorm.Value });

    /// <summary>Engine loop, tuned for pitches 1 (idle) to 2.5 (redline).</summary>
    public static AudioClip Engine => engine.Value;
    public static AudioClip Nitro => nitro.Value;
    public static AudioClip Skid => skid.Value;
    public static AudioClip Crash => crash.Value;
    public static AudioClip Countdown => countdown.Value;
    public static AudioClip Start => start.Value;
    public static AudioClip Checkpoint => checkpoint.Value;
    public static AudioClip SpeedTrap => speedTrap.Value;
    public static AudioClip Click => click.Value;
    /// <summary>Background music loops, in playlist order.</summary>
    public static IReadOnlyList<AudioClip> MusicTracks => music.Value;

    /// <summary>The vehicle builder's clip provider: every truck shares the same engine, nitro, skid and crash.</summary>
    public static AudioClip? VehicleClip(VehicleDefinition def, VehicleSound kind) => kind switch
    {
        VehicleSound.Engine => Engine,
        VehicleSound.Nitro => Nitro,
        VehicleSound.Skid => Skid,
        VehicleSound.Crash => Crash,
        _ => null,
    };

    /// <summary>Lets the vehicle builder give trucks their sounds. Always ours: a provider left behind by anything
    /// else (a test, a tool) would make a race scene's trucks silent.</summary>
    public static void InstallVehicleClips() => VehicleBuilder.ClipProvider = VehicleClip;

    /// <summary>
    /// Starts making every clip on worker threads, one task per clip, and returns at once. Each clip is pure data
    /// (its own noise seed, no engine state) and its lazy value is thread-safe: a scene that asks for a clip still
    /// being made waits for that one only. Called at launch so a race scene's load no longer pays for the synthesis.
    /// </summary>
    public static void WarmInBackground()
    {
        foreach (var make in new Action[]
        {
            () => _ = Engine, () => _ = Nitro, () => _ = Skid, () => _ = Crash, () => _ = Countdown, () => _ = Start,
            () => _ = Checkpoint, () => _ = SpeedTrap, () => _ = Click, () => _ = duneDrive.Value, () => _ = sandStorm.Value,
        })
            Task.Run(make);
    }

    /// <summary>Makes every clip now, so the first race does not pay for it mid-countdown.</summary>
    public static void Warm()
    {
        _ = Engine; _ = Nitro; _ = Skid; _ = Crash; _ = Countdown; _ = Start; _ = Checkpoint; _ = SpeedTrap; _ = Click;
        _ = MusicTracks;
    }

    // ------------------------------------------------------------------ vehicle loops

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip MakeEngine()
    {
        // One second holds whole cycles of every partial. The 40 Hz firing note at pitch 1 is a diesel's idle;
        // the half-order 20 Hz partial gives the lumpy beat of an uneven six, and harmonics up to ~1 kHz keep it
        // audible on small speakers once pitched up.
        int n = SampleRate;
        var s = new float[n];
        var rng = new Noise(11);
        double f0 = 40;
        double[] amp = { 0.25, 1.0, 0.7, 0.55, 0.45, 0.28, 0.3, 0.16, 0.14, 0.09, 0.08, 0.05, 0.05, 0.03, 0.03, 0.02, 0.02, 0.015, 0.012, 0.01, 0.01, 0.008, 0.006, 0.005, 0.004 };
        var phaseOffset = new double[amp.Length];
        for (int h = 0; h < amp.Length; h++) phaseOffset[h] = rng.Next01() * Math.Tau;

        // Combustion rasp: noise gated by the firing pulses, low-passed round the loop.
        var rasp = new float[n];
        for (int i = 0; i < n; i++) rasp[i] = rng.NextSigned();
        LowPassCircular(rasp, 900);

        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double v = 0;
            for (int h = 0; h < amp.Length; h++)
                v += amp[h] * Math.Sin(Math.Tau * f0 * 0.5 * (h + 1) * t + phaseOffset[h]);
            double pulse = 0.5 + 0.5 * Math.Cos(Math.Tau * f0 * t);
            pulse *= pulse; pulse *= pulse;
            v *= 0.8 + 0.2 * pulse;
            v += 1.6 * rasp[i] * pulse;
            s[i] = (float)v;
        }
        Normalize(s, 0.8f);
        return new AudioClip("Engine", s, 1, SampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip MakeNitro()
    {
        // Two seconds of noise through a resonant band-pass whose centre swells once per loop: a jet's whoosh.
        int n = SampleRate * 2;
        var s = new float[n];
        var rng = new Noise(23);
        for (int i = 0; i < n; i++) s[i] = rng.NextSigned();
        var low = new float[n];
        var band = new float[n];
        for (int pass = 0; pass < 2; pass++)
        {
            double lp = pass == 0 ? 0 : low[n - 1], bp = pass == 0 ? 0 : band[n - 1];
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)n;
                double fc = 1400 + 700 * Math.Sin(Math.Tau * t) + 250 * Math.Sin(Math.Tau * 3 * t);
                double f = 2 * Math.Sin(Math.PI * fc / SampleRate);
                const double q = 0.35;
                double hp = s[i] - lp - q * bp;
                bp += f * hp;
                lp += f * bp;
                low[i] = (float)lp; band[i] = (float)bp;
            }
        }
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            s[i] = band[i] * 0.8f + low[i] * 0.35f * (float)(0.85 + 0.15 * Math.Sin(Math.Tau * 5 * t));
        }
        Normalize(s, 0.75f);
        return new AudioClip("Nitro", s, 1, SampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip MakeSkid()
    {
        // A rubber squeal: a wavering tone near 1 kHz with its overtones, over hissing band-limited noise.
        // The vibrato rates are whole hertz over one second, so the phase lands back where it began.
        int n = SampleRate;
        var s = new float[n];
        var rng = new Noise(37);
        var hiss = new float[n];
        for (int i = 0; i < n; i++) hiss[i] = rng.NextSigned();
        var hissLow = (float[])hiss.Clone();
        LowPassCircular(hissLow, 5000);
        LowPassCircular(hiss, 1800);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double phase = Math.Tau * 1040 * t + 9.0 * Math.Sin(Math.Tau * 7 * t) + 3.0 * Math.Sin(Math.Tau * 13 * t);
            double tone = Math.Sin(phase) + 0.45 * Math.Sin(2 * phase + 0.6) + 0.2 * Math.Sin(3 * phase + 1.3);
            double wobble = 0.7 + 0.3 * Math.Sin(Math.Tau * 4 * t) * Math.Sin(Math.Tau * 3 * t);
            s[i] = (float)(0.55 * tone * wobble + 0.9 * (hissLow[i] - hiss[i]));
        }
        Normalize(s, 0.7f);
        return new AudioClip("Skid", s, 1, SampleRate);
    }

    // ------------------------------------------------------------------ one-shots

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip MakeCrash()
    {
        int n = (int)(SampleRate * 0.9);
        var s = new float[n];
        var rng = new Noise(41);
        double lp = 0;
        double thumpPhase = 0;
        (double f, double decay, double a)[] clank = { (420, 9, 0.35), (1130, 14, 0.25), (1870, 20, 0.18), (2960, 28, 0.12) };
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double attack = Math.Min(1, t / 0.003);
            // Crunch: noise that darkens as it dies.
            double fc = 5000 * Math.Exp(-t * 3) + 300;
            double a = 1 - Math.Exp(-Math.Tau * fc / SampleRate);
            lp += a * (rng.NextSigned() - lp);
            double v = lp * Math.Exp(-t * 5.5) * 1.4;
            // Body thump: a falling low tone.
            double fThump = 45 + 70 * Math.Exp(-t * 25);
            thumpPhase += Math.Tau * fThump / SampleRate;
            v += Math.Sin(thumpPhase) * Math.Exp(-t * 9) * 0.9;
            foreach (var (f, decay, amp) in clank) v += amp * Math.Sin(Math.Tau * f * t) * Math.Exp(-t * decay);
            s[i] = (float)(v * attack);
        }
        FadeOut(s, 0.05f);
        Normalize(s, 0.9f);
        return new AudioClip("Crash", s, 1, SampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static AudioClip Beep(string name, double freq, float seconds, float peak)
    {
        int n = (int)(SampleRate * seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double env = Math.Min(1, t / 0.005) * Math.Exp(-t * 2.5 / seconds);
            double v = Math.Sin(Math.Tau * freq * t) + 0.25 * Math.Sin(Math.Tau * freq * 3 * t) + 0.1 * Math.Sin(Math.Tau * freq * 5 * t);
            s[i] = (float)(v * env);
        }
        FadeOut(s, 0.03f);
        Normalize(s, peak);
        return new AudioClip(name, s, 1, SampleRate);
    }

    static AudioClip MakeCheckpoint()
    {
        // Two rising bell notes, a fifth apart.
        int n = (int)(SampleRate * 1.0);
        var s = new float[n];
        Bell(s, 0, 1046.5, 0.6, 4.5);
        Bell(s, 0.12, 1568.0, 0.75, 3.5);
        FadeOut(s, 0.05f);
        Normalize(s, 0.7f);
        return new AudioClip("Checkpoint", s, 1, SampleRate);
    }

    static AudioClip MakeSpeedTrap()
    {
        int n = (int)(SampleRate * 1.2);
        var s = new float[n];
        Bell(s, 0, 2093.0, 1.0, 3.0);
        FadeOut(s, 0.05f);
        Normalize(s, 0.7f);
        return new AudioClip("SpeedTrap", s, 1, SampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Bell(float[] s, double at, double f, double amp, double decay)
    {
        // Inharmonic partials of a small bell; the upper ones die faster.
        (double ratio, double a, double d)[] partials = { (1, 1, 1), (2.76, 0.45, 1.8), (5.4, 0.25, 2.8), (8.93, 0.12, 4) };
        int from = (int)(at * SampleRate);
        for (int i = from; i < s.Length; i++)
        {
            double t = (i - from) / (double)SampleRate;
            double attack = Math.Min(1, t / 0.002);
            double v = 0;
            foreach (var (ratio, a, d) in partials)
            {
                double pf = f * ratio;
                if (pf >= SampleRate * 0.45) continue;
                v += a * Math.Sin(Math.Tau * pf * t) * Math.Exp(-t * decay * d);
            }
            s[i] += (float)(amp * attack * v);
        }
    }

    static AudioClip MakeClick()
    {
        int n = (int)(SampleRate * 0.04);
        var s = new float[n];
        var rng = new Noise(53);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            s[i] = (float)((Math.Sin(Math.Tau * 1900 * t) * 0.8 + rng.NextSigned() * 0.4) * Math.Exp(-t * 160));
        }
        FadeOut(s, 0.1f);
        Normalize(s, 0.6f);
        return new AudioClip("Button", s, 1, SampleRate);
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>One-pole low-pass run twice round the buffer so its state at the end matches the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void LowPassCircular(float[] s, double cutoff)
    {
        double a = 1 - Math.Exp(-Math.Tau * cutoff / SampleRate);
        double y = 0;
        // The first lap only warms the filter up to the state the loop's end leaves it in.
        for (int i = 0; i < s.Length; i++) y += a * (s[i] - y);
        for (int i = 0; i < s.Length; i++)
        {
            y += a * (s[i] - y);
            s[i] = (float)y;
        }
    }

    static void Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    static void FadeOut(float[] s, float fraction)
    {
        int len = Math.Max(1, (int)(s.Length * fraction));
        for (int i = 0; i < len; i++) s[s.Length - 1 - i] *= i / (float)len;
    }

    /// <summary>A small private generator, so making sounds never shifts the game's seeded random sequence.</summary>
    internal struct Noise
    {
        uint state;
        public Noise(uint seed) => state = seed * 2654435761u + 1;
        public uint NextUInt()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return state;
        }
        public double Next01() => (NextUInt() >> 8) / 16777216.0;
        public float NextSigned() => (float)(Next01() * 2 - 1);
    }
}
