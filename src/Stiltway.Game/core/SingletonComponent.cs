using Stiltway.Engine;

namespace Stiltway.Game;

/// <summary>
/// Base of the components that exist once in the scene: the first instance created registers itself and is
/// reached as <c>T.Instance</c>; every instance survives scene loads.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    private static T? uniqueInstance;

    /// <summary>The registered instance. Callers rely on it being in the scene and do not test it.</summary>
    public static T Instance => uniqueInstance!;

    public static bool Exists { get; private set; }

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        // An instance left behind by an earlier world (a finished test or run) is not in this scene.
        if (uniqueInstance == null || uniqueInstance.gameObject.World != gameObject.World)
        {
            uniqueInstance = (T)this;
            Exists = true;
        }
    }

    protected override void OnDestroy()
    {
        if (uniqueInstance == this)
        {
            Exists = false;
            uniqueInstance = null;
        }
    }

    /// <summary>The component of type S on this object, added when missing.</summary>
    protected new S AddComponent<S>() where S : Component, new() => gameObject.GetComponent<S>() ?? gameObject.AddComponent<S>();
}
