using System.Numerics;

namespace Stiltway.Engine.UI;

/// <summary>
/// The UI of one world: its canvases in drawing order, and the pointer routed to the controls. A press goes to the
/// top-most control under it (canvases by sortingOrder, then depth-first, later siblings on top); a raycast-target
/// graphic passes the press to its nearest control, or swallows it when it has none.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();

    /// <summary>Every toggle of the world that has woken or been set, so a group can reach its inactive members.</summary>
    internal readonly List<Toggle> Toggles = new();
    private long _registrations;

    private IPointerControl? _pressed;
    private Component? _pressedComponent;
    private Vector2 _pressedReference;

    // Hit-test scratch, so a test allocates nothing.
    private IPointerControl? _hit;
    private bool _hitAny;

    internal UiSystem(World world) => World = world;

    internal World World { get; }

    /// <summary>Enabled canvases in drawing order: by sortingOrder, ties in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Registration = ++_registrations;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is tiny and nearly always sorted.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a.Registration < b.Registration);

    internal void ProcessPointer(PointerInput pointer)
    {
        if (pointer.BlockedForGame)
        {
            Cancel();
            return;
        }

        if (pointer.Down)
        {
            Cancel();
            var hit = HitTest(pointer.Position, pointer.ScreenSize, out var reference);
            pointer.OnControl = hit != null;
            if (hit != null && hit.Interactable)
            {
                _pressed = hit;
                _pressedComponent = (Component)hit;
                _pressedReference = reference;
                Guard(hit, pointer, static (c, p) => c.PointerDown(p));
            }
        }
        else if (_pressed != null && pointer.Held)
        {
            if (!StillPressable()) Cancel();
            else Guard(_pressed, pointer, static (c, p) => c.PointerDrag(p));
        }

        if (pointer.Up && _pressed != null)
        {
            var pressed = _pressed;
            bool alive = StillPressable();
            var hit = alive ? HitTest(pointer.Position, pointer.ScreenSize, out _) : null;
            _pressed = null;
            _pressedComponent = null;
            if (!alive) { pressed.PointerCancel(); return; }
            var p = UiQueries.ScreenToCanvas(pointer.Position, pointer.ScreenSize, _pressedReference);
            try { pressed.PointerUp(p, hit == pressed); }
            catch (Exception e) { Log.Error($"UI release handler failed: {e}"); }
        }
    }

    private void Guard(IPointerControl c, PointerInput pointer, Action<IPointerControl, Vector2> step)
    {
        var p = UiQueries.ScreenToCanvas(pointer.Position, pointer.ScreenSize, _pressedReference);
        try { step(c, p); }
        catch (Exception e) { Log.Error($"UI pointer handler failed: {e}"); }
    }

    private bool StillPressable() =>
        _pressedComponent != null && _pressedComponent.IsAlive && _pressedComponent.isActiveAndEnabled;

    private void Cancel()
    {
        var pressed = _pressed;
        _pressed = null;
        _pressedComponent = null;
        pressed?.PointerCancel();
    }

    private IPointerControl? HitTest(Vector2 screenPx, Vector2 screenSize, out Vector2 reference)
    {
        _hit = null;
        reference = UiQueries.DefaultReferenceResolution;
        var canvases = Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.isActiveAndEnabled) continue;
            _hitAny = false;
            var cp = UiQueries.ScreenToCanvas(screenPx, screenSize, canvas.referenceResolution);
            Visit(canvas.transform, cp, null);
            if (_hitAny) reference = canvas.referenceResolution;
        }
        return _hit;
    }

    private void Visit(Transform t, Vector2 p, IPointerControl? ancestor)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;

        IPointerControl? control = null;
        Graphic? target = null;
        UiRect? rect = null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            if (c is UiRect r) rect = r;
            else if (!c.enabled) continue;
            else if (control == null && c is IPointerControl pc) control = pc;
            else if (target == null && c is Graphic g && g.raycastTarget) target = g;
        }

        if (rect != null && (control != null || target != null) && rect.Contains(p))
        {
            _hit = control ?? ancestor;
            _hitAny = true;
        }

        var inherited = control ?? ancestor;
        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i), p, inherited);
    }
}
