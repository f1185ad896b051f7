using System.Numerics;

namespace Stiltway.Game.App;

/// <summary>
/// The built-in driver: taps the screens' buttons through the UI as a player would, and during a run holds or
/// releases the press by looking ahead at the volumes that decide the pose.
/// </summary>
[ExecutionOrder(FrameOrder.Driver)]
public sealed class AutoDriver : Component
{
    public PressMode press = PressMode.Driver;
    public bool endless;
    /// <summary>How far ahead volumes are read, in world units.</summary>
    public float horizon = 30f;

    private readonly List<BoxCollider> _hazards = new();
    // The hazards by square cells of the ground plane (indices into _hazards), so that a frame reads only those
    // around the vehicle however long the track; the volumes stand still.
    private const float CellSize = 16f;
    private readonly Dictionary<long, List<int>> _cells = new();
    private readonly Stack<List<int>> _spareCells = new();
    private readonly List<int> _near = new(256);
    private readonly List<(float ahead, BoxCollider box)> _ahead = new();
    private int _roadStamp = -1;
    // The cell range _near was gathered for; the vehicle stays within one range for many frames.
    private (int x0, int x1, int z0, int z1) _nearRange;
    private bool _nearValid;
    private bool _tapping;
    private float _screenTimer;
    private GameObject? _lastScreen;
    private bool _revivedThisRun;
    private int _reviveAttempts;
    private bool _doubleTapped;
    private bool _wasRunning;
    private bool _holding;

    public int Taps { get; private set; }

    protected override void Update()
    {
        var pointer = gameObject.World.Pointer;
        if (_tapping)
        {
            pointer.Release();
            _tapping = false;
            return;
        }
        var pc = PlayerControl.Instance;
        if (pc.IsRunning)
        {
            if (!_wasRunning) OnRunStarted();
            _wasRunning = true;
            Drive(pc, pointer);
            return;
        }
        if (_wasRunning)
        {
            _wasRunning = false;
            if (_holding) { pointer.Release(); _holding = false; }
        }
        if (AdOverlayOpen()) return;
        TapScreens();
    }

    private static bool AdOverlayOpen() => AdViewer.TryGetShowing(out _);

    private void OnRunStarted()
    {
        _holding = false;
        if (press == PressMode.Always)
        {
            gameObject.World.Pointer.Press();
            _holding = true;
        }
    }

    // ------------------------------------------------------------------ screens

    private void TapScreens()
    {
        var main = MainUI.Instance;
        var refs = GameScene.Current;
        GameObject? screen = Active(main.retryUI) ?? Active(main.nextUI) ?? Active(main.startUI);
        if (screen != _lastScreen)
        {
            _lastScreen = screen;
            _screenTimer = 0f;
            if (screen == main.startUI) { _doubleTapped = false; }
        }
        _screenTimer += Time.deltaTime;
        if (screen == null || _screenTimer < 0.6f) return;

        if (screen == main.startUI)
        {
            if (MyShopPanel.Instance.shopPanel is { activeInHierarchy: true }) { Tap(refs.ShopCloseButton); return; }
            _revivedThisRun = false;
            _reviveAttempts = 0;
            Tap(endless ? refs.EndlessButton : refs.StartButton);
        }
        else if (screen == main.nextUI)
        {
            if (!_doubleTapped && refs.DoubleButton.gameObject.activeInHierarchy)
            {
                _doubleTapped = true;
                Tap(refs.DoubleButton);
                _screenTimer = 0f;
            }
            else if (_screenTimer > 3.5f || (_doubleTapped && !refs.DoubleButton.gameObject.activeInHierarchy && _screenTimer > 2.5f))
            {
                Tap(refs.NextButton);
            }
        }
        else if (screen == main.retryUI)
        {
            bool canRevive = !_revivedThisRun && !endless && refs.RebornButton.gameObject.activeInHierarchy && _reviveAttempts < 2;
            if (canRevive && _screenTimer > 0.6f + _reviveAttempts * 6f)
            {
                _reviveAttempts++;
                Tap(refs.RebornButton);
            }
            else if (!canRevive && refs.RetryButton.gameObject.activeInHierarchy)
            {
                Tap(refs.RetryButton);
            }
        }
    }

    /// <summary>Called when a revive video has been granted (the run resumes): the next death retries.</summary>
    internal void NoteRevived() => _revivedThisRun = true;

    private static GameObject? Active(GameObject? g) => g != null && g.activeInHierarchy ? g : null;

