using System.Numerics;

namespace Stiltway.Engine;

/// <summary>
/// The primary pointer (touch, left mouse button, Space). The host reports presses and releases as they happen;
/// each frame sees whether it went down, went up, and whether it is held at the frame's end. A press released
/// before any frame saw it (a tap shorter than a frame) is not lost: one frame sees it go down, the next go up.
/// </summary>
public sealed class PointerInput
{
    private bool _pendingDown, _pendingUp, _upNextFrame, _held;

    public bool Down { get; private set; }
    public bool Up { get; private set; }
    public bool Held => _held;
    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 Position { get; set; }
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>While set (an ad is on screen), the game reads no pointer at all.</summary>
    public bool BlockedForGame { get; set; }

    /// <summary>
    /// The press now held began on a UI control: it is the control's, not the game's, until it is let go. The UI
    /// sets it as it takes the press, before the frame's updates read the pointer.
    /// </summary>
    public bool OnControl { get; internal set; }

    public void Press()
    {
        if (_held) return;
        _held = true;
        // Pressed again before a frame saw the tap's release: one press, still held.
        if (_upNextFrame) { _upNextFrame = false; return; }
        _pendingDown = true;
    }

    public void Release()
    {
        if (!_held) return;
        _held = false;
        if (_pendingDown) _upNextFrame = true;
        else _pendingUp = true;
    }

    /// <summary>Sets the held state, reporting a press or release when it changes.</summary>
    public void SetHeld(bool held) { if (held) Press(); else Release(); }

    internal void BeginFrame()
    {
        // A control's press ends with the frame that sees its release.
        if (Up) OnControl = false;
        Down = _pendingDown;
        Up = _pendingUp;
        _pendingDown = false;
        _pendingUp = _upNextFrame;
        _upNextFrame = false;
    }
}

/// <summary>
/// The current world's pointer, for game code. Button 0 is the primary pointer; a press that began on a UI control
/// (a button, the HUD's pause) is the control's and is not seen here.
/// </summary>
public static class Input
{
    private static PointerInput P => World.Current.Pointer;

    // The current world is looked up once a call: it is read through the session's flow of execution.
    public static bool GetMouseButtonDown(int button) => button == 0 && P is { BlockedForGame: false, OnControl: false, Down: true };
    public static bool GetMouseButtonUp(int button) => button == 0 && P is { BlockedForGame: false, OnControl: false, Up: true };
    public static bool GetMouseButton(int button) => button == 0 && P is { BlockedForGame: false, OnControl: false, Held: true };
    public static Vector2 mousePosition => P.Position;
}
