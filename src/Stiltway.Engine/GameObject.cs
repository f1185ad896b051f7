/*
 * Holds a scene node's identity, component list and active flags, and tells the owning world about
 * tag changes, added components and activity changes. Construction attaches a transform, registers
 * the object with the world and only then parents it; AddComponent later appends to the same list,
 * which the component lookups scan in order. SetActive stores the object's own flag and
 * RefreshActiveInHierarchy carries the effect down the transform tree. Lookups through children
 * walk that tree depth first, while the static finders ask the current world.
 */
namespace Stiltway.Engine;

/// <summary>A node of the scene: name, tag, layer, active state, components and a transform.</summary>
public sealed class GameObject
{
    private NodeList<Component> _components = new(4);
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag combined with its ancestors', so a read needs no
    /// walk up the tree. It stays right only if every change goes through RefreshActiveInHierarchy.
    /// </summary>
    private bool _activeInHierarchy;
    private int _layer;

    public string name;
    public string tag
    {
        get => _tag;
        set
        {
            _tag = value;
            World.OnTagSet();
        }
    }
    private string _tag = "Untagged";
    /// <summary>Unique among the world's objects; a pooled copy used again takes a new one (<see cref="World.RenewInstanceId"/>).</summary>
    public int InstanceId { get; internal set; }
    public Transform transform { get; }
    public World World { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued;
    /// <summary>
    /// Set once the object is active in the hierarchy; nothing in this class clears it again.
    /// </summary>
    internal bool EverActive;

    public GameObject(string name = "GameObject", Transform? parent = null) : this(World.Current, name, parent) { }

    public GameObject(World world, string name, Transform? parent = null)
    {
        World = world;
        this.name = name;
        InstanceId = world.NextInstanceId();
        transform = new Transform();
        transform.Attach(this);
        transform.TypeInfo = ComponentTypeInfo.For(typeof(Transform));
        _components.Add(transform);
        _activeInHierarchy = true;
        world.Register(this);
        if (parent != null) transform.SetParent(parent, false);
        // Tested after parenting, so an object whose hierarchy flag was turned off by its parent
        // is not marked as having been active.
        if (_activeInHierarchy) EverActive = true;
    }

    public int layer
    {
        get => _layer;
        set => _layer = value;
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    public ComponentList Components => new(this);
    /// <summary>
    /// Hands out the field itself by reference, so changes made through it land in this object's
    /// own list.
    /// </summary>
    internal ref NodeList<Component> ComponentsInPlace => ref _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = _activeInHierarchy;
        _activeSelf = value;
        // Under an inactive parent the combined state stays false, so only the stored flag changes
        // and the world is not told.
        RefreshActiveInHierarchy(was);
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and tells the world of every change.</summary>
    internal void RefreshActiveInHierarchy(bool wasActive)
    {
        var p = transform.parent;
        bool now = _activeSelf && (p == null || p.gameObject._activeInHierarchy);
        // Ends the walk where nothing changed. If a parent is switched off, a child whose own flag
        // is already false computes false again, and its whole subtree is skipped.
        if (now == wasActive && now == _activeInHierarchy) return;
        // Must be stored before the loop below, because each child reads this flag as its parent's
        // state.
        _activeInHierarchy = now;
        if (now) EverActive = true;
        if (now != wasActive) World.OnActiveChanged(this, now);
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i).gameObject;
            c.RefreshActiveInHierarchy(c._activeInHierarchy);
        }
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        c.Attach(this);
        c.TypeInfo = ComponentTypeInfo.For(c.GetType());
        _components.Add(c);
        // The world is told last, when the component is attached, typed and already found by
        // GetComponent.
        World.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in list order, and T may be an interface. Components marked
    /// destroyed can still be in the list, so they are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, which lets GetComponentsInChildren gather
    /// a whole subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its entire subtree from the search unless inactive ones are
        // asked for.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Components of this object and its descendants, parent before children, siblings in order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Calls the named method on every component of this object that has one.</summary>
    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = true) =>
        Messages.Send(this, methodName, argument, requireReceiver, false);

    /// <summary>Calls the named method on every component of this object and of all its active descendants.</summary>
    public void BroadcastMessage(string methodName, object? argument = null, bool requireReceiver = false) =>
        Messages.Send(this, methodName, argument, requireReceiver, true);

    public static GameObject? Find(string name) => World.Current.Find(name);
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static bool Exists(GameObject? go) => go != null && !go.IsDestroyed;

    public override string ToString() => name;
}
