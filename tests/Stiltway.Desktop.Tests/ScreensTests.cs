using System.Numerics;
using Raylib_cs;
using Stiltway.Desktop;
using Transform = Stiltway.Engine.Transform;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// The game's screens as the player sees them: each state's texts fit the canvas without running into each other,
/// and in a real window each state draws a full, distinct picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreensTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps runs side by side out of each other's pictures.
    /// </summary>
    private readonly string _shots = Path.Combine(Path.GetTempPath(), "stiltway-screens-" + Guid.NewGuid().ToString("N"));
    private GameFixture? _f;

    public ScreensTests() => Directory.CreateDirectory(_shots);

    public void Dispose()
    {
        _f?.Dispose();
        // A picture that cannot be deleted leaves a folder in the temp directory but does not fail
        // the test.
        try { Directory.Delete(_shots, true); } catch (IOException) { }
    }

    private GameRunner Start(bool headless)
    {
        _f = new GameFixture(o =>
        {
            o.Headless = headless;
            o.Ads = "latency=0.1,video=1,splash=0.2,inter=0.5";
        });
        return _f.Runner;
    }

    private static void Step(GameRunner r, float seconds)
    {
        for (float t = 0; t < seconds; t += GameRunner.FixedFrame) r.StepFrame(GameRunner.FixedFrame);
    }

    /// <summary>Each state of the game, reached the way the game reaches it, with a short settling time.</summary>
    internal static IEnumerable<string> States(GameRunner r, Action<float> wait)
    {
        var refs = GameScene.Current;
        wait(1.5f);
        var main = MainUI.Instance;
        yield return "start";
        refs.SetupButton.SimulateClick();
        wait(0.1f);
        yield return "settings";
        refs.SetupButton.SimulateClick();
        refs.ShopButton.SimulateClick();
        wait(0.3f);
        yield return "shop";
        refs.ShopCloseButton.SimulateClick();
        refs.StartButton.SimulateClick();
        wait(0.5f);
        yield return "hud";
        main.ShowNext();
        wait(0.3f);
        yield return "cleared";
        main.ShowRetry(true);
        wait(0.3f);
        yield return "failed";
        refs.NoVideo.SetActive(true);
        wait(0.05f);
        yield return "no video";
        refs.NoVideo.SetActive(false);
        GameLogic.Instance.StartGame(false);
        main.ShowStart();
        wait(0.3f);
        refs.EndlessButton.SimulateClick();
        wait(0.5f);
        yield return "endless hud";
        main.ShowRetry(false);
        wait(0.3f);
        yield return "endless failed";
    }

    // ------------------------------------------------------------------ layout, no window

    [Fact]
    public void On_every_screen_the_texts_fit_the_canvas_and_keep_clear_of_each_other()
    {
        var r = Start(headless: true);
        var texts = new List<Text>();
        foreach (var state in States(r, s => Step(r, s)))
        {
            texts.Clear();
            GameScene.Current.Canvas.gameObject.GetComponentsInChildren(texts);
            var boxes = new List<(Text text, Vector2 min, Vector2 max, bool popup)>();
            foreach (var t in texts)
            {
                if (!t.enabled || t.text.Length == 0 || t.color.a <= 0f) continue;
                CaptionFitsItsButton(state, t);
                var (min, max) = InkBox(t);
                Assert.True(min.X >= -540 && max.X <= 540 && min.Y >= -960 && max.Y <= 960,
                    $"{state}: '{t.text}' ({t.gameObject.name}) leaves the canvas: {min} .. {max}");
                boxes.Add((t, min, max, InPopup(t.transform)));
            }
            Assert.True(boxes.Count >= 2, $"{state}: shows almost no text");
            for (int i = 0; i < boxes.Count; i++)
            {
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    var (a, b) = (boxes[i], boxes[j]);
                    if (a.popup != b.popup) continue; // a panel opened over a screen covers it on purpose
                    bool overlap = a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;
                    Assert.False(overlap, $"{state}: '{a.text.text}' ({a.text.gameObject.name}) runs into '{b.text.text}' ({b.text.gameObject.name})");
                }
            }
        }
    }

    /// <summary>
    /// A caption on a button fits inside it with a margin, at its own size: the canvas scales as a whole, so it then
    /// fits at every window size. The settings panel's rows are checked with the panel.
    /// </summary>
    private static void CaptionFitsItsButton(string state, Text t)
    {
        var button = t.transform.parent?.GetComponent<UiRect>();
        if (button == null || InSettings(t.transform)) return;
        if (button.GetComponent<Button>() == null && button.GetComponent<Toggle>() == null) return;
        float ink = t.text.Length * t.fontSize * 0.62f, room = button.size.X - 40f;
        Assert.True(ink <= room, $"{state}: '{t.text}' ({ink:0} wide) does not fit its button {button.gameObject.name} ({room:0})");
    }

    private static bool InSettings(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.name == "setting") return true;
        return false;
    }

    /// <summary>Where the glyphs of a one-line label land in canvas units (bold capitals are about 0.62 em wide).</summary>
    private static (Vector2 min, Vector2 max) InkBox(Text t)
    {
        var rect = t.GetComponent<UiRect>()!;
        var s = t.transform.lossyScale;
        var size = rect.size * new Vector2(s.X, s.Y);
        var p = t.transform.position;
        // The position is that of the pivot, so taking off the pivot's share of the size gives the
        // lower left corner.
        var lo = new Vector2(p.X, p.Y) - rect.pivot * size;
        // An estimate, not a measurement: 10 letters at size 50 and scale 1 come to 10 * 50 * 0.62
        // = 310 units. It is capped at the label's width, so a longer text is never reported as
        // spilling out of its own box.
        float w = MathF.Min(size.X, t.text.Length * t.fontSize * 0.62f * s.X);
        float h = t.fontSize * 0.7f * s.Y;
        float x0 = t.alignment switch
        {
            TextAlign.Left => lo.X,
            TextAlign.Right => lo.X + size.X - w,
            _ => lo.X + (size.X - w) * 0.5f,
        };
        // Alignment moves the text sideways only; vertically it is taken as centred.
        float y0 = lo.Y + (size.Y - h) * 0.5f;
        return (new Vector2(x0, y0), new Vector2(x0 + w, y0 + h));
    }

    private static bool InPopup(Transform t)
    {
        // The search starts at the label's own object and climbs to the root.
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.name is "setting" or "ShopPanel" or "NoVideo") return true;
        return false;
    }

    // ------------------------------------------------------------------ in a window

    [WindowFact]
    public void Every_screen_draws_a_full_picture_of_its_own()
    {
        var r = Start(headless: false);
        using var host = TestWindow.Open(new DesktopHostOptions
        {
            Width = 540, Height = 960, Hidden = true, VSync = false, TargetFps = 0, Msaa = false, Audio = false,
        });
        host.Overlays.Add(new AdOverlay(ViewerMode.Auto));
        host.Play(new WindowedRunner(r) { TakesInput = false });
        host.Attach(r.World);

        var seen = new Dictionary<string, int[]>();
        foreach (var state in States(r, s => { for (float t = 0; t < s; t += GameRunner.FixedFrame) host.Frame(r.World); }))
        {
            var shot = Path.Combine(_shots, state.Replace(' ', '_') + ".png");
            host.Frame(r.World, () => host.SaveScreenshot(shot));
            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(540, img.Width);
                var colours = new HashSet<int>();
                var coarse = new int[16 * 8];
                for (int y = 0; y < img.Height; y += 4)
                {
                    for (int x = 0; x < img.Width; x += 4)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        colours.Add(c.R << 16 | c.G << 8 | c.B);
                        coarse[y * 16 / img.Height * 8 + x * 8 / img.Width] += c.R + c.G + c.B;
                    }
                }
                Assert.True(colours.Count > 300, $"{state}: the frame is nearly flat ({colours.Count} colours)");
                foreach (var (other, blocks) in seen)
                    Assert.True(Difference(blocks, coarse) > 0.02f, $"{state} looks just like {other}");
                seen[state] = coarse;
            }
            finally { Raylib.UnloadImage(img); }
        }
        Assert.Equal(9, seen.Count);
    }

    /// <summary>Mean difference of two coarse brightness maps, as a fraction of full scale.</summary>
    private static float Difference(int[] a, int[] b)
    {
        double sum = 0, scale = 0;
        for (int i = 0; i < a.Length; i++)
        {
            sum += Math.Abs(a[i] - b[i]);
            // Dividing by the sum of the larger values keeps the result between 0 and 1: {100, 0}
            // against {50, 50} gives 100 / 150, about 0.67.
            scale += Math.Max(a[i], b[i]);
        }
        // Two wholly black maps have no scale to divide by and count as equal.
        return scale == 0 ? 0f : (float)(sum / scale);
    }
}
