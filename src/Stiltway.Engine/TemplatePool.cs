using Stiltway.Engine.Collision;
using Stiltway.Engine.Rendering;
using System.Numerics;

namespace Stiltway.Engine;

/// <summary>
/// A component with state of its own that a pooled copy must not carry into its next use: put back as a new copy
/// of the template has it, while the copy is switched off and before it is used again.
/// </summary>
public interface IReusable
{
    void Rewind();
}

/// <summary>
/// Copies of templates used again instead of built anew. A copy this pool made goes back to its template's free
/// list when its destruction comes due at the end of a frame (the world offers it through
/// <see cref="World.TakeBack"/>): it is switched off, its components get their disable step as on removal, and it is
/// taken off its parent. The next copy of that template asked for is that object, put back as the template built it:
/// the parents, sibling order, active flags, names and local poses of its nodes, and new instance identifiers
/// given in creation order, the very ones a new copy would take. A copy hung under another one goes back to its
/// own list. A node destroyed on its own (a volume used up) is set aside switched off and returns to its place on the
/// copy's next use. What is not a node of a copy (something parented under it later) is destroyed with it as usual;
/// a copy that lost or gained a component is not used again. <see cref="Reserve"/> makes copies ahead of their use.
/// </summary>
public sealed class TemplatePool : IDisposable
{
    private readonly World _world;
    private readonly Func<GameObject, bool> _takeBack;
    private readonly Dictionary<GameObject, Copy> _copies = new();
    // Used as stacks: the last copy put back is the next one taken. Lists, so that the copies after the next can be
    // read (see Ahead).
    private readonly Dictionary<Template, List<Copy>> _free = new();
    private readonly Dictionary<Template, int> _made = new();
    // Copies made ahead are built under it, so that nothing of them wakes before their first use.
    private GameObject? _holder;

    private sealed class Copy(Template template, Node[] nodes, object[] parts)
    {
        public readonly Template Template = template;
        /// <summary>In creation order: the root first.</summary>
        public readonly Node[] Nodes = nodes;
        /// <summary>The objects a use of the copy reads: each node, where its components and children are held, its components.</summary>
        public readonly object[] Parts = parts;
        public bool Free;

        public int IndexOf(GameObject go)
        {
            for (int i = 0; i < Nodes.Length; i++)
                if (ReferenceEquals(Nodes[i].Go, go)) return i;
            return -1;
        }
    }

    private struct Node
    {
        public GameObject Go;
        public int Parent, Sibling, Components;
        public bool Active;
        public string Name;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
    }

    // Parts of the copies made ahead, counted once a copy is made: room the world's lists keep for them.
    private int _renderers, _bursts, _colliders, _updaters, _lateUpdaters;

    public TemplatePool(World world)
    {
        if (world.TakeBack != null) throw new InvalidOperationException("The world already has a pool taking objects back.");
        _world = world;
        _takeBack = TakeBack;
        world.TakeBack = _takeBack;
    }

    public void Dispose()
    {
        if (_world.TakeBack == _takeBack) _world.TakeBack = null;
    }

    /// <summary>A copy of the template under <paramref name="parent"/>, keeping its local pose.</summary>
    public GameObject Take(Template template, Transform? parent) => Take(template, parent, false, default, default);

    /// <summary>A copy of the template under <paramref name="parent"/>, placed at a world pose.</summary>
    public GameObject Take(Template template, Vector3 position, Quaternion rotation, Transform? parent) =>
        Take(template, parent, true, position, rotation);

    private GameObject Take(Template template, Transform? parent, bool place, Vector3 position, Quaternion rotation)
    {
        if (_free.TryGetValue(template, out var free))
        {
            while (free.Count > 0)
            {
                var copy = free[^1];
                free.RemoveAt(free.Count - 1);
                Ahead(free);
                copy.Free = false;
                if (!Intact(copy))
                {
                    Forget(copy);
                    continue;
                }
                Restore(copy);
                var root = copy.Nodes[0].Go;
                // Placed while still switched off, so its components wake where a new copy would.
                root.transform.SetParent(parent, false);
                if (place) root.transform.SetPositionAndRotation(position, rotation);
                root.SetActive(true);
                return root;
            }
        }
        var go = place ? _world.Instantiate(template, position, rotation, parent) : _world.Instantiate(template, parent);
        _copies[go] = Snapshot(template, go);
        int made = _made[template] = _made.GetValueOrDefault(template) + 1;
        // Room for every copy there is, made while building: a copy taken back later adds nothing.
        if (free == null) _free[template] = free = new List<Copy>(made);
        else free.EnsureCapacity(made);
        return go;
    }

