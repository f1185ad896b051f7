using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Stiltway.Engine;

/// <summary>Declares where a component type runs among the others in every step of the frame (lower first).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Behaviour attached to a scene object. Override only the steps you need: the world calls a step only
/// on component types that override it.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal long Sequence;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool Destroyed;
    internal bool EnabledCalled;
    internal ComponentTypeInfo TypeInfo = null!;

    public GameObject gameObject => _gameObject ?? NotAttached();
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>False once the component or its object has been destroyed (at the end of the frame of the call).</summary>
    public bool IsAlive => _gameObject != null && !Destroyed && !_gameObject.IsDestroyed;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _gameObject?.World.OnComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && _gameObject != null && _gameObject.activeInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;

    // Out of line, so that the getter above stays small enough to be inlined where it is read every frame.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static GameObject NotAttached() => throw new InvalidOperationException("Component is not attached.");

    // Steps of the frame; the world calls only those a type overrides.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    public bool CompareTag(string t) => gameObject.tag == t;

    // Timed sequences and delayed calls.
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.World.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? c) { if (c != null) gameObject.World.Coroutines.Stop(c); }
    public void StopAllCoroutines() => gameObject.World.Coroutines.StopAll(this);

    /// <summary>Calls the named method of this component after a delay in seconds of game clock.</summary>
    public void Invoke(string methodName, float delaySeconds) => gameObject.World.Coroutines.Invoke(this, methodName, delaySeconds);
    public void CancelInvoke(string? methodName = null) => gameObject.World.Coroutines.CancelInvoke(this, methodName);
    public bool IsInvoking(string methodName) => gameObject.World.Coroutines.IsInvoking(this, methodName);

    public static void Destroy(GameObject? go) { if (go != null) go.World.Destroy(go); }
    public static void Destroy(Component? c) { if (c != null && c._gameObject != null) c._gameObject.World.DestroyComponent(c); }
    public static void DontDestroyOnLoad(GameObject go) => go.World.DontDestroyOnLoad(go);

    public static GameObject Instantiate(Template template, Transform? parent = null) => World.Current.Instantiate(template, parent);
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Instantiate(template, position, rotation, parent);

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.name} ({GetType().Name})";
}

/// <summary>Which steps a component type overrides, and its execution order; computed once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> s_cache = new();

    public readonly int Order;
    public readonly bool HasAwake, HasOnEnable, HasStart, HasUpdate, HasLateUpdate, HasOnDisable, HasOnDestroy, HasTrigger;

    private ComponentTypeInfo(Type t)
    {
        Order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        // One look at the methods each class below Component declares, rather than a search by name per step.
        for (var c = t; c != null && c != typeof(Component); c = c.BaseType)
        {
            foreach (var m in Declared(c))
            {
                // An override of one of Component's steps; a method that only shares the name is not one.
                if (!m.IsVirtual || m.GetBaseDefinition().DeclaringType != typeof(Component)) continue;
                switch (m.Name)
                {
                    case nameof(Component.Awake): HasAwake = true; break;
                    case nameof(Component.OnEnable): HasOnEnable = true; break;
                    case nameof(Component.Start): HasStart = true; break;
                    case nameof(Component.Update): HasUpdate = true; break;
                    case nameof(Component.LateUpdate): HasLateUpdate = true; break;
                    case nameof(Component.OnDisable): HasOnDisable = true; break;
                    case nameof(Component.OnDestroy): HasOnDestroy = true; break;
                    case nameof(Component.OnTriggerEnter): HasTrigger = true; break;
                }
            }
        }
    }

    // Component types are the game's own, and a trimmed build keeps the game's assemblies whole (see the desktop project).
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "component types are kept whole")]
    private static MethodInfo[] Declared(Type t) =>
        t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);

    public static ComponentTypeInfo For(Type t)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(t, out var info)) s_cache[t] = info = new ComponentTypeInfo(t);
            return info;
        }
    }
}
