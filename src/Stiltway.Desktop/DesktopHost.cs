using System.Diagnostics;
using Raylib_cs;

namespace Stiltway.Desktop;

public sealed class DesktopHostOptions
{
    public int Width = 540;
    public int Height = 960;
    public string Title = "Stiltway";
    /// <summary>An invisible window (tests, benchmarks): everything is drawn, nothing is shown.</summary>
    public bool Hidden;
    public bool VSync = true;
    /// <summary>Frame cap when vsync is off or not honoured; 0 for none.</summary>
    public int TargetFps = 60;
    /// <summary>4x multisampling (the game opens without it: see its start-up).</summary>
    public bool Msaa;
    /// <summary>
    /// Ask the X display for OpenGL through Xlib before the window library starts: the game, once, before its one
    /// window. Not in a process whose windows come and go (the window tests): there it makes the library's own later
    /// connections fail.
    /// </summary>
    public bool AskDisplayForOpenGl;
    /// <summary>Where to save the last frame drawn as PNG, or null.</summary>
    public string? ScreenshotPath;
    /// <summary>Open the audio device (the game runs silent, logged once, when there is none).</summary>
    public bool Audio = true;
    /// <summary>
    /// Open the audio device on a worker while the window opens (the game: a sound server can take a while to start a
    /// stream); the first frame waits for it before it steps the world, so no sound of the game is lost or late.
    /// </summary>
    public bool AudioBeside;
    /// <summary>
    /// The process ends soon after this host (the game): disposing it saves the window's place and closes the audio,
    /// and leaves the GL objects and the window to the process's exit, which frees them all at once.
    /// </summary>
    public bool ExitFollows;
    /// <summary>The game's display settings (fullscreen, vsync, frame cap) rule over VSync and TargetFps: the player's window.</summary>
    public bool DisplayFromSettings;
}

