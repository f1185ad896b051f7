namespace Stiltway.Engine.Tests;

/// <summary>A text asset made into something on a worker is handed over once, with its failure, and never stale.</summary>
public sealed class PrefetchTests
{
    [Fact]
    public void A_prefetched_asset_is_taken_once_its_failure_is_thrown_at_the_take_and_a_new_root_drops_it()
    {
        string dir = Directory.CreateTempSubdirectory("stiltway-prefetch").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "a.json"), "first");
            var store = new ResourceStore { AssetsRoot = dir };

            store.Prefetch("a", text => text + "!");
            Assert.Equal("first!", store.TakePrefetched("a"));
            Assert.Null(store.TakePrefetched("a"));
            Assert.Null(store.TakePrefetched("never asked"));

            store.Prefetch("a", _ => throw new InvalidDataException("bad"));
            Assert.Throws<InvalidDataException>(() => store.TakePrefetched("a"));

            // Made from the old folder's file: a change of folder forgets it.
            store.Prefetch("a", text => text);
            store.AssetsRoot = dir;
            Assert.Null(store.TakePrefetched("a"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
