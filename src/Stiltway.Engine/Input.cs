using System.Numerics;

namespace Stiltway.Engine;

/// <summary>
/// The primary pointer (touch, left mouse button, Space). The host reports presses and releases as they happen;
/// each frame sees whether it went down, went up, and whether it is held at the frame's end.
/// </summary>
public sealed class PointerInput
{
    private bool _pendingDown, _pendingUp, _held;

    public bool Down { get; private set; }
    public bool Up { get; private set; }
    public bool Held => _held;
    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 Position { get; set; }
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>While set (an ad is on screen), the game reads no pointer at all.</summary>
    public bool BlockedForGame { get; set; }

    public void Press() { if (!_held) { _pendingDown = true; _held = true; } }
    public void Release() { if (_held) { _pendingUp = true; _held = false; } }

    /// <summary>Sets the held state, reporting a press or release when it changes.</summary>
    public void SetHeld(bool held) { if (held) Press(); else Release(); }

    internal void BeginFrame()
    {
        Down = _pendingDown;
        Up = _pendingUp;
        _pendingDown = _pendingUp = false;
    }
}

/// <summary>The current world's pointer, for game code. Button 0 is the primary pointer.</summary>
public static class Input
{
    private static PointerInput P => World.Current.Pointer;

    // The current world is looked up once a call: it is read through the session's flow of execution.
    public static bool GetMouseButtonDown(int button) => button == 0 && P is { BlockedForGame: false, Down: true };
    public static bool GetMouseButtonUp(int button) => button == 0 && P is { BlockedForGame: false, Up: true };
    public static bool GetMouseButton(int button) => button == 0 && P is { BlockedForGame: false, Held: true };
    public static Vector2 mousePosition => P.Position;
}
