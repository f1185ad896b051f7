using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Replay;

/// <summary>How a recorded run ended, as the report's run entry says it.</summary>
public enum ReplayOutcome : byte { Running, Cleared, Died }

/// <summary>The run entry of a replay's run: what a playback must give again.</summary>
public readonly record struct ReplayResult(ReplayOutcome Outcome, int Stage, bool Endless, int BlocksPassed, int Gold, int Score, int Segments, int Millis)
{
    public double Seconds => Millis / 1000.0;

    /// <summary>Whether this clear beats <paramref name="other"/>: a higher score, then fewer seconds.</summary>
    public bool BeatsAsClear(ReplayResult other) =>
        Outcome == ReplayOutcome.Cleared && (other.Outcome != ReplayOutcome.Cleared || Score > other.Score || (Score == other.Score && Millis < other.Millis));
}

/// <summary>
/// What the run read at a step counted from the replay's first (paused steps count too): a pointer change as the step
/// read it, or something done between steps, before it: "back", the focus-loss pause, the start button, a control
/// activated from the keyboard or a gamepad (at its canvas centre), or what the ad viewer did (its action in X).
/// </summary>
public readonly record struct ReplayEvent(int Tick, byte Flags, short X, short Y)
{
    public const byte Down = 1, Up = 2, Held = 4, Back = 8, PauseRun = 16, StartKey = 32, Activate = 64, Viewer = 128;
    /// <summary>The flags whose events carry a canvas position.</summary>
    public const byte Positioned = Down | Up | Activate;
    /// <summary>Canvas units per stored unit: taps are kept to a quarter of a canvas pixel.</summary>
    public const float PositionScale = 4f;

    public Vector2 Canvas => new(X / PositionScale, Y / PositionScale);
    public ViewerAction Action => (ViewerAction)X;

    public static ReplayEvent OfViewer(int tick, ViewerAction action) => new(tick, Viewer, (short)action, 0);
}

/// <summary>
/// A recorded run: what it read at its start (saved values, skin, stage, mode, ad settings, seeds), the pointer
/// events by step, its result, and for a normal stage the vehicle's poses every few frames for the ghost.
/// <para>
/// File: "STWR", format version (u16), simulation version (u16), body length (u32), CRC-32 of the body (u32), then
/// the body: varints (zigzag for signed values), strings as a length and UTF-8, the events as tick deltas.
/// </para>
/// </summary>
public sealed class RunReplay
{
    public const ushort FormatVersion = 4;
    /// <summary>Changes only when the simulation does: a replay of another one would not play the same run.</summary>
    public const ushort SimulationVersion = 2;
    public const int HeaderLength = 16;
    public const int MaxFileBytes = 4 << 20;
    public const int MaxEvents = 1 << 20;
    public const int MaxPoses = 1 << 19;
    public const int MaxSavedValues = 64;
    public const int MaxKeyLength = 64;
    public const int MaxStringValue = 16 * 1024;
    public const int MaxAdsText = 512;
    /// <summary>The most ad requests or shows a run may start after.</summary>
    public const int MaxAdCount = 1 << 30;
    public const int PoseInterval = 6;
    /// <summary>The longest recording played: as many steps as the poses it may hold cover (some 14 hours at 60 steps a
    /// second), so that a damaged end cannot keep a playback busy for days.</summary>
    public const int MaxEndTick = MaxPoses * PoseInterval;
    /// <summary>A clock a run can start on: about a year of play.</summary>
    public const double MaxClockSeconds = 3.2e7;
    /// <summary>World units per stored unit of a pose's position, and of a rotation's component.</summary>
    public const float PositionQuantum = 1f / 64f, RotationScale = 16384f;
    private static ReadOnlySpan<byte> Magic => "STWR"u8;

