/*
 * Checks NodeList against the library's List by making the same random change to both and
 * comparing count and first index after each step, then the whole order at the end. The second
 * test takes a node's Components and Children views before anything is added. It reads those same
 * views again after the node has gained children and a component.
 */
namespace Stiltway.Engine.Tests;

public sealed class NodeListTests
{
    [Fact]
    public void A_node_list_keeps_the_order_a_list_keeps_through_adds_inserts_and_removals_anywhere()
    {
        // The fixed seed repeats the same steps on every run, so a failure can be reproduced.
        var random = new Random(7);
        // Forty objects shared by 2000 steps make duplicates turn up, so IndexOf and Remove must
        // pick the first match, as List does.
        var items = Enumerable.Range(0, 40).Select(i => new object()).ToArray();
        var list = new NodeList<object>(0);
        var expected = new List<object>();
        for (int step = 0; step < 2000; step++)
        {
            var item = items[random.Next(items.Length)];
            switch (random.Next(4))
            {
                case 0: list.Add(item); expected.Add(item); break;
                case 1:
                    // The upper bound is exclusive, so the index can equal Count and inserting at
                    // the end is covered too.
                    int at = random.Next(expected.Count + 1);
                    list.Insert(at, item);
                    expected.Insert(at, item);
                    break;
                case 2:
                    if (expected.Count == 0) break;
                    int i = random.Next(expected.Count);
                    list.RemoveAt(i);
                    expected.RemoveAt(i);
                    break;
                // The item may be absent: both must then return false and stay unchanged.
                case 3: Assert.Equal(expected.Remove(item), list.Remove(item)); break;
            }
            Assert.Equal(expected.Count, list.Count);
            Assert.Equal(expected.IndexOf(item), list.IndexOf(item));
        }
        Assert.Equal(expected, Enumerable.Range(0, list.Count).Select(i => list[i]));
        // What a removal leaves behind the last item is cleared, so the list holds on to nothing it let go.
        Assert.All(list.Items.Skip(list.Count), Assert.Null);
        // Items can be longer than Count, so the indexer has to check against Count, not the
        // storage's length.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[list.Count]);
    }

    [Fact]
    public void The_views_of_components_and_children_read_the_node_as_it_is_now()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var parent = new GameObject(world, "parent");
        var components = parent.Components;
        var children = parent.transform.Children;
        Assert.Equal(new Component[] { parent.transform }, components);
        Assert.Empty(children);

        var a = new GameObject(world, "a", parent.transform);
        var b = new GameObject(world, "b", parent.transform);
        // Puts b ahead of a, so sibling order differs from creation order.
        b.transform.SetSiblingIndex(0);
        var box = parent.AddComponent<Collision.BoxCollider>();
        Assert.Equal(new[] { b.transform, a.transform }, children);
        Assert.Equal(new Component[] { parent.transform, box }, components);
    }
}
