namespace Stiltway.AssetGen.Audio;

/// <summary>
/// The background tune: 20 bars at 125 bpm in C major (38.4 s), rendered into a looping track so
/// every tail that runs past the last bar lands at the start and the loop point is seamless.
/// Form: A (verse) ×2, B (chorus) ×2, then a four-bar breakdown that builds back into A.
/// </summary>
public static class Music
{
    const int Rate = 44100;
    const double Bpm = 125.0;
    const double Beat = 60.0 / Bpm;
    const double Bar = Beat * 4.0;
    const double Eighth = Beat / 2.0;
    const double Sixteenth = Beat / 4.0;
    const int Bars = 20;

    static readonly Dictionary<string, (int[] Chord, int Root)> Harmony = new()
    {
        ["C"] = ([60, 64, 67], 36),
        ["G"] = ([59, 62, 67], 43),
        ["Am"] = ([60, 64, 69], 45),
        ["F"] = ([60, 65, 69], 41),
        ["Em"] = ([59, 64, 67], 40),
    };

    static readonly string[] Progression =
    [
        "C", "G", "Am", "F", "C", "G", "Am", "F",     // A A'
        "F", "G", "Em", "Am", "F", "G", "C", "C",     // B B'
        "Am", "F", "C", "G",                          // breakdown
    ];

    /// <summary>Lead line, one token per eighth: a note, "-" to hold the previous one, "." for a rest.</summary>
    static readonly string[] Melody =
    [
        "E5 G5 C6 - B5 G5 E5 -", "D5 G5 B5 - A5 G5 D5 -", "C5 E5 A5 - G5 E5 C5 E5", "F5 - A5 - G5 - E5 -",
        "E5 G5 C6 - B5 G5 E5 -", "D5 G5 B5 - D6 - B5 -", "C6 - B5 A5 - E5 A5 B5", "C6 - - - . . G5 -",
        "A5 - C6 - F6 - E6 D6", "D6 - B5 - G5 - D6 -", "E6 - D6 - B5 - G5 B5", "C6 - - A5 - - E5 -",
        "A5 - C6 - F6 - E6 D6", "D6 - B5 - G5 A5 B5 D6", "E6 - - - G6 - E6 -", "C6 - - - - - . .",
        ". . . . . . . .", ". . . . . . . .", ". . . . . . . .", ". . . . D5 E5 F5 G5",
    ];

    static bool IsChorus(int bar) => bar is >= 8 and < 16;
    static bool IsBreakdown(int bar) => bar >= 16;

    public static Track Render()
    {
        int length = (int)Math.Round(Bars * Bar * Rate);
        var drums = new Track(Rate, length, loop: true);
        var bass = new Track(Rate, length, loop: true);
        var chords = new Track(Rate, length, loop: true);
        var lead = new Track(Rate, length, loop: true);
        var sparkle = new Track(Rate, length, loop: true);

        for (int bar = 0; bar < Bars; bar++)
        {
            double t0 = bar * Bar;
            var (chord, root) = Harmony[Progression[bar]];
            WriteDrums(drums, bar, t0);
            WriteBass(bass, bar, t0, root);

            Voices.Pad(chords, t0, Bar - 0.05, chord, IsBreakdown(bar) ? 0.9f : 0.45f);
            if (!IsBreakdown(bar))
            {
                // Off-beat stabs give the groove its lift.
                for (int k = 1; k < 8; k += 2)
                    Voices.Stab(chords, t0 + k * Eighth, Eighth * 0.55, chord, 0.9f);
            }
            if (IsChorus(bar) || IsBreakdown(bar))
            {
                int[] arp = [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[0] + 24];
                float g = IsBreakdown(bar) ? 0.5f : 0.3f;
                for (int k = 0; k < 16; k++)
                    Voices.Pluck(sparkle, t0 + k * Sixteenth, Sixteenth * 0.8, arp[k % 4], g * (k % 4 == 0 ? 1f : 0.75f));
            }
        }
        WriteMelody(lead, sparkle);

        // Pumping: duck the harmonic parts under each kick.
        var duck = KickDuck(length);
        for (int i = 0; i < length; i++)
        {
            bass.Samples[i] *= 0.55f + 0.45f * duck[i];
            chords.Samples[i] *= 0.35f + 0.65f * duck[i];
            sparkle.Samples[i] *= 0.5f + 0.5f * duck[i];
        }
        lead.Process(Echo(Rate, Sixteenth * 3, feedback: 0.3f, wet: 0.28f));
        sparkle.Process(Echo(Rate, Eighth * 3, feedback: 0.25f, wet: 0.3f));

        var mix = new Track(Rate, length, loop: true);
        mix.Mix(drums, 0.6f);
        mix.Mix(bass, 0.36f);
        mix.Mix(chords, 0.45f);
        mix.Mix(lead, 0.3f);
        mix.Mix(sparkle, 0.2f);

        // Glue: remove DC (decaying kick sines leave some), soften the peaks a little, and leave
        // headroom so the sound effects can play on top of the music without clipping.
        var dcBlock = new OnePole(Rate);
        mix.Process(x => dcBlock.HighPass(x, 25f));
        mix.Normalize(0f);
        const float drive = 1.4f;
        float norm = 1f / MathF.Tanh(drive);
        mix.Process(x => MathF.Tanh(drive * x) * norm);
        mix.Normalize(-4f);
        return mix;
    }

