namespace Stiltway.Desktop;

/// <summary>
/// An exception nothing caught ends the process: its text and stack go to the game's log first, and when it is the
/// game's own thread that fails, the game is taken down as a normal exit would (the run's replay kept as the error
/// replay, the saves closed). The process ends no later for it: the runtime stops it once the handler returns.
/// </summary>
internal sealed class CrashLog
{
    private readonly GameRunner _runner;
    private readonly int _gameThread = Environment.CurrentManagedThreadId;

    public CrashLog(GameRunner runner) => _runner = runner;

    /// <summary>From now on, for the rest of the process.</summary>
    public void Watch() =>
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Record(ex, Environment.CurrentManagedThreadId == _gameThread);
        };

    /// <param name="takeDown">
    /// The game's thread failed: nothing else runs the game, so it can be taken down here. Another thread's failure
    /// is only logged, as the game's thread may be in the middle of a frame.
    /// </param>
    public void Record(Exception e, bool takeDown)
    {
        _runner.Session.Engine.Log.Error("unhandled exception: " + e);
        _runner.Session.Engine.Log.Flush();
        if (!takeDown) return;
        try { _runner.Dispose(); }
        catch (Exception again) { Console.Error.WriteLine($"stiltway: shutting down after the crash failed too: {again.Message}"); }
    }
}
