/*
 * Synthesises drums, notes, chords and sweeps by adding samples into a caller's Track. Each method
 * turns its start time into a sample index with Track.Index, then loops sample by sample:
 * oscillators or noise are shaped by a decay, envelope or caller's curve, in many voices also by a
 * filter, and go in through Track.Add. Phases, filters and noise are created per call, so the
 * track is the only state that calls share, and overlapping notes simply sum. Track.Add settles
 * what happens to a tail past the end: a looping track wraps it to the start, any other drops it.
 */
namespace Stiltway.AssetGen.Audio;

/// <summary>
/// The instruments: each renders one note or hit into a track, starting at a time in seconds.
/// Noise seeds come from the start sample, so every hit differs a little and every run is identical.
/// </summary>
public static class Voices
{
    public static void Kick(Track t, double at, float gain)
    {
        int start = t.Index(at), n = t.Index(0.38);
        var click = new OnePole(t.SampleRate);
        // The multiplication wraps modulo 2^32, which spreads neighbouring start samples over very
        // different seeds. A hit at sample 0 gives seed 0, which Noise replaces with its own
        // constant because xorshift would stay at zero.
        var noise = new Noise((uint)start * 2654435761u);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float s = (float)i / t.SampleRate;
            double f = 44.0 + 120.0 * Math.Exp(-s / 0.03);
            // The frequency falls from 164 Hz towards 44 Hz, so phase is summed step by step;
            // computing f * s instead would make the phase jump about as f changes.
            phase += f / t.SampleRate;
            float body = Osc.Sine(phase) * MathF.Exp(-s / 0.14f) * MathF.Min(1f, s / 0.001f);
            float snap = click.LowPass(noise.Next(), 3000f) * MathF.Exp(-s / 0.005f);
            // Tanh bounds the sum, so a hit never exceeds gain in magnitude however body and snap
            // add up.
            t.Add(start + i, gain * MathF.Tanh(1.6f * (body + 0.6f * snap)));
        }
    }

    public static void Snare(Track t, double at, float gain)
    {
        int start = t.Index(at), n = t.Index(0.26);
        // A multiplier and offset different from the kick's give the two drums different noise
        // when they start on the same sample.
        var noise = new Noise((uint)start * 2246822519u + 7u);
        var band = new Svf(t.SampleRate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float s = (float)i / t.SampleRate;
            // The tone drops from 220 Hz to 180 Hz, again with an accumulated phase.
            phase += (180.0 + 40.0 * Math.Exp(-s / 0.02)) / t.SampleRate;
            float tone = Osc.Sine(phase) * MathF.Exp(-s / 0.045f) * 0.55f;
            float hiss = band.Process(noise.Next(), 3200f, 0.7f).Band * MathF.Exp(-s / 0.11f) * 1.3f;
            t.Add(start + i, gain * (tone + hiss) * MathF.Min(1f, s / 0.001f));
        }
    }

    public static void Hat(Track t, double at, float gain, bool open = false)
    {
        float decay = open ? 0.16f : 0.032f;
        // Six time constants leave about 0.25% of the level (e^-6) at the cut: 0.192 s closed,
        // 0.96 s open.
        int start = t.Index(at), n = t.Index(decay * 6f);
        var noise = new Noise((uint)start * 3266489917u + 11u);
        var hp = new Svf(t.SampleRate);
        for (int i = 0; i < n; i++)
        {
            float s = (float)i / t.SampleRate;
            float v = hp.Process(noise.Next(), 8000f, 0.8f).High;
            t.Add(start + i, gain * v * MathF.Exp(-s / decay) * MathF.Min(1f, s / 0.0005f));
        }
    }

    public static void Crash(Track t, double at, float gain)
    {
        // 2.2 s is four time constants of the 0.55 s decay, so the level is down to about 2% where
        // the loop stops.
        int start = t.Index(at), n = t.Index(2.2);
        var noise = new Noise((uint)start * 668265263u + 13u);
        var hp = new Svf(t.SampleRate);
        for (int i = 0; i < n; i++)
        {
            float s = (float)i / t.SampleRate;
            float v = hp.Process(noise.Next(), 5000f, 0.6f).High;
            t.Add(start + i, gain * v * MathF.Exp(-s / 0.55f) * MathF.Min(1f, s / 0.002f));
        }
    }

    /// <summary>Plucky saw bass with a sub square an octave down and a closing low-pass.</summary>
    public static void Bass(Track t, double at, double dur, int midi, float gain)
    {
        var env = new Adsr(0.003f, 0.12f, 0.65f, 0.05f);
        double f = Pitch.Hz(midi), step = f / t.SampleRate;
        // dur is only the held part; the 0.05 s release is rendered after it, so a 0.2 s note
        // occupies 0.25 s.
        int start = t.Index(at), n = t.Index(env.Length((float)dur));
        var lp = new Svf(t.SampleRate);
        for (int i = 0; i < n; i++)
        {
            float s = (float)i / t.SampleRate;
            // The pitch is constant, so phase can be computed from i directly, without
            // accumulating rounding error.
            double ph = step * i;
            // Phase and step are halved together: the oscillator smooths its edges over one step,
            // so step has to match the rate at which its phase moves.
            float raw = 0.7f * Osc.Saw(ph, step) + 0.5f * Osc.Pulse(ph * 0.5, step * 0.5);
            float cutoff = 260f + 1900f * MathF.Exp(-s / 0.07f);
            t.Add(start + i, gain * env.Level(s, (float)dur) * lp.Process(raw, cutoff, 0.9f).Low);
        }
    }

    /// <summary>Short detuned-saw chord stab.</summary>
    public static void Stab(Track t, double at, double dur, int[] chord, float gain)
    {
        var env = new Adsr(0.004f, 0.1f, 0.3f, 0.07f);
        int start = t.Index(at), n = t.Index(env.Length((float)dur));
        var lp = new Svf(t.SampleRate);
        // Two saws per chord note, tuned 0.4% up and down, which beat against each other. The
        // chord needs at least one note, since the mix is divided by this count.
        var steps = new double[chord.Length * 2];
        for (int k = 0; k < chord.Length; k++)
        {
            double f = Pitch.Hz(chord[k]);
            steps[2 * k] = f * 1.004 / t.SampleRate;
            steps[2 * k + 1] = f * 0.996 / t.SampleRate;
        }
        for (int i = 0; i < n; i++)
        {
            float s = (float)i / t.SampleRate;
            float raw = 0f;
            for (int k = 0; k < steps.Length; k++)
                raw += Osc.Saw(steps[k] * i + 0.13 * k, steps[k]);
            // The cutoff closes from 3500 Hz towards 900 Hz; the 0.13 * k offsets above keep the
            // saws from all starting at the same point of their cycle.
            float cutoff = 900f + 2600f * MathF.Exp(-s / 0.06f);
            t.Add(start + i, gain * env.Level(s, (float)dur) * lp.Process(raw / steps.Length, cutoff, 0.8f).Low);
        }
    }

    /// <summary>Soft sustained chord: triangles with a little saw, slow attack.</summary>
    public static void Pad(Track t, double at, double dur, int[] chord, float gain)
    {
        // The attack takes 0.25 s, so a shorter note never reaches full level: with dur 0.1 it
        // gets to 0.4 and the release fades from there.
        var env = new Adsr(0.25f, 0.3f, 0.8f, 0.35f);
        int start = t.Index(at), n = t.Index(env.Length((float)dur));
        var lp = new OnePole(t.SampleRate);
        var steps = new double[chord.Length];
        for (int k = 0; k < chord.Length; k++)
            steps[k] = Pitch.Hz(chord[k]) / t.SampleRate;
        for (int i = 0; i < n; i++)
        {
            float s = (float)i / t.SampleRate;
            float raw = 0f;
            foreach (double step in steps)
                raw += Osc.Triangle(step * i) + 0.25f * Osc.Saw(step * 1.003 * i, step);
            // Dividing by the chord size keeps the level similar for small and large chords; an
            // empty chord would give 0 / 0, which is NaN.
            t.Add(start + i, gain * env.Level(s, (float)dur) * lp.LowPass(raw / chord.Length, 1400f));
        }
    }

    /// <summary>Pulse lead with delayed vibrato.</summary>
    public static void Lead(Track t, double at, double dur, int midi, float gain)
    {
        var env = new Adsr(0.006f, 0.14f, 0.72f, 0.09f);
        double f = Pitch.Hz(midi);
        int start = t.Index(at), n = t.Index(env.Length((float)dur));
        var lp = new OnePole(t.SampleRate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float s = (float)i / t.SampleRate;
            // Vibrato depth is zero for the first 0.14 s, then grows to 0.6% at 0.34 s; at 0.24 s
            // it is 0.3%. Short notes therefore stay steady.
            float depth = Math.Clamp((s - 0.14f) / 0.2f, 0f, 1f) * 0.006f;
            double step = f * (1.0 + depth * Math.Sin(2.0 * Math.PI * 5.5 * s)) / t.SampleRate;
            // The step varies with the vibrato, so phase must be accumulated to stay continuous.
            phase += step;
            float raw = 0.6f * Osc.Pulse(phase, step, 0.3) + 0.4f * Osc.Saw(phase * 1.002, step);
            t.Add(start + i, gain * env.Level(s, (float)dur) * lp.LowPass(raw, 3800f));
        }
    }

    /// <summary>Bright short pluck for arpeggios.</summary>
    public static void Pluck(Track t, double at, double dur, int midi, float gain)
    {
        // Sustain is 0, so the note is silent from 0.162 s on; a longer dur only adds zeros, while
        // a shorter one cuts the decay with the 0.04 s release.
        var env = new Adsr(0.002f, 0.16f, 0f, 0.04f);
        double step = Pitch.Hz(midi) / t.SampleRate;
        int start = t.Index(at), n = t.Index(env.Length((float)dur));
        var lp = new OnePole(t.SampleRate);
        for (int i = 0; i < n; i++)
        {
            float s = (float)i / t.SampleRate;
            float raw = Osc.Pulse(step * i, step, 0.5);
            t.Add(start + i, gain * env.Level(s, (float)dur) * lp.LowPass(raw, 800f + 5000f * MathF.Exp(-s / 0.04f)));
        }
    }

    /// <summary>Bell / chime: a few partials, the higher ones dying sooner.</summary>
    public static void Bell(Track t, double at, double freq, float decay, float gain)
    {
        (double Ratio, float Amp, float Decay)[] partials = [(1.0, 1f, 1f), (2.0, 0.45f, 0.6f), (3.0, 0.2f, 0.4f), (4.16, 0.12f, 0.25f)];
        // The fundamental has fallen to e^-5, under 1%, at the end. Each partial's time constant
        // is decay times its own factor, so with decay 2 the second partial uses 1.2 s.
        int start = t.Index(at), n = t.Index(decay * 5f);
        for (int i = 0; i < n; i++)
        {
            float s = (float)i / t.SampleRate, v = 0f;
            foreach (var (ratio, amp, d) in partials)
                v += amp * Osc.Sine(freq * ratio * i / t.SampleRate) * MathF.Exp(-s / (decay * d));
            t.Add(start + i, gain * v * MathF.Min(1f, s / 0.002f));
        }
    }

    /// <summary>Brass-like saw whose brightness follows its swell; for fanfares.</summary>
    public static void Brass(Track t, double at, double dur, int midi, float gain)
    {
        var env = new Adsr(0.02f, 0.12f, 0.75f, 0.12f);
        double f = Pitch.Hz(midi);
        int start = t.Index(at), n = t.Index(env.Length((float)dur));
        var lp = new Svf(t.SampleRate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            // The envelope level is kept because it sets both loudness and cutoff: 4700 Hz at the
            // peak of the attack, 3650 Hz at the 0.75 sustain.
            float s = (float)i / t.SampleRate, level = env.Level(s, (float)dur);
            double step = f * (1.0 + 0.004 * Math.Sin(2.0 * Math.PI * 6.0 * s) * Math.Min(1.0, s / 0.3)) / t.SampleRate;
            phase += step;
            float raw = Osc.Saw(phase, step) + 0.5f * Osc.Saw(phase * 1.005, step);
            t.Add(start + i, gain * level * lp.Process(raw, 500f + 4200f * level, 1.1f).Low);
        }
    }

    /// <summary>A tone whose pitch and level follow curves over its length (s in seconds from its start).</summary>
    public static void Tone(Track t, double at, double dur, Func<float, double> hz, Func<float, float> amp, Func<double, double, float> wave)
    {
        // No envelope or release is added, so amp should start and end near zero to avoid clicks.
        // Osc.Saw fits wave directly; Osc.Sine and Osc.Pulse need a lambda because their parameter
        // counts differ.
        int start = t.Index(at), n = t.Index(dur);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float s = (float)i / t.SampleRate;
            double step = hz(s) / t.SampleRate;
            phase += step;
            t.Add(start + i, amp(s) * wave(phase, step));
        }
    }

    /// <summary>Band-passed noise with a moving centre: whooshes and rushes.</summary>
    public static void Whoosh(Track t, double at, double dur, Func<float, float> centre, float q, Func<float, float> amp, uint seed)
    {
        int start = t.Index(at), n = t.Index(dur);
        // The seed comes from the caller, not from the start sample, so calls with equal seeds get
        // the same noise sequence wherever they start. q must be positive, because the filter
        // divides by it.
        var noise = new Noise(seed);
        var band = new Svf(t.SampleRate);
        for (int i = 0; i < n; i++)
        {
            float s = (float)i / t.SampleRate;
            t.Add(start + i, amp(s) * band.Process(noise.Next(), centre(s), q).Band);
        }
    }
}
