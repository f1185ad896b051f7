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

GameRunner runner;
try
{
    runner = new GameRunner(options);
}
catch (FormatException e)
{
    // A bad --ads setting is named by the ad network's own message.
    Console.Error.WriteLine($"stiltway: option --ads: {e.Message}");
    return 2;
}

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
            host.Overlays.Add(new AdOverlay(options.AutoPlay ? ViewerMode.Auto : ViewerMode.Person));
            host.StepWith = runner.StepOrPaused;
            host.FeedInput = !options.AutoPlay;
            host.Controls = new RunnerControls(runner, pauseOnFocusLoss: !options.AutoPlay);
            host.UseWindowState(WindowState.PathIn(runner.DataDir), restoreSize: !options.SizeGiven);
            host.SetIcon(Path.Combine(ResourceStore.DefaultRoot(), "UI", "app_icon.png"));
            host.Run(runner.World, () => runner.Done);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"stiltway: {e.Message} (try --headless)");
            return 1;
        }
    }
    if (options.Report != null) runner.WriteReport(options.Report);
}
return 0;