    /// <summary>
    /// Lets go of the copies in use that can no longer be used again (a scene unloaded under them): such a copy is
    /// otherwise remembered until it comes back.
    /// </summary>
    public void Prune()
    {
        List<Copy>? lost = null;
        foreach (var copy in _copies.Values)
            if (!copy.Free && !Intact(copy)) (lost ??= new List<Copy>()).Add(copy);
        if (lost != null) foreach (var copy in lost) Forget(copy);
    }

    /// <summary>A waiting copy of the template, left where it is (to look at what its parts will need), or null.</summary>
    public GameObject? PeekFree(Template template) =>
        _free.TryGetValue(template, out var free) && free.Count > 0 ? free[^1].Nodes[0].Go : null;

    /// <summary>Copies of the template in use or waiting, made by this pool and not lost since.</summary>
    public int CountOf(Template template) => _made.GetValueOrDefault(template);

    /// <summary>
    /// Makes copies ahead until the pool holds <paramref name="count"/> of the template in all, so that using them
    /// later builds nothing. A copy made ahead has never been switched on: its first use wakes it as a new copy wakes.
    /// </summary>
    public void Reserve(Template template, int count)
    {
        int missing = count - CountOf(template);
        if (missing <= 0) return;
        if (_holder == null || _holder.IsDestroyed)
        {
            _holder = new GameObject(_world, "pool");
            _holder.SetActive(false);
        }
        if (!_free.TryGetValue(template, out var free)) _free[template] = free = new List<Copy>(count);
        free.EnsureCapacity(count);
        int renderers = 0, bursts = 0, colliders = 0, updaters = 0, lateUpdaters = 0;
        for (int i = 0; i < missing; i++)
        {
            var go = _world.Instantiate(template, _holder.transform);
            var copy = Snapshot(template, go);
            go.SetActive(false);
            go.transform.SetParent(null, false);
            copy.Free = true;
            _copies[go] = copy;
            free.Add(copy);
            if (i == 0) CountParts(copy, out renderers, out bursts, out colliders, out updaters, out lateUpdaters);
        }
        _made[template] = count;
        // The world's lists get room for all that the pool's copies switch on, so a build taking them grows none.
        _renderers += renderers * missing;
        _bursts += bursts * missing;
        _colliders += colliders * missing;
        _updaters += updaters * missing;
        _lateUpdaters += lateUpdaters * missing;
        var list = _world.RenderList;
        list.Renderers.Reserve(_renderers);
        list.Bursts.Reserve(_bursts);
        _world.Physics.Reserve(_colliders);
        _world.ReserveSteps(_updaters, _lateUpdaters);
    }

