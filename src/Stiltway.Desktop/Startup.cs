namespace Stiltway.Desktop;

/// <summary>
/// The checks and faults of starting the game from the command line: each fault that stops a start is one line on
/// standard error, naming the path and the reason, and exit code <see cref="CannotStart"/>; never a stack trace.
/// </summary>
internal static class Startup
{
    /// <summary>Exit code of a run that could not start or could not write what it was asked to.</summary>
    public const int CannotStart = 2;

    public static int Fail(string message)
    {
        // Messages of the runtime and the native side may span lines; the player gets one.
        Console.Error.WriteLine("stiltway: " + message.ReplaceLineEndings(" ").Trim());
        return CannotStart;
    }

    /// <summary>
    /// The data dir, the report's path and the game itself, in that order, so that nothing is played (and no log
    /// rolled) when the run could not end well. Null after a fault, which has been printed.
    /// </summary>
    public static GameRunner? OpenGame(GameOptions options)
    {
        // An empty --data-dir is a slip, never a request for the default folder (another install's save).
        if (options.DataDir != null && string.IsNullOrWhiteSpace(options.DataDir))
        {
            Fail("data dir is an empty path");
            return null;
        }
        try
        {
            // A playback keeps its values in a folder of its own: the player's data dir is only named, so that
            // a read-only one plays, and outputs are still kept off its files.
            var folders = options.Playback != null ? DataDirectory.LocateFolders(options.DataDir) : DataDirectory.ResolveFolders(options.DataDir);
            // The logs and the window's file may live beside the saves or in folders of their own.
            string[] own = [.. DataDirectory.LogFileNames.Select(n => Path.Combine(folders.State, n)), Path.Combine(folders.Config, WindowState.FileName)];
            RunReport.CheckTarget(options.Report, folders.Data, own);
            RunReport.CheckOutput("screenshot", options.Screenshot, folders.Data, own);
            var runner = new GameRunner(options);
            KeepFewAudioEvents(runner);
            return runner;
        }
        catch (FormatException e)
        {
            // A bad --ads setting is named by the ad network's own message.
            Fail($"option --ads: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The data dir, the store, the log, the lock, the report: their messages name the path.
            Fail(e.Message);
        }
        return null;
    }

    /// <summary>
    /// The headless audio backend keeps what was played for tests to read; the executable reads none of it, and an
    /// endless run would otherwise carry megabytes of it (and the objects it names) for hours.
    /// </summary>
    private static void KeepFewAudioEvents(GameRunner runner)
    {
        if (runner.World.Audio.Backend is HeadlessAudioBackend recorder) recorder.MaxEvents = 256;
    }

    /// <summary>Writes the report at the end of the run; false after a fault, which has been printed.</summary>
    public static bool WriteReport(GameRunner runner, string target)
    {
        try
        {
            RunReport.Write(runner, target);
            return true;
        }
        catch (ReportPathException e)
        {
            Fail(e.Message);
            return false;
        }
    }
}
