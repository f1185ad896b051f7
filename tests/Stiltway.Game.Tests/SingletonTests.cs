
/*
 * Checks the life of a SingletonComponent slot on a bare HeadlessHost: the first instance takes
 * it, a second one lives on without it, and destroying the holder frees it for a later one. The
 * steps share one world and build on each other, so their order matters.
 */
namespace Stiltway.Game.Tests;

public class SingletonTests
{
    private sealed class Solo : SingletonComponent<Solo>
    {
        public AudioSource Extra() => AddComponent<AudioSource>();
    }

    [Fact]
    public void The_first_instance_registers_and_both_survive_a_scene_load()
    {
        var host = new HeadlessHost();
        // The new scene builds only this object, so finding it proves the load took place and that
        // a and b outlived it.
        SceneManager.Register("EmptyForSingletons", _ => new GameObject("scenery"));
        Solo a = null!, b = null!;
        host.Build(() =>
        {
            a = new GameObject("a").AddComponent<Solo>();
            b = new GameObject("b").AddComponent<Solo>();
        });
        host.Step();
        Assert.Same(a, Solo.Instance);
        Assert.True(Solo.Exists);
        host.World.LoadSceneNow("EmptyForSingletons");
        Assert.False(a.gameObject.IsDestroyed);
        Assert.False(b.gameObject.IsDestroyed);
        Assert.NotNull(GameObject.Find("scenery"));

        // Destroying the unregistered one changes nothing; destroying the registered one empties the slot.
        Component.Destroy(b.gameObject);
        host.Step();
        Assert.Same(a, Solo.Instance);
        Component.Destroy(a.gameObject);
        host.Step();
        Assert.Null(Solo.Instance);
        Assert.False(Solo.Exists);
        var c = new GameObject("c").AddComponent<Solo>();
        Assert.Same(c, Solo.Instance);

        var src = c.Extra();
        // A second call must return the component already there, not add another to the object.
        Assert.Same(src, c.Extra());
        Assert.Single(c.gameObject.Components.OfType<AudioSource>());
    }
}
