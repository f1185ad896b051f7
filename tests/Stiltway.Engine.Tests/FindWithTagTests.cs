namespace Stiltway.Engine.Tests;

/// <summary>The object found by tag is the first active one in creation order, however the scene changed since the last ask.</summary>
public sealed class FindWithTagTests
{
    [Fact]
    public void The_first_active_tagged_object_is_found_after_every_kind_of_change()
    {
        using var host = new HeadlessHost();
        GameObject a = null!, b = null!, c = null!, parent = null!;
        host.Build(() =>
        {
            a = new GameObject("a");
            parent = new GameObject("parent");
            b = new GameObject("b", parent.transform) { tag = "Road" };
            c = new GameObject("c") { tag = "Road" };
        });
        host.Step();
        // Each step changes the scene and names the object that must be found then.
        var steps = new (string what, Func<GameObject?> change)[]
        {
            ("as made", () => b),
            ("asked again", () => b),
            ("an earlier object takes the tag", () => { a.tag = "Road"; return a; }),
            ("it gives it up", () => { a.tag = "Untagged"; return b; }),
            ("the first one's parent is switched off", () => { parent.SetActive(false); return c; }),
            ("and on again", () => { parent.SetActive(true); return b; }),
            ("the first one is destroyed", () => { host.World.DestroyImmediate(b); return c; }),
            ("the last one is switched off", () => { c.SetActive(false); return null; }),
            ("a new one is made", () => new GameObject(host.World, "d", null) { tag = "Road" }),
        };
        foreach (var (what, change) in steps)
        {
            var expected = change();
            var found = host.World.FindWithTag("Road");
            Assert.True(expected == found, $"{what}: found {found?.name ?? "nothing"}, expected {expected?.name ?? "nothing"}");
        }
    }
}
