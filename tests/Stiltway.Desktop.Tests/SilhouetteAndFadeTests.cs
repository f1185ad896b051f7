using System.Numerics;
using Color = Stiltway.Engine.Color;
using Transform = Stiltway.Engine.Transform;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// The main pass's late steps: a silhouette (the replay's ghost) after the opaque scene and never over what it is kept
/// clear of; a piece faded out of the camera's way laying its depth before its colour. At both qualities.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SilhouetteAndFadeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stiltway-silhouette-" + Guid.NewGuid().ToString("N"));

    public SilhouetteAndFadeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const int W = 240, H = 240;
    private static readonly RenderQuality[] s_qualities = [RenderQuality.High, RenderQuality.Low];

    private sealed class Steps : IDrawRecorder
    {
        public readonly List<(string Name, DrawStep Step)> Seen = new();
        public void BeginFrame(Matrix4x4 view, Matrix4x4 projection) => Seen.Clear();
        public void Draw(Stiltway.Engine.Rendering.Mesh mesh, Matrix4x4 model, Color color) { }
        public void Drew(MeshRenderer renderer, DrawStep step) => Seen.Add((renderer.gameObject.name, step));
    }

    private static MeshRenderer Box(string name, Transform? parent, Vector3 at, Vector3 size, Color color)
    {
        var go = new GameObject(name, parent);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(size);
        var r = go.AddComponent<MeshRenderer>();
        r.material.color = color;
        return r;
    }

    /// <summary>
    /// As asked, a road, a car on it under the node kept clear of silhouettes, a ghost a little larger than the car in
    /// its place and a faded beam between the camera and the car; the last frame's picture and steps.
    /// </summary>
    private (byte[] Rgb, List<(string Name, DrawStep Step)> Steps) Render(RenderQuality quality, bool car, bool ghost, bool beam, bool road = true)
    {
        using var headless = new HeadlessHost(3);
        var world = headless.World;
        world.Assemble(() =>
        {
            var sun = new GameObject("sun");
            sun.transform.rotation = Rot.Euler(50, 30, 0);
            sun.AddComponent<Light>();
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 3.5f, -6f);
            cam.transform.rotation = Rot.Euler(25, 0, 0);
            cam.AddComponent<Camera>().fieldOfView = 50f;
            if (road) Box("road", null, new Vector3(0, -0.1f, 4), new Vector3(6, 0.2f, 20), new Color(0.3f, 0.3f, 0.35f));
            var vehicle = new GameObject("vehicle");
            SceneRenderList.For(world).ClearOfSilhouettes = vehicle.transform;
            if (car) Box("car", vehicle.transform, new Vector3(0, 0.6f, 0), new Vector3(1.6f, 1.2f, 3f), new Color(1f, 0.6f, 0.1f));
            if (ghost)
            {
                var g = Box("ghost", null, new Vector3(0, 0.6f, 0), new Vector3(1.6f, 1.2f, 3f) * 1.1f, new Color(0.55f, 0.9f, 1f, 0.85f));
                g.material.silhouette = true;
                g.castShadows = false;
            }
            if (beam)
            {
                var b = Box("beam", null, new Vector3(0, 2.2f, -3f), new Vector3(5, 0.3f, 0.3f), new Color(0.2f, 0.85f, 0.35f, 0.35f));
                b.material.transparent = true;
                b.material.depthFirst = true;
            }
        });
        var shot = Path.Combine(_dir, $"{quality}-{car}-{ghost}-{beam}-{road}.png");
        var steps = new Steps();
        using (var host = TestWindow.Open(new DesktopHostOptions { Width = W, Height = H, ScreenshotPath = shot, VSync = false, TargetFps = 0, Msaa = false, Audio = false, Hidden = true }))
        {
            host.Renderer.QualityOverride = quality;
            host.Renderer.Recorder = steps;
            host.Run(world, () => world.Time.FrameCount >= 3);
        }
        var rgb = ScreenshotPixels.Rgb(shot, W, H);
        return (rgb, steps.Seen);
    }

    private static bool Same(byte[] a, byte[] b, int px) => a[px * 3] == b[px * 3] && a[px * 3 + 1] == b[px * 3 + 1] && a[px * 3 + 2] == b[px * 3 + 2];

    [WindowFact]
    public void The_ghost_comes_after_the_opaque_scene_and_the_car_is_drawn_again_over_it_then_the_faded_beam_lays_its_depth_first()
    {
        foreach (var quality in s_qualities)
        {
            var steps = Render(quality, car: true, ghost: true, beam: true).Steps;
            int lastOpaque = steps.FindLastIndex(s => s.Step == DrawStep.Opaque);
            int ghost = steps.IndexOf(("ghost", DrawStep.Silhouette));
            Assert.Contains(("road", DrawStep.Opaque), steps);
            Assert.Contains(("car", DrawStep.Opaque), steps);
            Assert.True(ghost > lastOpaque, $"{quality}: the ghost is drawn before the opaque scene is done: {string.Join(", ", steps)}");
            // The car alone is drawn again, and after the ghost.
            Assert.Equal([("car", DrawStep.KeptClear)], steps.Where(s => s.Step == DrawStep.KeptClear));
            Assert.True(steps.IndexOf(("car", DrawStep.KeptClear)) > ghost);
            int depth = steps.IndexOf(("beam", DrawStep.Depth));
            Assert.True(depth > ghost, $"{quality}: {string.Join(", ", steps)}");
            Assert.Equal(("beam", DrawStep.Transparent), steps[depth + 1]);
        }
    }

    [WindowFact]
    public void The_car_stays_exactly_as_it_is_under_its_ghost_and_the_ghost_shows_around_it()
    {
        foreach (var quality in s_qualities)
        {
            // The car's own pixels, without the road its shadow falls on.
            var empty = Render(quality, car: false, ghost: false, beam: false, road: false).Rgb;
            var alone = Render(quality, car: true, ghost: false, beam: false, road: false).Rgb;
            var car = Render(quality, car: true, ghost: false, beam: false).Rgb;
            var both = Render(quality, car: true, ghost: true, beam: false).Rgb;
            int carPixels = 0, changedOnCar = 0, outline = 0;
            for (int px = 0; px < W * H; px++)
            {
                bool onCar = !Same(alone, empty, px);
                if (onCar)
                {
                    carPixels++;
                    if (!Same(both, car, px)) changedOnCar++;
                }
                else if (!Same(both, car, px)) outline++;
            }
            Assert.True(carPixels > 1500, $"{quality}: the car is hardly in the picture ({carPixels} px)");
            Assert.Equal(0, changedOnCar);
            // The ghost is 10% larger: a rim a few pixels wide all round the car's outline.
            Assert.True(outline > carPixels / 20, $"{quality}: the ghost hardly shows around the car ({outline} px)");
        }
    }
}
