/*
 * Renders each hazard kind alone in a hidden window, reads the screenshot back as brightness
 * values, and checks that shape and pattern still tell the kinds apart. The test first renders the
 * same scene with no hazard; comparing that picture with a hazard's gives a mask of the pixels the
 * hazard changed. Masks are compared pair by pair for outline, and the grey values inside each
 * mask are scanned for pattern. Screenshots go to a temporary directory of the instance's own,
 * which Dispose deletes.
 */
using System.Numerics;
using Raylib_cs;
using Color = Stiltway.Engine.Color;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// The three kinds of volume the pose decides (sweeper, spike block, speed pad) tell apart without colour: drawn
/// alone and seen in grey, their outlines differ and each carries a pattern of its own.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HazardLookTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stiltway-hazards-" + Guid.NewGuid().ToString("N"));

    public HazardLookTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const int W = 360, H = 360;

    /// <summary>The hazard (or nothing) at the origin, seen from where the driver sees it coming; the picture in grey.</summary>
    private float[] RenderGrey(int? trigger)
    {
        using var headless = new HeadlessHost(3);
        var world = headless.World;
        GameTemplates.RegisterAll();
        world.Assemble(() =>
        {
            var sun = new GameObject("sun");
            sun.transform.rotation = Rot.Euler(50, 30, 0);
            sun.AddComponent<Light>().color = Color.White;
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 2.4f, -4.5f);
            cam.transform.rotation = Rot.Euler(24, 0, 0);
            cam.AddComponent<Camera>().fieldOfView = 60f;
            if (trigger is int t) Resources.LoadTemplate(BlockCodes.TriggerPath(t))!.Instantiate();
        });
        var shot = Path.Combine(_dir, $"hazard-{trigger?.ToString() ?? "none"}.png");
        using (var host = TestWindow.Open(new DesktopHostOptions { Width = W, Height = H, ScreenshotPath = shot, VSync = false, TargetFps = 0, Msaa = false, Audio = false, Hidden = true }))
            host.Run(world, () => world.Time.FrameCount >= 6);
        // Raylib loads an image into ordinary memory, so this works after the window above has
        // been disposed. The pixels stay allocated until UnloadImage, hence the finally.
        var img = Raylib.LoadImage(shot);
        try
        {
            var grey = new float[W * H];
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    // The weights sum to 1, so grey keeps the 0 to 255 range of the channels. Pure
                    // red comes out near 76 and pure green near 150.
                    grey[y * W + x] = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
                }
            return grey;
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static bool[] Mask(float[] grey, float[] empty)
    {
        var m = new bool[grey.Length];
        for (int i = 0; i < grey.Length; i++) m[i] = MathF.Abs(grey[i] - empty[i]) > 10f;
        return m;
    }

    /// <summary>
    /// Pixels in both masks divided by pixels in either: 300 shared out of 900 covered gives 0.33.
    /// Two empty masks count as identical, which avoids dividing by zero.
    /// </summary>
    private static float Iou(bool[] a, bool[] b)
    {
        int both = 0, either = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] && b[i]) both++;
            if (a[i] || b[i]) either++;
        }
        return either == 0 ? 1f : (float)both / either;
    }

    /// <summary>Light-dark changes along the rows of the shape: stripes, chevrons and bands make many.</summary>
    private static int Edges(float[] grey, bool[] mask)
    {
        int edges = 0;
        for (int y = 0; y < H; y += 4)
            for (int x = 1; x < W; x++)
            {
                int i = y * W + x;
                // Both neighbours must lie in the mask, so the step from background to hazard does
                // not count as pattern. One upright stripe gives two edges per row, so crossing
                // six of the sampled rows is enough for the 12 the test asks for.
                if (mask[i] && mask[i - 1] && MathF.Abs(grey[i] - grey[i - 1]) > 40f) edges++;
            }
        return edges;
    }

    [WindowFact]
    public void In_grey_each_hazard_kind_has_its_own_outline_and_a_pattern()
    {
        var empty = RenderGrey(null);
        var kinds = new[] { BlockCodes.Triggers.Sweeper, BlockCodes.Triggers.Pillar, BlockCodes.Triggers.SpeedUp };
        var masks = new bool[kinds.Length][];
        for (int k = 0; k < kinds.Length; k++)
        {
            var grey = RenderGrey(kinds[k]);
            masks[k] = Mask(grey, empty);
            int area = masks[k].Count(b => b);
            // Checked before the outlines are compared, because a nearly empty mask overlaps
            // little with anything and would pass that comparison for the wrong reason.
            Assert.True(area > 800, $"hazard {kinds[k]} is hardly in the picture ({area} px)");
            int edges = Edges(grey, masks[k]);
            Assert.True(edges >= 12, $"hazard {kinds[k]} shows no pattern in grey ({edges} light-dark edges)");
        }
        for (int a = 0; a < kinds.Length; a++)
            for (int b = a + 1; b < kinds.Length; b++)
            {
                float iou = Iou(masks[a], masks[b]);
                Assert.True(iou < 0.5f, $"hazards {kinds[a]} and {kinds[b]} share most of their outline in grey (IoU {iou:0.00})");
            }
    }
}
