using System.Numerics;

namespace Stiltway.Engine.UI;

/// <summary>A control that takes the pointer: pressed, dragged while held, released over it or elsewhere.</summary>
internal interface IPointerControl
{
    bool Interactable { get; }
    void PointerDown(Vector2 canvasPoint);
    void PointerDrag(Vector2 canvasPoint);
    void PointerUp(Vector2 canvasPoint, bool releasedOnControl);
    void PointerCancel();
}

/// <summary>Raises onClick when pressed and released on it.</summary>
public sealed class Button : Component, IPointerControl
{
    public event Action? onClick;
    public bool interactable = true;

    /// <summary>True while the pointer that pressed the button is held over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>A click from code: raised only while the button is active, enabled and interactable.</summary>
    public void SimulateClick()
    {
        if (interactable && isActiveAndEnabled) onClick?.Invoke();
    }

    bool IPointerControl.Interactable => interactable;
    void IPointerControl.PointerDown(Vector2 p) => IsPressed = true;
    void IPointerControl.PointerDrag(Vector2 p) => IsPressed = GetComponent<UiRect>()?.Contains(p) ?? false;
    void IPointerControl.PointerUp(Vector2 p, bool onControl)
    {
        IsPressed = false;
        if (onControl && interactable) onClick?.Invoke();
    }
    void IPointerControl.PointerCancel() => IsPressed = false;

    protected internal override void OnDisable() => IsPressed = false;
}

/// <summary>
/// An on/off switch, flipped by a click. In a group, turning one on turns the others off; each toggle whose state
/// changes raises onValueChanged (the ones turned off first, then the one turned on).
/// </summary>
public sealed class Toggle : Component, IPointerControl
{
    private bool _isOn;
    private bool _registered;

    public ToggleGroup? group;
    /// <summary>Shown (enabled) while the toggle is on.</summary>
    public Graphic? graphic;
    public bool interactable = true;
    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        Register();
        SyncGraphic();
        if (_isOn == value) return;
        _isOn = value;
        SyncGraphic();
        if (value && group != null) TurnOffOthers(notify);
        if (notify) onValueChanged?.Invoke(value);
    }

    /// <summary>Turns off every other toggle of this toggle's group, inactive ones included.</summary>
    private void TurnOffOthers(bool notify)
    {
        var all = gameObject.World.UI.Toggles;
        // Handlers may add or remove toggles; walk by index and skip the dead.
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (t == this || !t.IsAlive || t.group != group || !t._isOn) continue;
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    private void Register()
    {
        if (_registered || !IsAlive) return;
        _registered = true;
        gameObject.World.UI.Toggles.Add(this);
    }

    private void SyncGraphic()
    {
        if (graphic != null && graphic.enabled != _isOn) graphic.enabled = _isOn;
    }

    protected internal override void Awake() => Register();
    protected internal override void OnEnable() => SyncGraphic();
    protected internal override void Start() => SyncGraphic();
    protected internal override void OnDestroy()
    {
        if (_registered) gameObject.World.UI.Toggles.Remove(this);
        _registered = false;
    }

    bool IPointerControl.Interactable => interactable;
    void IPointerControl.PointerDown(Vector2 p) { }
    void IPointerControl.PointerDrag(Vector2 p) { }
    void IPointerControl.PointerUp(Vector2 p, bool onControl)
    {
        if (!onControl || !interactable) return;
        // The only toggle on in a group that may not be empty stays on.
        if (_isOn && group != null && !group.allowSwitchOff) return;
        isOn = !_isOn;
    }
    void IPointerControl.PointerCancel() { }
}

/// <summary>Keeps at most one of its toggles (those whose group is this) on.</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>Whether clicking the toggle that is on may turn it off, leaving none on.</summary>
    public bool allowSwitchOff;
}

/// <summary>
/// A value 0..1 along its rect's width, set by pressing and dragging. fillRect's Image shows the value as its
/// horizontal fill.
/// </summary>
public sealed class Slider : Component, IPointerControl
{
    private float _value;

