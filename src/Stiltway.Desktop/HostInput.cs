using System.Text;
using System.Numerics;
using Raylib_cs;

namespace Stiltway.Desktop;

/// <summary>What a frame's keys asked of the window itself rather than of the game.</summary>
internal enum WindowKey
{
    None,
    /// <summary>F11 or Alt+Enter.</summary>
    Fullscreen,
    /// <summary>Back with no game to take it: a playback is left, any other window closes.</summary>
    Back,
}

/// <summary>
/// The keyboard and the gamepad as the window maps them (back, the focus ring's moves and activation, choosing the
/// press key, the press itself), and with the mouse or a touch the primary pointer.
/// </summary>
internal sealed class HostInput : IDisposable
{
    private const int Pad = 0;

    private readonly PointerRouter _pointer = new();
    // Presses that begin and end between two frames: the window library sees neither (see ReadPointer).
    private ClickLatch? _clicks;
    private bool _clicksTried, _mouseWasDown, _heldBefore, _keyBegan;
    private readonly List<int> _keysPressed = new();
    private UiFocus? _focus;
    private World? _focusWorld;
    private bool _pressLatch;
    private bool? _wasFocused;

    /// <summary>The keyboard and gamepad focus over the world's UI.</summary>
    public UiFocus? Focus => _focus;

    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
    private static bool PadPressed(GamepadButton b) => Raylib.IsGamepadAvailable(Pad) && Raylib.IsGamepadButtonPressed(Pad, b);

