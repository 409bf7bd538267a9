/*
 * Renders each music track offline into one float buffer and wraps it in an AudioClip. A track
 * method creates an instance sized to its loop, adds pitched notes with Note and drum samples with
 * Hit, and calls Finish last to set the level. Both voices add to what is already in the buffer,
 * so parts may be written in any order. The wavetables and drum samples are static, built once and
 * only read afterwards, while each track owns its buffer, which lets SoundBank render both tracks
 * on separate threads.
 */
using System.Runtime.CompilerServices;
using DuneCargo.Engine;

namespace DuneCargo.Game.Audio;

/// <summary>
/// Writes the background-music loops: a chord pad, a bass line, drums and a plucked lead, from wavetables so a
/// 30-second track takes a few milliseconds. Positions are in beats; anything that rings past the end of the loop
/// is wrapped onto its start, so the track repeats without a seam.
/// </summary>
internal sealed class MusicSynth
{
    const int Rate = SoundBank.SampleRate;
    /// <summary>
    /// Must stay a power of two, because Note wraps its table index with a bit mask.
    /// </summary>
    const int TableSize = 2048;

    // One cycle of each timbre, as sums of harmonics (soft enough that aliasing stays out of earshot at 22 kHz).
    static readonly float[] Organ = Table(1, 0.5, 0.3, 0.18, 0.1, 0.06);
    /// <summary>
    /// The arguments are strengths of harmonics 1, 2, 3 and so on; Table rescales the sum to a peak
    /// of 1.
    /// </summary>
    static readonly float[] Bass = Table(1, 0.7, 0.35, 0.2, 0.12, 0.08, 0.05);
    /// <summary>
    /// The zeros drop the even harmonics, which gives a hollower tone that stands apart from the
    /// pad.
    /// </summary>
    static readonly float[] Lead = Table(1, 0, 0.35, 0, 0.2, 0, 0.12, 0, 0.07);

    static readonly float[] Kick = MakeKick();
    static readonly float[] Snare = MakeSnare();
    static readonly float[] Hat = MakeHat();

    /// <summary>
    /// Running mix of all voices; it may pass 1 until Finish scales it.
    /// </summary>
    readonly float[] buf;
    readonly double secondsPerBeat;

    MusicSynth(int beats, double bpm)
    {
        secondsPerBeat = 60.0 / bpm;
        // The loop length in whole samples: 64 beats at 120 bpm are 32 s, or 705600 samples.
        buf = new float[(int)Math.Round(beats * secondsPerBeat * Rate)];
    }

    AudioClip Finish(string name)
    {
        float max = 0;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        // Brings the loudest sample to 0.8, so volumes in the tracks matter only relative to each
        // other: a peak of 2 scales everything by 0.4. A silent buffer is left alone, which avoids
        // dividing by zero.
        if (max > 0) for (int i = 0; i < buf.Length; i++) buf[i] *= 0.8f / max;
        return new AudioClip(name, buf, 1, Rate);
    }

    // ------------------------------------------------------------------ tracks

    /// <summary>120 bpm in A minor, Am–F–C–G, sixteen bars (32 s).</summary>
    internal static AudioClip DuneDrive()
    {
        var m = new MusicSynth(64, 120);
        // MIDI notes, voiced so that no voice moves more than two semitones from chord to chord,
        // including from the last back to the first.
        int[][] pads = { new[] { 57, 60, 64 }, new[] { 57, 60, 65 }, new[] { 55, 60, 64 }, new[] { 55, 59, 62 } };
        int[] roots = { 45, 41, 48, 43 };
        // Semitones above the bar's root, one per half beat: 12 is the octave, 7 the fifth.
        int[] bassLine = { 0, 0, 12, 0, 0, 0, 7, 12 };
        for (int bar = 0; bar < 16; bar++)
        {
            double b0 = bar * 4;
            int c = bar % 4;
            // Start and length are in beats but the envelope times are in seconds. The release
            // rings on into the next bar, and from the last bar into the first.
            foreach (var p in pads[c]) m.Note(b0, 3.8, p, Organ, 0.10f, attack: 0.08, decay: 1.5, sustain: 0.6, release: 0.4);
            for (int e = 0; e < 8; e++)
                m.Note(b0 + e * 0.5, 0.42, roots[c] + bassLine[e], Bass, 0.30f, attack: 0.004, decay: 0.18, sustain: 0.5, release: 0.05);

            // Drums: the first four bars ride on hats and kick only.
            for (int e = 0; e < 8; e++) m.Hit(Hat, b0 + e * 0.5, e % 2 == 1 ? 0.22f : 0.12f);
            m.Hit(Kick, b0, 0.9f); m.Hit(Kick, b0 + 2, 0.85f);
            if (bar >= 4)
            {
                m.Hit(Kick, b0 + 1.5, 0.6f);
                m.Hit(Snare, b0 + 1, 0.5f);
                // The last bar trades its final snare for four quick hits that lead back into the
                // start of the loop.
                if (bar == 15) { m.Hit(Snare, b0 + 3, 0.45f); m.Hit(Snare, b0 + 3.25, 0.35f); m.Hit(Snare, b0 + 3.5, 0.45f); m.Hit(Snare, b0 + 3.75, 0.55f); }
                else m.Hit(Snare, b0 + 3, 0.5f);
            }

            // The second half adds an arpeggio of the chord an octave up.
            if (bar >= 8)
            {
                // Indexes into the three chord notes, gone through twice per bar. In an A minor
                // bar, step 9 takes order[1], so note 60, raised to 72.
                int[] order = { 0, 1, 2, 1, 0, 2, 1, 2 };
                int[] chord = pads[c];
                for (int s = 0; s < 16; s++)
                    m.Note(b0 + s * 0.25, 0.2, chord[order[s % 8]] + 12, Lead, 0.07f, attack: 0.003, decay: 0.12, sustain: 0.2, release: 0.08);
            }
        }
        return m.Finish("Dune Drive");
    }

