namespace Stiltway.Engine;

/// <summary>
/// Runs a session's world without a window: fixed frame times, scripted presses, fully repeatable for a seed.
/// The session is current from construction until <see cref="Dispose"/>, on the flow that made the host.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Session.Scope _scope;

    public Session Session { get; }
    public World World => Session.World;
    public float FrameTime { get; set; } = 1f / 60f;

    public HeadlessHost(int seed = 0) : this(new Session(seed)) { }

    /// <summary>Hosts a session made elsewhere (a game's, with more state of its own).</summary>
    public HeadlessHost(Session session)
    {
        Session = session;
        World.Headless = true;
        _scope = Session.Enter();
    }

    /// <summary>Builds a scene from code; its creation steps run on the first frame.</summary>
    public HeadlessHost Build(Action build)
    {
        using var _ = Session.EnterIfNeeded();
        World.Assemble(build);
        return this;
    }

    public HeadlessHost LoadScene(string name)
    {
        World.LoadSceneNow(name);
        return this;
    }

    public void Dispose() => _scope.Dispose();

    public void Step() => World.Step(FrameTime);
    public void Step(float dt) => World.Step(dt);

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
    }

    /// <summary>Steps frames for the given seconds of frame time.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Steps(frames);
    }

    /// <summary>Steps until the condition holds (checked after each frame); false if maxFrames ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            World.Step(FrameTime);
            if (condition()) return true;
        }
        return false;
    }

    public void Press() => World.Pointer.Press();
    public void Release() => World.Pointer.Release();

    /// <summary>Press, one frame, release: a tap at the pointer's position.</summary>
    public void Tap()
    {
        Press();
        Step();
        Release();
        Step();
    }
}
