using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stiltway.Desktop;

/// <summary>
/// Plays the engine's voices through Raylib's audio device: a main voice is a music stream (streamed, seekable,
/// looping when asked), a one-shot takes one of a few aliases of its clip's sound, so copies of a clip overlap.
/// A muted voice keeps playing at zero volume, so it is heard again where it is when unmuted.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int AliasesPerClip = 4;

    private sealed class Voice
    {
        public int Id;
        public bool OneShot;
        public Music Music;
        public string File = "";
        public ClipSounds? Sounds;
        public int Slot;
        public float Volume;
        public bool Muted;
        /// <summary>
        /// Volume keeps the value as asked and only this reading is clamped: 1.5 plays at 1, and
        /// muting gives 0 without losing the 1.5.
        /// </summary>
        public float Effective => Muted ? 0f : Math.Clamp(Volume, 0f, 1f);
    }

    /// <summary>A clip's decoded sound and the aliases that play it; each slot remembers the voice it serves.</summary>
    private sealed class ClipSounds
    {
        public Sound Sound;
        public Sound[] Aliases = Array.Empty<Sound>();
        /// <summary>
        /// Voice id per alias, 0 when none. An id can outlast its sound, since only End or a
        /// takeover changes the entry.
        /// </summary>
        public int[] SlotVoice = Array.Empty<int>();
        public int Next;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _streaming = new();
    private readonly Stack<Voice> _freeVoices = new();
    private readonly Dictionary<string, ClipSounds?> _sounds = new();
    private readonly Dictionary<string, Stack<Music>> _idleMusic = new();
    private readonly HashSet<string> _reportedFailures = new();
    private int _nextId;
    private bool _disposed;
    // Since the device opened: the moment each clip starts, in the log, to find it again in what was heard.
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    private RaylibAudioBackend() { }

    /// <summary>Opens the audio device; null, with why, when there is none.</summary>
    public static RaylibAudioBackend? TryCreate(out string? problem)
    {
        problem = null;
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                // A machine with no sound card makes ALSA and raylib print a page of their own; the one line the
                // caller logs says it all.
                QuietAlsa.Install();
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                try { Raylib.InitAudioDevice(); }
                finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            }
            if (Raylib.IsAudioDeviceReady())
            {
                WaitUntilHeard();
                return new RaylibAudioBackend();
            }
            problem = "the device could not be opened";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = e.Message;
        }
        return null;
    }

    /// <summary>Longest wait for the device's stream to start: past it the game starts anyway.</summary>
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Waits until the device's mixer has taken some silence from a stream. A sound server can take a second to
    /// start a new stream (on a busy machine), and whatever is played meanwhile is heard late, all at once: the
    /// music and the start jingle of the first stage came in over the first gold pickups.
    /// </summary>
    private static unsafe void WaitUntilHeard()
    {
        const int frames = 1024;
        var stream = Raylib.LoadAudioStream(44100, 16, 1);
        if (!Raylib.IsAudioStreamValid(stream)) return;
        var silence = (short*)NativeMemory.AllocZeroed(frames * sizeof(short));
        var waited = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            // Both of the stream's buffers full: the next one asked for means the mixer has played one.
            Raylib.UpdateAudioStream(stream, silence, frames);
            Raylib.UpdateAudioStream(stream, silence, frames);
            Raylib.PlayAudioStream(stream);
            while (!Raylib.IsAudioStreamProcessed(stream) && waited.Elapsed < StartWait) Thread.Sleep(2);
        }
        finally
        {
            Raylib.UnloadAudioStream(stream);
            NativeMemory.Free(silence);
        }
        if (waited.Elapsed >= StartWait) Log.Warn($"Audio: the device had not started playing after {StartWait.TotalSeconds:0.0} s; the first sounds may be late.");
    }

    public int Play(AudioSource source, AudioClip clip, bool oneShot, bool loop, float volume, bool muted, float startAt)
    {
        if (_disposed) return 0;
        var v = _freeVoices.Count > 0 ? _freeVoices.Pop() : new Voice();
        v.Id = ++_nextId;
        if (v.Id == 0) v.Id = ++_nextId;
        v.OneShot = oneShot;
        v.File = clip.FilePath;
        v.Volume = volume;
        v.Muted = muted;
        v.Sounds = null;

        if (oneShot)
        {
            var sounds = SoundsOf(clip);
            if (sounds == null) { _freeVoices.Push(v); return 0; }
            int slot = FreeSlot(sounds);
            if (sounds.SlotVoice[slot] != 0 && _voices.Remove(sounds.SlotVoice[slot], out var oldest))
            {
                // Every alias is busy: the oldest voice gives way.
                oldest.Sounds = null;
                _freeVoices.Push(oldest);
            }
            sounds.SlotVoice[slot] = v.Id;
            v.Sounds = sounds;
            v.Slot = slot;
            var alias = sounds.Aliases[slot];
            Raylib.StopSound(alias);
            Raylib.SetSoundVolume(alias, v.Effective);
            Raylib.PlaySound(alias);
        }
        else
        {
            if (!RentMusic(clip, out v.Music)) { _freeVoices.Push(v); return 0; }
            v.Music.Looping = loop;
            Raylib.SetMusicVolume(v.Music, v.Effective);
            Raylib.PlayMusicStream(v.Music);
            if (startAt > 0f) Raylib.SeekMusicStream(v.Music, startAt);
            _streaming.Add(v);
        }
        _voices[v.Id] = v;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Audio: plays '{clip.Path}' at {_clock.Elapsed.TotalSeconds:0.000} s{(v.Effective > 0f ? "" : " (silent)")}"));
        return v.Id;
    }

    public void Stop(int voice) => End(voice, stopSound: true);

    // A finished one-shot's alias is simply free again; a finished stream goes back to the pool.
    public void Release(int voice) => End(voice, stopSound: false);

    private void End(int voice, bool stopSound)
    {
        // Removing the id first makes a second Stop or Release a no-op, so a voice enters the free
        // stack only once.
        if (!_voices.Remove(voice, out var v)) return;
        if (v.OneShot)
        {
            var s = v.Sounds!;
            if (s.SlotVoice[v.Slot] == voice)
            {
                s.SlotVoice[v.Slot] = 0;
                if (stopSound) Raylib.StopSound(s.Aliases[v.Slot]);
            }
        }
        else
        {
            // Stopped on Release as well: stopping rewinds the stream, and the next Play seeks
            // only when startAt is above 0.
            Raylib.StopMusicStream(v.Music);
            _streaming.Remove(v);
            ReturnMusic(v.File, v.Music);
        }
        v.Sounds = null;
        _freeVoices.Push(v);
    }

    public void SetMuted(int voice, bool muted)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Muted = muted;
        Apply(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        Apply(v);
    }

    private static void Apply(Voice v)
    {
        if (v.OneShot) Raylib.SetSoundVolume(v.Sounds!.Aliases[v.Slot], v.Effective);
        else Raylib.SetMusicVolume(v.Music, v.Effective);
    }

    public void Update()
    {
        for (int i = 0; i < _streaming.Count; i++) Raylib.UpdateMusicStream(_streaming[i].Music);
    }

    // ------------------------------------------------------------------ clips

    private ClipSounds? SoundsOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip.FilePath, out var s)) return s;
        s = null;
        // A missing file gives a default Sound, which fails the validity check below and takes the
        // same path as an undecodable one.
        var sound = File.Exists(clip.FilePath) ? Raylib.LoadSound(clip.FilePath) : default;
        if (Raylib.IsSoundValid(sound))
        {
            s = new ClipSounds { Sound = sound, Aliases = new Sound[AliasesPerClip], SlotVoice = new int[AliasesPerClip] };
            for (int i = 0; i < AliasesPerClip; i++) s.Aliases[i] = Raylib.LoadSoundAlias(sound);
        }
        else ReportFailure(clip);
        _sounds[clip.FilePath] = s;
        return s;
    }

    private static int FreeSlot(ClipSounds s)
    {
        for (int i = 0; i < s.Aliases.Length; i++)
            if (!Raylib.IsSoundPlaying(s.Aliases[i])) return i;
        // With all four aliases playing, slots are taken in turn without comparing start times: 0,
        // 1, 2, 3, then 0 again.
        int slot = s.Next;
        s.Next = (s.Next + 1) % s.Aliases.Length;
        return slot;
    }

    private bool RentMusic(AudioClip clip, out Music music)
    {
        // A stream in use is not in the pool, so two voices of one file get separate streams and
        // positions.
        if (_idleMusic.TryGetValue(clip.FilePath, out var idle) && idle.Count > 0)
        {
            music = idle.Pop();
            return true;
        }
        music = File.Exists(clip.FilePath) ? Raylib.LoadMusicStream(clip.FilePath) : default;
        if (Raylib.IsMusicValid(music)) return true;
        // Unlike sounds, a failed stream is not remembered: the next Play tries the file again,
        // but the warning is logged once per path.
        ReportFailure(clip);
        return false;
    }

    private void ReturnMusic(string file, Music music)
    {
        if (!_idleMusic.TryGetValue(file, out var idle)) _idleMusic[file] = idle = new Stack<Music>(1);
        idle.Push(music);
    }

    private void ReportFailure(AudioClip clip)
    {
        if (_reportedFailures.Add(clip.FilePath))
            Log.Warn($"Audio: clip '{clip.Path}' could not be loaded from '{clip.FilePath}'; it plays silent.");
    }

    /// <summary>Unloads every sound and stream and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Playing streams are here and idle ones in the pool, never both, so the two loops unload
        // each stream once.
        foreach (var v in _streaming)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        _streaming.Clear();
        _voices.Clear();
        foreach (var idle in _idleMusic.Values)
            while (idle.Count > 0) Raylib.UnloadMusicStream(idle.Pop());
        foreach (var s in _sounds.Values)
        {
            if (s == null) continue;
            // Aliases share the sample data of their sound, so they go before it, and the device
            // closes last.
            foreach (var a in s.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(s.Sound);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Sends ALSA's own error messages nowhere (they go to stderr by default), where ALSA is there at all.</summary>
internal static unsafe class QuietAlsa
{
    private static int s_installed;

    /// <summary>
    /// Passed to ALSA as a plain function address, so there is no delegate to keep alive against
    /// garbage collection.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }

    public static void Install()
    {
        // The exchange lets only the first caller on Linux through, even if several arrive
        // together.
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref s_installed, 1) == 1) return;
        // The handle is not freed, so the library stays loaded with the handler set. If the
        // library or the export is absent, ALSA's messages stay as they were.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }
}
