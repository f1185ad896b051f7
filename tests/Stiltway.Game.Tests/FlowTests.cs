using System.Numerics;

namespace Stiltway.Game.Tests;

public class FlowTests
{
    [Fact]
    public void FreshInstallDefaultsAndWritesThatSurviveARestart()
    {
        string dir;
        using (var f = new GameFixture())
        {
            dir = f.DataDir;
            f.Step(2);
            var d = f.Data;
            Assert.Equal(1, d.CurStage);
            Assert.All(new[] { d.Gold, d.StartGame, d.score, d.Highscore, d.muteMusic, d.muteSound, d.muteShake }, v => Assert.Equal(0, v));
            d.Gold = 77;
            f.Runner.Dispose();
            using var store = new PreferenceStore(dir);
            Assert.Equal(77, store.GetInt("gold"));
        }
    }

    [Fact]
    public void TheStartScreenHoldsTheDistanceAtZeroAndTheModeNormal()
    {
        using var f = new GameFixture();
        f.Step(2);
        f.Data.wuxian = 1;
        f.Step();
        Assert.Equal(0, f.Data.wuxian);
        Assert.Equal("0.00 km", GameLogic.Instance.txtlucheng!.text);
    }

    [Fact]
    public void TheEndlessDistanceBanksEachSpeedSegment()
    {
        using var f = new GameFixture();
        f.Step(2);
        MainUI.Instance.ShowGame();
        f.Data.wuxian = 1;
        f.Data.shisu = 120;
        f.Seconds(30f);
        f.Data.shisu = 200;
        f.Step();
        f.Seconds(18f - 1f / 60f);
        Assert.Equal("1.00 km", GameLogic.Instance.txtlucheng2!.text);
        Assert.Equal("2.00 km", GameLogic.Instance.txtlucheng!.text);
    }

    [Fact]
    public void StageNumberPickers()
    {
        using var f = new GameFixture();
        f.Step(2);
        for (int i = 0; i < 20; i++) Assert.Equal(1, StageNumber.ONE);
        f.Data.StartGame = 0;
        Assert.Equal(53, PlayerControl.StageNumber.ONE);
        Assert.Equal(1, f.Data.StartGame);
        for (int i = 0; i < 50; i++) Assert.Contains(PlayerControl.StageNumber.ONE, PlayerControl.StageNumber.Numbers);
    }

    [Fact]
    public void TheCameraConvergesAndClearTweenJumpsToTheVictoryFraming()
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

    [Fact]
    public void TheDeformerMovesOnlyRearLowerVerticesOntoThePreviousPiece()
    {
        using var host = new HeadlessHost();
        var prev = new GameObject("prev");
        var prevRoad = new GameObject("road", prev.transform);
        prevRoad.AddComponent<MeshFilter>().sharedMesh = new Mesh
        {
            vertices = new[] { new Vector3(-2, 0, 0), new Vector3(2, -0.5f, 4), new Vector3(0, -0.5f, 3) },
            triangles = new[] { 0, 1, 2 },
        };
        var next = new GameObject("next");
        next.transform.position = new Vector3(0, 0, 4);
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(1, -0.5f, -0.05f), new Vector3(1, -0.001f, -0.05f), new Vector3(1, -0.5f, 0f), new Vector3(1, 0, -0.05f) },
            triangles = new[] { 0, 1, 2, 1, 2, 3 },
        };
        next.AddComponent<MeshFilter>().sharedMesh = mesh;
        var d = next.AddComponent<PitchDeformer>();
        d.PreparePitch();
        d.DoPitch(null);
        Assert.Equal(new Vector3(1, -0.5f, -0.05f), mesh.vertices[0]);
        d.DoPitch(prev);
        Assert.Equal(new Vector3(1, -0.5f, 0f), mesh.vertices[0]);   // moved onto (0, minY, maxZ) of the previous mesh
        Assert.Equal(new Vector3(1, -0.001f, -0.05f), mesh.vertices[1]); // y = -0.001 exactly stays
        Assert.Equal(new Vector3(1, -0.5f, 0f), mesh.vertices[2]);   // z = 0 stays
        Assert.Equal(new Vector3(1, 0, -0.05f), mesh.vertices[3]);
    }

    [Fact]
    public void OneHeadlessRunRepeatsWithTheSameSeed()
    {
        string Run()
        {
            using var f = new GameFixture(o => { o.AutoPlay = true; o.Stage = 2; o.Runs = 1; o.Seed = 11; });
            while (!f.Runner.Done) f.Step();
            var r = f.Runner.BuildReport();
            return r["runs"]!.ToJsonString() + r["frames"] + r["saved"]!.ToJsonString();
        }
        Assert.Equal(Run(), Run());
    }
}