    /// <summary>100 bpm in D harmonic minor, Dm–B♭–Gm–A, twelve bars (28.8 s).</summary>
    internal static AudioClip SandStorm()
    {
        var m = new MusicSynth(48, 100);
        // The last chord holds 61, the raised seventh of D minor, which pulls back to the D minor
        // chord when the loop restarts.
        int[][] pads = { new[] { 62, 65, 69 }, new[] { 62, 65, 70 }, new[] { 62, 67, 70 }, new[] { 61, 64, 69 } };
        int[] roots = { 38, 46, 43, 45 };
        (double at, double len, int step)[] bassLine = { (0, 0.7, 0), (0.75, 0.2, 0), (1.5, 0.45, 12), (2, 0.7, 0), (2.75, 0.2, 0), (3.5, 0.45, 7) };
        // A two-bar phrase of the lead, in scale steps from D5, played over each pair of chords.
        (double at, double len, int note)[] phrase =
        {
            (0, 0.5, 74), (0.5, 0.25, 77), (0.75, 0.25, 76), (1, 0.5, 74), (1.5, 0.5, 73), (2, 1, 74), (3, 0.5, 69), (3.5, 0.5, 70),
            (4, 0.5, 72), (4.5, 0.5, 70), (5, 0.5, 69), (5.5, 0.5, 67), (6, 1, 69), (7, 0.5, 73), (7.5, 0.5, 76),
        };
        for (int bar = 0; bar < 12; bar++)
        {
            double b0 = bar * 4;
            int c = bar % 4;
            foreach (var p in pads[c]) m.Note(b0, 3.9, p, Organ, 0.09f, attack: 0.25, decay: 2.0, sustain: 0.7, release: 0.6);
            foreach (var (at, len, step) in bassLine)
                m.Note(b0 + at, len, roots[c] + step, Bass, 0.32f, attack: 0.004, decay: 0.2, sustain: 0.45, release: 0.06);

            // The strongest hats fall halfway between beats, the next on the beats, and the
            // weakest on the sixteenths in between.
            for (int s = 0; s < 16; s++) m.Hit(Hat, b0 + s * 0.25, s % 4 == 2 ? 0.2f : s % 2 == 0 ? 0.12f : 0.07f);
            m.Hit(Kick, b0, 0.9f); m.Hit(Kick, b0 + 0.75, 0.5f); m.Hit(Kick, b0 + 2, 0.8f); m.Hit(Kick, b0 + 2.5, 0.55f);
            m.Hit(Snare, b0 + 1, 0.45f); m.Hit(Snare, b0 + 3, 0.5f);
            // These come on top of the regular snares as a short fill before the loop restarts.
            if (bar == 11) { m.Hit(Snare, b0 + 3.5, 0.35f); m.Hit(Snare, b0 + 3.75, 0.45f); }

            // The phrase lasts eight beats, so it starts only on even bars: 4, 6, 8 and 10. The
            // last one ends exactly at beat 48, the end of the loop.
            if (bar >= 4 && bar % 2 == 0)
                foreach (var (at, len, note) in phrase)
                    m.Note(b0 + at, len * 0.9, note, Lead, 0.09f, attack: 0.006, decay: 0.35, sustain: 0.35, release: 0.12);
        }
        return m.Finish("Sand Storm");
    }

    // ------------------------------------------------------------------ voices