    public int SessionSeed;
    public RunSeeds Seeds;
    public bool Endless;
    public int Stage = 1;
    /// <summary>The level the run was driven on (<see cref="LevelHashOf"/>): a replay plays, and a ghost drives, only on the same one.</summary>
    public uint LevelHash;
    public int SkinTab, SkinIdx;
    public bool Tutorial;
    public bool ReduceMotion;
    public string Ads = "";
    /// <summary>The game clock before the run's first recorded step, and when the level was loaded on it.</summary>
    public double StartClock, LevelLoadAt;
    /// <summary>The ad network's banner timer and ids at that step.</summary>
    public AdRunStart AdStart = new(-1, 0, 0);
    /// <summary>Who watched the run's ads: a person (whose decisions are events) or the built-in viewer.</summary>
    public ViewerMode Viewer = ViewerMode.Auto;
    public List<KeyValuePair<string, int>> SavedInts = new();
    public List<KeyValuePair<string, string>> SavedStrings = new();
    public ReplayResult Result;
    /// <summary>Steps from the first event to the end of the recording.</summary>
    public int EndTick;
    public ReplayEvent[] Events = Array.Empty<ReplayEvent>();
    public Vector3[] PosePositions = Array.Empty<Vector3>();
    public Quaternion[] PoseRotations = Array.Empty<Quaternion>();
    public bool[] PoseOpen = Array.Empty<bool>();

    // ------------------------------------------------------------------ writing

