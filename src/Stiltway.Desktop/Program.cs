using Stiltway.Desktop;
using Stiltway.Game.Lab;

WindowsConsole.AttachToParent();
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

if (options.ImportPath != null) return PackImport.Run(options);

if (options.ReplayPath != null)
{
    try { options.Playback = RunReplay.ReadFile(options.ReplayPath); }
    catch (ReplayFormatException e) { return Startup.Fail(e.Message); }
    options.Pack = WindowPlay.PackOf(options.Playback, options.DataDir);
    if (WindowPlay.LevelProblem(options.Playback, options.Pack) is { } why) return Startup.Fail($"replay {options.ReplayPath} {why}");
}

// A window run without a display would crash inside the window's creation.
if (!options.Headless && XDisplay.EnvironmentProblem(Environment.GetEnvironmentVariable) is { } noDisplay) return Startup.Fail(noDisplay);

// From here on a signal ends the game as its quit does.
using var signals = new ShutdownSignals();
if (Startup.OpenGame(options) is not { } runner) return Startup.CannotStart;

new CrashLog(runner).Watch();
using (runner)
{
    // One game in this process: its session is current for the whole run, host and overlays included.
    using var session = runner.Session.Enter();
    if (options.Headless)
    {
        runner.RunHeadless(() => signals.Received);
    }
    else
    {
        try
        {
            RenderQuality? quality = options.Quality != null ? RenderQualities.Parse(options.Quality) : null;
            // The UI's cached textures and fonts are read from the disk while the window opens; the first frame uploads them.
            MipCache.ReadAhead(runner.Folders.Cache);
            // The window opens without multisampling: the scene renderer multisamples a framebuffer of its own where
            // the display page asks and the GL renderer is not a software one (there it costs more than the frame).
            using var host = new DesktopHost(new DesktopHostOptions
            {
                Width = options.Width, Height = options.Height, ScreenshotPath = options.Screenshot, Msaa = false, AskDisplayForOpenGl = true,
                DisplayFromSettings = true, AudioBeside = true, ExitFollows = true,
            });
            bool playback = runner.Player != null;
            // A playback's viewer is the built-in one until its run starts, then the recorded one.
            host.Overlays.Add(new AdOverlay(options.AutoPlay || playback ? ViewerMode.Auto : ViewerMode.Person) { SharedFont = host.UiBold });
            host.Renderer.QualityOverride = quality;
            host.CacheDir = runner.Folders.Cache;
            signals.Requested = host.RequestClose;
            if (signals.Received) host.RequestClose();
            host.Play(new WindowedRunner(runner));
            host.UseWindowState(WindowState.PathIn(runner.Folders.Config), restoreSize: !options.SizeGiven);
            host.SetIcon(Path.Combine(ResourceStore.DefaultRoot(), "UI", "app_icon.png"));
            if (playback) host.Run(runner.World, () => runner.Done || host.PlaybackLeft);
            else
            {
                // The screens' "watch" buttons play a replay in this window and come back to the game; LAB opens the lab.
                if (options.Lab) LabWindow.Run(host, runner, options.LabFile, options.Frames);
                while (!host.Closing)
                {
                    host.Run(runner.World, () => runner.Done || runner.WatchRequest != null || LabEntry.IsAsked(runner.Session.Engine));
                    if (host.Closing) break;
                    if (LabEntry.Take(runner.Session.Engine))
                    {
                        LabWindow.Run(host, runner, null);
                        continue;
                    }
                    if (runner.WatchRequest is not { } watch) break;
                    runner.WatchRequest = null;
                    WindowPlay.Watch(host, runner, watch, options);
                }
            }
        }
        catch (WindowUnavailableException e)
        {
            return Startup.Fail(e.Message);
        }
    }
    if (options.Report != null && !Startup.WriteReport(runner, options.Report)) return Startup.CannotStart;
}
return 0;

/// <summary>Watching a replay in the game's window.</summary>
internal static class WindowPlay
{
    /// <summary>Why the replay was driven on other stages than this game's level file holds, or null.</summary>
    public static string? LevelProblem(RunReplay replay, StagePack? pack = null) =>
        replay.LevelProblem(RunReplay.LevelHashOf(pack?.LevelsJson() ?? new ResourceStore().LoadText(GameConfig.LevelPath), replay.Stage, replay.Endless));

    /// <summary>The stage pack of the data folder that <paramref name="replay"/> was driven on, or null (the shipped stages).</summary>
    public static StagePack? PackOf(RunReplay replay, string? dataDir)
    {
        string data;
        try { data = DataDirectory.ResolveFolders(dataDir).Data; }
        catch (DataDirectoryException) { return null; }
        return PackPlay.PackOf(replay, new PackStore(data).Load())?.Pack;
    }

    /// <summary>
    /// Plays the replay at <paramref name="path"/> in the window, in a game of its own (its saved values in a folder
    /// of its own), until it ends or the viewer leaves it with Escape; then the window is the game's again, its
    /// progress untouched. A replay that cannot be played is named in the log and nothing else happens.
    /// </summary>
    public static void Watch(DesktopHost host, GameRunner runner, string path, GameOptions options)
    {
        RunReplay replay;
        try { replay = RunReplay.ReadFile(path); }
        catch (ReplayFormatException e)
        {
            Log.Warn($"Replays: {e.Message}");
            return;
        }
        var pack = PackPlay.PackOf(replay, PackPlay.Store?.Packs)?.Pack;
        if (LevelProblem(replay, pack) is { } why)
        {
            Log.Warn($"Replays: replay {path} {why}");
            return;
        }
        var watchOptions = new GameOptions { Playback = replay, Pack = pack, Width = options.Width, Height = options.Height, Verbose = options.Verbose, SystemLanguage = options.SystemLanguage };
        GameRunner player;
        try { player = new GameRunner(watchOptions); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Replays: {path} cannot be played ({e.Message})");
            return;
        }
        using (player)
        {
            using var scope = player.Session.Enter();
            host.Play(new WindowedRunner(player));
            host.Run(player.World, () => player.Done || host.PlaybackLeft);
        }
        host.Play(new WindowedRunner(runner));
    }
}
