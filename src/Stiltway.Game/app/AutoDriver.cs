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

    // The pose volumes around the vehicle, asked of the physics world's grid for a range of square cells of the
    // ground plane: the vehicle stays within one range for many frames, and the volumes stand still, so the set is
    // asked again only when the range moves or the pieces under the road root change. Nothing walks the track.
    private const float CellSize = 16f;
    private readonly List<Collider> _found = new(256);
    private readonly List<BoxCollider> _near = new(256);
    private readonly List<(float ahead, BoxCollider box)> _ahead = new(64);
    private int _roadStamp = -1;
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
        // A lesson's prompt is followed as a player would: it waits for the press it asks for.
        bool? want = GameScene.Current.Tutorial.AskedPose ?? DesiredPose(pc);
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
        foreach (var h in _near)
        {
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
            if (h.tag == Tags.Death)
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

    /// <summary>The pose volumes of the track that can lie within the horizon of <paramref name="pos"/>, in the order they were made.</summary>
    private void GatherNear(Vector3 pos)
    {
        var root = PoseVolumes.RoadRoot();
        int stamp = root == null ? 0 : PoseVolumes.StampOf(root);
        // Past the horizon ahead, 4 to the side and a volume's depth behind: nothing further is ever read.
        float reach = horizon + 8f;
        int x0 = Cell(pos.X - reach), x1 = Cell(pos.X + reach), z0 = Cell(pos.Z - reach), z1 = Cell(pos.Z + reach);
        if (_nearValid && _nearRange == (x0, x1, z0, z1) && _roadStamp == stamp) return;
        _nearRange = (x0, x1, z0, z1);
        _roadStamp = stamp;
        _nearValid = true;
        _near.Clear();
        if (root == null) return;
        var min = new Vector3(x0 * CellSize, float.NegativeInfinity, z0 * CellSize);
        var max = new Vector3((x1 + 1) * CellSize, float.PositiveInfinity, (z1 + 1) * CellSize);
        gameObject.World.Physics.OverlapTriggers(min, max, _found);
        foreach (var c in _found)
            if (PoseVolumes.IsPoseVolume(c, speedPads: true) && c.transform.IsChildOf(root)) _near.Add((BoxCollider)c);
        _found.Clear();
        // Creation order is track order: volumes level with each other are read in the same order every run.
        _near.Sort(static (a, b) => a.gameObject.InstanceId.CompareTo(b.gameObject.InstanceId));
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e9f, 1e9f) / CellSize);
}