    /// <summary>
    /// The whole file. The events and poses come already encoded by the recorder (see <see cref="ReplayRecorder"/>),
    /// so that recording writes no object per frame.
    /// </summary>
    public static byte[] Build(RunReplay head, ReadOnlySpan<byte> events, int eventCount, ReadOnlySpan<byte> poses, int poseCount)
    {
        var body = new ByteWriter(256 + events.Length + poses.Length);
        body.Zig(head.SessionSeed);
        body.Zig(head.Seeds.Segments);
        body.Zig(head.Seeds.FirstStage);
        body.Zig(head.Seeds.Ads);
        body.Byte((byte)((head.Endless ? 1 : 0) | (head.Tutorial ? 2 : 0) | (head.ReduceMotion ? 4 : 0)));
        body.Zig(head.Stage);
        body.U(head.LevelHash);
        body.Zig(head.SkinTab);
        body.Zig(head.SkinIdx);
        body.Text(head.Ads);
        body.Double(head.StartClock);
        body.Double(head.LevelLoadAt);
        body.Double(head.AdStart.BannerRefreshIn);
        body.U(head.AdStart.Requests);
        body.U(head.AdStart.Shows);
        body.Byte((byte)head.Viewer);
        body.U(head.SavedInts.Count);
        foreach (var (k, v) in head.SavedInts) { body.Text(k); body.Zig(v); }
        body.U(head.SavedStrings.Count);
        foreach (var (k, v) in head.SavedStrings) { body.Text(k); body.Text(v); }
        var r = head.Result;
        body.Byte((byte)r.Outcome);
        body.Zig(r.Stage);
        body.Byte(r.Endless ? (byte)1 : (byte)0);
        body.Zig(r.BlocksPassed);
        body.Zig(r.Gold);
        body.Zig(r.Score);
        body.Zig(r.Segments);
        body.Zig(r.Millis);
        body.U(head.EndTick);
        body.U(eventCount);
        body.Bytes(events);
        body.U(poseCount);
        body.Bytes(poses);

        var file = new byte[HeaderLength + body.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), SimulationVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)body.Length);
        var content = body.Span;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), Crc32.Compute(content));
        content.CopyTo(file.AsSpan(HeaderLength));
        return file;
    }

    /// <summary>The file of this replay as it stands (its events and poses encoded again).</summary>
    public byte[] ToBytes()
    {
        var events = new ByteWriter(Events.Length * 4);
        int last = 0, lx = 0, ly = 0;
        foreach (var e in Events)
        {
            events.U(e.Tick - last);
            last = e.Tick;
            events.Byte(e.Flags);
            if ((e.Flags & ReplayEvent.Viewer) != 0) events.Byte((byte)e.X);
            if ((e.Flags & ReplayEvent.Positioned) == 0) continue;
            events.Zig(e.X - lx);
            events.Zig(e.Y - ly);
            (lx, ly) = (e.X, e.Y);
        }
        var poses = new ByteWriter(PosePositions.Length * 10);
        int px = 0, py = 0, pz = 0, qx = 0, qy = 0, qz = 0, qw = 0;
        for (int i = 0; i < PosePositions.Length; i++)
        {
            var p = PosePositions[i] / PositionQuantum;
            var q = PoseRotations[i];
            int nx = (int)MathF.Round(p.X), ny = (int)MathF.Round(p.Y), nz = (int)MathF.Round(p.Z);
            int mx = (int)MathF.Round(q.X * RotationScale), my = (int)MathF.Round(q.Y * RotationScale);
            int mz = (int)MathF.Round(q.Z * RotationScale), mw = (int)MathF.Round(q.W * RotationScale);
            poses.Zig(nx - px); poses.Zig(ny - py); poses.Zig(nz - pz);
            poses.Zig(mx - qx); poses.Zig(my - qy); poses.Zig(mz - qz); poses.Zig(mw - qw);
            poses.Byte(PoseOpen[i] ? (byte)1 : (byte)0);
            (px, py, pz, qx, qy, qz, qw) = (nx, ny, nz, mx, my, mz, mw);
        }
        return Build(this, events.Span, Events.Length, poses.Span, PosePositions.Length);
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Reads a replay file; <see cref="ReplayFormatException"/> says in one line why one cannot be played.</summary>
    /// <summary>
    /// The level a run is driven on: a hash of the stage's blocks as the level file holds them (the stage number wrapped
    /// as the builder wraps it), or of every stage's for an endless run, whose segments come from all of them.
    /// </summary>
    /// <param name="blocks">The block list of a stage, 1 to <paramref name="count"/>.</param>
    public static uint LevelHashOf(Func<int, JsonArray?> blocks, int count, int stage, bool endless)
    {
        uint h = 2166136261;
        if (count <= 0) return h;
        if (endless)
        {
            for (int n = 1; n <= count; n++) h = Fnv(h, blocks(n));
            return h;
        }
        return Fnv(h, blocks(stage < 1 ? stage : GameConfig.WrapStage(stage, count)));
    }

    /// <summary>The hash of <paramref name="stage"/> in a level file's text, or null when the text holds no levels.</summary>
    public static uint? LevelHashOf(string? levelText, int stage, bool endless)
    {
        if (levelText == null) return null;
        JsonArray? levels;
        try { levels = JsonNode.Parse(levelText)?["levels"] as JsonArray; }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
        if (levels == null) return null;
        return LevelHashOf(n => (levels[n - 1] as JsonObject)?["blocks"] as JsonArray, levels.Count, stage, endless);
    }

    /// <summary>Why this replay cannot be played or shown over the level with hash <paramref name="levelHash"/>, or null.</summary>
    public string? LevelProblem(uint? levelHash) =>
        levelHash == null || levelHash == LevelHash ? null
            : Endless ? "was driven on other stages than this game's" : $"was driven on another version of stage {Stage}";

    private static uint Fnv(uint h, JsonArray? blocks)
    {
        foreach (byte b in Encoding.UTF8.GetBytes(blocks?.ToJsonString() ?? "null"))
        {
            h ^= b;
            h *= 16777619;
        }
        return h;
    }

    public static RunReplay ReadFile(string path)
    {
        // Links are followed and only a regular file of a replay's size is read: a link to a device or a pipe is refused.
        byte[] bytes;
        try { bytes = InputFile.ReadBytes(path, MaxFileBytes); }
        catch (InputFileException e)
        {
            string reason = e.Reason.StartsWith("is a directory", StringComparison.Ordinal) ? "is a directory, not a replay file" : e.Reason;
            throw new ReplayFormatException($"replay {path} {reason}");
        }
        if (bytes.Length == 0) throw new ReplayFormatException($"replay {path} is empty");
        try { return Parse(bytes); }
        catch (ReplayFormatException e) { throw new ReplayFormatException($"replay {path}: {e.Message}"); }
    }

    public static RunReplay Parse(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderLength || !file[..4].SequenceEqual(Magic))
            throw new ReplayFormatException(file.Length >= 4 && file[..4].SequenceEqual(Magic) ? "is truncated (no whole header)" : "is not a replay file");
        int format = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (format != FormatVersion) throw new ReplayFormatException($"is of replay format {format}; this game reads format {FormatVersion}");
        int sim = BinaryPrimitives.ReadUInt16LittleEndian(file[6..]);
        if (sim != SimulationVersion)
            throw new ReplayFormatException($"was recorded by simulation version {sim}; this game plays version {SimulationVersion} only");
        uint bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        if (bodyLength > MaxFileBytes) throw new ReplayFormatException("declares a body larger than any replay");
        if (file.Length - HeaderLength < bodyLength) throw new ReplayFormatException("is truncated");
        if (file.Length - HeaderLength > bodyLength) throw new ReplayFormatException("has bytes after its end");
        var body = file[HeaderLength..];
        if (Crc32.Compute(body) != BinaryPrimitives.ReadUInt32LittleEndian(file[12..]))
            throw new ReplayFormatException("fails its checksum (the file is damaged)");
        return ParseBody(body);
    }

    private static RunReplay ParseBody(ReadOnlySpan<byte> body)
    {
        var r = new ByteReader(body);
        var rep = new RunReplay
        {
            SessionSeed = r.Zig(),
            Seeds = new RunSeeds(r.Zig(), r.Zig(), r.Zig()),
        };
        byte mode = r.Byte();
        rep.Endless = (mode & 1) != 0;
        rep.Tutorial = (mode & 2) != 0;
        rep.ReduceMotion = (mode & 4) != 0;
        rep.Stage = r.Zig();
        rep.LevelHash = r.U();
        rep.SkinTab = r.Zig();
        rep.SkinIdx = r.Zig();
        if (rep.Stage < 1) throw new ReplayFormatException($"names stage {rep.Stage}");
        if (rep.SkinTab < 0 || rep.SkinIdx < 0) throw new ReplayFormatException($"names the skin {rep.SkinTab}-{rep.SkinIdx}");
        rep.Ads = r.Text(MaxAdsText);
        // Parsed now, in the replay's words: as a run's settings it would be taken for the command line's.
        try { AdSettings.Parse(rep.Ads); }
        catch (FormatException e) { throw new ReplayFormatException($"holds ad settings that do not parse ({e.Message})"); }
        rep.StartClock = r.Clock();
        rep.LevelLoadAt = r.Clock();
        if (rep.LevelLoadAt > rep.StartClock) throw new ReplayFormatException("has its level loaded after its start");
        double refresh = r.Double();
        if (!(refresh >= -1 && refresh <= MaxClockSeconds)) throw new ReplayFormatException("holds a banner timer out of range");
        // The network counts on from these: they must leave it room to.
        rep.AdStart = new AdRunStart(refresh, r.Count(MaxAdCount), r.Count(MaxAdCount));
        byte viewer = r.Byte();
        if (!Enum.IsDefined((ViewerMode)viewer)) throw new ReplayFormatException($"names an unknown ad viewer {viewer}");
        rep.Viewer = (ViewerMode)viewer;
        int ints = r.Count(MaxSavedValues);
        for (int i = 0; i < ints; i++) rep.SavedInts.Add(new(r.Text(MaxKeyLength), r.Zig()));
        int strings = r.Count(MaxSavedValues);
        for (int i = 0; i < strings; i++) rep.SavedStrings.Add(new(r.Text(MaxKeyLength), r.Text(MaxStringValue)));
        byte outcome = r.Byte();
        if (outcome > (byte)ReplayOutcome.Died) throw new ReplayFormatException($"names an unknown outcome {outcome}");
        rep.Result = new ReplayResult((ReplayOutcome)outcome, r.Zig(), r.Byte() != 0, r.Zig(), r.Zig(), r.Zig(), r.Zig(), r.Zig());
        rep.EndTick = r.Count(int.MaxValue);
        if (rep.EndTick > MaxEndTick) throw new ReplayFormatException($"ends at step {rep.EndTick}, past the longest recording ({MaxEndTick} steps)");

        // Every event takes at least two bytes: a count beyond what is left is refused before anything is allocated.
        int events = r.Count(Math.Min(MaxEvents, r.Left / 2));
        rep.Events = new ReplayEvent[events];
        int tick = 0, x = 0, y = 0;
        for (int i = 0; i < events; i++)
        {
            int delta = r.Count(int.MaxValue);
            if (delta > rep.EndTick - tick) throw new ReplayFormatException("has an event after its end");
            tick += delta;
            byte flags = r.Byte();
            if ((flags & ReplayEvent.Viewer) != 0)
            {
                if (flags != ReplayEvent.Viewer) throw new ReplayFormatException("mixes the ad viewer's action with other input");
                byte action = r.Byte();
                if (action > (byte)ViewerAction.ClickNative) throw new ReplayFormatException($"names an unknown ad viewer action {action}");
                rep.Events[i] = ReplayEvent.OfViewer(tick, (ViewerAction)action);
                continue;
            }
            if ((flags & ReplayEvent.Positioned) != 0)
            {
                x = Math.Clamp(x + r.Zig(), short.MinValue, short.MaxValue);
                y = Math.Clamp(y + r.Zig(), short.MinValue, short.MaxValue);
            }
            rep.Events[i] = new ReplayEvent(tick, flags, (short)x, (short)y);
        }

        int poses = r.Count(Math.Min(MaxPoses, r.Left / 8));
        rep.PosePositions = new Vector3[poses];
        rep.PoseRotations = new Quaternion[poses];
        rep.PoseOpen = new bool[poses];
        int px = 0, py = 0, pz = 0, qx = 0, qy = 0, qz = 0, qw = 0;
        for (int i = 0; i < poses; i++)
        {
            px += r.Zig(); py += r.Zig(); pz += r.Zig();
            qx += r.Zig(); qy += r.Zig(); qz += r.Zig(); qw += r.Zig();
            rep.PoseOpen[i] = r.Byte() != 0;
            rep.PosePositions[i] = new Vector3(px, py, pz) * PositionQuantum;
            var q = new Quaternion(qx / RotationScale, qy / RotationScale, qz / RotationScale, qw / RotationScale);
            float len = q.Length();
            rep.PoseRotations[i] = len > 1e-3f && float.IsFinite(len) ? DetMath.Normalize(q) : Quaternion.Identity;
        }
        if (r.Left != 0) throw new ReplayFormatException("has bytes after its last pose");
        return rep;
    }

    /// <summary>The ghost's pose at <paramref name="frames"/> simulation frames into the run, between the two nearest samples.</summary>
    public bool TryPose(float frames, out Vector3 position, out Quaternion rotation, out bool open)
    {
        int n = PosePositions.Length;
        position = default; rotation = Quaternion.Identity; open = false;
        if (n == 0 || frames < 0) return false;
        float at = frames / PoseInterval;
        int i = (int)at;
        if (i >= n - 1)
        {
            if (i > n) return false;
            position = PosePositions[n - 1]; rotation = PoseRotations[n - 1]; open = PoseOpen[n - 1];
            return true;
        }
        float t = at - i;
        position = DetMath.Lerp(PosePositions[i], PosePositions[i + 1], t);
        rotation = DetMath.Slerp(PoseRotations[i], PoseRotations[i + 1], t);
        open = t < 0.5f ? PoseOpen[i] : PoseOpen[i + 1];
        return true;
    }
}