    private void Tap(Button button)
    {
        var world = gameObject.World;
        var p = world.Pointer;
        var canvasPos = new Vector2(button.transform.position.X, button.transform.position.Y);
        p.Position = UiQueries.CanvasToScreen(canvasPos, p.ScreenSize);
        p.Press();
        _tapping = true;
        _screenTimer = 0f;
        Taps++;
    }

    // ------------------------------------------------------------------ driving

    private void Drive(PlayerControl pc, PointerInput pointer)
    {
        if (press != PressMode.Driver) return;
        RefreshHazards();
        bool? want = DesiredPose(pc);
        if (want == null) return;
        if (want.Value && !_holding)
        {
            pointer.Press();
            _holding = true;
        }
        else if (!want.Value && _holding)
        {
            pointer.Release();
            _holding = false;
        }
    }

    /// <summary>The pose that the nearest upcoming deciding volume asks for: true open, false closed, null free.</summary>
    private bool? DesiredPose(PlayerControl pc)
    {
        var t = pc.transform;
        Vector3 pos = t.position, fwd = t.forward, right = t.right;
        _ahead.Clear();
        GatherNear(pos);
        foreach (int index in _near)
        {
            var h = _hazards[index];
            if (!h.IsAlive || !h.gameObject.activeInHierarchy) continue;
            Vector3 d = h.transform.position - pos;
            float ahead = Vector3.Dot(d, fwd);
            float halfDepth = h.size.Z * h.transform.lossyScale.Z / 2f + VehicleGeometry.FootSize.Z / 2f + 0.2f;
            if (ahead < -halfDepth || ahead > horizon) continue;
            if (MathF.Abs(Vector3.Dot(d, right)) > 4f || MathF.Abs(d.Y) > 6f) continue;
            _ahead.Add((ahead, h));
        }
        _ahead.Sort(static (a, b) => a.ahead.CompareTo(b.ahead));
        bool? speedWish = null;
        foreach (var (_, h) in _ahead)
        {
            bool openHits = PoseVolumes.FeetMeet(h, open: true);
            bool closedHits = PoseVolumes.FeetMeet(h, open: false);
            if (h.tag == "Trigger_Dead")
            {
                if (openHits == closedHits) continue; // nothing to choose
                return speedWish ?? !openHits;
            }
            // A speed-up pad: take it with the pose that meets it, unless a death volume decides first.
            if (openHits != closedHits && speedWish == null) speedWish = openHits;
            if (speedWish != null) return speedWish;
        }
        return speedWish;
    }

    private void RefreshHazards()
    {
        int stamp = _roadStamp;
        PoseVolumes.Collect(_hazards, ref _roadStamp, speedPads: true);
        if (stamp == _roadStamp) return;
        // The cells' lists go back to a pool: an endless run keeps moving on to cells it never saw.
        foreach (var list in _cells.Values)
        {
            list.Clear();
            _spareCells.Push(list);
        }
        _cells.Clear();
        _nearValid = false;
        for (int i = 0; i < _hazards.Count; i++)
        {
            var p = _hazards[i].transform.position;
            long key = Key(Cell(p.X), Cell(p.Z));
            if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = _spareCells.Count > 0 ? _spareCells.Pop() : NewCellLists();
            list.Add(i);
        }
    }

    // Cell lists are made in a batch, with room, so that a road reaching into more cells than before makes none.
    private List<int> NewCellLists()
    {
        _cells.EnsureCapacity(_cells.Count + 64);
        _spareCells.EnsureCapacity(_cells.Count + 64); // every list made, when all are handed back
        for (int i = 0; i < 63; i++) _spareCells.Push(new List<int>(16));
        return new List<int>(16);
    }

    /// <summary>The hazards that can lie within the horizon of <paramref name="pos"/>, in track order.</summary>
    private void GatherNear(Vector3 pos)
    {
        // Past the horizon ahead, 4 to the side and a volume's depth behind: nothing further is ever read.
        float reach = horizon + 8f;
        int x0 = Cell(pos.X - reach), x1 = Cell(pos.X + reach), z0 = Cell(pos.Z - reach), z1 = Cell(pos.Z + reach);
        if (_nearValid && _nearRange == (x0, x1, z0, z1)) return;
        _nearRange = (x0, x1, z0, z1);
        _nearValid = true;
        _near.Clear();
        for (int cx = x0; cx <= x1; cx++)
            for (int cz = z0; cz <= z1; cz++)
                if (_cells.TryGetValue(Key(cx, cz), out var list)) _near.AddRange(list);
        _near.Sort();
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e9f, 1e9f) / CellSize);
    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
}
