using System.Numerics;
using Raylib_cs;
using Color = Stiltway.Engine.Color;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// In every world, drawn as the driver sees them coming, the sweeper and the spike block stand apart from that
/// world's road, kerbs and sky in lightness as well as in colour, at both qualities; and the six worlds' frames differ.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WorldLookTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stiltway-worlds-" + Guid.NewGuid().ToString("N"));

    public WorldLookTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const int W = 240, H = 240;
    private static readonly Vector3 Eye = new(0, 2.4f, -4.5f);

    /// <summary>CIE L*a*b* of a pixel.</summary>
    private readonly record struct Lab(float L, float A, float B)
    {
        public float DeltaE(Lab o) => MathF.Sqrt((L - o.L) * (L - o.L) + (A - o.A) * (A - o.A) + (B - o.B) * (B - o.B));

        public static Lab Of(byte r, byte g, byte b)
        {
            static float Lin(byte c) { float v = c / 255f; return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f); }
            float lr = Lin(r), lg = Lin(g), lb = Lin(b);
            float x = (0.4124f * lr + 0.3576f * lg + 0.1805f * lb) / 0.9505f;
            float y = 0.2126f * lr + 0.7152f * lg + 0.0722f * lb;
            float z = (0.0193f * lr + 0.1192f * lg + 0.9505f * lb) / 1.089f;
            static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
            return new Lab(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
        }
    }

    private sealed record Shot(Lab[] Pixels, Lab Road, Lab KerbA, Lab KerbB, Lab Sky);

    /// <summary>Three pieces of the world's road, a hazard (or none) on the middle one, lit and fogged as that world is.</summary>
    private Shot Render(StageWorld look, int? trigger, RenderQuality quality)
    {
        using var headless = new HeadlessHost(3);
        var world = headless.World;
        GameTemplates.RegisterAll();
        Camera? camera = null;
        world.Assemble(() =>
        {
            var sun = new GameObject("sun").AddComponent<Light>();
            WorldLook.ApplySky(look, sun);
            TrackPaint.Current!.Show(look);
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.transform.position = Eye;
            cam.transform.rotation = Rot.Euler(24, 0, 0);
            camera = cam.AddComponent<Camera>();
            camera.fieldOfView = 60f;
            var road = Resources.LoadTemplate(BlockCodes.RoadPath(BlockCodes.Straight))!;
            for (int z = -4; z <= 4; z += 4) road.Instantiate(new Vector3(0, 0, z), Quaternion.Identity, null);
            if (trigger is int t) Resources.LoadTemplate(BlockCodes.TriggerPath(t))!.Instantiate(new Vector3(0, 0, 2.5f), Quaternion.Identity, null);
        });
        var shot = Path.Combine(_dir, $"{look.Index}-{trigger?.ToString() ?? "none"}-{quality}.png");
        using (var host = TestWindow.Open(new DesktopHostOptions { Width = W, Height = H, ScreenshotPath = shot, VSync = false, TargetFps = 0, Msaa = false, Audio = false, Hidden = true }))
        {
            host.Renderer.QualityOverride = quality;
            // The hazard's own colours are measured, not the shadow it throws on the road.
            host.Renderer.Shadows = false;
            host.Run(world, () => world.Time.FrameCount >= 6);
        }
        var img = Raylib.LoadImage(shot);
        try
        {
            var px = new Lab[W * H];
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    px[y * W + x] = Lab.Of(c.R, c.G, c.B);
                }
            Lab At(Vector3 p)
            {
                var s = camera!.WorldToScreenPoint(p, new Vector2(W, H), out _);
                return px[Math.Clamp((int)s.Y, 0, H - 1) * W + Math.Clamp((int)s.X, 0, W - 1)];
            }
            // The road between the lane line and the centre line; the kerbs' tops on their first two blocks; the sky
            // at the top middle, above every piece.
            return new Shot(px, At(new Vector3(0.9f, 0f, 0.3f)), At(new Vector3(2.15f, 0.4f, 0.5f)), At(new Vector3(2.15f, 0.4f, 1.5f)), px[2 * W + W / 2]);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Share of the hazard's pixels (those it changed) that differ from a colour by enough lightness and colour.</summary>
    private static float DistinctShare(Shot empty, Shot hazard, Lab from, out int area)
    {
        int distinct = 0;
        area = 0;
        for (int i = 0; i < hazard.Pixels.Length; i++)
        {
            var p = hazard.Pixels[i];
            if (p.DeltaE(empty.Pixels[i]) < 6f) continue;
            area++;
            if (MathF.Abs(p.L - from.L) >= MinLightness && p.DeltaE(from) >= MinDeltaE) distinct++;
        }
        return area == 0 ? 0f : (float)distinct / area;
    }

    /// <summary>The hazard's pixels by lightness, in tens.</summary>
    private static string Lightness(Shot hazard, Shot empty)
    {
        var tens = new int[11];
        for (int i = 0; i < hazard.Pixels.Length; i++)
            if (hazard.Pixels[i].DeltaE(empty.Pixels[i]) >= 6f) tens[Math.Clamp((int)MathF.Round(hazard.Pixels[i].L / 10f), 0, 10)]++;
        return string.Join(" ", tens);
    }

    // Lightness apart by 15 of 100 shows in grey; a colour difference of 25 is plain at a glance. Striped and banded,
    // a hazard always has parts near any one colour in lightness: a palette that lets it blend leaves well under a
    // third of it apart (a night road once left 17 %), where the worlds' palettes leave about half or more.
    private const float MinLightness = 15f, MinDeltaE = 25f, MinShare = 0.45f;

    [WindowFact]
    public void Each_hazard_stands_apart_from_its_worlds_road_kerbs_and_sky() => HazardsStandApart(RenderQuality.High);

    [WindowFact]
    public void Shaded_low_each_hazard_still_stands_apart_in_every_world() => HazardsStandApart(RenderQuality.Low);

    private void HazardsStandApart(RenderQuality quality)
    {
        var problems = new List<string>();
        var roads = new List<Lab>();
        foreach (var look in Worlds.All)
        {
            var empty = Render(look, null, quality);
            roads.Add(empty.Road);
            foreach (int kind in new[] { BlockCodes.Triggers.Sweeper, BlockCodes.Triggers.Pillar })
            {
                var shot = Render(look, kind, quality);
                foreach (var (what, lab) in new[] { ("road", empty.Road), ("kerb", empty.KerbA), ("kerb", empty.KerbB), ("sky", empty.Sky) })
                {
                    float share = DistinctShare(empty, shot, lab, out int area);
                    if (area < 300) problems.Add($"{look.Name}: hazard {kind} is hardly in the picture ({area} px)");
                    else if (share < MinShare) problems.Add($"{look.Name}: hazard {kind} blends with the {what} at L*a*b* {lab.L:0} {lab.A:0} {lab.B:0} ({share:P0} of it stands apart; its lightness {Lightness(shot, empty)})");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // The worlds' roads themselves differ, not only their skies.
        for (int a = 0; a < roads.Count; a++)
            for (int b = a + 1; b < roads.Count; b++)
                Assert.True(roads[a].DeltaE(roads[b]) >= 3f || MathF.Abs(roads[a].L - roads[b].L) >= 3f,
                    $"{Worlds.All[a].Name} and {Worlds.All[b].Name} draw the same road");
    }
}
