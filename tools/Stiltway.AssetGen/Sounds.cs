/*
 * Synthesises the audio clips and saves them as WAV files in an Audios folder under the given
 * root. All pairs a resource path with a render function, and WriteAll runs and saves them one
 * after another. The sound effects go through Effect, which creates a track, lets a callback add
 * voices to it and then applies one shared finishing chain. The music comes straight from
 * Music.Render, without that chain.
 */
using Stiltway.AssetGen.Audio;

namespace Stiltway.AssetGen;

/// <summary>Every audio clip the game loads, by resource path (file = assets/Audios/&lt;path&gt;.wav).</summary>
public static class Sounds
{
    const int Rate = 44100;

    /// <summary>
    /// The delegates defer the work: listing an entry renders nothing until WriteAll calls it.
    /// </summary>
    static IEnumerable<(string Path, Func<Track> Render)> All()
    {
        yield return ("Musics/bgm", Music.Render);
        yield return ("Sounds/start", Start);
        yield return ("Sounds/countdown", Countdown);
        yield return ("Sounds/gold", Gold);
        yield return ("Sounds/pass1", PassBarrier);
        yield return ("Sounds/pass2", PassRoad);
        yield return ("Sounds/pass3", PassPillar);
        yield return ("Sounds/jump", Jump);
        yield return ("Sounds/success", Success);
        yield return ("Sounds/fail", Fail);
    }

    /// <summary>
    /// Returns the number of clips saved. An exception from a render or a save ends the run,
    /// leaving earlier clips on disk.
    /// </summary>
    public static int WriteAll(string root)
    {
        int count = 0;
        foreach (var (path, render) in All())
        {
            render().Save(Path.Combine(root, "Audios", path + ".wav"));
            count++;
        }
        return count;
    }

    /// <summary>A one-shot: DC removed, faded at both edges against clicks, peak at −3 dBFS.</summary>
    static Track Effect(double seconds, Action<Track> render)
    {
        // Rounding guards against a product that lands a hair below a whole number. 1.1 seconds
        // gives 48510 samples.
        var t = new Track(Rate, (int)Math.Round(seconds * Rate));
        render(t);
        // A high-pass carries state from sample to sample, so one instance serves the whole pass
        // and each clip gets its own.
        var dcBlock = new OnePole(Rate);
        t.Process(x => dcBlock.HighPass(x, 20f));
        // The order matters: the fades pull down whatever the filter leaves at the edges, and
        // normalising comes last so that the peak is measured on the finished signal.
        t.FadeEdges(0.002f, 0.015f);
        t.Normalize(-3f);
        return t;
    }

    /// <summary>
    /// Gives 1 at s = 0 and about 0.37 at s = tau. Envelopes that hold a level first pass s minus
    /// the hold time, so the tail starts at 1 without a jump.
    /// </summary>
    static float Decay(float s, float tau) => MathF.Exp(-s / tau);

    /// <summary>Rising chime: a C major arpeggio on bells.</summary>
    static Track Start() => Effect(1.1, t =>
    {
        string[] notes = ["C5", "E5", "G5", "C6"];
        for (int i = 0; i < notes.Length; i++)
            Voices.Bell(t, i * 0.075, Pitch.Hz(Pitch.Midi(notes[i])), i == 3 ? 0.32f : 0.16f, i == 3 ? 1f : 0.7f);
        // Joins the last arpeggio note, which starts at 3 * 0.075 = 0.225 s; a change to the
        // spacing above must be carried over here.
        Voices.Bell(t, 0.225, Pitch.Hz(Pitch.Midi("G6")), 0.18f, 0.25f);
    });

    /// <summary>Short soft beep.</summary>
    static Track Countdown() => Effect(0.2, t =>
        Voices.Tone(t, 0, 0.2, _ => 880.0,
            s => MathF.Min(1f, s / 0.004f) * (s < 0.11f ? 1f : Decay(s - 0.11f, 0.02f)),
            (p, _) => 0.8f * Osc.Sine(p) + 0.2f * Osc.Triangle(2.0 * p)));

    /// <summary>Coin: two quick bright notes, the second ringing on.</summary>
    static Track Gold() => Effect(0.45, t =>
    {
        Voices.Tone(t, 0, 0.075, _ => Pitch.Hz(Pitch.Midi("B5")), s => 0.6f,
            (p, dt) => 0.5f * Osc.Pulse(p, dt) + 0.5f * Osc.Sine(p));
        // Starts 5 ms before the first note ends, so there is no gap, and 0.07 + 0.38 fills the
        // 0.45 s clip exactly.
        Voices.Tone(t, 0.07, 0.38, _ => Pitch.Hz(Pitch.Midi("E6")), s => 0.6f * Decay(s, 0.1f),
            (p, dt) => 0.5f * Osc.Pulse(p, dt) + 0.5f * Osc.Sine(p));
        Voices.Bell(t, 0.07, Pitch.Hz(Pitch.Midi("E7")), 0.07f, 0.15f);
    });

