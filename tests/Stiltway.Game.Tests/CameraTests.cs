namespace Stiltway.Game.Tests;

/// <summary>The follow camera in a whole game.</summary>
public class CameraTests
{
    [Fact]
    public void The_camera_converges_and_clear_tween_jumps_to_the_victory_framing()
    {
        using var f = new GameFixture();
        f.Step(2);
        var cam = MyFollowCamera.Instance;
        var (h, dist) = cam.Smoothed;
        Assert.True(h > 3f && h < 4f && dist > 8f && dist < 20f, $"{h}, {dist}");
        f.Runner.World.Step(0.25f); // a frame with dt × 5 ≥ 1 reaches the targets at once
        Assert.Equal((3f, 8f), cam.Smoothed);
        cam.VictoryTween();
        f.Seconds(0.5f);
        var mid = cam.Working;
        Assert.True(mid.rotY > -120f && mid.rotY < -10f);
        cam.ClearTween();
        Assert.Equal((cam.victoryHeight, cam.victoryDistance, 32f, -120f, 0f), cam.Working);
        cam.ClearTween();
    }
}
