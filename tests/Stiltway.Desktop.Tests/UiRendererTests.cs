/*
 * Draws a canvas of UI elements through UiRenderer into a real raylib window and compares pixels
 * read back from the screen with the expected colours. UiTestDisplay first makes sure there is an
 * X display, starting a private server if needed. The test then builds the scene in a
 * HeadlessHost, holds a button down and steps and draws eight frames. It captures frame 4, which
 * CheckFirstFrame examines, and frame 7, taken after the toggle is turned off. Px turns canvas
 * points, with the origin in the middle and y upwards, into screen pixels.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Xunit.Abstractions;
using Color = Stiltway.Engine.Color;
using Image = Stiltway.Engine.UI.Image;
using RlColor = Raylib_cs.Color;
using Transform = Stiltway.Engine.Transform;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// A display for window tests: the one in DISPLAY, or an Xvfb started for this process; none means the test is
/// skipped with the reason printed.
/// </summary>
internal static class UiTestDisplay
{
    private static Process? s_xvfb;
    private static string? s_failure;
    /// <summary>
    /// Set before the first attempt, so a failed start is remembered with its reason and not
    /// repeated for later callers.
    /// </summary>
    private static bool s_tried;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    private const int SigTerm = 15;

    /// <summary>
    /// Returns true with an empty reason when a display is there. After a successful start DISPLAY
    /// is set, so later calls return at the first check.
    /// </summary>
    public static bool Ensure(out string why)
    {
        why = "";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!s_tried)
        {
            s_tried = true;
            s_failure = StartXvfb();
        }
        why = s_failure ?? "";
        return s_failure == null;
    }

    /// <summary>
    /// Returns null on success, else the reason. It tries display numbers 91 to 119 in turn.
    /// </summary>
    private static string? StartXvfb()
    {
        const string xvfb = "/usr/bin/Xvfb";
        if (!File.Exists(xvfb)) return "no DISPLAY and no Xvfb";
        for (int n = 91; n < 120; n++)
        {
            // A lock or socket file means the number is taken or was left behind by a dead server;
            // either way the next one is tried.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (p == null) continue;
            // The socket file appears once the server listens; opening a window earlier would fail
            // to connect.
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 5000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (p.HasExited) continue;
            s_xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => StopXvfb();
            // GLFW reads the native environment, which Environment.SetEnvironmentVariable does not change.
            SetNativeEnv("DISPLAY", $":{n}", 1);
            // The managed copy is set as well, because Ensure and other .NET code read DISPLAY
            // from there.
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            return null;
        }
        return "Xvfb could not be started";
    }

    // A terminated (not killed) server removes its lock and socket files.
    private static void StopXvfb()
    {
        var p = s_xvfb;
        s_xvfb = null;
        if (p == null || p.HasExited) return;
        SendSignal(p.Id, SigTerm);
        // Waits three seconds for the server to clean up after itself before killing it.
        if (!p.WaitForExit(3000)) p.Kill();
    }
}

/// <summary>
/// Shares the window collection, so it does not run at the same time as other tests in it; raylib
/// holds one window per process.
/// </summary>
[Collection(WindowCollection.Name)]
public class UiRendererTests
{
    /// <summary>
    /// Half the size of a 1080×1920 canvas, so one canvas unit is half a pixel and the shape
    /// matches without bars.
    /// </summary>
    private const int W = 540, H = 960;
    private static readonly RlColor Background = new(30, 40, 60, 255);
    private readonly ITestOutputHelper _out;

    public UiRendererTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Every element gets a UiRect for its place and size first. If T is UiRect itself, that
    /// component is returned rather than a second one added.
    /// </summary>
    private static T Add<T>(Transform parent, string name, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<UiRect>();
        rect.size = size;
        rect.anchoredPosition = pos;
        return rect as T ?? go.AddComponent<T>();
    }

    /// <summary>Screen pixel of a canvas point in the 540×960 window (half scale, no bars).</summary>
    private static (int x, int y) Px(float cx, float cy) => ((int)(W / 2 + cx * 0.5f), (int)(H / 2 - cy * 0.5f));

    /// <summary>
    /// Compares each colour channel within the tolerance and ignores alpha.
    /// </summary>
    private static bool Near(RlColor a, RlColor b, int tol = 24) =>
        Math.Abs(a.R - b.R) <= tol && Math.Abs(a.G - b.G) <= tol && Math.Abs(a.B - b.B) <= tol;

    [Fact]
    public void A_canvas_draws_images_text_toggles_sliders_and_model_views()
    {
        if (!UiTestDisplay.Ensure(out var why)) { _out.WriteLine($"skipped: {why}"); return; }
        var dir = Directory.CreateTempSubdirectory("stiltway-ui-").FullName;
        // Set only after the last assertion; it decides whether the folder with the screenshot is
        // deleted or kept for a look.
        bool passed = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "ui test");
        var view = default(RenderTexture2D);
        var viewTexture = default(Texture2D);
        // The lambda captures the variable, not its present value, so the texture assigned further
        // down is the one used when the model view is drawn.
        var renderer = new UiRenderer(_ => (viewTexture, true));
        try
        {
            Assert.True(Raylib.IsWindowReady());
            var checkerFile = Path.Combine(dir, "checker.png");
            // 64×64 pixels in cells of 32 gives two by two cells, with the first colour at the top
            // left.
            var checker = Raylib.GenImageChecked(64, 64, 32, 32, new RlColor(255, 200, 0, 255), new RlColor(40, 40, 200, 255));
            Raylib.ExportImage(checker, checkerFile);
            Raylib.UnloadImage(checker);

            var host = new HeadlessHost();
            Toggle toggle = null!;
            Slider slider = null!;
            Button button = null!;
            host.Build(() =>
            {
                var canvas = new GameObject("canvas").AddComponent<Canvas>();
                var img = Add<Image>(canvas.transform, "sprite", new Vector2(-250, 600), new Vector2(300, 300));
                img.sprite = new Sprite("test/checker", checkerFile, 64, 64);
                var label = Add<Text>(canvas.transform, "label", new Vector2(0, 300), new Vector2(800, 100));
                label.text = "HELLO × 12";
                label.fontSize = 80;
                label.outlineColor = Color.Black;
                label.outlineWidth = 3;

                var box = Add<Image>(canvas.transform, "toggle", new Vector2(-300, 100), new Vector2(120, 120));
                var check = Add<Image>(box.transform, "check", Vector2.Zero, new Vector2(80, 80));
                check.color = Color.Green;
                // The toggle sits on the box image and controls only the check mark, so the white
                // box stays when it is turned off.
                toggle = box.gameObject.AddComponent<Toggle>();
                toggle.graphic = check;
                toggle.isOn = true;

                var track = Add<Image>(canvas.transform, "slider", new Vector2(0, -100), new Vector2(800, 40));
                track.color = Color.Gray;
                var fill = Add<Image>(track.transform, "fill", Vector2.Zero, new Vector2(800, 40));
                fill.color = Color.Green;
                slider = track.gameObject.AddComponent<Slider>();
                slider.fillRect = fill.GetComponent<UiRect>();
                // A quarter of the 800-unit track is 200 units, so the fill should run from x =
                // -400 to -200.
                slider.value = 0.25f;

                var bar = Add<Image>(canvas.transform, "bar", new Vector2(300, -500), new Vector2(20, 300));
                bar.transform.localRotation = Rot.Z(90);

                var btnImg = Add<Image>(canvas.transform, "button", new Vector2(250, 100), new Vector2(200, 120));
                button = btnImg.gameObject.AddComponent<Button>();

                Add<UiModelView>(canvas.transform, "model", new Vector2(-250, -750), new Vector2(200, 200));
            });
            host.Step();

            // A model view texture as a 3D pass leaves it: red drawn at the top, blue at the bottom.
            view = Raylib.LoadRenderTexture(64, 64);
            Raylib.BeginTextureMode(view);
            Raylib.ClearBackground(new RlColor(0, 0, 255, 255));
            Raylib.DrawRectangle(0, 0, 64, 32, new RlColor(255, 0, 0, 255));
            Raylib.EndTextureMode();
            viewTexture = view.Texture;

            var shot = Path.Combine(dir, "ui.png");
            Raylib_cs.Image frame = default;
            long allocated = 0;
            // Hold the button down so that its pressed look is drawn.
            host.World.Pointer.ScreenSize = new Vector2(W, H);
            // The pointer is placed on the button's centre, converted from canvas to screen,
            // before the press; the press is then held through all the frames.
            host.World.Pointer.Position = UiQueries.CanvasToScreen(new Vector2(250, 100), new Vector2(W, H));
            host.Press();
            for (int f = 0; f < 8; f++)
            {
                // Changed before the step, so the capture at frame 7 comes after the toggle has
                // been off for two steps.
                if (f == 6) toggle.isOn = false;
                host.Step();
                // Measures the managed allocations of drawing alone, leaving out the step and the
                // screen capture. Counting begins at frame 3, after the early frames have filled
                // caches, and the total is printed, not asserted.
                long before = GC.GetAllocatedBytesForCurrentThread();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Background);
                renderer.Draw(host.World, W, H);
                if (f >= 3) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                if (f == 4 || f == 7)
                {
                    // raylib queues draw calls, so the queue is flushed before the screen is read;
                    // otherwise the last elements could be missing. The read also comes before
                    // EndDrawing, which swaps the buffers.
                    Rlgl.DrawRenderBatchActive();
                    // Frees the frame 4 image before its variable is reused; it was already
                    // checked at the end of that frame.
                    if (f == 7) Raylib.UnloadImage(frame);
                    frame = Raylib.LoadImageFromScreen();
                    if (f == 4) Raylib.ExportImage(frame, shot);
                }
                Raylib.EndDrawing();
                if (f == 4) CheckFirstFrame(frame, button);
            }
            Assert.True(Near(White, Pixel(frame, Px(-300, 100))), "a toggle turned off hides its check mark");
            Raylib.UnloadImage(frame);
            _out.WriteLine($"screenshot: {shot}; bytes allocated by 4 steady frames: {allocated}");
            passed = true;
        }
        finally
        {
            // GPU resources are released while the window, and with it the OpenGL context, still
            // exists. The id check covers a failure before the render texture was loaded.
            renderer.Dispose();
            if (view.Id != 0) Raylib.UnloadRenderTexture(view);
            Raylib.CloseWindow();
            if (passed) Directory.Delete(dir, true);
            else _out.WriteLine($"output kept in {dir}");
        }
    }

    private static readonly RlColor White = new(255, 255, 255, 255);

    private static RlColor Pixel(Raylib_cs.Image img, (int x, int y) p) => Raylib.GetImageColor(img, p.x, p.y);

    /// <summary>
    /// Checks the frame drawn with the toggle on and the button held. Sample points are canvas
    /// coordinates chosen well inside a shape, or just outside it where an edge matters.
    /// </summary>
    private static void CheckFirstFrame(Raylib_cs.Image frame, Button button)
    {
        var yellow = new RlColor(255, 200, 0, 255);
        var blue = new RlColor(40, 40, 200, 255);
        // the sprite: its top-left cell yellow, the next one blue
        Assert.True(Near(yellow, Pixel(frame, Px(-350, 700))), $"sprite {Pixel(frame, Px(-350, 700))}");
        Assert.True(Near(blue, Pixel(frame, Px(-150, 700))));
        Assert.True(Near(Background, Pixel(frame, Px(-450, 600))), "nothing outside the image");

        // the label: bright glyph pixels and dark outline pixels inside its rect, none far outside
        int bright = 0, dark = 0;
        // The label's rect maps to x 70 to 470 and y 305 to 355, as y flips: canvas 350 is the
        // upper edge. That is 400 × 50 = 20000 pixels, the upper bound used below.
        for (int x = Px(-400, 0).x; x < Px(400, 0).x; x++)
            for (int y = Px(0, 350).y; y < Px(0, 250).y; y++)
            {
                var c = Raylib.GetImageColor(frame, x, y);
                if (c.R > 200 && c.G > 200 && c.B > 200) bright++;
                else if (c.R < 15 && c.G < 15 && c.B < 15) dark++;
            }
        Assert.InRange(bright, 300, 20000);
        Assert.True(dark > 100, $"outline pixels {dark}");

        Assert.True(Near(new RlColor(0, 255, 0, 255), Pixel(frame, Px(-300, 100))), "the check mark of a toggle that is on");
        // The box reaches 60 units from its centre and the check mark 40, so a point 50 units out
        // lies on the white ring between them.
        Assert.True(Near(White, Pixel(frame, Px(-300 + 50, 100))), "the toggle's box around it");

        // the slider at 0.25: filled over its first quarter only
        Assert.True(Near(new RlColor(0, 255, 0, 255), Pixel(frame, Px(-350, -100))));
        Assert.True(Near(new RlColor(128, 128, 128, 255), Pixel(frame, Px(100, -100))));

        // a 20×300 bar turned by 90° lies across
        Assert.True(Near(White, Pixel(frame, Px(300 + 120, -500))));
        Assert.True(Near(Background, Pixel(frame, Px(300, -500 + 120))));

        // a held button is darker and a little smaller than its rect
        Assert.True(button.IsPressed);
        var held = Pixel(frame, Px(250, 100));
        // The button's image is white at rest, so this grey range shows the pressed tint.
        Assert.InRange((int)held.R, 180, 215);
        // The rect reaches 100 by 60 units from its centre, so this point is 3 units inside the
        // corner and shows the background only when the button is drawn smaller.
        Assert.True(Near(Background, Pixel(frame, Px(250 + 97, 100 + 57))), "the pressed button shrinks");

        // the model view upright: red above, blue below
        Assert.True(Near(new RlColor(255, 0, 0, 255), Pixel(frame, Px(-250, -700))), $"top {Pixel(frame, Px(-250, -700))}");
        Assert.True(Near(new RlColor(0, 0, 255, 255), Pixel(frame, Px(-250, -800))));
    }
}
