/*
 * Checks multisampling in two halves: the rule that decides whether it is on, as a plain function
 * of the setting and the renderer's name, and its effect on a drawn picture. For the second,
 * Render builds one small scene headless, draws it in a hidden window with the samples forced on
 * or off, and reads the saved screenshot back as bytes. The test then compares the two pictures,
 * which must be close on average yet differ in enough bytes to show blended edges.
 */
using System.Numerics;
using Color = Stiltway.Engine.Color;

namespace Stiltway.Desktop.Tests;

/// <summary>Four samples a pixel where the switch is on and the GL renderer is not a software one; the same picture with softer edges.</summary>
[Collection(WindowCollection.Name)]
public sealed class MultisamplingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stiltway-msaa").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A null renderer name counts as hardware, so with the setting on the answer is still true;
    /// the software names turn it off, and the setting turned off wins over a hardware name.
    /// </summary>
    [Theory]
    [InlineData(true, "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", true)]
    [InlineData(true, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData(true, null, true)]
    [InlineData(true, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(true, "softpipe", false)]
    [InlineData(true, "Software Rasterizer (swrast)", false)]
    [InlineData(false, "AMD Radeon RX 6600", false)]
    public void It_is_on_when_asked_unless_the_renderer_draws_in_software(bool setting, string? renderer, bool on) =>
        Assert.Equal(on, MultisampleRule.On(setting, renderer));

    private const int W = 200, H = 200;

    /// <summary>A tilted box against the fog, drawn with four samples or one; the picture's RGB bytes.</summary>
    private byte[] Render(bool multisample, RenderQuality quality, out bool drawn)
    {
        using var headless = new HeadlessHost(3);
        var world = headless.World;
        world.Assemble(() =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.transform.position = new Vector3(0, 0, -6f);
            cam.AddComponent<Camera>().fieldOfView = 50f;
            var box = new GameObject("box");
            // Turned 23 degrees about the view axis, the box's sides cross the pixel grid at a
            // slant, which gives partly covered pixels for the samples to blend.
            box.transform.rotation = Rot.Euler(0, 0, 23);
            box.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(2.5f, 2.5f, 1));
            box.AddComponent<MeshRenderer>().material.color = new Color(0.1f, 0.2f, 0.8f);
        });
        // Both settings are in the name, so the two pictures one test takes do not overwrite each
        // other.
        string shot = Path.Combine(_dir, $"{multisample}-{quality}.png");
        using (var host = TestWindow.Open(new DesktopHostOptions { Width = W, Height = H, ScreenshotPath = shot, VSync = false, TargetFps = 0, Audio = false, Hidden = true }))
        {
            host.Renderer.QualityOverride = quality;
            host.Renderer.MultisampleOverride = multisample;
            host.Run(world, () => world.Time.FrameCount >= 3);
            // Read while the host is still open: it reports what the renderer really did, which
            // may differ from what the override asked for.
            drawn = host.Renderer.Multisampled;
        }
        return ScreenshotPixels.Rgb(shot, W, H);
    }

    [WindowTheory]
    [InlineData(RenderQuality.High)]
    [InlineData(RenderQuality.Low)]
    public void Four_samples_give_the_same_picture_with_the_edges_blended(RenderQuality quality)
    {
        var one = Render(false, quality, out bool wasOn);
        var four = Render(true, quality, out bool isOn);
        // Without these two checks, a framebuffer that fell back to one sample would look like a
        // fault in the blending.
        Assert.False(wasOn);
        Assert.True(isOn, "the multisampled framebuffer could not be made");
        double mean = 0;
        int changed = 0;
        for (int i = 0; i < one.Length; i++)
        {
            // Bytes are widened to int before subtracting, so 10 - 250 gives -240 and a distance
            // of 240, not a wrapped value.
            int d = Math.Abs(one[i] - four[i]);
            mean += d;
            if (d > 8) changed++;
        }
        mean /= one.Length;
        // Only the box's outline differs: about 4 × 3.5 m of edge at 200 px across 5.6 m of view, a pixel wide.
        Assert.True(mean < 2.0, $"the pictures differ by {mean:0.00}/255 on average");
        // Three bytes make a pixel, so more than 100 changed bytes means at least 34 pixels moved
        // by over 8 levels.
        Assert.True(changed > 100, $"only {changed} bytes changed: no edge was blended");
    }
}
