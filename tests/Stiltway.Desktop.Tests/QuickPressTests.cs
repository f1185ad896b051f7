using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// Presses shorter than a frame, made through the X server as a touchpad tap or a quick key tap makes them: the
/// press and its release both arrive before the window looks again.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickPressTests
{
    [WindowFact]
    public void A_click_and_a_key_tap_shorter_than_a_frame_are_each_seen()
    {
        using var fake = FakeInput.TryOpen();
        if (fake == null)
        {
            Console.WriteLine("skipped: the X server has no XTEST extension to make presses with");
            return;
        }
        using var f = new GameFixture(o => o.Headless = false);
        using var host = TestWindow.Open(new DesktopHostOptions { Width = 540, Height = 960, VSync = false, TargetFps = 60, Msaa = false, Audio = false });
        // The window library keeps the hidden flag of an earlier test's window for the next one; this one is seen.
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        var r = f.Runner;
        host.Play(new WindowedRunner(r));
        host.Attach(r.World);
        void Frames(int n) { for (int i = 0; i < n; i++) host.Frame(r.World); }

        Frames(100);
        var start = f.Refs.StartButton;
        Assert.True(start.gameObject.activeInHierarchy);
        // From beside it, so that the window sees a move even when the pointer was already there.
        fake.MoveTo(OnScreen(UiFocus.Centre(start)) + new Vector2(7, 5));
        Frames(3);
        fake.MoveTo(OnScreen(UiFocus.Centre(start)));
        Frames(5);
        fake.Click();
        for (int i = 0; i < 60 && !f.Player.IsRunning; i++) Frames(1);
        Assert.True(f.Player.IsRunning, "a click on START shorter than a frame was lost");

        // In the run the press key (Space) tapped that quickly opens the feet for a step and closes them again.
        Frames(10);
        Assert.False(f.Player.IsFootOpen);
        fake.TapSpace();
        Frames(3);
        Assert.True(f.Log.Contains(">>>>>>>>>>>  goup   start"), "a tap of the press key shorter than a frame was lost");
        Assert.True(f.Log.Contains(">>>>>>>>>>>  godown   start"));
        Assert.False(f.Player.IsFootOpen);
    }

    [Fact]
    public void A_key_press_with_the_mouse_resting_on_the_pause_button_is_the_run_press_and_no_click()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(60).End());
        f.StartRun();
        var pause = MainUI.Instance.gameUI!.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == "Pause");
        var p = f.World.Pointer;
        var mouse = UiQueries.CanvasToScreen(UiFocus.Centre(pause), p.ScreenSize);
        var router = new PointerRouter();
        var none = new List<IScreenOverlay>();
        router.Feed(p, mouse, true, p.ScreenSize, none, byKey: true);
        f.Step();
        Assert.True(f.Player.IsFootOpen);
        router.Feed(p, mouse, false, p.ScreenSize, none, byKey: true);
        f.Runner.StepOrPaused(GameRunner.FixedFrame);
        Assert.False(MainUI.Instance.IsPaused);
        Assert.False(f.Player.IsFootOpen);
        router.Feed(p, mouse, false, p.ScreenSize, none);
        Assert.Equal(mouse, p.Position);
    }

    private static Vector2 OnScreen(Vector2 canvas)
    {
        var inWindow = UiQueries.CanvasToScreen(canvas, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        return Raylib.GetWindowPosition() + inWindow;
    }

    /// <summary>Pointer moves, clicks and key taps made in the X server (its XTEST extension).</summary>
    private sealed class FakeInput : IDisposable
    {
        private const uint SpaceKeysym = 0x20;
        private readonly IntPtr _display;

        private FakeInput(IntPtr display) => _display = display;

        public static FakeInput? TryOpen()
        {
            try
            {
                var d = XOpenDisplay(IntPtr.Zero);
                if (d == IntPtr.Zero) return null;
                if (XTestQueryExtension(d, out _, out _, out _, out _) == 0) { XCloseDisplay(d); return null; }
                return new FakeInput(d);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        }

        public void MoveTo(Vector2 screen)
        {
            XTestFakeMotionEvent(_display, -1, (int)screen.X, (int)screen.Y, 0);
            XFlush(_display);
        }

        /// <summary>Down and up in one request batch: both reach the window before its next look.</summary>
        public void Click()
        {
            XTestFakeButtonEvent(_display, 1, 1, 0);
            XTestFakeButtonEvent(_display, 1, 0, 0);
            XFlush(_display);
        }

        public void TapSpace()
        {
            uint code = XKeysymToKeycode(_display, SpaceKeysym);
            XTestFakeKeyEvent(_display, code, 1, 0);
            XTestFakeKeyEvent(_display, code, 0, 0);
            XFlush(_display);
        }

        public void Dispose() => XCloseDisplay(_display);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")]
        private static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")]
        private static extern byte XKeysymToKeycode(IntPtr display, uint keysym);
        [DllImport("libXtst.so.6")]
        private static extern int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
    }
}