    public UiRect? fillRect;
    public bool interactable = true;
    public event Action<float>? onValueChanged;

    /// <summary>Clamped to 0..1; onValueChanged is raised only on a change.</summary>
    public float value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            SyncFill();
            onValueChanged?.Invoke(v);
        }
    }

    private void SyncFill()
    {
        var img = fillRect != null ? fillRect.gameObject.GetComponent<Image>() : null;
        if (img == null) return;
        img.fillHorizontal = true;
        img.fillAmount = _value;
    }

    protected internal override void OnEnable() => SyncFill();
    protected internal override void Start() => SyncFill();

    private void SetFromPointer(Vector2 canvasPoint)
    {
        var rect = GetComponent<UiRect>();
        if (rect == null || rect.size.X <= 0f) return;
        if (!DetMath.Invert(transform.localToWorldMatrix, out var inv)) return;
        var local = DetMath.Transform(new Vector3(canvasPoint, transform.position.Z), inv);
        rect.GetLocalRect(out var min, out _);
        value = (local.X - min.X) / rect.size.X;
    }

    bool IPointerControl.Interactable => interactable;
    void IPointerControl.PointerDown(Vector2 p) { if (interactable) SetFromPointer(p); }
    void IPointerControl.PointerDrag(Vector2 p) { if (interactable) SetFromPointer(p); }
    void IPointerControl.PointerUp(Vector2 p, bool onControl) { }
    void IPointerControl.PointerCancel() { }
}

/// <summary>
/// A setting's slider: a whole value from <see cref="minValue"/> to <see cref="maxValue"/> in steps of
/// <see cref="step"/>, set by pressing or dragging along its rect and, with the keyboard or gamepad focus on it, by
/// left and right. The renderer draws its track, its fill up to the value and its knob.
/// </summary>
public sealed class ValueSlider : Component, IPointerControl
{
    private int _value;

    public int minValue, maxValue = 100, step = 5;
    public bool interactable = true;
    /// <summary>The colour of the track up to the value (the rest is drawn darker).</summary>
    public Color fillColor = Color.Hex("#4CD964");
    public event Action<int>? onValueChanged;

    /// <summary>Held within the range; onValueChanged is raised only on a change.</summary>
    public int value
    {
        get => _value;
        set
        {
            int v = Math.Clamp(value, minValue, Math.Max(minValue, maxValue));
            if (v == _value) return;
            _value = v;
            onValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v) => _value = Math.Clamp(v, minValue, Math.Max(minValue, maxValue));

    /// <summary>Where the value lies along the track, 0..1.</summary>
    public float Fraction => maxValue > minValue ? (float)(_value - minValue) / (maxValue - minValue) : 0f;

    /// <summary>One step up (+1) or down (−1), from the keyboard or a gamepad.</summary>
    public void Nudge(int direction)
    {
        if (interactable) value = _value + Math.Sign(direction) * Math.Max(1, step);
    }

    private void SetFromPointer(Vector2 canvasPoint)
    {
        var rect = GetComponent<UiRect>();
        if (rect == null || rect.size.X <= 0f || maxValue <= minValue) return;
        if (!DetMath.Invert(transform.localToWorldMatrix, out var inv)) return;
        var local = DetMath.Transform(new Vector3(canvasPoint, transform.position.Z), inv);
        rect.GetLocalRect(out var min, out _);
        float along = Math.Clamp((local.X - min.X) / rect.size.X, 0f, 1f);
        int s = Math.Max(1, step);
        value = minValue + (int)MathF.Round(along * (maxValue - minValue) / s) * s;
    }

    bool IPointerControl.Interactable => interactable;
    void IPointerControl.PointerDown(Vector2 p) { if (interactable) SetFromPointer(p); }
    void IPointerControl.PointerDrag(Vector2 p) { if (interactable) SetFromPointer(p); }
    void IPointerControl.PointerUp(Vector2 p, bool onControl) { }
    void IPointerControl.PointerCancel() { }
}
