/*
 * Adapts a GameRunner to the calls a window makes: stepping, pausing, going back and quitting are
 * forwarded to the runner as they are. Key, text and display members depend on the current
 * session, so each enters the runner's session first and leaves it on return.
 */
namespace Stiltway.Game.App;

/// <summary>A game's runner, or a playback's, as the window runs it.</summary>
public sealed class WindowedRunner : IWindowGame
{
    private readonly GameRunner _runner;

    public WindowedRunner(GameRunner runner)
    {
        _runner = runner;
        // A replay is driven by its recorded events alone, the built-in driver by itself.
        TakesInput = !runner.Options.AutoPlay && runner.Player == null;
    }

    public void Step(float dt, Action? render) => _runner.StepFrame(dt, render);

    public bool Paused => _runner.Paused;

    public void StepPaused(Action? render) => _runner.StepPaused(render);

    /// <summary>
    /// An object initializer runs after the constructor, so a value given there replaces the
    /// computed one.
    /// </summary>
    public bool TakesInput { get; init; }

    public bool IsPlayback => _runner.Player != null;

    public bool Back() => _runner.Back();

    public void FocusLost()
    {
        // The built-in driver's run goes on while nobody looks.
        if (!_runner.Options.AutoPlay) _runner.PauseRun();
    }

    public bool QuitRequested => _runner.QuitRequested;

    public int PressKey
    {
        get
        {
            using var scope = _runner.Session.EnterIfNeeded();
            return PlayerSettings.PressKey;
        }
    }

    /// <summary>
    /// Looked up on each call, inside an entered session, because MainUI's instance depends on
    /// which session is current; null without a main UI or its panel.
    /// </summary>
    private static SetupUI? Setup => MainUI.Exists ? MainUI.Instance.setupUI?.GetComponent<SetupUI>() : null;

    public bool WaitingForKey
    {
        get
        {
            using var scope = _runner.Session.EnterIfNeeded();
            // A null Setup fails the pattern, so this is false without a panel, and also while a
            // waiting panel is closed.
            return Setup is { WaitingForKey: true, IsPanelOpen: true };
        }
    }

    public void KeyChosen(int code, string name)
    {
        using var scope = _runner.Session.EnterIfNeeded();
        // Without a panel the chosen key is dropped.
        Setup?.SetPressKey(code, name);
    }

    public bool WaitingForText
    {
        get
        {
            using var scope = _runner.Session.EnterIfNeeded();
            return Setup is { Editing: not null, IsPanelOpen: true };
        }
    }

    public void TextTyped(string typed, bool backspace, bool done, bool cancel)
    {
        using var scope = _runner.Session.EnterIfNeeded();
        Setup?.TypeText(typed, backspace, done, cancel);
    }

    public void NoteActivation(Component control) => _runner.NoteActivation(control);

    public (bool VSync, int FrameCap) Display
    {
        get
        {
            using var scope = _runner.Session.EnterIfNeeded();
            // Both values are read before the scope ends.
            return (DisplaySettings.VSync, DisplaySettings.FrameCap);
        }
    }

    public bool? SyncFullscreen(bool fullscreen)
    {
        using var scope = _runner.Session.EnterIfNeeded();
        // Null means either no panel or no new choice.
        return Setup?.SyncFullscreen(fullscreen);
    }
}
