using System.Numerics;
using Raylib_cs;
using Color = Stiltway.Engine.Color;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// The sun's shadow in the window: a box above a slab darkens the slab at high (and only darkens it), and low
/// draws no shadow at all; and a host stepping once per frame plays exactly one step per frame.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShadowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stiltway-shadows-" + Guid.NewGuid().ToString("N"));

    public ShadowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private const int W = 240, H = 320;

    /// <summary>The scene's picture in grey, drawn at a quality with the sun's shadow asked for or not.</summary>
    private float[] RenderGrey(RenderQuality quality, bool shadows) => RenderGrey(quality, shadows, new Vector3(2, 1, 2), out _);

    /// <summary>
    /// The picture of a slab under a box of the given size, after <paramref name="frames"/> frames; <paramref name="change"/>
    /// gets the box at frame <paramref name="changeAt"/>. <paramref name="stillDraws"/>: times the still shadow map was drawn.
    /// </summary>
    private float[] RenderGrey(RenderQuality quality, bool shadows, Vector3 boxSize, out int stillDraws,
        int frames = 4, int changeAt = -1, Action<GameObject>? change = null, string name = "")
    {
        using var headless = new HeadlessHost(5);
        var world = headless.World;
        GameObject box = null!;
        world.Assemble(() =>
        {
            var sun = new GameObject("sun");
            sun.transform.rotation = Rot.Euler(70, 20, 0);
            sun.AddComponent<Light>().color = Color.White;
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 7, -7);
            cam.transform.rotation = Rot.Euler(40, 0, 0);
            cam.AddComponent<Camera>().fieldOfView = 60f;
            var slab = new GameObject("slab");
            slab.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(16, 0.2f, 16));
            slab.AddComponent<MeshRenderer>();
            slab.transform.position = new Vector3(0, -0.1f, 0);
            box = new GameObject("box");
            box.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(boxSize);
            box.AddComponent<MeshRenderer>();
            box.transform.position = new Vector3(0, 2, 0);
        });
        var shot = Path.Combine(_dir, $"shadow-{quality}-{shadows}-{name}.png");
        using (var host = TestWindow.Open(new DesktopHostOptions { Width = W, Height = H, ScreenshotPath = shot, VSync = false, TargetFps = 0, Audio = false, Hidden = true }))
        {
            host.Renderer.QualityOverride = quality;
            host.Renderer.Shadows = shadows;
            host.Run(world, () =>
            {
                if (world.Time.FrameCount == changeAt) change!(box);
                return world.Time.FrameCount >= frames;
            });
            stillDraws = host.Renderer.ShadowStillDraws;
        }
        var img = Raylib.LoadImage(shot);
        try
        {
            var grey = new float[W * H];
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    grey[y * W + x] = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
                }
            return grey;
        }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowFact]
    public void High_darkens_the_slab_under_the_box_and_low_draws_no_shadow()
    {
        var lit = RenderGrey(RenderQuality.High, shadows: false);
        var shaded = RenderGrey(RenderQuality.High, shadows: true);
        int darker = 0, brighter = 0;
        for (int i = 0; i < lit.Length; i++)
        {
            if (shaded[i] < lit[i] - 20f) darker++;
            if (shaded[i] > lit[i] + 2f) brighter++;
        }
        // The box's shadow covers a patch of the slab; nothing gets lighter for it.
        Assert.InRange(darker, W * H / 100, W * H / 5);
        Assert.Equal(0, brighter);

        Assert.Equal(RenderGrey(RenderQuality.Low, shadows: false), RenderGrey(RenderQuality.Low, shadows: true));
    }

    /// <summary>
    /// A box big enough to go into the still shadow map is changed once the map holds it: the picture a few frames
    /// later is the one of a scene made that way, with no shadow left where the box was.
    /// </summary>
    [WindowFact]
    public void A_still_caster_that_moves_goes_or_changes_its_mesh_leaves_no_shadow_behind()
    {
        var size = new Vector3(3, 1, 3);
        var bigger = MeshBuilder.Box(new Vector3(5, 1, 5));
        var cases = new (string name, Action<GameObject> change, Action<GameObject> asMade)[]
        {
            ("moved", b => b.transform.position = new Vector3(4, 2, 3), b => b.transform.position = new Vector3(4, 2, 3)),
            ("gone", b => b.SetActive(false), b => b.SetActive(false)),
            ("mesh", b => b.GetComponent<MeshFilter>()!.sharedMesh = bigger, b => b.GetComponent<MeshFilter>()!.sharedMesh = bigger),
        };
        var before = RenderGrey(RenderQuality.High, true, size, out int draws, frames: 6);
        Assert.True(draws >= 1, "the box's shadow comes from the still map");
        foreach (var (name, change, asMade) in cases)
        {
            var changed = RenderGrey(RenderQuality.High, true, size, out _, frames: 12, changeAt: 6, change: change, name: name);
            var made = RenderGrey(RenderQuality.High, true, size, out _, frames: 12, changeAt: 1, change: asMade, name: name + "-made");
            int off = 0, moved = 0;
            for (int i = 0; i < made.Length; i++)
            {
                if (MathF.Abs(changed[i] - made[i]) > 2f) off++;
                if (MathF.Abs(before[i] - made[i]) > 20f) moved++;
            }
            Assert.True(moved > W * H / 200, $"{name}: the change shows");
            Assert.True(off == 0, $"{name}: {off} pixels differ from the scene made that way");
        }
    }

    [WindowFact]
    public void Stepping_once_per_frame_plays_one_step_whatever_the_frame_took()
    {
        using var headless = new HeadlessHost(5);
        var world = headless.World;
        var counted = new CountedSteps(world);
        using var host = TestWindow.Open(new DesktopHostOptions { Width = W, Height = H, VSync = false, TargetFps = 0, Audio = false, Hidden = true });
        host.Play(counted);
        host.OneStepPerFrame = true;
        host.Attach(world);
        for (int i = 0; i < 5; i++)
        {
            // Slow frames: by the display's time each would play several steps.
            Thread.Sleep(40);
            host.Frame(world);
        }
        Assert.Equal((5, 5), (counted.Steps, counted.Drawn));   // each frame's one step draws it
    }

    /// <summary>A bare world that counts its steps, with no input.</summary>
    private sealed class CountedSteps(World world) : IWindowGame
    {
        public int Steps { get; private set; }
        public int Drawn { get; private set; }

        public void Step(float dt, Action? render)
        {
            Steps++;
            if (render != null) Drawn++;
            world.Step(dt, render);
        }

        public bool Paused => false;
        public void StepPaused(Action? render) => world.StepPaused(render);
        public bool TakesInput => false;
        public bool IsPlayback => false;
        public bool Back() => false;
        public void FocusLost() { }
        public bool QuitRequested => false;
        public int PressKey => 0;
        public bool WaitingForKey => false;
        public void KeyChosen(int code, string name) { }
        public void NoteActivation(Component control) { }
    }
}
