namespace Stiltway.Game.App;

/// <summary>
/// A game as a window runs it: the window steps it, passing its drawing in as the frame's render step, and hands it
/// what the keyboard and gamepad mean to it. Nothing here knows the window library; key codes are the ones the
/// settings save.
/// </summary>
public interface IWindowGame
{
    /// <summary>One frame of <paramref name="dt"/> seconds, drawn by <paramref name="render"/> (null for a catch-up step nobody sees).</summary>
    void Step(float dt, Action? render);

    /// <summary>Whether the game is paused: the window then steps only <see cref="StepPaused"/>.</summary>
    bool Paused { get; }

    /// <summary>A paused frame: the UI takes the pointer and <paramref name="render"/> draws; no clock moves.</summary>
    void StepPaused(Action? render);

    /// <summary>Whether the pointer, the keys and the pad reach the game: a replay and the built-in driver take none.</summary>
    bool TakesInput { get; }

    /// <summary>A replay plays: the window's own keys pause it, set its speed and leave it.</summary>
    bool IsPlayback { get; }

    /// <summary>Esc or a gamepad's Start/Back; false when the game had nothing to go back from.</summary>
    bool Back();

    /// <summary>The window lost its focus.</summary>
    void FocusLost();

    /// <summary>The player chose to quit from the game's own UI.</summary>
    bool QuitRequested { get; }

    /// <summary>The keyboard key that is the press during a run.</summary>
    int PressKey { get; }

    /// <summary>The settings panel waits for the key to become the press.</summary>
    bool WaitingForKey { get; }

    /// <summary>The key the player chose as the press, with its name for the settings panel.</summary>
    void KeyChosen(int code, string name);

    /// <summary>A settings row waits for typed text (the server's address, the player's name).</summary>
    bool WaitingForText => false;

    /// <summary>What was typed since the last frame; <paramref name="backspace"/> removes a character, <paramref name="done"/> keeps the text, <paramref name="cancel"/> drops it.</summary>
    void TextTyped(string typed, bool backspace, bool done, bool cancel) { }

    /// <summary>The keyboard or a gamepad is about to activate <paramref name="control"/>, between frames.</summary>
    void NoteActivation(Component control);

    /// <summary>The display page's vsync and frame cap (0: none); the window applies them whenever they change.</summary>
    (bool VSync, int FrameCap) Display => (true, 60);

    /// <summary>
    /// Tells the settings whether the window is fullscreen (each frame) and returns the state the player chose there
    /// since the last call, if any; the window then switches to it.
    /// </summary>
    bool? SyncFullscreen(bool fullscreen) => null;
}