    private static void CountParts(Copy copy, out int renderers, out int bursts, out int colliders, out int updaters, out int lateUpdaters)
    {
        renderers = bursts = colliders = updaters = lateUpdaters = 0;
        foreach (var n in copy.Nodes)
        {
            var comps = n.Go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i].TypeInfo.HasUpdate) updaters++;
                if (comps[i].TypeInfo.HasLateUpdate) lateUpdaters++;
                switch (comps[i])
                {
                    case MeshRenderer: renderers++; break;
                    case ParticleBurst: bursts++; break;
                    case Collider: colliders++; break;
                }
            }
        }
    }

    /// <summary>
    /// Asks the memory for the copies to be taken next while this one is put to use. A long track's copies have left
    /// the cache by the time its next build comes to them, and a use that reads a copy's objects one after another
    /// waits for each in turn (the build of 2,047 blocks spent about a fifth of its time there). The asks run a step
    /// apart, each reading only what the one before brought in: the third copy's own object, the second's arrays, then
    /// every object of the next one (its first lines: the transforms and colliders span several).
    /// </summary>
    private static void Ahead(List<Copy> free)
    {
        int n = free.Count;
        if (n > 0)
            foreach (var part in free[n - 1].Parts) CacheHint.PrefetchHead(part);
        if (n > 1)
        {
            CacheHint.PrefetchElements(free[n - 2].Parts);
            CacheHint.PrefetchElements(free[n - 2].Nodes);
        }
        if (n > 2) CacheHint.Prefetch(free[n - 3]);
    }

    private static Copy Snapshot(Template template, GameObject root)
    {
        var list = new List<GameObject>();
        Collect(root, list);
        // Identifiers are handed out as objects are made: sorting by them gives the order of creation.
        list.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        var nodes = new Node[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            var t = go.transform;
            nodes[i] = new Node
            {
                Go = go,
                Parent = i == 0 ? -1 : list.IndexOf(t.parent!.gameObject),
                Sibling = t.GetSiblingIndex(),
                Components = go.Components.Count,
                Active = go.activeSelf,
                Name = go.name,
                Position = t.localPosition,
                Rotation = t.localRotation,
                Scale = t.localScale,
            };
        }
        var parts = new List<object>();
        foreach (var go in list)
        {
            ref var comps = ref go.ComponentsInPlace;
            parts.Add(go);
            parts.Add(comps.Items);
            if (go.transform.childCount > 0) parts.Add(go.transform.ChildItems);
            for (int k = 0; k < comps.Count; k++) parts.Add(comps[k]);
        }
        return new Copy(template, nodes, parts.ToArray());
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i).gameObject, into);
    }

    /// <summary>Every node still there with the components it was made with (none removed, none added).</summary>
    private static bool Intact(Copy copy)
    {
        foreach (var n in copy.Nodes)
            if (n.Go.IsDestroyed || n.Go.Components.Count != n.Components) return false;
        return true;
    }

    /// <summary>A copy that lost a node or a component for good is not used again: what is left of it goes.</summary>
    private void Forget(Copy copy)
    {
        _copies.Remove(copy.Nodes[0].Go);
        _made[copy.Template] = _made.GetValueOrDefault(copy.Template) - 1;
        foreach (var n in copy.Nodes)
            if (!n.Go.IsDestroyed && n.Go.transform.parent == null) _world.Destroy(n.Go);
    }

    private void Restore(Copy copy)
    {
        var nodes = copy.Nodes;
        for (int i = 0; i < nodes.Length; i++) _world.RenewInstanceId(nodes[i].Go);
        // The root is switched off: nothing below wakes while the tree is put back.
        for (int i = 0; i < nodes.Length; i++)
        {
            ref var n = ref nodes[i];
            var go = n.Go;
            var t = go.transform;
            if (i > 0)
            {
                var parent = nodes[n.Parent].Go.transform;
                if (t.parent != parent)
                {
                    t.SetParent(parent, false);
                    t.SetSiblingIndex(n.Sibling);
                }
                if (go.activeSelf != n.Active) go.SetActive(n.Active);
            }
            go.name = n.Name;
            t.localPosition = n.Position;
            t.localRotation = n.Rotation;
            t.localScale = n.Scale;
            var comps = go.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is IReusable r) r.Rewind();
        }
    }

    private bool TakeBack(GameObject go)
    {
        if (_copies.TryGetValue(go, out var copy))
        {
            if (!copy.Free) Release(copy);
            return true;
        }
        for (var p = go.transform.parent; p != null; p = p.parent)
        {
            if (!_copies.TryGetValue(p.gameObject, out var owner)) continue;
            if (owner.IndexOf(go) < 0) return false;
            go.SetActive(false);
            go.transform.SetParent(null, false);
            return true;
        }
        return false;
    }

    private void Release(Copy copy)
    {
        var root = copy.Nodes[0].Go;
        // Components are disabled in the order removal would disable them: parents first, siblings in order.
        root.SetActive(false);
        Detach(copy);
        root.transform.SetParent(null, false);
        copy.Free = true;
        _free[copy.Template].Add(copy);
    }

    /// <summary>Copies hung on this one go back to their own lists; anything else under it is destroyed.</summary>
    private void Detach(Copy copy)
    {
        var tweens = _world.Tweens;
        foreach (var n in copy.Nodes)
        {
            var t = n.Go.transform;
            // A tween on a removed object stops without calling back; so does one on a copy taken back.
            var comps = n.Go.Components;
            for (int k = 0; k < comps.Count; k++) tweens.Kill(comps[k]);
            for (int i = t.childCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i).gameObject;
                if (copy.IndexOf(child) >= 0) continue;
                if (_copies.TryGetValue(child, out var hung))
                {
                    if (!hung.Free) Release(hung);
                    continue;
                }
                child.SetActive(false); // switched off already with the copy: no step runs twice
                child.transform.SetParent(null, false);
                _world.Destroy(child);
            }
        }
    }
}
