using System.Numerics;
using Stiltway.Desktop;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// In windows of three shapes, no control that takes a press lies over the vehicle: on the HUD during a run and on
/// every screen shown over the track.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class VehicleClearTests
{
    public static TheoryData<int, int> Sizes => new() { { 400, 1000 }, { 540, 960 }, { 1600, 1600 } };

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void No_control_covers_the_vehicle(int width, int height)
    {
        using var f = new GameFixture(o => { o.Headless = false; o.Ads = "fill=0"; });
        f.UseLevels(Level.Straight(16).End());
        var r = f.Runner;
        using var host = TestWindow.Open(new DesktopHostOptions
        {
            Width = width, Height = height, Hidden = true, VSync = false, TargetFps = 0, Msaa = false, Audio = false,
        });
        host.Play(new WindowedRunner(r) { TakesInput = false });
        host.Attach(r.World);
        // Fixed steps for the waits; the window draws the frame each check looks at.
        void Wait(float s) { for (float t = 0; t < s; t += GameRunner.FixedFrame) r.StepFrame(GameRunner.FixedFrame); }
        // A display smaller than the window asked for gives a smaller one of the same shape; the layout depends
        // only on the shape, so the check runs at the size asked for.
        Assert.Equal((float)width / height, (float)host.Width / host.Height, 3);
        var screen = new Vector2(width, height);
        var refs = GameScene.Current;
        var main = MainUI.Instance;

        Wait(1.5f);
        AssertClear("start", screen, host);
        refs.StartButton.SimulateClick();
        Wait(2f);
        Assert.True(f.Player.IsRunning);
        AssertClear("hud", screen, host);
        f.Player.Dead("die");
        Wait(4.5f);
        Assert.True(refs.RetryButton.gameObject.activeInHierarchy);
        AssertClear("failed", screen, host);
        refs.RetryButton.SimulateClick();
        Wait(0.5f);
        // Back on the start screen, a run behind it: its replay's button too.
        AssertClear("start after a run", screen, host);
        refs.StartButton.SimulateClick();
        Wait(0.5f);
        Assert.True(WaitFor(() => main.nextUI!.activeSelf, 30f, Wait));
        Wait(0.5f);
        AssertClear("cleared", screen, host);
        refs.NextButton.SimulateClick();
        Wait(0.5f);
        refs.EndlessButton.SimulateClick();
        Wait(2f);
        AssertClear("endless hud", screen, host);
        f.Player.Dead("die");
        Wait(4.5f);
        AssertClear("endless failed", screen, host);
    }

    private static bool WaitFor(Func<bool> done, float seconds, Action<float> wait)
    {
        for (float t = 0; t < seconds; t += 0.1f)
        {
            if (done()) return true;
            wait(0.1f);
        }
        return done();
    }

    private static void AssertClear(string state, Vector2 screen, DesktopHost host)
    {
        host.Frame(GameScene.Current.Canvas.gameObject.World);
        var (vMin, vMax) = VehicleOnScreen(screen);
        Assert.True(vMax.X > vMin.X && vMax.Y > vMin.Y, $"{state}: the vehicle is not on screen");
        var canvas = GameScene.Current.Canvas.gameObject;
        var controls = new List<Component>();
        foreach (var b in canvas.GetComponentsInChildren<Button>()) if (b.interactable) controls.Add(b);
        foreach (var t in canvas.GetComponentsInChildren<Toggle>()) if (t.interactable) controls.Add(t);
        foreach (var c in controls)
        {
            var (min, max) = OnScreen(c.GetComponent<UiRect>()!, screen);
            bool overlap = min.X < vMax.X && vMin.X < max.X && min.Y < vMax.Y && vMin.Y < max.Y;
            Assert.False(overlap, $"{state} at {screen.X}x{screen.Y}: {c.gameObject.name} ({min} .. {max}) covers the vehicle ({vMin} .. {vMax})");
        }
    }

    /// <summary>Window pixels (y down) of a control's rectangle; the canvas is letterboxed into the window.</summary>
    private static (Vector2 Min, Vector2 Max) OnScreen(UiRect rect, Vector2 screen)
    {
        var s = rect.transform.lossyScale;
        var size = rect.size * new Vector2(s.X, s.Y);
        var p = rect.transform.position;
        var lo = new Vector2(p.X, p.Y) - rect.pivot * size;
        Vector2 a = UiQueries.CanvasToScreen(lo, screen), b = UiQueries.CanvasToScreen(lo + size, screen);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Window pixels (y down) of the box round every part of the vehicle's model as drawn.</summary>
    private static (Vector2 Min, Vector2 Max) VehicleOnScreen(Vector2 screen)
    {
        var cam = MyFollowCamera.Instance.GetComponent<Camera>()!;
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var r in PlayerControl.Instance.followObj!.GetComponentsInChildren<MeshRenderer>())
        {
            var b = r.bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = b.center + b.extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                var p = cam.WorldToScreenPoint(corner, screen, out bool front);
                if (!front) continue;
                (min, max) = (Vector2.Min(min, p), Vector2.Max(max, p));
            }
        }
        return (Vector2.Max(min, Vector2.Zero), Vector2.Min(max, screen));
    }
}
