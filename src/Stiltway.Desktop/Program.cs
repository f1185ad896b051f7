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
            RenderQuality? quality = options.Quality != null ? RenderQualities.Parse(options.Quality) : null;
            // Multisampling is chosen with the window: low opens one without (a later switch keeps what it opened with).
            bool msaa = (quality ?? RenderQualities.Stored()) != RenderQuality.Low;
            using var host = new DesktopHost(new DesktopHostOptions { Width = options.Width, Height = options.Height, ScreenshotPath = options.Screenshot, Msaa = msaa });
            host.Overlays.Add(new AdOverlay(options.AutoPlay ? ViewerMode.Auto : ViewerMode.Person));
            host.Renderer.QualityOverride = quality;
            host.CacheDir = Path.Combine(runner.DataDir, "cache");
            host.StepWith = runner.StepOrPaused;
            host.FeedInput = !options.AutoPlay;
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
