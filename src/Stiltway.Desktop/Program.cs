using Stiltway.Desktop;

GameOptions options;
try
{
    options = CommandLine.Parse(args);
}
catch (CommandLine.InfoRequest e)
{
    Console.Out.Write(e.Text);
    return 0;
}
catch (CommandLine.ParseError e)
{
    Console.Error.WriteLine($"stiltway: {e.Message}");
    return 2;
}

// A window run without a display would crash inside the window's creation.
if (!options.Headless && DesktopHost.DisplayProblem(Environment.GetEnvironmentVariable) is { } noDisplay) return Startup.Fail(noDisplay);

if (options.ReplayPath != null)
{
    try { options.Playback = RunReplay.ReadFile(options.ReplayPath); }
    catch (ReplayFormatException e) { return Startup.Fail(e.Message); }
}

if (Startup.OpenGame(options) is not { } runner) return Startup.CannotStart;

using (runner)
{
    // One game in this process: its session is current for the whole run, host and overlays included.
    using var session = runner.Session.Enter();
    if (options.Headless)
    {
        runner.RunHeadless();
    }
    else
    {
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { Width = options.Width, Height = options.Height, ScreenshotPath = options.Screenshot });
            bool playback = runner.Player != null;
            // A playback's viewer is the built-in one until its run starts, then the recorded one.
            host.Overlays.Add(new AdOverlay(options.AutoPlay || playback ? ViewerMode.Auto : ViewerMode.Person));
            host.Activating = runner.NoteActivation;
            host.StepWith = runner.StepFrame;
            host.IsPaused = () => runner.Paused;
            host.StepPausedWith = runner.StepPaused;
            // A replay is driven by its recorded events alone: no pointer, no back, no pause on focus loss.
            host.FeedInput = !options.AutoPlay && !playback;
            host.PlaybackKeys = playback;
            host.Controls = new RunnerControls(runner, pauseOnFocusLoss: !options.AutoPlay);
            host.UseWindowState(WindowState.PathIn(runner.DataDir), restoreSize: !options.SizeGiven);
            host.SetIcon(Path.Combine(ResourceStore.DefaultRoot(), "UI", "app_icon.png"));
            host.Run(runner.World, () => runner.Done);
        }
        catch (WindowUnavailableException e)
        {
            return Startup.Fail(e.Message);
        }
    }
    if (options.Report != null && !Startup.WriteReport(runner, options.Report)) return Startup.CannotStart;
}
return 0;
