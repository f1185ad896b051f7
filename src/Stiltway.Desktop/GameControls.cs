namespace Stiltway.Desktop;

/// <summary>What the window asks of the game it runs, beyond the frame: back, pause on focus loss, the press key.</summary>
public interface IHostControls
{
    /// <summary>Esc or a gamepad's Start/Back; false when the game had nothing to go back from.</summary>
    bool Back();
    /// <summary>The window lost its focus.</summary>
    void FocusLost();
    /// <summary>The player chose to quit from the game's own UI.</summary>
    bool QuitRequested { get; }
    /// <summary>The keyboard key that is the press during a run (a raylib key code).</summary>
    int PressKey { get; }
    /// <summary>The settings panel waits for the key to become the press.</summary>
    bool WaitingForKey { get; }
    void KeyChosen(int code, string name);
}

/// <summary>The game's runner as the window sees it.</summary>
public sealed class RunnerControls(GameRunner runner, bool pauseOnFocusLoss) : IHostControls
{
    public bool Back() => runner.Back();

    public void FocusLost()
    {
        if (pauseOnFocusLoss) runner.PauseRun();
    }

    public bool QuitRequested => runner.QuitRequested;

    public int PressKey
    {
        get
        {
            using var scope = runner.Session.EnterIfNeeded();
            return PlayerSettings.PressKey;
        }
    }

    private SetupUI? Setup => MainUI.Exists ? MainUI.Instance.setupUI?.GetComponent<SetupUI>() : null;

    public bool WaitingForKey
    {
        get
        {
            using var scope = runner.Session.EnterIfNeeded();
            return Setup is { WaitingForKey: true, IsPanelOpen: true };
        }
    }

    public void KeyChosen(int code, string name)
    {
        using var scope = runner.Session.EnterIfNeeded();
        Setup?.SetPressKey(code, name);
    }
}