    /// <summary>Barrier passed: an airy whoosh that rises and falls.</summary>
    static Track PassBarrier() => Effect(0.32, t =>
        Voices.Whoosh(t, 0, 0.32, s => 500f + 3200f * MathF.Sin(MathF.PI * Math.Min(1f, s / 0.32f)), 1.6f,
            s => MathF.Pow(MathF.Sin(MathF.PI * Math.Min(1f, s / 0.32f)), 1.5f), 101u));

    /// <summary>Road trigger passed: a quick upward blip.</summary>
    static Track PassRoad() => Effect(0.13, t =>
        Voices.Tone(t, 0, 0.13, s => 700.0 * Math.Pow(2.0, Math.Min(1f, s / 0.05f)),
            s => MathF.Min(1f, s / 0.003f) * Decay(s, 0.045f),
            (p, _) => 0.75f * Osc.Sine(p) + 0.25f * Osc.Triangle(p)));

    /// <summary>Pillar passed: a lower, shorter rush with a woody knock.</summary>
    static Track PassPillar() => Effect(0.26, t =>
    {
        // The sweep falls from 1400 to 400 over the clip. Min holds the sine's argument at pi or
        // below, so the envelope cannot turn negative.
        Voices.Whoosh(t, 0, 0.26, s => 1400f - 1000f * (s / 0.26f), 2.5f,
            s => MathF.Sin(MathF.PI * Math.Min(1f, s / 0.26f)), 303u);
        Voices.Tone(t, 0, 0.2, s => 300.0 + 140.0 * Math.Min(1f, s / 0.08f),
            s => 0.5f * MathF.Min(1f, s / 0.002f) * Decay(s, 0.05f), (p, _) => Osc.Triangle(p));
    });

    /// <summary>Spring: an upward sweep with a wobble that settles.</summary>
    static Track Jump() => Effect(0.42, t =>
        Voices.Tone(t, 0, 0.42,
            s => (180.0 + 720.0 * (1.0 - Math.Exp(-s / 0.12))) * (1.0 + 0.06 * Math.Sin(2.0 * Math.PI * 16.0 * s) * Math.Exp(-s / 0.2)),
            s => MathF.Min(1f, s / 0.005f) * (s < 0.3f ? 1f : Decay(s - 0.3f, 0.04f)),
            (p, dt) => 0.55f * Osc.Sine(p) + 0.45f * Osc.Pulse(p, dt, 0.25) * 0.5f));

    /// <summary>Victory fanfare: three pickup notes into a held major chord with sparkle.</summary>
    static Track Success() => Effect(1.6, t =>
    {
        string[] pickup = ["G4", "C5", "E5"];
        for (int i = 0; i < pickup.Length; i++)
            Voices.Brass(t, i * 0.12, 0.1, Pitch.Midi(pickup[i]), 0.5f);
        // The pickup notes start at 0, 0.12 and 0.24 s, so the chord at 0.36 s lands on the next
        // beat, together with the first bell and the crash.
        foreach (string n in new[] { "C5", "E5", "G5", "C6" })
            Voices.Brass(t, 0.36, 0.85, Pitch.Midi(n), 0.35f);
        for (int i = 0; i < 4; i++)
            Voices.Bell(t, 0.36 + i * 0.09, Pitch.Hz(Pitch.Midi("C7") + (i % 2 == 0 ? 0 : 7)), 0.15f, 0.12f);
        Voices.Crash(t, 0.36, 0.25f);
    });

    /// <summary>Crash and a sagging buzz.</summary>
    static Track Fail() => Effect(1.05, t =>
    {
        // Created outside the sample callback so that the filter's state lasts from one sample to
        // the next.
        var lp = new Svf(Rate);
        // The pitch sags from 430 towards 70 Hz and is near 202 Hz after 0.3 s. The pulse runs at
        // 1.01 times the saw's phase, so the two drift against each other.
        Voices.Tone(t, 0.02, 1.0, s => 70.0 + 360.0 * Math.Exp(-s / 0.3),
            s => 0.55f * MathF.Min(1f, s / 0.01f) * (s < 0.75f ? 1f : Decay(s - 0.75f, 0.07f)),
            (p, dt) => lp.Process(Osc.Saw(p, dt) + 0.6f * Osc.Pulse(p * 1.01, dt), 1800f, 0.9f).Low);
        Voices.Whoosh(t, 0, 0.6, s => 2200f - 1600f * Math.Min(1f, s / 0.5f), 0.7f, s => 1.1f * Decay(s, 0.12f), 909u);
        Voices.Kick(t, 0, 0.6f);
    });
}
