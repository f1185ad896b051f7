/*
 * Plays a short straight level to its end in a headless GameFixture and checks what is in view
 * while the cleared screen is up. The tests follow one path: install the level, start the run,
 * then step frames until that screen is active. VehicleOnScreen projects the vehicle into
 * 1080×1920 pixels with y down, and the tests convert UI rectangles to the same pixels, so the two
 * can be compared directly.
 */
using System.Numerics;

namespace Stiltway.Game.Tests;

/// <summary>The win shot: the vehicle rests on the end pad and stands clear above the gauge.</summary>
public sealed class VictoryFramingTests
{
    private static readonly Vector2 Screen = new(1080, 1920);

    [Fact]
    public void In_the_victory_framing_the_vehicle_stands_on_the_pad_clear_of_the_gauge()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(12).End());
        f.StartRun();
        Assert.True(f.Until(() => f.Player.IsFinished, 20f));
        Assert.True(f.Until(() => MainUI.Instance.nextUI!.activeSelf, 4f));

        var pad = GameObject.Find("victory")!.transform.parent!.Find("pad")!;
        // Measured in the pad's own space, so its position, rotation and scale drop out; height is
        // left to the screen checks below.
        var onPad = pad.InverseTransformPoint(f.Player.transform.position);
        Assert.True(MathF.Abs(onPad.Z) < 0.3f && MathF.Abs(onPad.X) < 0.3f, $"vehicle off the pad by {onPad}");

        var (min, max) = VehicleOnScreen(f);
        var gauge = MainUI.Instance.nextUI!.transform.Find("Gauge")!.GetComponent<UiRect>()!;
        // UI y counts up from the screen's centre, pixels count down from its top: a centre at
        // -600 with height 200 gives 960 - (-600 + 100) = 1460.
        float gaugeTop = Screen.Y / 2 - (gauge.anchoredPosition.Y + gauge.size.Y / 2);
        Assert.True(max.Y < gaugeTop, $"vehicle {min}..{max} reaches the gauge's top {gaugeTop}");
        var bonus = MainUI.Instance.nextUI!.transform.Find("Bonus")!.GetComponent<UiRect>()!;
        float bonusBottom = Screen.Y / 2 - (bonus.anchoredPosition.Y - bonus.size.Y / 2);
        Assert.True(min.Y > bonusBottom, $"vehicle {min}..{max} reaches up under the bonus row's bottom {bonusBottom}");
        Assert.True(min.Y > 0 && min.X > 0 && max.X < Screen.X, $"vehicle {min}..{max} leaves the screen");
    }


    /// <summary>The vehicle's screen rectangle (y down): the body's box stretched down to the feet on the pad.</summary>
    private static (Vector2 Min, Vector2 Max) VehicleOnScreen(GameFixture f)
    {
        var cam = MyFollowCamera.Instance.GetComponent<Camera>()!;
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        for (int i = 0; i < 8; i++)
        {
            // The body's box, stretched down to the feet on the pad.
            var half = VehicleGeometry.BodySize * 0.5f;
            // Bits 0, 1 and 2 of i choose the X, Y and Z side, so 0 to 7 visits each corner once:
            // i = 5 is +X, bottom, +Z.
            var c = new Vector3(half.X * ((i & 1) == 0 ? -1 : 1),
                                (i & 2) == 0 ? -f.Player.RideHeight : VehicleGeometry.BodyCenter.Y + half.Y,
                                half.Z * ((i & 4) == 0 ? -1 : 1));
            var p = cam.WorldToScreenPoint(f.Player.transform.TransformPoint(c), Screen, out bool front);
            // A corner behind the camera has no meaningful screen position and would corrupt the
            // bounds.
            Assert.True(front);
            (min, max) = (Vector2.Min(min, p), Vector2.Max(max, p));
        }
        return (min, max);
    }

    [Fact]
    public void Confetti_still_falls_round_the_pad_while_the_cleared_screen_is_up()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(12).End());
        f.StartRun();
        Assert.True(f.Until(() => MainUI.Instance.nextUI!.activeSelf, 30f));
        var bursts = GameObject.Find("victory")!.GetComponentsInChildren<ParticleBurst>();
        // Any is false for an empty list, so without this check missing bursts would be reported
        // as a pause in the confetti.
        Assert.NotEmpty(bursts);
        // Sampled over a few seconds of the screen: never a moment without confetti in the air.
        for (int i = 0; i < 40; i++)
        {
            f.Seconds(0.1f);
            Assert.True(bursts.Any(b => b.IsPlaying), $"no confetti at sample {i}");
        }
    }

    [Fact]
    public void With_no_video_ready_the_cleared_screens_notice_leaves_the_vehicle_in_view()
    {
        // Replaces the fixture's whole ad string, not one entry of it, because configure runs
        // after the defaults are set.
        using var f = new GameFixture(o => o.Ads = "fill=0");
        f.UseLevels(Level.Straight(12).End());
        f.StartRun();
        Assert.True(f.Until(() => MainUI.Instance.nextUI!.activeSelf, 30f));
        f.Seconds(0.5f);
        f.Tap(f.Refs.DoubleButton);
        var notice = f.Refs.NoVideo;
        Assert.True(notice.activeInHierarchy);
        var rect = notice.GetComponent<UiRect>()!;
        float top = Screen.Y / 2 - (rect.anchoredPosition.Y + rect.size.Y / 2);
        float bottom = Screen.Y / 2 - (rect.anchoredPosition.Y - rect.size.Y / 2);
        var (min, max) = VehicleOnScreen(f);
        // With y down, the first case puts the notice wholly below the vehicle and the second
        // wholly above; standing beside it does not count.
        Assert.True(top > max.Y || bottom < min.Y, $"notice {top}..{bottom} covers the vehicle {min.Y}..{max.Y}");
    }
}