    /// <summary>
    /// Window keys, back, focus loss, the focus ring's moves and activation, a key being chosen. With no game
    /// (<paramref name="game"/> null: none, or one that takes no input) back is the window's.
    /// </summary>
    public WindowKey ReadKeys(World world, IWindowGame? game)
    {
        _keysPressed.Clear();
        if (_focus == null || _focusWorld != world)
        {
            _focus = new UiFocus(world);
            _focusWorld = world;
        }
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && enter)) return WindowKey.Fullscreen;
        bool back = Raylib.IsKeyPressed(KeyboardKey.Escape) || PadPressed(GamepadButton.MiddleRight) || PadPressed(GamepadButton.MiddleLeft);
        if (game == null) return back ? WindowKey.Back : WindowKey.None;

        bool focused = Raylib.IsWindowFocused();
        if (_wasFocused == true && !focused) game.FocusLost();
        _wasFocused = focused;

        if (game.WaitingForKey)
        {
            ChooseKey(game);
            return WindowKey.None;
        }
        if (game.WaitingForText)
        {
            var typed = new System.Text.StringBuilder();
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
                if (Rune.IsValid(c)) typed.Append(new Rune(c).ToString());
            // From the keys that went down since the last frame: a tap already let go again is missed by the keys'
            // state (Enter typed quickly kept the row waiting).
            bool erase = Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace), done = enter, cancel = Raylib.IsKeyPressed(KeyboardKey.Escape);
            for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            {
                var key = (KeyboardKey)code;
                if (key is KeyboardKey.Enter or KeyboardKey.KpEnter) done = true;
                else if (key == KeyboardKey.Escape) cancel = true;
                else if (key == KeyboardKey.Backspace) erase = true;
            }
            game.TextTyped(typed.ToString(), erase, done, cancel);
            return WindowKey.None;
        }
        // Every key that went down since the last frame, also one already let go again.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed()) _keysPressed.Add(code);
        if (back)
        {
            game.Back();
            return WindowKey.None;
        }
        if (Raylib.GetMouseDelta() != Vector2.Zero) _focus.HideRing();
        FocusDirection? move =
            Pressed(KeyboardKey.Up) || PadPressed(GamepadButton.LeftFaceUp) ? FocusDirection.Up :
            Pressed(KeyboardKey.Down) || PadPressed(GamepadButton.LeftFaceDown) ? FocusDirection.Down :
            Pressed(KeyboardKey.Left) || PadPressed(GamepadButton.LeftFaceLeft) ? FocusDirection.Left :
            Pressed(KeyboardKey.Right) || PadPressed(GamepadButton.LeftFaceRight) ? FocusDirection.Right : null;
        if (move is { } direction) _focus.Move(direction);
        bool activate = enter || Raylib.IsKeyPressed(KeyboardKey.Space) || PadPressed(GamepadButton.RightFaceDown)
            || _keysPressed.Contains((int)KeyboardKey.Enter) || _keysPressed.Contains((int)KeyboardKey.KpEnter) || _keysPressed.Contains((int)KeyboardKey.Space);
        if (activate && _focus.HasTargets)
        {
            if (_focus.Focused is { } control) game.NoteActivation(control);
            _focus.Activate();
            // The key that clicked stays held into the next screen: it is no press until it is let go.
            _pressLatch = true;
        }
        return WindowKey.None;
    }

    /// <summary>The next key pressed becomes the press; Escape cancels; the keys that navigate cannot be chosen.</summary>
    private void ChooseKey(IWindowGame game)
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)code;
            if (key == KeyboardKey.Escape) { game.Back(); return; }
            if (key is KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Up or KeyboardKey.Down or KeyboardKey.Left or KeyboardKey.Right
                or KeyboardKey.F11 or KeyboardKey.LeftAlt or KeyboardKey.RightAlt) continue;
            game.KeyChosen(code, KeyName(key));
            _pressLatch = true;
            return;
        }
    }

    /// <summary>A key's name for the settings panel: "SPACE", "J", "LEFT SHIFT".</summary>
    internal static string KeyName(KeyboardKey key)
    {
        var name = key.ToString();
        var spaced = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) spaced.Append(' ');
            spaced.Append(char.ToUpperInvariant(name[i]));
        }
        return spaced.ToString();
    }

    /// <summary>Left button, a touch or the press key is the primary pointer; an overlay that captures it comes first.</summary>
    /// <remarks>
    /// A press that went down and up since the last frame is fed as a press and then a release: the first step
    /// after it sees the pointer go down, the next sees it go up.
    /// </remarks>
    public void ReadPointer(PointerInput pointer, IWindowGame? game, List<IScreenOverlay> overlays)
    {
        if (!_clicksTried)
        {
            _clicksTried = true;
            _clicks = ClickLatch.TryOpen();
        }
        var (clicks, _) = _clicks?.Take() ?? (0, 0);
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool touching = Raylib.GetTouchPointCount() > 0;
        Vector2 pos = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool mouse = Raylib.IsMouseButtonDown(MouseButton.Left);
        // The X server reports every click, on any window: only one on this window, while it has the focus, is ours.
        bool quickClick = clicks > 0 && !mouse && !_mouseWasDown && Raylib.IsWindowFocused()
            && pos.X >= 0 && pos.Y >= 0 && pos.X < size.X && pos.Y < size.Y;
        _mouseWasDown = mouse;
        bool key = KeyOrPadPress(game, out bool keyTap);
        bool held = touching || mouse || key;
        // A press that a key began is at no place on the screen: it must not click the control the mouse rests on.
        if (!_heldBefore) _keyBegan = !touching && !mouse && (key || keyTap);
        _heldBefore = held;
        if (!held && (quickClick || keyTap)) _pointer.Feed(pointer, pos, true, size, overlays, _keyBegan);
        _pointer.Feed(pointer, pos, held, size, overlays, _keyBegan);
    }

    public void Dispose() => _clicks?.Dispose();

    /// <summary>
    /// The press from the keyboard or a gamepad (A, the right trigger): only where the screen has nothing to focus
    /// (during a run), and not while the key that last clicked a button is still held.
    /// </summary>
    private bool KeyOrPadPress(IWindowGame? game, out bool tapped)
    {
        int key = game?.PressKey ?? (int)KeyboardKey.Space;
        bool down = Raylib.IsKeyDown((KeyboardKey)key);
        // Down and up again since the last frame: a press all the same.
        tapped = !down && _keysPressed.Contains(key) && !_pressLatch && !(_focus?.HasTargets ?? false);
        if (Raylib.IsGamepadAvailable(Pad))
            down |= Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown) || Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightTrigger2)
                || Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) > 0.5f;
        if (_pressLatch)
        {
            if (down) return false;
            _pressLatch = false;
        }
        return down && !(_focus?.HasTargets ?? false);
    }
}
