using System.Numerics;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Tests;

/// <summary>
/// A skin is a look and nothing more: every model carries the feet and colliders VehicleGeometry gives, and a run
/// plays frame for frame the same whichever skin the vehicle wears.
/// </summary>
public class SkinPlayTests : TemplateFixture
{
    public static TheoryData<string> Skins() => TemplatesVehicleTests.Skins();

    /// <summary>Every collider of a model, by the path of its object: layer, pose and box.</summary>
    private static List<string> Colliders(GameObject model)
    {
        var list = new List<string>();
        foreach (var c in model.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            var box = Assert.IsType<BoxCollider>(c);
            var go = c.gameObject;
            list.Add($"{go.name} layer {go.layer} at {go.transform.localPosition} turned {go.transform.localRotation} scaled {go.transform.localScale}: " +
                     $"box {box.center} {box.size} trigger {box.isTrigger} reports {box.reportsContacts} enabled {box.enabled}");
        }
        return list;
    }

    [Fact]
    public void Every_skin_has_the_feet_and_colliders_of_VehicleGeometry()
    {
        var expected = new List<string>();
        foreach (var (name, at) in new[] { ("FootL", VehicleTemplates.ClosedL), ("FootR", VehicleTemplates.ClosedR) })
            expected.Add($"{name} layer {Layers.Default} at {at + VehicleTemplates.Lift} turned {Quaternion.Identity} scaled {Vector3.One}: " +
                         $"box {Vector3.Zero} {VehicleGeometry.FootSize} trigger False reports True enabled True");
        // The closed pose in vehicle axes, as the driver and the track's volumes read it.
        Assert.Equal(VehicleGeometry.InModel(VehicleGeometry.Feet(false).left), VehicleTemplates.ClosedL);
        foreach (var skin in TemplatesVehicleTests.SkinNames)
        {
            Assert.Equal(expected, Colliders(Make("Cars/" + skin)));
            // The card's still copy touches nothing.
            Assert.Empty(Colliders(Make(VehicleTemplates.StillPath + skin)));
        }
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void The_still_copy_is_the_model_itself(string skin)
    {
        var live = Make("Cars/" + skin);
        var still = Make(VehicleTemplates.StillPath + skin);
        foreach (var path in new[] { "rig/body", "rig/body/lights", "legL", "legR", "FootL", "FootR" })
        {
            Transform Find(GameObject root) => path.Split('/').Aggregate(root.transform, (t, n) => t.Find(n) ?? throw new Xunit.Sdk.XunitException($"{skin}: no {path}"));
            Assert.Same(Find(live).GetComponent<MeshFilter>()!.sharedMesh, Find(still).GetComponent<MeshFilter>()!.sharedMesh);
        }
        // Posed as the live model stands before its first clip, legs and all, and nothing left running.
        foreach (var part in new[] { "legL", "legR", "FootL", "FootR" })
        {
            Assert.Equal(live.transform.Find(part)!.localPosition, still.transform.Find(part)!.localPosition);
            Assert.Equal(live.transform.Find(part)!.localScale, still.transform.Find(part)!.localScale);
        }
        Assert.False(still.GetComponent<StiltLegs>()!.enabled);
        Assert.Null(still.GetComponentInChildren<AnimationPlayer>(includeInactive: true));
        Assert.Null(still.GetComponentInChildren<FireControl>(includeInactive: true));
    }

    private static string SaveWearing(string skin)
    {
        int idx0 = Array.IndexOf(new[] { "Strider", "Cobalt", "Viper", "Ember", "Phantom", "Glacier" }, skin);
        int idx1 = Array.IndexOf(new[] { "Sunny", "Mint", "Onyx", "Candy" }, skin);
        Assert.True(idx0 >= 0 || idx1 >= 0, skin);
        return idx0 >= 0
            ? $"{{\"tab_0\":{idx0},\"am_0-0\":1{Owned(0, idx0)},\"tab_1\":0,\"am_1-0\":1}}"
            : $"{{\"tab_0\":0,\"am_0-0\":1,\"tab_1\":{idx1},\"am_1-0\":1{Owned(1, idx1)},\"skin_tab\":1}}";
        // The first item of a tab is owned already: naming it twice would be a duplicate key.
        static string Owned(int tab, int idx) => idx > 0 ? $",\"am_{tab}-{idx}\":1" : "";
    }

    /// <summary>Two autoplayed runs of a stage with both kinds of pose hazard, wearing the skin: the report's runs and the log.</summary>
    private static (string runs, List<string> log) Play(string skin)
    {
        using var f = new GameFixture(o =>
        {
            o.AutoPlay = true;
            o.Stage = 7;
            o.Runs = 2;
            o.Seed = 7;
        }, beforeStart: dir =>
        {
            using var s = new PreferenceStore(dir);
            s.SetString(MyShopPanel.SaveKey, SaveWearing(skin));
        });
        f.Step(2);
        Assert.StartsWith(skin, f.Player.followObj!.transform.GetChild(0).gameObject.name);
        Assert.True(f.Until(() => f.Runner.Done, 600f), $"{skin}: the runs did not end");
        var report = f.Runner.BuildReport();
        string runs = $"frames {report["frames"]} seconds {report["simSeconds"]} runs {report["runs"]!.ToJsonString()}";
        return (runs, f.Log.Lines.Select(l => l.Level + " " + l.Message).ToList());
    }

    [Theory]
    [MemberData(nameof(Skins))]
    public void A_run_plays_the_same_whatever_the_skin(string skin)
    {
        var (runs, log) = Play(skin);
        var (baseRuns, baseLog) = Play("Strider");
        Assert.Equal(baseRuns, runs);
        Assert.Contains("\"outcome\"", runs);
        for (int i = 0; i < Math.Min(log.Count, baseLog.Count); i++)
            Assert.True(baseLog[i] == log[i], $"{skin}: log line {i + 1} differs:\n  Strider: {baseLog[i]}\n  {skin}: {log[i]}");
        Assert.Equal(baseLog.Count, log.Count);
    }
}
