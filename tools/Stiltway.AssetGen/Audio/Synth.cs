namespace Stiltway.AssetGen.Audio;

/// <summary>Band-limited oscillators driven by a phase in [0, 1) and the phase step per sample.</summary>
public static class Osc
{
    public static float Sine(double phase) => (float)Math.Sin(2.0 * Math.PI * phase);

    public static float Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? 4.0 * p - 1.0 : 3.0 - 4.0 * p);
    }

    public static float Saw(double phase, double step)
    {
        double p = phase - Math.Floor(phase);
        return (float)(2.0 * p - 1.0 - PolyBlep(p, step));
    }

    /// <summary>Pulse wave with duty cycle width (0.5 = square).</summary>
    public static float Pulse(double phase, double step, double width = 0.5)
    {
        double p = phase - Math.Floor(phase);
        double v = p < width ? 1.0 : -1.0;
        v += PolyBlep(p, step);
        double q = p - width;
        v -= PolyBlep(q - Math.Floor(q), step);
        return (float)v;
    }

    /// <summary>Residual that removes the aliasing of a unit step at phase 0.</summary>
    static double PolyBlep(double p, double dt)
    {
        if (p < dt)
        {
            p /= dt;
            return p + p - p * p - 1.0;
        }
        if (p > 1.0 - dt)
        {
            p = (p - 1.0) / dt;
            return p * p + p + p + 1.0;
        }
        return 0.0;
    }
}

/// <summary>Attack-decay-sustain-release envelope; times in seconds.</summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Level at time t after note-on, for a note held for gate seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0f)
            return 0f;
        if (t < gate)
            return Held(t);
        float r = t - gate;
        return r >= Release ? 0f : Held(gate) * (1f - r / Release);
    }

    /// <summary>Total sounding time of a note held for gate seconds.</summary>
    public float Length(float gate) => gate + Release;

    float Held(float t)
    {
        if (t < Attack)
            return t / Attack;
        t -= Attack;
        return t < Decay ? 1f + (Sustain - 1f) * (t / Decay) : Sustain;
    }
}

/// <summary>Deterministic white noise (xorshift32).</summary>
public sealed class Noise(uint seed)
{
    uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (2f / 16777216f) - 1f;
    }
}

/// <summary>One-pole low-pass / high-pass; the cutoff may change per sample.</summary>
public sealed class OnePole(int sampleRate)
{
    float _z;

    public float LowPass(float x, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * Math.Min(cutoff, sampleRate * 0.45f) / sampleRate);
        _z += a * (x - _z);
        return _z;
    }

    public float HighPass(float x, float cutoff) => x - LowPass(x, cutoff);
}

/// <summary>State-variable filter (trapezoidal), giving low, band and high outputs at once.</summary>
public sealed class Svf(int sampleRate)
{
    float _ic1, _ic2;

    public (float Low, float Band, float High) Process(float x, float cutoff, float q)
    {
        float g = MathF.Tan(MathF.PI * Math.Min(cutoff, sampleRate * 0.45f) / sampleRate);
        float k = 1f / q;
        float a1 = 1f / (1f + g * (g + k)), a2 = g * a1, a3 = g * a2;
        float v3 = x - _ic2;
        float v1 = a1 * _ic1 + a2 * v3;
        float v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        return (v2, v1, x - k * v1 - v2);
    }
}

/// <summary>A mono sample buffer that voices are mixed into. A looping buffer wraps what runs past its end to its start.</summary>
public sealed class Track(int sampleRate, int length, bool loop = false)
{
    public readonly float[] Samples = new float[length];
    public int SampleRate { get; } = sampleRate;
    public bool Loop { get; } = loop;
    public int Length => Samples.Length;

    public int Index(double seconds) => (int)Math.Round(seconds * SampleRate);

    public void Add(int index, float value)
    {
        if (Loop)
        {
            index %= Samples.Length;
            if (index < 0)
                index += Samples.Length;
        }
        else if ((uint)index >= (uint)Samples.Length)
            return;
        Samples[index] += value;
    }

    /// <summary>Mixes another track in at a gain (same length, same rate).</summary>
    public void Mix(Track other, float gain)
    {
        for (int i = 0; i < Samples.Length; i++)
            Samples[i] += other.Samples[i] * gain;
    }

    public float Peak()
    {
        float peak = 0f;
        foreach (float v in Samples)
            peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    /// <summary>Scales so the loudest sample sits at the given level in dBFS.</summary>
    public void Normalize(float dbfs)
    {
        float peak = Peak();
        if (peak <= 0f)
            return;
        float k = MathF.Pow(10f, dbfs / 20f) / peak;
        for (int i = 0; i < Samples.Length; i++)
            Samples[i] *= k;
    }

    /// <summary>Short linear fades at both ends so a one-shot starts and stops without a click.</summary>
    public void FadeEdges(float inSeconds, float outSeconds)
    {
        int fin = Math.Min(Samples.Length, Index(inSeconds)), fout = Math.Min(Samples.Length, Index(outSeconds));
        for (int i = 0; i < fin; i++)
            Samples[i] *= (float)i / fin;
        for (int i = 0; i < fout; i++)
            Samples[Samples.Length - 1 - i] *= (float)i / fout;
    }

    /// <summary>
    /// Runs an effect sample by sample. On a looping track the effect runs over the buffer twice and
    /// keeps the second pass, so its state (filter memory, echoes) flows across the loop point.
    /// </summary>
    public void Process(Func<float, float> effect)
    {
        if (Loop)
        {
            for (int i = 0; i < Samples.Length; i++)
                effect(Samples[i]);
        }
        for (int i = 0; i < Samples.Length; i++)
            Samples[i] = effect(Samples[i]);
    }

    public void Save(string path) => Wav.Write(path, Samples, SampleRate);
}

public static class Pitch
{
    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static double Hz(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    /// <summary>Parses "C4", "F#5", "Bb3" into a MIDI note number.</summary>
    public static int Midi(string name)
    {
        int[] steps = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
        int n = steps[char.ToUpperInvariant(name[0]) - 'A'];
        int i = 1;
        if (name[i] == '#') { n++; i++; }
        else if (name[i] == 'b') { n--; i++; }
        int octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + n;
    }
}
