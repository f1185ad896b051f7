namespace Stiltway.Game.Replay;

/// <summary>
/// Plays a replay into a fresh game: waits until the start screen stands ready (no ad on screen, the shop closed) and
/// the clock reaches the original's start (a long wait is cut short: the clock jumps), puts the run's starting state
/// in place (the clock, the ad network's timer and ids), then before each step sets the pointer to what the recorded step read, and calls
/// back and the focus-loss pause where they were. Ends at the recording's last step.
/// </summary>
public sealed class ReplayPlayer(RunReplay replay)
{
    /// <summary>
    /// Seconds the ready start screen waits at most for the clock to reach the original's start; a longer wait is
    /// jumped over (the original's start screen state is then what the replay holds of it).
    /// </summary>
    public const double MaxWaitSeconds = 10;

    private int _ready, _tick, _next;

    public RunReplay Replay { get; } = replay;
    public bool Playing { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>Steps played of <see cref="RunReplay.EndTick"/>.</summary>
    public int Tick => _tick;

    /// <summary>Before a step of the game (paused or not).</summary>
    public void BeforeStep(GameRunner runner)
    {
        if (Finished) return;
        if (!Playing)
        {
            if (!StartScreenReady()) { _ready = 0; return; }
            if (runner.World.Time.Time < Replay.StartClock && _ready++ * GameRunner.FixedFrame < MaxWaitSeconds) return;
            Playing = true;
            runner.RestoreRunStart(Replay);
        }
        var pointer = runner.World.Pointer;
        var events = Replay.Events;
        while (_next < events.Length && events[_next].Tick == _tick)
        {
            var e = events[_next++];
            if ((e.Flags & ReplayEvent.Viewer) != 0) { AdViewer.Act(e.Action); continue; }
            if ((e.Flags & ReplayEvent.PauseRun) != 0) runner.PauseRun();
            if ((e.Flags & ReplayEvent.Back) != 0) runner.Back();
            if ((e.Flags & ReplayEvent.Activate) != 0) Activate(runner.World, e.Canvas);
            if ((e.Flags & ReplayEvent.StartKey) != 0) ClickStart();
            if ((e.Flags & (ReplayEvent.Down | ReplayEvent.Up)) != 0) Apply(pointer, e);
        }
    }

    /// <summary>After the step: one more recorded step played.</summary>
    public void AfterStep()
    {
        if (!Playing || Finished) return;
        if (_tick >= Replay.EndTick) Finished = true;
        _tick++;
    }

    private static bool StartScreenReady()
    {
        if (!MainUI.Exists || MainUI.Instance.startUI is not { activeInHierarchy: true }) return false;
        if (AdViewer.TryGetShowing(out _)) return false;
        return !(MyShopPanel.Exists && MyShopPanel.Instance.shopPanel is { activeInHierarchy: true });
    }

    private UiFocus? _focus;
    private readonly List<Component> _controls = new();

    /// <summary>Activates the focusable control whose rect holds the recorded centre, as the focus ring would.</summary>
    private void Activate(World world, System.Numerics.Vector2 canvas)
    {
        _focus ??= new UiFocus(world);
        _focus.Collect(_controls);
        Component? hit = null;
        float nearest = float.MaxValue;
        foreach (var c in _controls)
        {
            UiFocus.Bounds(c, out var min, out var max);
            if (canvas.X < min.X || canvas.Y < min.Y || canvas.X > max.X || canvas.Y > max.Y) continue;
            float d = System.Numerics.Vector2.DistanceSquared(UiFocus.Centre(c), canvas);
            if (d < nearest) { nearest = d; hit = c; }
        }
        if (hit == null)
        {
            Log.Warn($"Replay: no control to activate at {canvas.X:0.#},{canvas.Y:0.#}");
            return;
        }
        _focus.Set(hit);
        _focus.Activate();
    }

    private void ClickStart()
    {
        var refs = GameScene.Current;
        (Replay.Endless ? refs.EndlessButton : refs.StartButton).SimulateClick();
    }

    /// <summary>Presses and releases so that the next step reads the recorded press, release and hold.</summary>
    private static void Apply(PointerInput pointer, ReplayEvent e)
    {
        pointer.Position = UiQueries.CanvasToScreen(e.Canvas, pointer.ScreenSize);
        bool down = (e.Flags & ReplayEvent.Down) != 0, up = (e.Flags & ReplayEvent.Up) != 0, held = (e.Flags & ReplayEvent.Held) != 0;
        if (down && up)
        {
            // Both edges in one step: from a hold, release first; the step's hold decides the last move.
            if (pointer.Held) pointer.Release();
            pointer.Press();
            pointer.Release();
            if (held) pointer.Press();
        }
        else if (down) pointer.Press();
        else if (up) pointer.Release();
    }
}
