using System.Numerics;

namespace Stiltway.Game.Tests;

/// <summary>What comes between the camera and the vehicle fades; the vehicle sits on the view's centre line.</summary>
public sealed class CameraFadeTests
{
    private static GameFixture Passing(bool checkpoint)
    {
        var f = new GameFixture();
        f.World.Unseen = false; // the fade is only there to be seen: this looks at what a window shows
        var level = Level.Straight(12);
        level = checkpoint ? level.Trigger(BlockCodes.Triggers.Revive) : level.Barrier(BlockCodes.Barriers.Arch);
        f.UseLevels(level.Straight(30).End());
        f.StartRun();
        f.Step();
        return f;
    }

    // The arch with what sits on it: the checkpoint's flag (once an unlit green square that never faded) and the
    // gate's lamps.
    [Theory]
    [InlineData(false, "frame", "archlamps")]
    [InlineData(true, "arch", "flag")]
    public void An_arch_between_the_camera_and_the_vehicle_fades_whole_and_lit_and_comes_back_after(bool checkpoint, string arch, string part)
    {
        using var f = Passing(checkpoint);
        var fade = f.World.Find(arch)!.GetComponent<CameraFade>()!;
        Assert.Equal([arch, part], fade.Parts.Select(r => r.gameObject.name));
        var shared = fade.Parts.Select(r => r.material).ToArray();
        Assert.All(shared, m => Assert.False(m.unlit));
        Assert.Equal(1f, fade.Alpha);

        float least = 1f;
        bool fadedWhileInTheWay = false;
        Assert.True(f.Until(() =>
        {
            least = MathF.Min(least, fade.Alpha);
            bool between = fade.Parts.Any(r => r.bounds.IntersectsSegment(MyFollowCamera.Instance.transform.position,
                f.Player.transform.TransformPoint(VehicleGeometry.BodyCenter)));
            if (between && fade.Alpha < 1f) fadedWhileInTheWay = true;
            if (fade.Alpha < 1f)
            {
                for (int i = 0; i < shared.Length; i++)
                {
                    // A see-through copy of the part's own look: still lit, laid depth first, as faded as the rest.
                    var m = fade.Parts[i].material;
                    Assert.NotSame(shared[i], m);
                    Assert.True(m.transparent && m.depthFirst && !m.unlit);
                    Assert.Equal(shared[i].emission, m.emission);
                    // A lamp glowing shows through more.
                    if (shared[i].emission == Color.Black) Assert.Equal(shared[i].color.a * fade.Alpha, m.color.a, 4);
                    else Assert.True(m.color.a >= shared[i].color.a * fade.Alpha - 1e-4f);
                }
            }
            return f.Player.transform.position.Z > fade.transform.position.Z + 15f;
        }, 10f));
        Assert.Equal(CameraFade.FadedAlpha, least);
        Assert.True(fadedWhileInTheWay);
        Assert.Equal(1f, fade.Alpha);
        for (int i = 0; i < shared.Length; i++) Assert.Same(shared[i], fade.Parts[i].material);
    }

    [Fact]
    public void A_passed_gate_flares_its_lamps_and_lets_them_fade_and_the_fade_lets_the_glow_through()
    {
        using var f = Passing(checkpoint: false);
        var shines = f.World.Find("gate")!.transform.Find("shines")!.gameObject;
        var glow = shines.GetComponent<ArchGlow>()!;
        var lamps = f.World.Find("archlamps")!.GetComponent<MeshRenderer>()!;
        var fade = f.World.Find("frame")!.GetComponent<CameraFade>()!;
        Assert.True(f.Until(() => shines.activeSelf, 10f));
        float brightest = 0f;
        bool glowedFaded = false;
        Assert.True(f.Until(() =>
        {
            var e = glow.Emission;
            brightest = MathF.Max(brightest, e.r);
            // Faded or not, the lamps show the glow of the moment.
            Assert.Equal(e, lamps.material.emission);
            if (fade.Alpha < 1f && e.r > 0.5f)
            {
                glowedFaded = true;
                Assert.True(lamps.material.color.a > fade.Alpha);
            }
            return !shines.activeSelf;
        }, ArchGlow.Rise + ArchGlow.Fall + 0.5f));
        Assert.True(brightest > 0.9f, $"the lamps never flared ({brightest})");
        Assert.True(glowedFaded);
        Assert.Equal(Color.Black, glow.Emission);
        Assert.False(lamps.material.unlit);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void The_vehicle_sits_on_the_views_centre_line_on_every_heading(float heading)
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(30).End());
        f.StartRun();
        f.Player.transform.localRotation = Rot.Euler(0, heading, 0);
        f.Step(30);
        var cam = MyFollowCamera.Instance.GetComponent<Camera>()!;
        var p = cam.WorldToScreenPoint(f.Player.transform.position, new Vector2(1080, 1920), out bool front);
        Assert.True(front);
        // Half of the 1080-pixel width is 540, with ten pixels of slack on either side.
        Assert.InRange(p.X, 540f - 10f, 540f + 10f);
    }
}
