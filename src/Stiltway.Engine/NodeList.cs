using System.Collections;

namespace Stiltway.Engine;

/// <summary>
/// A node's own list (an object's components, a transform's children), held in the node's fields rather than in a list
/// object of its own: a long track has tens of thousands of nodes, and each list object was one more to read when a
/// piece is built. Ordered as a <see cref="List{T}"/> is, with the same growth. A field of this type is used in place,
/// never copied.
/// </summary>
internal struct NodeList<T> where T : class
{
    private T[] _items;
    private int _count;

    public NodeList(int capacity) => _items = capacity == 0 ? Array.Empty<T>() : new T[capacity];

    public readonly int Count => _count;

    /// <summary>The storage, for a hint to the memory: its first <see cref="Count"/> items are the list.</summary>
    public readonly T[] Items => _items;

    public readonly T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) ThrowIndex();
            return _items[index];
        }
    }

    public void Add(T item)
    {
        if (_count == _items.Length) Grow();
        _items[_count++] = item;
    }

    public void Insert(int index, T item)
    {
        if ((uint)index > (uint)_count) ThrowIndex();
        if (_count == _items.Length) Grow();
        if (index < _count) Array.Copy(_items, index, _items, index + 1, _count - index);
        _items[index] = item;
        _count++;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count) ThrowIndex();
        _count--;
        if (index < _count) Array.Copy(_items, index + 1, _items, index, _count - index);
        _items[_count] = null!;
    }

    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    public readonly int IndexOf(T item)
    {
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_items[i], item)) return i;
        return -1;
    }

    private void Grow()
    {
        var grown = new T[_items.Length == 0 ? 4 : 2 * _items.Length];
        Array.Copy(_items, grown, _count);
        _items = grown;
    }

    private static void ThrowIndex() => throw new ArgumentOutOfRangeException("index");
}

/// <summary>An object's components as they are at each read (the transform first), read-only.</summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly GameObject _owner;

    internal ComponentList(GameObject owner) => _owner = owner;

    public int Count => _owner.ComponentsInPlace.Count;
    public Component this[int index] => _owner.ComponentsInPlace[index];
    public NodeEnumerator<ComponentList, Component> GetEnumerator() => new(this);
    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A transform's children as they are at each read, in sibling order, read-only.</summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    private readonly Transform _owner;

    internal ChildList(Transform owner) => _owner = owner;

    public int Count => _owner.childCount;
    public Transform this[int index] => _owner.GetChild(index);
    public NodeEnumerator<ChildList, Transform> GetEnumerator() => new(this);
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Steps through a node's view, reading it live: an item added while stepping is reached too.</summary>
public struct NodeEnumerator<TList, T>(TList list) : IEnumerator<T> where TList : struct, IReadOnlyList<T>
{
    private int _index = -1;
    public readonly T Current => list[_index];
    readonly object? IEnumerator.Current => Current;
    public bool MoveNext() => ++_index < list.Count;
    public void Reset() => _index = -1;
    public readonly void Dispose() { }
}