    static void WriteDrums(Track drums, int bar, double t0)
    {
        bool sparse = bar is 16 or 17;
        for (int beat = 0; beat < 4; beat++)
        {
            double tb = t0 + beat * Beat;
            if (!sparse || beat % 2 == 0)
                Voices.Kick(drums, tb, 1f);
            if ((beat == 1 || beat == 3) && !(sparse && beat == 1) && bar != 19)
                Voices.Snare(drums, tb, 0.6f);
            Voices.Hat(drums, tb + Eighth, 0.3f, open: beat == 3 && bar % 2 == 1 && !sparse);
            if (IsChorus(bar))
            {
                Voices.Hat(drums, tb, 0.12f);
                Voices.Hat(drums, tb + Sixteenth * 3, 0.1f);
            }
        }
        if (bar is 0 or 8)
            Voices.Crash(drums, t0, 0.45f);
        if (bar == 19)
        {
            // Build into the top of the loop: a snare roll that swells over the last two beats.
            Voices.Snare(drums, t0 + Beat, 0.6f);
            for (int k = 0; k < 8; k++)
                Voices.Snare(drums, t0 + 2 * Beat + k * Sixteenth, 0.2f + 0.06f * k);
        }
    }

    static void WriteBass(Track bass, int bar, double t0, int root)
    {
        if (bar is 16 or 17 or 18)
        {
            Voices.Bass(bass, t0, Beat * 1.8, root, 0.9f);
            Voices.Bass(bass, t0 + 2 * Beat, Beat * 1.8, root, 0.9f);
            return;
        }
        // Octave bounce on eighths.
        for (int k = 0; k < 8; k++)
            Voices.Bass(bass, t0 + k * Eighth, Eighth * 0.8, root + (k % 2 == 1 ? 12 : 0), 1f);
    }

    static void WriteMelody(Track lead, Track sparkle)
    {
        for (int bar = 0; bar < Bars; bar++)
        {
            string[] tokens = Melody[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length != 8)
                throw new InvalidOperationException($"bar {bar} of the melody has {tokens.Length} eighths");
            for (int k = 0; k < 8; k++)
            {
                string tok = tokens[k];
                if (tok is "-" or ".")
                    continue;
                int held = 1;
                while (k + held < 8 && tokens[k + held] == "-")
                    held++;
                double at = bar * Bar + k * Eighth;
                int midi = Pitch.Midi(tok) - 12;
                Voices.Lead(lead, at, held * Eighth - 0.03, midi, 1f);
                if (IsChorus(bar))
                    Voices.Bell(sparkle, at, Pitch.Hz(midi + 12), 0.25f, 0.35f);
            }
        }
    }

    /// <summary>Gain curve that dips to 0 at each kick and recovers over a quarter of a beat and a bit.</summary>
    static float[] KickDuck(int length)
    {
        var duck = new float[length];
        Array.Fill(duck, 1f);
        int span = (int)(0.22 * Rate);
        for (int bar = 0; bar < Bars; bar++)
        {
            for (int beat = 0; beat < 4; beat++)
            {
                if (bar is 16 or 17 && beat % 2 == 1)
                    continue;
                int start = (int)Math.Round((bar * Bar + beat * Beat) * Rate);
                for (int i = 0; i < span; i++)
                {
                    float x = (float)i / span, g = x * x * (3f - 2f * x);
                    int j = (start + i) % length;
                    duck[j] = MathF.Min(duck[j], g);
                }
            }
        }
        return duck;
    }

    /// <summary>Feedback echo; the buffer is the effect's state, so it carries across the loop point.</summary>
    static Func<float, float> Echo(int rate, double delaySeconds, float feedback, float wet)
    {
        var line = new float[(int)Math.Round(delaySeconds * rate)];
        int pos = 0;
        return x =>
        {
            float echoed = line[pos];
            line[pos] = x + echoed * feedback;
            pos = (pos + 1) % line.Length;
            return x + echoed * wet;
        };
    }
}