    // Sample loops run once per process; optimise them at first call rather than interpreting them cold.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Note(double beat, double beats, int midi, float[] table, float volume, double attack, double decay, double sustain, double release)
    {
        // Equal temperament around note 69 at 440 Hz; note 57, twelve semitones lower, gives 220
        // Hz.
        double freq = 440.0 * Math.Pow(2, (midi - 69) / 12.0);
        int heldSamples = (int)(beats * secondsPerBeat * Rate);
        // After five time constants the release is down to about 0.7% of its starting level, so
        // the note can stop there without an audible click.
        int releaseSamples = (int)(release * 5 * Rate);
        int n = buf.Length;
        int at = (int)Math.Round(beat * secondsPerBeat * Rate) % n;
        // Table entries to advance per output sample, about 20.4 for 220 Hz.
        double inc = freq * TableSize / Rate;
        // Exponentials stepped by a constant factor per sample: the envelope costs a multiply, not an exp.
        double decayStep = Math.Exp(-1.0 / (decay * Rate)), releaseStep = Math.Exp(-1.0 / (release * Rate));
        // The floor of 1 covers an attack shorter than a sample: the note then reaches full rise
        // on its first sample.
        double attackStep = 1.0 / Math.Max(1, attack * Rate);
        double phase = 0, rise = 0, fall = 1, env = 0;
        int total = heldSamples + releaseSamples;
        for (int i = 0; i < total; i++)
        {
            if (i < heldSamples)
            {
                rise = Math.Min(1, rise + attackStep);
                fall *= decayStep;
                // Decay runs from the first sample, alongside the attack, and settles towards the
                // sustain level. The release then multiplies down from the last value of env, so
                // there is no jump even if the note ends mid-attack.
                env = rise * (sustain + (1 - sustain) * fall);
            }
            else env *= releaseStep;
            int k = (int)phase;
            double frac = phase - k;
            // Interpolates between neighbouring entries; the mask makes entry 0 follow entry 2047.
            float a = table[k], b = table[(k + 1) & (TableSize - 1)];
            buf[at] += (float)((a + (b - a) * frac) * env * volume);
            if (++at == n) at = 0;
            phase += inc;
            // One subtraction is enough as long as inc stays below the table size, that is, for
            // pitches below the sample rate.
            if (phase >= TableSize) phase -= TableSize;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Hit(float[] sample, double beat, float volume)
    {
        // Beats must not be negative, since % keeps the sign and would give a negative index.
        // Running past the end is fine: the tail lands on the loop's start.
        int start = (int)Math.Round(beat * secondsPerBeat * Rate);
        int n = buf.Length;
        for (int i = 0; i < sample.Length; i++) buf[(start + i) % n] += sample[i] * volume;
    }

    /// <summary>
    /// Scaling by the peak makes a note's volume mean the same for each timbre. At least one
    /// harmonic must be non-zero, or the division yields NaN.
    /// </summary>
    static float[] Table(params double[] harmonics)
    {
        var t = new float[TableSize];
        double max = 0;
        for (int i = 0; i < TableSize; i++)
        {
            double x = Math.Tau * i / TableSize, v = 0;
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin((h + 1) * x);
            t[i] = (float)v;
            max = Math.Max(max, Math.Abs(v));
        }
        for (int i = 0; i < TableSize; i++) t[i] /= (float)max;
        return t;
    }

    static float[] MakeKick()
    {
        var s = new float[(int)(Rate * 0.35)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            // The pitch falls from 158 Hz towards 48 Hz, so phase is summed sample by sample;
            // multiplying the current frequency by t would bend the pitch wrongly.
            phase += Math.Tau * (48 + 110 * Math.Exp(-t * 30)) / Rate;
            // The ramp over the first millisecond softens the onset.
            s[i] = (float)(Math.Sin(phase) * Math.Exp(-t * 9) * Math.Min(1, t / 0.001));
        }
        return s;
    }

    static float[] MakeSnare()
    {
        var s = new float[(int)(Rate * 0.25)];
        // The fixed seed gives the same snare on every run.
        var rng = new SoundBank.Noise(71);
        double lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double w = rng.NextSigned();
            lp += 0.25 * (w - lp);
            // Taking away part of the low-passed noise thins its low end; the 190 Hz tone below
            // supplies the body and dies away faster.
            double noise = (w - lp * 0.6) * Math.Exp(-t * 18);
            double tone = Math.Sin(Math.Tau * 190 * t) * Math.Exp(-t * 25);
            s[i] = (float)(0.75 * noise + 0.5 * tone);
        }
        return s;
    }

    static float[] MakeHat()
    {
        var s = new float[(int)(Rate * 0.06)];
        var rng = new SoundBank.Noise(83);
        double prev = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double w = rng.NextSigned();
            // The difference between successive noise values favours high frequencies. It can
            // reach 2 in size, so halving keeps it within 1.
            s[i] = (float)((w - prev) * 0.5 * Math.Exp(-t * 70));
            prev = w;
        }
        return s;
    }
}
