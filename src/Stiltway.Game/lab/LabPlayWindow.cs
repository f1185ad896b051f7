namespace Stiltway.Game.Lab;

/// <summary>A test-play as the window runs it: the game of <see cref="LabPlay"/>, with Esc leaving it for the lab.</summary>
public sealed class LabPlayWindow(LabPlay play) : IWindowGame
{
    private readonly WindowedRunner _runner = new(play.Runner);

    /// <summary>The maker left the test-play before it ended.</summary>
    public bool Left { get; private set; }

    public void Step(float dt, Action? render) => play.Step(dt, render);
    public bool Paused => _runner.Paused;
    public void StepPaused(Action? render) => _runner.StepPaused(render);
    public bool TakesInput => true;
    public bool IsPlayback => false;

    public bool Back()
    {
        Left = true;
        return true;
    }

    public void FocusLost() { }
    public bool QuitRequested => false;
    public int PressKey => _runner.PressKey;
    public bool WaitingForKey => false;
    public void KeyChosen(int code, string name) { }
    public void NoteActivation(Component control) => _runner.NoteActivation(control);
}
