using System.Numerics;

namespace Stiltway.Game.Replay;

/// <summary>
/// Records the runs of a game: from the press that started a run on the start screen to the start screen's return
/// (or the end of the game), the pointer as each step read it, what was done between steps ("back", focus-loss pauses,
/// controls activated from the keyboard or a gamepad, the ad viewer's decisions), and on a
/// normal stage the vehicle's pose every <see cref="RunReplay.PoseInterval"/> frames of the run's clock: game time
/// from the moment the run went live, so a ghost that keeps the same clock drives beside the vehicle (a lesson's stop
/// or slow-down holds both). Encodes into buffers sized up front, so a steady frame allocates nothing; the finished
/// file is handed to <see cref="Finished"/>.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly ByteWriter _events = new(8 * 1024);
    // A pose takes about 11 bytes, ten a second: room for some ten minutes of a run before the buffer grows.
    private readonly ByteWriter _poses = new(64 * 1024);
    private int _eventCount, _poseCount;

    private int _step;                     // steps taken by the game, paused ones too
    private int _lastDownStep = -1;
    private Vector2 _lastDownCanvas;
    private StepStart _before, _downBefore;
    private bool _inStep, _heldBefore;
    private Vector2 _posBefore;

    private RunReplay? _head;
    private int _base, _lastEventTick, _lastX, _lastY;
    private int _firstRun;
    private bool _sawRun;
    private double _runStart;              // the game clock when the recorded run went live
    private int _px, _py, _pz, _qx, _qy, _qz, _qw;

    /// <summary>The finished replay: its file and its result.</summary>
    public event Action<byte[], ReplayResult>? Finished;

    public bool Recording => _head != null;

    /// <summary>
    /// The game clock at which the recording's run went live (seen after that step), or null before then and when
    /// nothing is recorded: the poses count from it, and so does the ghost that drives beside the run.
    /// </summary>
    public double? RunStartedAt => _head != null && _sawRun ? _runStart : null;

    /// <summary>A run is starting from the start screen; <paramref name="head"/> holds what it read at its start.</summary>
    /// <param name="now">The game's state now, between steps: the start of the next one.</param>
    public void Begin(RunReplay head, int runEntries, PointerInput pointer, StepStart now)
    {
        if (_head != null) End(null);
        _head = head;
        _events.Clear();
        _poses.Clear();
        _eventCount = _poseCount = 0;
        _firstRun = runEntries;
        _sawRun = false;
        _px = _py = _pz = _qx = _qy = _qz = _qw = 0;
        _lastX = _lastY = 0;
        _lastEventTick = 0;
        if (_inStep && pointer.Down)
        {
            // Pressed and let go within this step: the step's own event is the first.
            _base = _step;
            SetStart(head, _before);
        }
        else if (_inStep && _lastDownStep >= 0)
        {
            // Clicked by the pointer: the replay starts at the press that led to the click.
            _base = _lastDownStep;
            SetStart(head, _downBefore);
            Write(0, ReplayEvent.Down | ReplayEvent.Held, _lastDownCanvas);
        }
        else
        {
            // Clicked from the keyboard or a gamepad between steps: the next step starts the run.
            _base = _step;
            SetStart(head, now);
            Write(0, ReplayEvent.StartKey, default);
        }
    }

    private static void SetStart(RunReplay head, StepStart start)
    {
        head.StartClock = start.Clock;
        head.LevelLoadAt = start.LevelLoadAt;
        head.AdStart = start.Ads;
    }

    /// <summary>Between steps: "back" was pressed or the window lost its focus; the next step sees its effect.</summary>
    public void NoteBetweenSteps(byte flag)
    {
        if (_head != null) Write(_step - _base, flag, default);
    }

    /// <summary>Between steps: the control at <paramref name="canvas"/> (its centre) is activated from the keyboard or a gamepad.</summary>
    public void NoteActivation(Vector2 canvas)
    {
        if (_head != null) Write(_step - _base, ReplayEvent.Activate, canvas);
    }

    /// <summary>The person watching the ads did something (between steps, from the ad overlay).</summary>
    public void NoteViewer(ViewerAction action)
    {
        if (_head == null) return;
        int tick = _step - _base;
        _events.U(tick - _lastEventTick);
        _lastEventTick = tick;
        _events.Byte(ReplayEvent.Viewer);
        _events.Byte((byte)action);
        _eventCount++;
    }

    public void BeforeStep(PointerInput pointer, StepStart start)
    {
        _inStep = true;
        _before = start;
        _heldBefore = pointer.Held;
        _posBefore = pointer.Position;
    }

    /// <summary>After each step (paused or not): what the step read, the pose, and whether the recording is over.</summary>
    public void AfterStep(PointerInput pointer, bool paused, RunTracker tracker)
    {
        _inStep = false;
        int step = _step++;
        bool down = pointer.Down, up = pointer.Up;
        if (down)
        {
            _lastDownStep = step;
            _downBefore = _before;
            _lastDownCanvas = UiQueries.ScreenToCanvas(_posBefore, pointer.ScreenSize);
        }
        if (_head == null) return;

        byte flags = 0;
        if (down) flags |= ReplayEvent.Down;
        if (up) flags |= ReplayEvent.Up;
        // Held as the step read it: the state a playback's presses and releases must leave.
        if (_heldBefore) flags |= ReplayEvent.Held;
        int tick = step - _base;
        if ((flags & ~ReplayEvent.Held) != 0)
            Write(tick, flags, UiQueries.ScreenToCanvas(_posBefore, pointer.ScreenSize));

        if (!_sawRun && PlayerControl.Exists && PlayerControl.Instance.IsRunning)
        {
            _sawRun = true;
            _runStart = Time.timeAsDouble;
        }
        if (_sawRun && !paused && !_head.Endless) SamplePoses();
        if (_sawRun && MainUI.Exists && MainUI.Instance.startUI is { activeInHierarchy: true }) End(tracker, tick);
    }

    private void Write(int tick, byte flags, Vector2 canvas)
    {
        _events.U(tick - _lastEventTick);
        _lastEventTick = tick;
        _events.Byte(flags);
        if ((flags & ReplayEvent.Positioned) != 0)
        {
            int x = (int)MathF.Round(canvas.X * ReplayEvent.PositionScale), y = (int)MathF.Round(canvas.Y * ReplayEvent.PositionScale);
            x = Math.Clamp(x, short.MinValue, short.MaxValue);
            y = Math.Clamp(y, short.MinValue, short.MaxValue);
            _events.Zig(x - _lastX);
            _events.Zig(y - _lastY);
            _lastX = x;
            _lastY = y;
        }
        _eventCount++;
    }

    /// <summary>
    /// The poses due by the run's clock: pose i at <c>i * PoseInterval</c> frames of game time after the start. A
    /// stopped clock takes none, a slowed one the first step past each mark.
    /// </summary>
    private void SamplePoses()
    {
        double frames = (Time.timeAsDouble - _runStart) / GameRunner.FixedFrame;
        long due = (long)Math.Floor((frames + 1e-3) / RunReplay.PoseInterval) + 1;
        while (_poseCount < due && _poseCount < RunReplay.MaxPoses && SamplePose()) { }
    }

    private bool SamplePose()
    {
        if (!PlayerControl.Exists || PlayerControl.Instance.followObj is not { } follow) return false;
        var t = follow.transform;
        Vector3 p = t.position;
        Quaternion q = t.rotation;
        if (q.W < 0) q = -q;
        int px = Q(p.X / RunReplay.PositionQuantum), py = Q(p.Y / RunReplay.PositionQuantum), pz = Q(p.Z / RunReplay.PositionQuantum);
        int qx = Q(q.X * RunReplay.RotationScale), qy = Q(q.Y * RunReplay.RotationScale), qz = Q(q.Z * RunReplay.RotationScale), qw = Q(q.W * RunReplay.RotationScale);
        _poses.Zig(px - _px); _poses.Zig(py - _py); _poses.Zig(pz - _pz);
        _poses.Zig(qx - _qx); _poses.Zig(qy - _qy); _poses.Zig(qz - _qz); _poses.Zig(qw - _qw);
        _poses.Byte(PlayerControl.Instance.IsFootOpen ? (byte)1 : (byte)0);
        (_px, _py, _pz, _qx, _qy, _qz, _qw) = (px, py, pz, qx, qy, qz, qw);
        _poseCount++;
        return true;
    }

    private static int Q(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v), -1e9f, 1e9f) : 0;

    /// <summary>Ends the recording where it is (the game is quitting, or the player watches it now).</summary>
    public void End(RunTracker? tracker) => End(tracker, Math.Max(0, _step - 1 - _base));

    private void End(RunTracker? tracker, int endTick)
    {
        var head = _head;
        if (head == null) return;
        _head = null;
        head.EndTick = Math.Max(endTick, _lastEventTick);
        head.Result = tracker == null ? head.Result : ResultOf(tracker, head);
        var bytes = RunReplay.Build(head, _events.Span, _eventCount, _poses.Span, _poseCount);
        Finished?.Invoke(bytes, head.Result);
    }

    /// <summary>The run entries made during the recording, as one: the first one's start and stage, the last one's outcome and counts.</summary>
    private ReplayResult ResultOf(RunTracker tracker, RunReplay head)
    {
        var runs = tracker.Runs;
        if (runs.Count <= _firstRun) return new ReplayResult(ReplayOutcome.Running, head.Stage, head.Endless, 0, 0, 0, 0, 0);
        var first = runs[_firstRun];
        var last = runs[^1];
        var outcome = last.Outcome switch { "cleared" => ReplayOutcome.Cleared, "died" => ReplayOutcome.Died, _ => ReplayOutcome.Running };
        int millis = (int)Math.Clamp(Math.Round((last.EndedAt - first.StartedAt) * 1000), 0, int.MaxValue);
        return new ReplayResult(outcome, first.Stage, head.Endless, last.BlocksPassed, last.Gold, last.Score, last.Segments, millis);
    }
}

/// <summary>What a step starts from beyond the scene: the game clock, when the level was loaded, the ad network's timer and ids.</summary>
public readonly record struct StepStart(double Clock, double LevelLoadAt, AdRunStart Ads);
