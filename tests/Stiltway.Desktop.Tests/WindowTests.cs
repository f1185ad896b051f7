/*
 * Draws small scenes through the real renderer in a 360 by 640 window and judges them by pixels
 * read back and by the renderer's counters. BuildScene assembles a fresh world for each test, and
 * OpenWindow gives the host that draws it. Some pixels come from screenshots on disk, others from
 * a model view's texture, which is read while its host is still open. Colour checks use wide
 * thresholds on sparse grids, so that small shifts in shading do not fail them. Images loaded
 * through Raylib hold unmanaged memory, so each is unloaded in a finally block or by TempShot.
 */
using System.Numerics;
using Raylib_cs;
using Color = Stiltway.Engine.Color;
using Image = Raylib_cs.Image;
using Mesh = Stiltway.Engine.Rendering.Mesh;
using Transform = Stiltway.Engine.Transform;

namespace Stiltway.Desktop.Tests;

/// <summary>A real window under X: a small scene drawn for a few frames, then its pixels read back.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh GUID gives each test its own folder
    /// and no screenshot of an earlier run can be mistaken for a new one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stiltway-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that is still in use is left behind, since an IOException here would otherwise
        // fail a test whose checks had passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The fields start as null! because they are filled inside the Assemble callback; they are
    /// ready once BuildScene has returned.
    /// </summary>
    private sealed class Scene
    {
        public World World = null!;
        public Mesh Shared = null!;
        public GameObject Right = null!, Behind = null!;
        public UiModelView View = null!;
    }

    /// <summary>
    /// Camera at z = −8 looking along +z over a grey floor; a red box to its right, a blue one to its left,
    /// a green box on the UI layer right in front of it (only model views draw that layer), a box behind it.
    /// </summary>
    private static Scene BuildScene()
    {
        // Created before Assemble runs, because both the callback and the local function Box reach
        // the scene through s.
        var s = new Scene { World = new HeadlessHost(1).World };
        s.World.Assemble(() =>
        {
            var sun = new GameObject("sun");
            sun.transform.rotation = Rot.Euler(50, 30, 0);
            sun.AddComponent<Light>();
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 2, -8);
            cam.transform.rotation = Rot.Euler(10, 0, 0);
            cam.AddComponent<Camera>();

            // Has to come before the first call of Box, which reads s.Shared. With one mesh for
            // all the boxes, the upload test can expect a GPU mesh count of exactly 1.
            s.Shared = MeshBuilder.Box(Vector3.One);
            Box("floor", new Vector3(0, -0.5f, 5), new Vector3(20, 1, 30), new Color(0.5f, 0.5f, 0.5f), Layers.Default);
            s.Right = Box("right", new Vector3(3, 1, 0), Vector3.One * 2, new Color(0.9f, 0.1f, 0.1f), Layers.Default);
            Box("left", new Vector3(-3, 1, 0), Vector3.One * 2, new Color(0.1f, 0.2f, 0.95f), Layers.Default);
            // Three units ahead of the camera and at its height, so if the main pass drew the UI
            // layer, green pixels would show and the drawn count would exceed 3.
            Box("ui-model", new Vector3(0, 2, -5), Vector3.One, new Color(0.1f, 1f, 0.1f), Layers.UI);
            // At z = -20 this is 12 units behind a camera that looks along +z from -8, which gives
            // the culling check something to count.
            s.Behind = Box("behind", new Vector3(0, 2, -20), Vector3.One, Color.White, Layers.Default);

            var model = new GameObject("shop model") { layer = Layers.UI };
            model.transform.position = new Vector3(500, 0, 0);
            // The model's only child: the shop card test fetches it with GetChild(0) to recolour
            // it, so another child put before it would break that test.
            var part = Box("model part", new Vector3(500, 0.6f, 0), new Vector3(1.5f, 1.5f, 1.5f), new Color(1f, 0.6f, 0.1f), Layers.UI);
            part.transform.SetParent(model.transform, true);
            var viewGo = new GameObject("view");
            viewGo.AddComponent<UiRect>().size = new Vector2(400, 400);
            s.View = viewGo.AddComponent<UiModelView>();
            s.View.modelRoot = model.transform;
        });
        return s;

        GameObject Box(string name, Vector3 pos, Vector3 scale, Color color, int layer)
        {
            var go = new GameObject(name) { layer = layer };
            go.transform.position = pos;
            go.transform.localScale = scale;
            go.AddComponent<MeshFilter>().sharedMesh = s.Shared;
            // A new material per box keeps each colour to its own box although the mesh is shared.
            go.AddComponent<MeshRenderer>().material = new Stiltway.Engine.Rendering.Material { color = color };
            return go;
        }
    }

    /// <summary>
    /// The window is a third of the 1080 by 1920 canvas used below, so 400 canvas units come to 133
    /// whole pixels. The tests' expected texture widths depend on this width of 360.
    /// </summary>
    private static DesktopHost OpenWindow(string? screenshot = null) =>
        TestWindow.Open(new DesktopHostOptions { Width = 360, Height = 640, ScreenshotPath = screenshot, VSync = false, TargetFps = 0, Msaa = false, Audio = false });

    [WindowFact]
    public void A_small_scene_is_drawn_lit_over_the_sky_with_left_and_right_the_right_way_round()
    {
        // Only _dir exists at this point; the test counts on the host to create the "shots" folder
        // when it saves.
        var shot = Path.Combine(_dir, "shots", "scene.png");
        var s = BuildScene();
        // The block ends before the file is looked for, so a screenshot written as late as the
        // host's disposal still counts.
        using (var host = OpenWindow(shot))
        {
            host.Run(s.World, () => s.World.Time.FrameCount >= 8);
            Assert.True(host.Renderer.CulledCount >= 1, "the box behind the camera is culled");
            Assert.Equal(3, host.Renderer.DrawnCount);   // floor, red, blue: the UI layer is left to model views
        }
        Assert.True(File.Exists(shot));

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(360, img.Width);
            int distinct = 0, reds = 0, redsLeft = 0, blues = 0, bluesRight = 0, greens = 0;
            var seen = new HashSet<int>();
            // A step of 3 each way samples 120 columns by 214 rows of a 360 by 640 image, and the
            // minimum counts below are in samples, not pixels.
            for (int y = 0; y < img.Height; y += 3)
            {
                for (int x = 0; x < img.Width; x += 3)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    // Packs the three channels into one int as the set's key, leaving alpha out;
                    // Add returns true only for a colour not met before.
                    if (seen.Add(c.R << 16 | c.G << 8 | c.B)) distinct++;
                    // A grey or white pixel cannot pass, since red must be high while the other
                    // two are low. Counting the hits in the left half separately is what exposes a
                    // mirrored picture.
                    if (c.R > 120 && c.G < 70 && c.B < 70) { reds++; if (x < img.Width / 2) redsLeft++; }
                    if (c.B > 120 && c.R < 70 && c.G < 110) { blues++; if (x > img.Width / 2) bluesRight++; }
                    if (c.G > 150 && c.R < 90 && c.B < 90) greens++;
                }
            }
            Assert.True(distinct > 50, $"the frame is nearly one flat colour ({distinct} colours)");
            Assert.True(reds > 50 && redsLeft == 0, $"red box should be on the right ({reds} red, {redsLeft} on the left)");
            Assert.True(blues > 50 && bluesRight == 0, $"blue box should be on the left ({blues} blue, {bluesRight} on the right)");
            Assert.Equal(0, greens);
            var top = Raylib.GetImageColor(img, img.Width / 2, 2);
            Assert.True(top.B > top.R, "the top of the frame shows sky");
            // Lit, not flat: the red box's sunlit and shaded faces differ.
            Assert.True(RedShades(img) >= 2, "the red box shows more than one shade");
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Counts brightness steps of red in the right half by sorting the red channel into buckets 16
    /// levels wide: faces at 130 and 210 land in buckets 8 and 13 and give 2. The lower limit of
    /// 100, against 120 in the main scan, lets dimmer faces take part.
    /// </summary>
    private static int RedShades(Image img)
    {
        var shades = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 2)
            for (int x = img.Width / 2; x < img.Width; x += 2)
            {
                var c = Raylib.GetImageColor(img, x, y);
                if (c.R > 100 && c.G < 70 && c.B < 70) shades.Add(c.R / 16);
            }
        return shades.Count;
    }

    /// <summary>
    /// Follows one mesh through three states: drawn unchanged over several frames, edited, and
    /// broken. The GpuMesh found in RenderCache after the first frames must be the same object
    /// after the edit, which shows that the upload reused it.
    /// </summary>
    [WindowFact]
    public void Meshes_upload_once_and_again_in_place_only_when_their_version_changes()
    {
        var s = BuildScene();
        var log = new CaptureLogSink();
        // The sink is added to the static Log, so the finally block must remove it or it would go
        // on collecting lines from later tests.
        Log.AddSink(log);
        try
        {
            using var host = OpenWindow();
            // Several frames, so that a renderer uploading on each draw would be caught by the
            // count below.
            for (int i = 0; i < 3; i++) host.Frame(s.World);
            var gpu = Assert.IsType<GpuMesh>(s.Shared.RenderCache);
            int uploads = host.Renderer.GpuMeshCount;
            Assert.Equal(1, uploads);                      // every box shares one mesh
            Assert.Equal(s.Shared.Version, gpu.Version);

            // The edited array is assigned back, so that the change goes through the property
            // setter and is not just a write to an array element.
            var v = s.Shared.vertices;
            v[0] += new Vector3(0, 0.2f, 0);
            s.Shared.vertices = v;
            host.Frame(s.World);
            Assert.Same(gpu, s.Shared.RenderCache);
            Assert.Equal(s.Shared.Version, gpu.Version);

            // A broken mesh is skipped with one warning, and the frame still draws.
            s.Shared.triangles = new[] { 0, 1, 99 };
            // Index 99 lies beyond the vertices of a box. Three frames with a single warning show
            // that the report is not repeated per frame.
            for (int i = 0; i < 3; i++) host.Frame(s.World);
            Assert.Equal(1, log.Count("is not drawn"));
            // All boxes share the broken mesh, so none is left to draw.
            Assert.Equal(0, host.Renderer.DrawnCount);
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>
    /// Asks the renderer for the view's texture directly instead of looking for it in the window,
    /// so that the alpha of the background can be checked too.
    /// </summary>
    [WindowFact]
    public void A_model_view_shows_its_UI_layer_model_on_a_clear_background()
    {
        var s = BuildScene();
        using var host = OpenWindow();
        host.Frame(s.World);
        ModelViewSource source = host.Renderer.ModelViewTexture;
        var (tex, ok) = source(s.View);
        Assert.True(ok);
        // Integer arithmetic: 144000 / 1080 gives 133, with the fraction dropped.
        Assert.Equal(400 * 360 / 1080, tex.Width);        // the rect's size under the letterbox scale
        var img = Raylib.LoadImageFromTexture(tex);
        try
        {
            var centre = Raylib.GetImageColor(img, img.Width / 2, img.Height / 2);
            var corner = Raylib.GetImageColor(img, 1, 1);
            Assert.Equal(0, corner.A);
            Assert.True(centre.A > 200 && centre.R > centre.B, $"the orange model fills the middle ({centre.R},{centre.G},{centre.B},{centre.A})");
        }
        finally { Raylib.UnloadImage(img); }

        // No frame is drawn in between: the source must refuse a view without a model on the very
        // next request.
        s.View.modelRoot = null;
        Assert.False(source(s.View).ok);
    }

    /// <summary>
    /// Tells picture from icon by colour: the icon is plain magenta, so magenta samples in the
    /// window mean that the icon is showing. The scene's own model is reused for the card, and its
    /// colour is changed midway to find out whether the picture is redrawn.
    /// </summary>
    [WindowFact]
    public void A_shop_card_shows_its_model_drawn_once_in_place_of_its_icon_and_the_icon_where_no_model_can_be_drawn()
    {
        var s = BuildScene();
        Engine.UI.Image icon = null!;
        UiModelView card = null!;
        s.World.Assemble(() =>
        {
            var canvas = new GameObject("canvas") { layer = Layers.UI };
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>().size = new Vector2(1080, 1920);
            var iconGo = new GameObject("icon", canvas.transform) { layer = Layers.UI };
            iconGo.AddComponent<UiRect>().size = new Vector2(400, 400);
            icon = iconGo.AddComponent<Engine.UI.Image>();
            icon.color = new Color(1f, 0f, 1f); // a magenta stand-in for the icon sprite
            var picture = new GameObject("picture", iconGo.transform) { layer = Layers.UI };
            picture.AddComponent<UiRect>().size = new Vector2(400, 400);
            card = picture.AddComponent<UiModelView>();
            card.modelRoot = s.View.modelRoot;
            picture.AddComponent<ShopCardIcon>().replaces = icon;
        });
        using var host = OpenWindow();
        // Takes a new screenshot at each call, so it reports on the latest frame. With a step of
        // 4, an icon 133 pixels square gives roughly 1,100 samples when wholly visible, far above
        // the 100 asked for at the end.
        int Magenta()
        {
            using var shot = new TempShot(host);
            int n = 0;
            for (int y = 0; y < shot.Image.Height; y += 4)
                for (int x = 0; x < shot.Image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(shot.Image, x, y);
                    if (c.R > 200 && c.G < 60 && c.B > 200) n++;
                }
            return n;
        }

        host.Frame(s.World);
        Assert.Equal(0, Magenta());
        var (tex, ok) = host.Renderer.ModelViewTexture(card);
        Assert.True(ok);
        // The doubling follows the rounding: 2 * 133 = 266.
        Assert.Equal(2 * (400 * 360 / 1080), tex.Width); // drawn at twice its size on screen
        // Drawn once: a change to the still model does not show until the picture is drawn anew.
        var part = s.View.modelRoot!.GetChild(0).GetComponent<MeshRenderer>()!;
        // Fetches the texture anew at each call, so a redraw into a different texture would be
        // noticed as well. Equal bytes divide to equal floats, which makes the exact comparison
        // below sound.
        Color Centre()
        {
            var img = Raylib.LoadImageFromTexture(host.Renderer.ModelViewTexture(card).tex);
            try { var c = Raylib.GetImageColor(img, img.Width / 2, img.Height / 2); return new Color(c.R / 255f, c.G / 255f, c.B / 255f); }
            finally { Raylib.UnloadImage(img); }
        }
        var before = Centre();
        part.material = new Stiltway.Engine.Rendering.Material { color = new Color(0.1f, 0.2f, 1f) };
        // This frame gives the renderer its chance to redraw; without it the comparison would
        // prove nothing about the picture being kept.
        host.Frame(s.World);
        Assert.Equal(before, Centre());

        card.modelRoot = null; // nothing to draw: the icon is the picture
        host.Frame(s.World);
        Assert.True(Magenta() > 100, "the icon stands in for a picture that cannot be drawn");
    }

    /// <summary>The window's last frame as an image.</summary>
    private sealed class TempShot : IDisposable
    {
        /// <summary>
        /// A new name for each shot, because one test takes several and each must load its own
        /// frame.
        /// </summary>
        private readonly string _path = Path.Combine(Path.GetTempPath(), "stiltway-card-" + Guid.NewGuid().ToString("N") + ".png");
        public readonly Image Image;

        public TempShot(DesktopHost host)
        {
            // Checked first, so that a failed save is reported as such and not as an empty image.
            Assert.True(host.SaveScreenshot(_path));
            Image = Raylib.LoadImage(_path);
        }

        public void Dispose()
        {
            Raylib.UnloadImage(Image);
            File.Delete(_path);
        }
    }
}
