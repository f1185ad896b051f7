using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// What the main pass draws no longer depends on how long the track is: pieces past the fog's end, where they
/// would be painted the fog's colour, and pieces smaller than a pixel on screen are left out.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawDistanceTests
{
    /// <summary>The shipped stages' blocks one after another until the track has <paramref name="blocks"/>.</summary>
    private static string TrackOf(int blocks)
    {
        var levels = JsonNode.Parse(File.ReadAllText(Path.Combine(ResourceStore.DefaultRoot(), "config", "level.json")))!["levels"]!.AsArray();
        var sb = new StringBuilder("{\"levels\":[{\"deadline\":-1000,\"blocks\":[{\"type\":0}");
        int n = 1;
        for (int l = 0; n < blocks - 1; l = (l + 1) % levels.Count)
        {
            foreach (var b in levels[l]!["blocks"]!.AsArray())
            {
                int type = b!["type"]!.GetValue<int>();
                if (type is 0 or 100) continue;
                sb.Append(',').Append(b.ToJsonString());
                if (++n == blocks - 1) break;
            }
        }
        return sb.Append(",{\"type\":100}]}]}").ToString();
    }

    /// <summary>
    /// The most main-pass and live shadow draws of any frame over the first six seconds of a run on the track, and
    /// the most renderers the two passes looked at in a frame.
    /// </summary>
    private static (int Main, int Shadow, int Visited) MostDrawn(int blocks)
    {
        using var f = new GameFixture(o => { o.Headless = false; o.AutoPlay = true; });
        f.UseLevels(TrackOf(blocks));
        using var host = TestWindow.Open(new DesktopHostOptions { Width = 540, Height = 960, VSync = false, TargetFps = 0, Msaa = false, Audio = false, Hidden = true });
        host.Renderer.QualityOverride = RenderQuality.High;
        var r = f.Runner;
        host.Play(new WindowedRunner(r));
        host.Attach(r.World);
        f.StartRun();
        int main = 0, shadow = 0, visited = 0;
        for (int i = 0; i < 360; i++)
        {
            host.Frame(r.World);
            main = Math.Max(main, host.Renderer.DrawnCount);
            shadow = Math.Max(shadow, host.Renderer.ShadowLiveCasters);
            visited = Math.Max(visited, host.Renderer.VisitedCount + host.Renderer.ShadowVisitedCount);
        }
        return (main, shadow, visited);
    }

    [WindowFact]
    public void A_track_ten_times_as_long_draws_and_looks_at_about_as_many_meshes()
    {
        var normal = MostDrawn(203);
        var longer = MostDrawn(2047);
        Assert.True(normal.Main > 20, $"the normal track drew only {normal.Main} meshes: the run did not show");
        Assert.True(longer.Main <= normal.Main * 1.1 + 2, $"main pass: {longer.Main} meshes on the long track against {normal.Main}");
        Assert.True(longer.Shadow <= normal.Shadow * 1.1 + 2, $"shadow pass: {longer.Shadow} casters on the long track against {normal.Shadow}");
        // Nor does the number of renderers the passes look at to find them.
        Assert.True(longer.Visited <= normal.Visited * 1.1 + 2, $"{longer.Visited} renderers looked at on the long track against {normal.Visited}");
    }

    // From the origin with a 60° view 960 pixels high: the fog ends at 250 m.
    [Theory]
    [InlineData(0, 0, 100, 1, true)]      // in the open
    [InlineData(0, 0, 251, 0.5f, false)]  // wholly past the fog's end
    [InlineData(0, 0, 260, 20, true)]     // reaching back into it
    [InlineData(200, 0, 200, 5, false)]   // past it to the side, though nearer along the view
    [InlineData(0, 0, 200, 0.02f, false)] // four centimetres at 200 m: a third of a pixel
    [InlineData(0, 0, 20, 0.02f, true)]   // the same at 20 m: three pixels
    [InlineData(0, 0, 0.01f, 0.5f, true)] // around the eye
    public void The_eye_sees_to_the_fog_and_down_to_a_pixel(float x, float y, float z, float half, bool seen)
    {
        var sight = SceneRenderer.Sight.For(250f, 60f, 960);
        Assert.Equal(seen, sight.Sees(new Bounds(new Vector3(x, y, z), new Vector3(2 * half)), Vector3.Zero));
    }
}
