/*
 * Drives a vehicle past an arch while sampling the arch's alpha and material, then checks on three
 * headings that the vehicle projects to the middle of the screen's width. Both tests install their
 * own level with UseLevels before StartRun.
 */
using System.Numerics;

namespace Stiltway.Game.Tests;

/// <summary>What comes between the camera and the vehicle fades; the vehicle sits on the view's centre line.</summary>
public sealed class CameraFadeTests
{
    [Fact]
    public void A_gantry_between_the_camera_and_the_vehicle_is_faded_and_comes_back_after()
    {
        using var f = new GameFixture();
        f.World.Unseen = false; // the fade is only there to be seen: this looks at what a window shows
        f.UseLevels(Level.Straight(12).Barrier(BlockCodes.Barriers.Arch).Straight(30).End());
        f.StartRun();
        f.Step();
        var fade = f.World.Find("frame")!.GetComponent<CameraFade>()!;
        var renderer = fade.GetComponent<MeshRenderer>()!;
        // Kept for a comparison by reference at the end: the renderer must get this very material
        // back, not an equal copy of it.
        var shared = renderer.material;
        Assert.Equal(1f, fade.Alpha);

        float least = 1f;
        bool fadedWhileInTheWay = false;
        Assert.True(f.Until(() =>
        {
            least = MathF.Min(least, fade.Alpha);
            var box = renderer.bounds;
            bool between = box.IntersectsSegment(MyFollowCamera.Instance.transform.position,
                f.Player.transform.TransformPoint(VehicleGeometry.BodyCenter));
            if (between && fade.Alpha < 1f && renderer.material.transparent) fadedWhileInTheWay = true;
            return f.Player.transform.position.Z > fade.transform.position.Z + 15f;
        }, 10f));
        // The minimum was sampled on every poll, so equality shows that the fade went all the way
        // down and was not seen below its floor.
        Assert.Equal(CameraFade.FadedAlpha, least);
        Assert.True(fadedWhileInTheWay);
        Assert.Equal(1f, fade.Alpha);
        Assert.Same(shared, renderer.material);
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
