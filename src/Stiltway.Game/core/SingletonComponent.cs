namespace Stiltway.Game.Core;

/// <summary>
/// Base of the components that exist once in the scene: the first instance created registers itself and is
/// reached as <c>T.Instance</c>; every instance survives scene loads. The registry is the session's, so each
/// game running in the process has its own.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    private static readonly SessionSlot<T> uniqueInstance = new();

    /// <summary>The registered instance. Callers rely on it being in the scene and do not test it.</summary>
    public static T Instance => uniqueInstance.Value!;

    public static bool Exists => uniqueInstance.ValueOrNull != null;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        var session = gameObject.World.Session;
        if (uniqueInstance.Get(session) == null) uniqueInstance.Set(session, (T)this);
    }

    protected override void OnDestroy()
    {
        var session = gameObject.World.Session;
        if (uniqueInstance.Get(session) == this) uniqueInstance.Set(session, null);
    }

    /// <summary>The component of type S on this object, added when missing.</summary>
    protected new S AddComponent<S>() where S : Component, new() => gameObject.GetComponent<S>() ?? gameObject.AddComponent<S>();
}
