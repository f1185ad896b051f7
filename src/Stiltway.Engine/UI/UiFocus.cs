using System.Numerics;

namespace Stiltway.Engine.UI;

public enum FocusDirection { Up, Down, Left, Right }

/// <summary>
/// Confines keyboard and gamepad focus to the controls under it while it is active (a panel or popup over a screen).
/// When several are active, the one drawn on top (the last in the UI tree) wins.
/// </summary>
public sealed class FocusScope : Component
{
}

/// <summary>
/// A control the keys pass over: one they reach another way (the HUD's pause is Escape), on a screen where a key
/// press must stay the game's press.
/// </summary>
public sealed class FocusSkip : Component
{
}

/// <summary>The control that has the focus when a screen or popup comes up (its main action, or the safe answer).</summary>
public sealed class FocusDefault : Component
{
}

/// <summary>
/// Keyboard and gamepad navigation over the UI of one world: the buttons and toggles a click could reach, ordered
/// top to bottom and then left to right, a focus that moves by direction and activates what it is on. The focus
/// ring is shown once a direction is pressed and hidden again when the mouse moves. It keeps no list between calls
/// but a reused scratch one, so navigating allocates nothing in steady state.
/// </summary>
public sealed class UiFocus
{
    /// <summary>Two controls whose centres are this close in height are one row.</summary>
    private const float RowTolerance = 40f;

    private readonly World _world;
    private readonly List<Component> _scratch = new();
    private Component? _focused;
    private bool _chosen;
    private Transform? _scope;

    public UiFocus(World world) => _world = world;

    /// <summary>The control under focus (a Button, a Toggle or a ValueSlider), or null when the screen has none.</summary>
    public Component? Focused
    {
        get
        {
            Collect(_scratch);
            if (_focused != null && !_scratch.Contains(_focused)) { _focused = null; _chosen = false; }
            // Until the player moves it, the focus follows the screen's main action, also one that shows up late.
            if (!_chosen && _scratch.Count > 0)
            {
                _focused ??= _scratch[0];
                for (int i = 0; i < _scratch.Count; i++)
                    if (_scratch[i].GetComponent<FocusDefault>() != null) { _focused = _scratch[i]; break; }
            }
            return _focused;
        }
    }

    /// <summary>Whether the ring is drawn: a direction was pressed since the mouse last moved.</summary>
    public bool RingVisible { get; private set; }

    /// <summary>Whether the screen has anything to focus (if not, a key press is the game's press).</summary>
    public bool HasTargets
    {
        get
        {
            Collect(_scratch);
            return _scratch.Count > 0;
        }
    }

    public void HideRing() => RingVisible = false;

    /// <summary>The focusable controls of the screen in focus order, into a list the caller owns.</summary>
    public void Collect(List<Component> into)
    {
        into.Clear();
        _scope = null;
        var canvases = _world.UI.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isActiveAndEnabled) FindScope(canvases[i].transform);
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.isActiveAndEnabled) continue;
            Visit(canvas.transform, into, _scope == null);
        }
        // Insertion sort: stable and allocation-free on a short list.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && Before(c, into[j]))
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    private void FindScope(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var scope = t.gameObject.GetComponent<FocusScope>();
        if (scope != null && scope.enabled) _scope = t;
        for (int i = 0; i < t.childCount; i++) FindScope(t.GetChild(i));
    }

    private void Visit(Transform t, List<Component> into, bool inScope)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        inScope |= t == _scope;
        if (inScope && IsFocusable(go, out var control)) into.Add(control!);
        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i), into, inScope);
    }

    private static bool IsFocusable(GameObject go, out Component? control)
    {
        control = null;
        if (go.GetComponent<UiRect>() == null || go.GetComponent<FocusSkip>() != null) return false;
        var button = go.GetComponent<Button>();
        if (button != null && button.enabled && button.interactable) { control = button; return true; }
        var toggle = go.GetComponent<Toggle>();
        if (toggle != null && toggle.enabled && toggle.interactable) { control = toggle; return true; }
        var slider = go.GetComponent<ValueSlider>();
        if (slider != null && slider.enabled && slider.interactable) { control = slider; return true; }
        return false;
    }

    private static bool Before(Component a, Component b)
    {
        var pa = Centre(a);
        var pb = Centre(b);
        if (MathF.Abs(pa.Y - pb.Y) > RowTolerance) return pa.Y > pb.Y;
        return pa.X < pb.X;
    }

    /// <summary>The middle of a control's rect in canvas space.</summary>
    public static Vector2 Centre(Component c)
    {
        var rect = c.GetComponent<UiRect>();
        if (rect == null) return new Vector2(c.transform.position.X, c.transform.position.Y);
        rect.GetLocalRect(out var min, out var max);
        var mid = DetMath.Transform(new Vector3((min + max) * 0.5f, 0f), c.transform.localToWorldMatrix);
        return new Vector2(mid.X, mid.Y);
    }

    /// <summary>The control's rect in canvas space, as the box around its corners.</summary>
    public static void Bounds(Component c, out Vector2 min, out Vector2 max)
    {
        min = max = Centre(c);
        var rect = c.GetComponent<UiRect>();
        if (rect == null) return;
        rect.GetLocalRect(out var lo, out var hi);
        var m = c.transform.localToWorldMatrix;
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, 0f);
            var p = DetMath.Transform(corner, m);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
    }

    /// <summary>
    /// Shows the ring and moves the focus to the nearest control that way (the first press only shows the ring on
    /// the first control); with nothing that way, up and left go to the previous control in order and down and right
    /// to the next, wrapping round. False when the screen has nothing to focus.
    /// </summary>
    public bool Move(FocusDirection direction)
    {
        var current = Focused;
        if (current == null) return false;
        if (!RingVisible)
        {
            RingVisible = true;
            return true;
        }
        // Left and right move a focused slider's value, not the focus.
        if (current is ValueSlider slider && direction is FocusDirection.Left or FocusDirection.Right)
        {
            slider.Nudge(direction == FocusDirection.Right ? 1 : -1);
            return true;
        }
        var from = Centre(current);
        var axis = direction switch
        {
            FocusDirection.Up => new Vector2(0, 1),
            FocusDirection.Down => new Vector2(0, -1),
            FocusDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Component? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (c == current) continue;
            var d = Centre(c) - from;
            float along = Vector2.Dot(d, axis);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
            // Straight ahead beats diagonal: sideways distance counts double.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best == null)
        {
            int at = _scratch.IndexOf(current);
            int step = direction is FocusDirection.Up or FocusDirection.Left ? -1 : 1;
            best = _scratch[(at + step + _scratch.Count) % _scratch.Count];
        }
        _focused = best;
        _chosen = true;
        return true;
    }

    /// <summary>Puts the focus on a control (it must be focusable now to stick).</summary>
    public void Set(Component control)
    {
        _focused = control;
        _chosen = true;
    }

    /// <summary>Clicks the focused button or flips the focused toggle; false when there is nothing to activate.</summary>
    public bool Activate()
    {
        var current = Focused;
        switch (current)
        {
            case Button b:
                b.SimulateClick();
                return true;
            case ValueSlider:
                // Its value moves with left and right; Enter has nothing more to do.
                return true;
            case Toggle t:
                // The only toggle on in a group that may not be empty stays on, as with a click.
                if (t.isOn && t.group != null && !t.group.allowSwitchOff) return true;
                t.isOn = !t.isOn;
                return true;
            default:
                return false;
        }
    }
}