/// <summary>The window could not be opened (no display, no GL 3.3).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The game window: each display frame reads the keys and the pointer, steps the game in fixed 1/60 s frames (as
/// many as the display's time asks for, a few at most), and draws the scene, the UI and its overlays once. One host
/// (one raylib window) at a time.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopHostOptions _options;
    private readonly Action _draw;
    private readonly UiRenderer _ui;
    private RaylibAudioBackend? _audio;
    private Task<(RaylibAudioBackend? Backend, string? Problem)>? _audioOpening;
    private readonly HostInput _input = new();
    private readonly Playback _playback = new();
    private readonly WindowPlacement _placement;
    private World? _world;
    private bool _drawn, _disposed, _shownOnce, _closeRequested;
    private long _frames;
    private int _drawFailures;

    public SceneRenderer Renderer { get; }
    /// <summary>The UI's bold face (loaded from the cache dir on first use), for overlays that draw text: one copy for all.</summary>
    internal UiFont UiBold() => _ui.Bold;
    /// <summary>Where the UI's mipmapped sprites and baked fonts are kept between starts (the data dir's cache/); null for none.</summary>
    public string? CacheDir { get => _ui.CacheDir; set => _ui.CacheDir = value; }

    /// <summary>
    /// Drawn over the UI in list order; the last one that captures the pointer gets it. The host owns them:
    /// those that are disposable are disposed with it.
    /// </summary>
    public List<IScreenOverlay> Overlays { get; } = new();

    /// <summary>
    /// The game this window runs (see <see cref="Play"/>); null runs the world on its own: it steps itself, the
    /// mouse, touch and Space drive its pointer, and Escape closes the window.
    /// </summary>
    public IWindowGame? Game { get; private set; }
    /// <summary>Time each frame took to produce (input, step, drawing), excluding the wait for the display.</summary>
    public FrameStats Stats { get; } = new();
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public DesktopHost(DesktopHostOptions? options = null)
    {
        _options = options ?? new DesktopHostOptions();
        _placement = new WindowPlacement(_options.Hidden);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        if (_options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        // Without a display the window's creation crashes inside the native library: say so before trying.
        if (XDisplay.EnvironmentProblem(Environment.GetEnvironmentVariable) is { } noDisplay) throw new WindowUnavailableException(noDisplay);
        IDisposable? asked = null;
        if (_options.AskDisplayForOpenGl && XDisplay.Problem(Environment.GetEnvironmentVariable("DISPLAY"), out asked) is { } noGl)
            throw new WindowUnavailableException(noGl);
        var (openW, openH) = FitInto(_options.Width, _options.Height, MaxOpeningSide, MaxOpeningSide);
        if (_options.Audio && _options.AudioBeside) _audioOpening = Task.Run(OpenAudio);
        try { Raylib.InitWindow(openW, openH, _options.Title); }
        finally { asked?.Dispose(); }
        if (!Raylib.IsWindowReady())
        {
            DropOpenedAudio();
            throw new WindowUnavailableException("the window could not be opened (no usable display or no OpenGL 3.3); try --headless");
        }
        try
        {
            FitToMonitor();
            XErrors.Install();
            Raylib.SetWindowMinSize(180, 320);
            Raylib.SetTargetFPS(_options.TargetFps);
            Raylib.SetExitKey(KeyboardKey.Null);   // Escape is "back", read with the other keys
            Renderer = new SceneRenderer();
        }
        catch
        {
            Raylib.CloseWindow();
            DropOpenedAudio();
            throw;
        }
        _ui = new UiRenderer(Renderer.ModelViewTexture);
        _draw = Draw;
        if (_options.Audio && !_options.AudioBeside) UseAudio(OpenAudio());
    }

    private static (RaylibAudioBackend?, string?) OpenAudio() => (RaylibAudioBackend.TryCreate(out var problem), problem);

    /// <summary>The opened device becomes the attached world's output; on the frame thread, which logs.</summary>
    private void UseAudio((RaylibAudioBackend? Backend, string? Problem) opened)
    {
        _audio = opened.Backend;
        if (_audio == null) Log.Warn($"Audio: no audio device ({opened.Problem}); the game runs silent.");
        else if (_world != null) _world.Audio.Backend = _audio;
    }

    /// <summary>Takes the device opened while the window opened, waiting for it if it is not ready yet.</summary>
    private void TakeOpenedAudio()
    {
        if (_audioOpening is not { } opening) return;
        _audioOpening = null;
        UseAudio(opening.GetAwaiter().GetResult());
    }

    /// <summary>A window that did not open closes the device opened beside it.</summary>
    private void DropOpenedAudio()
    {
        var opening = _audioOpening;
        _audioOpening = null;
        opening?.GetAwaiter().GetResult().Backend?.Dispose();
    }

    /// <summary>A window that large would fail in the display server before it could be fitted to the screen.</summary>
    private const int MaxOpeningSide = 2048;

    /// <summary><paramref name="w"/>×<paramref name="h"/> scaled down, keeping its shape, to fit within the bounds.</summary>
    internal static (int W, int H) FitInto(int w, int h, int maxW, int maxH)
    {
        if (w <= maxW && h <= maxH) return (w, h);
        double k = Math.Min((double)maxW / w, (double)maxH / h);
        return (Math.Max(1, (int)(w * k)), Math.Max(1, (int)(h * k)));
    }

    /// <summary>The asked size, shrunk to the monitor the window opened on (a size larger than the screen cannot be used).</summary>
    private void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var (w, h) = FitInto(_options.Width, _options.Height, mw, mh);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        if (w != _options.Width || h != _options.Height)
            Log.Info($"Window: {_options.Width}x{_options.Height} does not fit the {mw}x{mh} screen; opened at {w}x{h}.");
        _placement.KeepWhole();
    }

    /// <summary>Makes this window the one that draws the world (and its audio output when there is a device).</summary>
    public void Attach(World world)
    {
        _world = world;
        world.Headless = false;
        if (_audio != null) world.Audio.Backend = _audio;
    }

    /// <summary>
    /// Hands the window the game to run: the window steps it, asks whether it is paused and passes it back, the press
    /// key and the focus ring's activations. A playback starts at normal speed, not paused, with its keys and badge.
    /// </summary>
    public void Play(IWindowGame game)
    {
        Game = game;
        _playback.Reset(active: game.IsPlayback);
        _accumulator = FixedStep;
    }

    /// <summary>Runs frames until the window closes (the close button, quitting from the game) or shouldStop says so.</summary>
    public void Run(World world, Func<bool> shouldStop)
    {
        Attach(world);
        while (!Raylib.WindowShouldClose() && !CloseRequested)
        {
            if (!Frame(world, shouldStop)) return;
        }
        // Closed by the player: the last picture is what the world looks like now (none of a window that is gone).
        if (_options.ScreenshotPath != null && !XErrors.WindowLost)
        {
            Raylib.BeginDrawing();
            Draw();
            SaveScreenshot(_options.ScreenshotPath);
            Raylib.EndDrawing();
        }
    }

    private (bool VSync, int FrameCap)? _display;

    /// <summary>The settings' display page: fullscreen as the player switched it there, vsync and the frame cap when they change.</summary>
    private void ApplyDisplay(IWindowGame game)
    {
        if (game.SyncFullscreen(WindowPlacement.IsFullscreen) is bool want && want != WindowPlacement.IsFullscreen) _placement.ToggleFullscreen();
        var display = game.Display;
        if (_display == display) return;
        _display = display;
        if (display.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(display.FrameCap);
    }

    /// <summary>The simulation's frame: the window steps the world in these, whatever the display does.</summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>Catch-up steps at most per display frame (times a replay's speed): a stall drops time rather than spiral.</summary>
    public const int MaxStepsPerFrame = 4;

    /// <summary>One fixed step per display frame whatever the display's time (benchmarks and frame-exact pictures).</summary>
    public bool OneStepPerFrame { get; set; }

    // A step's worth to start with: the first picture, and the first after a playback starts or ends, shows a
    // stepped world rather than one whose components have not started.
    private double _accumulator = FixedStep;

    /// <summary>Escape or a gamepad's back during a playback: the viewer leaves it (the window stays open).</summary>
    public bool PlaybackLeft => _playback.Left;

    /// <summary>Whether the window is closing (its close button, or the game's own quit).</summary>
    public bool Closing => Raylib.WindowShouldClose() || CloseRequested;

    private bool CloseRequested => Volatile.Read(ref _closeRequested) || XErrors.WindowLost || (Game?.QuitRequested ?? false);

    /// <summary>Ends the loop at the end of its frame, as the game's quit does; safe from any thread (a signal's).</summary>
    public void RequestClose() => Volatile.Write(ref _closeRequested, true);

    /// <summary>The keyboard and gamepad focus over the world's UI.</summary>
    public UiFocus? Focus => _input.Focus;

    /// <summary>One iteration of the loop; false once shouldStop holds after the frame (the screenshot is then taken).</summary>
    public bool Frame(World world, Func<bool>? shouldStop = null)
    {
        if (_world != world) Attach(world);
        TakeOpenedAudio();
        long start = Stopwatch.GetTimestamp();
        float dt = FrameTime();

        // Input, then as many fixed steps as the display's time asks for, then one picture. Only the last step of
        // the frame renders (the world's render step, between the late updates and the end of the frame, is Draw);
        // a frame that stepped nothing is drawn after.
        var game = Game;
        // Twice a second, where the window is: what is saved if the window is destroyed from outside.
        if (_frames++ % 30 == 0) _placement.Remember();
        bool feedInput = game?.TakesInput ?? true;
        switch (_input.ReadKeys(world, feedInput ? game : null))
        {
            case WindowKey.Fullscreen:
                _placement.ToggleFullscreen();
                break;
            case WindowKey.Back:
                if (_playback.Active) _playback.Leave();
                else _closeRequested = true;
                break;
        }
        if (_playback.Active) _playback.ReadKeys();
        if (feedInput) _input.ReadPointer(world.Pointer, game, Overlays);
        if (game != null && _options.DisplayFromSettings) ApplyDisplay(game);
        Raylib.BeginDrawing();
        _drawn = false;
        if (_playback.Paused)
        {
            // The viewer's pause is no step of the recording: the world only draws.
            _accumulator = 0;
            world.StepPaused(_draw);
        }
        else if (game?.Paused ?? false)
        {
            _accumulator = 0;
            game.StepPaused(_draw);
        }
        else
        {
            int steps = OneStepPerFrame ? 1 : TakeSteps(dt);
            for (int i = 0; i < steps; i++)
            {
                var render = i == steps - 1 ? _draw : null;
                if (game != null) game.Step(FixedStep, render); else world.Step(FixedStep, render);
                // A pause or the end asked for mid-frame: the rest of the frame's time is not played.
                if (i < steps - 1 && ((game?.Paused ?? false) || (shouldStop?.Invoke() ?? false))) { _accumulator = 0; break; }
            }
        }
        if (!_drawn) Draw();

        bool stop = shouldStop?.Invoke() ?? false;
        if (stop && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
        Stats.Record((float)Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        Raylib.EndDrawing();
        if (!_shownOnce)
        {
            _shownOnce = true;
            FrameStats.NoteFirstFrameShown();
            MipCache.ForgetReadAhead();
            if (_iconAfterFirstFrame is { } icon) SetIcon(icon);
        }
        return !stop;
    }

    /// <summary>How many fixed steps this display frame plays; what is left over waits for the next frame.</summary>
    internal int TakeSteps(float dt)
    {
        int speed = Math.Clamp(_playback.Speed, 1, 16);
        _accumulator += (double)dt * speed;
        // A tenth of a millisecond of slack: a display at 60 Hz whose frame times jitter around 1/60 s steps once a frame.
        int steps = (int)((_accumulator + 1e-4) / FixedStep);
        int cap = MaxStepsPerFrame * speed;
        if (steps > cap)
        {
            _accumulator = 0;
            return cap;
        }
        _accumulator = Math.Max(0, _accumulator - steps * (double)FixedStep);
        return steps;
    }

    private static float FrameTime()
    {
        float dt = Raylib.GetFrameTime();
        if (dt <= 0f) dt = FixedStep;
        return dt;
    }

    /// <summary>The scene, the UI over it, the overlays over both.</summary>
    private void Draw()
    {
        _drawn = true;
        var world = _world;
        if (world == null) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        try
        {
            Renderer.Render(world, w, h);
            _ui.Draw(world, w, h);
            FocusRing.Draw(_input.Focus, w, h);
            for (int i = 0; i < Overlays.Count; i++) Overlays[i].Draw(w, h);
            if (_playback.Active) _playback.DrawBadge(_ui.Bold, w, h);
        }
        catch (Exception e)
        {
            // A faulty drawer should not end the game; say so, but not sixty times a second.
            if (_drawFailures++ < 3) Log.Error($"Drawing the frame failed: {e}");
        }
    }

    /// <summary>Saves what has been drawn so far this frame as PNG (written aside, then moved into place).</summary>
    public bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = full + ".tmp.png";
            File.Delete(temp); // the image is written by name: a link planted there must not be followed
            if (!Raylib.ExportImage(image, temp)) { Log.Error($"Could not write the screenshot {full}."); return false; }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (IOException e) { Log.Error($"Could not write the screenshot {path}: {e.Message}"); return false; }
        catch (UnauthorizedAccessException e) { Log.Error($"Could not write the screenshot {path}: {e.Message}"); return false; }
        finally { Raylib.UnloadImage(image); }
    }

    // ------------------------------------------------------------------ window conventions

    public bool IsFullscreen => WindowPlacement.IsFullscreen;

    /// <summary>Borderless fullscreen on the window's monitor, or back to the window it was.</summary>
    public void ToggleFullscreen() => _placement.ToggleFullscreen();

    /// <summary>
    /// Puts the window where the saved state says, clamped onto a visible monitor, and saves it there when the host
    /// is disposed. With restoreSize false (a size given on the command line) the size is neither restored nor saved.
    /// </summary>
    public void UseWindowState(string path, bool restoreSize) => _placement.Use(path, restoreSize);

    /// <summary>The largest side of a window icon: the icon goes to the window system as one property of 4 bytes a pixel.</summary>
    public const int MaxIconSide = 512;

    private string? _iconAfterFirstFrame;

    /// <summary>The window's icon from a PNG (the assets' app icon); a missing file leaves the default, and so does one
    /// that is not a fit PNG (one line says why). Before the first frame it is set once that frame is shown: decoding
    /// it would hold the first picture back.</summary>
    public void SetIcon(string pngPath)
    {
        if (!_shownOnce)
        {
            _iconAfterFirstFrame = pngPath;
            return;
        }
        if (!InputFile.Exists(pngPath)) return;
        if (IconProblem(pngPath) is { } problem)
        {
            Log.Warn($"Window icon {pngPath} {problem}; the default icon is kept.");
            return;
        }
        var image = Raylib.LoadImage(pngPath);
        if (image.Width > 0) Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Why the PNG cannot be the window's icon, or null when it can.</summary>
    internal static string? IconProblem(string pngPath)
    {
        if (MediaHeaders.ReadPng(pngPath, out int w, out int h) is { } problem) return problem;
        return w > MaxIconSide || h > MaxIconSide ? $"is {w}x{h} (an icon's sides are at most {MaxIconSide})" : null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _placement.Save();
        _input.Dispose();
        TakeOpenedAudio();
        if (_world != null && _audio != null && _world.Audio.Backend == _audio) _world.Audio.Backend = new HeadlessAudioBackend();
        _audio?.Dispose();
        if (_options.ExitFollows) return;
        foreach (var overlay in Overlays) (overlay as IDisposable)?.Dispose();
        Overlays.Clear();
        _ui.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
