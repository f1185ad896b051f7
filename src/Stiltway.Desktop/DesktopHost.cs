using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Stiltway.Engine;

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
    public bool Msaa = true;
    /// <summary>Where to save the last frame drawn as PNG, or null.</summary>
    public string? ScreenshotPath;
    /// <summary>Open the audio device (the game runs silent, logged once, when there is none).</summary>
    public bool Audio = true;
}

/// <summary>The window could not be opened (no display, no GL 3.3).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The game window: feeds the pointer to the world, steps it with the real frame time, and draws each frame
/// (scene, UI, overlays) when the world calls its render step. One host (one raylib window) at a time.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopHostOptions _options;
    private readonly Action _render;
    private readonly Func<UiModelView, (Texture2D tex, bool ok)> _modelViewSource;
    private readonly UiRenderer _ui = new();
    private readonly RaylibAudioBackend? _audio;
    private World? _world;
    private bool _rendered, _disposed;
    private readonly PointerRouter _pointer = new();
    private int _drawFailures;

    public SceneRenderer Renderer { get; }

    /// <summary>Runs one frame in place of the world's own step (the game's runner wraps it with its bookkeeping).</summary>
    public Action<float>? StepWith { get; set; }

    /// <summary>Whether the mouse, touch and Space drive the pointer; off while the built-in driver plays.</summary>
    public bool FeedInput { get; set; } = true;
    /// <summary>Time each frame took to produce (input, step, drawing), excluding the wait for the display.</summary>
    public FrameStats Stats { get; } = new();
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public DesktopHost(DesktopHostOptions? options = null)
    {
        _options = options ?? new DesktopHostOptions();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        if (_options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("The window could not be opened: no display or no OpenGL 3.3.");
        try
        {
            Raylib.SetWindowMinSize(180, 320);
            Raylib.SetTargetFPS(_options.TargetFps);
            Raylib.SetExitKey(KeyboardKey.Escape);
            Renderer = new SceneRenderer();
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        _modelViewSource = Renderer.ModelViewTexture;
        ModelViews.Source = _modelViewSource;
        _render = DrawFrame;
        if (_options.Audio) _audio = RaylibAudioBackend.TryCreate();
    }

    /// <summary>Makes this window the world's renderer (and its audio output when there is a device).</summary>
    public void Attach(World world)
    {
        _world = world;
        world.Headless = false;
        world.Render = _render;
        if (_audio != null) world.Audio.Backend = _audio;
    }

    /// <summary>Runs frames until the window closes (Escape or the close button) or shouldStop says so.</summary>
    public void Run(World world, Func<bool> shouldStop)
    {
        Attach(world);
        while (!Raylib.WindowShouldClose())
        {
            if (!Frame(world, shouldStop)) return;
        }
        // Closed by the player: the last picture is what the world looks like now.
        if (_options.ScreenshotPath != null)
        {
            Raylib.BeginDrawing();
            DrawFrame();
            SaveScreenshot(_options.ScreenshotPath);
            Raylib.EndDrawing();
        }
    }

    /// <summary>One iteration of the loop; false once shouldStop holds after the frame (the screenshot is then taken).</summary>
    public bool Frame(World world, Func<bool>? shouldStop = null)
    {
        if (_world != world) Attach(world);
        long start = Stopwatch.GetTimestamp();
        float dt = Raylib.GetFrameTime();
        if (dt <= 0f) dt = 1f / 60f;
        if (FeedInput) FeedPointer(world.Pointer);

        Raylib.BeginDrawing();
        _rendered = false;
        if (StepWith != null) StepWith(dt); else world.Step(dt);
        if (!_rendered) DrawFrame();   // a world whose render step was replaced still shows something
        bool stop = shouldStop?.Invoke() ?? false;
        if (stop && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
        Stats.Record((float)Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        Raylib.EndDrawing();
        return !stop;
    }

    private void DrawFrame()
    {
        _rendered = true;
        var world = _world;
        if (world == null) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        try
        {
            Renderer.Render(world, w, h);
            _ui.Draw(world, w, h);
            var overlays = Overlays.All;
            for (int i = 0; i < overlays.Count; i++) overlays[i].Draw(w, h);
        }
        catch (Exception e)
        {
            // A faulty drawer should not end the game; say so, but not sixty times a second.
            if (_drawFailures++ < 3) Log.Error($"Drawing the frame failed: {e}");
        }
    }

    /// <summary>Left button, a touch or Space is the primary pointer.</summary>
    private void FeedPointer(PointerInput pointer)
    {
        bool touching = Raylib.GetTouchPointCount() > 0;
        Vector2 pos = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool held = touching || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsKeyDown(KeyboardKey.Space);
        _pointer.Feed(pointer, pos, held, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Overlays.All);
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
            if (!Raylib.ExportImage(image, temp)) { Log.Error($"Could not write the screenshot {full}."); return false; }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (IOException e) { Log.Error($"Could not write the screenshot {path}: {e.Message}"); return false; }
        catch (UnauthorizedAccessException e) { Log.Error($"Could not write the screenshot {path}: {e.Message}"); return false; }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_world != null && _world.Render == _render) _world.Render = null;
        if (_world != null && _audio != null && _world.Audio.Backend == _audio) _world.Audio.Backend = new HeadlessAudioBackend();
        if (ModelViews.Source == _modelViewSource) ModelViews.Source = null;
        _audio?.Dispose();
        _ui.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
