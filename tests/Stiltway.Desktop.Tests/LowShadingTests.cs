using System.Numerics;
using Color = Stiltway.Engine.Color;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// Low works out the fog's distance from the pixel instead of from a world position: on unlit surfaces (where the
/// two levels shade alike) its fog matches high's pixel for pixel, in a window that is not square. And the GL flush
/// the opaque pass hands work over with is found once a window is open.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LowShadingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stiltway-low-" + Guid.NewGuid().ToString("N"));

    public LowShadingTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const int W = 200, H = 320;

    /// <summary>
    /// A wide unlit floor seen from above at a slant and off to one side, so it fills the view from 8 m to past
    /// the end of the fog; the picture's pixels (RGB) at a quality.
    /// </summary>
    private byte[] RenderFloor(RenderQuality quality)
    {
        using var headless = new HeadlessHost(3);
        var world = headless.World;
        world.Assemble(() =>
        {
            RenderSettings.fogColor = new Color(0.2f, 0.5f, 0.9f);
            RenderSettings.fogStart = 12f;
            RenderSettings.fogEnd = 30f;
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(3, 7, -7);
            cam.transform.rotation = Rot.Euler(40, 15, 0);
            cam.AddComponent<Camera>().fieldOfView = 60f;
            var floor = new GameObject("floor");
            floor.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(400, 0.2f, 400));
            var r = floor.AddComponent<MeshRenderer>();
            r.material.unlit = true;
            r.material.color = new Color(0.9f, 0.3f, 0.1f);
            floor.transform.position = new Vector3(0, -0.1f, 0);
        });
        var shot = Path.Combine(_dir, $"floor-{quality}.png");
        using (var host = TestWindow.Open(new DesktopHostOptions { Width = W, Height = H, ScreenshotPath = shot, VSync = false, TargetFps = 0, Audio = false, Hidden = true }))
        {
            host.Renderer.QualityOverride = quality;
            host.Renderer.Shadows = false;
            host.Run(world, () => world.Time.FrameCount >= 3);
        }
        return ScreenshotPixels.Rgb(shot, W, H);
    }

    [WindowFact]
    public void Low_fogs_by_the_same_distance_as_high()
    {
        var high = RenderFloor(RenderQuality.High);
        var low = RenderFloor(RenderQuality.Low);
        int worst = 0;
        for (int i = 0; i < high.Length; i++) worst = Math.Max(worst, Math.Abs(high[i] - low[i]));
        Assert.InRange(worst, 0, 2);

        // Not a flat picture: the bottom row is the floor's own colour, the top row all but the fog's.
        int Blue(int x, int y) => low[(y * W + x) * 3 + 2];
        Assert.InRange(Blue(W / 2, H - 1), 20, 30);
        Assert.InRange(Blue(W / 2, 0), 215, 230);
    }

    [WindowFact]
    public void The_flush_is_found_once_a_window_is_open()
    {
        using var host = TestWindow.Open(new DesktopHostOptions { Width = 64, Height = 64, VSync = false, TargetFps = 0, Audio = false, Hidden = true });
        var flush = new GlFlush();
        Assert.True(flush.Available);
        flush.Now();
    }
}
