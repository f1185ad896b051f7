/*
 * Checks that taking reserved copies from a TemplatePool allocates nothing, and that their
 * components then appear in the world's lists. Setup reserves 300 copies and takes one; the
 * measured action takes the rest.
 */
using System.Numerics;
using Stiltway.Engine.Collision;
using Stiltway.Engine.Rendering;

namespace Stiltway.Engine.Tests;

public sealed class TemplatePoolTests
{
    [Fact]
    public void Copies_made_ahead_switch_on_without_growing_the_worlds_lists()
    {
        var piece = new Template("Test/Piece", () =>
        {
            var g = new GameObject("piece");
            g.AddComponent<MeshRenderer>();
            g.AddComponent<BoxCollider>();
            var spark = new GameObject("spark", g.transform).AddComponent<ParticleBurst>();
            spark.playOnEnable = false;
            return g;
        });
        HeadlessHost host = null!;
        TemplatePool pool = null!;
        Assert.Equal(0, Allocations.Least(() =>
        {
            pool?.Dispose();
            host?.Dispose();
            host = new HeadlessHost();
            pool = new TemplatePool(host.World);
            pool.Reserve(piece, 300);
            host.Step();
            pool.Take(piece, null); // once, for what a first call makes
            return () =>
            {
                // Starts at 1 because setup already took one copy, so exactly the 300 reserved are
                // used.
                for (int i = 1; i < 300; i++) pool.Take(piece, new Vector3(0, 0, i * 8), Quaternion.Identity, null);
            };
        }));
        using var _ = host;
        // Locals declared with using are disposed in reverse order, so the pool goes before its
        // host.
        using var __ = pool;
        host.Step();
        // A copy carries one renderer, one burst and one collider.
        Assert.Equal((300, 300, 300), (host.World.RenderList.Renderers.Count, host.World.RenderList.Bursts.Count, host.World.Physics.ColliderCount));
    }
}