/// <summary>A replay that cannot be played; the message says why in one line.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>A growable byte buffer with the replay's encodings; sized up front so recording does not grow it per frame.</summary>
public sealed class ByteWriter(int capacity)
{
    private byte[] _data = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }
    public ReadOnlySpan<byte> Span => _data.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Byte(byte b)
    {
        if (Length == _data.Length) Array.Resize(ref _data, _data.Length * 2);
        _data[Length++] = b;
    }

    public void U(int value) => U((uint)value);

    public void U(uint v)
    {
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        Byte((byte)v);
    }

    public void Zig(int v) => U((uint)((v << 1) ^ (v >> 31)));

    public void Double(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(b, v);
        Bytes(b);
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        if (Length + bytes.Length > _data.Length) Array.Resize(ref _data, Math.Max(_data.Length * 2, Length + bytes.Length));
        bytes.CopyTo(_data.AsSpan(Length));
        Length += bytes.Length;
    }

    public void Text(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        U(bytes.Length);
        Bytes(bytes);
    }
}

/// <summary>Reads the replay's encodings, refusing anything that runs past the end or past its bound.</summary>
internal ref struct ByteReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private int _at;

    public readonly int Left => _data.Length - _at;

    public byte Byte()
    {
        if (_at >= _data.Length) throw new ReplayFormatException("is truncated");
        return _data[_at++];
    }

    public uint U()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new ReplayFormatException("holds a number longer than five bytes");
    }

    public int Zig()
    {
        uint u = U();
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    public double Double()
    {
        if (Left < 8) throw new ReplayFormatException("is truncated");
        double v = BinaryPrimitives.ReadDoubleLittleEndian(_data[_at..]);
        _at += 8;
        return v;
    }

    /// <summary>A clock reading: finite, not negative, within a year.</summary>
    public double Clock()
    {
        double v = Double();
        if (!(v >= 0 && v <= RunReplay.MaxClockSeconds)) throw new ReplayFormatException("holds a clock out of range");
        return v;
    }

    public int Count(int max)
    {
        uint n = U();
        if (n > (uint)Math.Max(0, max)) throw new ReplayFormatException($"holds a count of {n}, more than it can hold");
        return (int)n;
    }

    public string Text(int maxBytes)
    {
        int n = Count(Math.Min(maxBytes, Left));
        var s = Encoding.UTF8.GetString(_data.Slice(_at, n));
        _at += n;
        return s;
    }
}
