namespace Stiltway.Engine;

/// <summary>
/// Lists of items by cell key, kept only for cells that hold something. An emptied cell is dropped and its list kept
/// for reuse, so memory follows what is listed, not how far a run went; when the spares run out, as many again are
/// made as cells are listed, so the lists grow only when the listed area doubles, never for each fresh stretch.
/// </summary>
internal sealed class CellLists<T>
{
    private readonly Dictionary<long, List<T>> _cells = new();
    // Used as a stack. A list, so that the spares after the next can be read (see Ahead).
    private readonly List<List<T>> _spares = new();
    private readonly int _listCapacity, _minSpares;

    /// <param name="listCapacity">Room a fresh cell list has.</param>
    /// <param name="minSpares">Lists made at the first listing, at least.</param>
    public CellLists(int listCapacity, int minSpares)
    {
        _listCapacity = listCapacity;
        _minSpares = minSpares;
    }

    /// <summary>Cells listed now.</summary>
    public int Listed => _cells.Count;

    /// <summary>Spares made now, so that <paramref name="lists"/> cells in all can be listed without making any.</summary>
    public void Reserve(int lists)
    {
        int more = lists - _cells.Count - _spares.Count;
        if (more <= 0) return;
        _cells.EnsureCapacity(lists);
        _spares.EnsureCapacity(lists);
        for (int i = 0; i < more; i++) _spares.Add(new List<T>(_listCapacity));
    }

    public bool TryGet(long key, out List<T> list) => _cells.TryGetValue(key, out list!);

    /// <summary>The cell's list, a spare one if the cell held nothing.</summary>
    public List<T> GetOrAdd(long key)
    {
        if (_cells.TryGetValue(key, out var list)) return list;
        if (_spares.Count == 0) AddSpares();
        var spare = _spares[^1];
        _spares.RemoveAt(_spares.Count - 1);
        Ahead();
        return _cells[key] = spare;
    }

    /// <summary>
    /// Asks the memory for the spares next in line. A track is cleared from its end and built again from its start, so
    /// the spare on top is about the list the next cell had last time, and on a long track it has left the cache since.
    /// A step apart: the items of the next spare, and the list object of the one after.
    /// </summary>
    private void Ahead()
    {
        int n = _spares.Count;
        if (n > 0) CacheHint.PrefetchItems(_spares[n - 1]);
        if (n > 1) CacheHint.Prefetch(_spares[n - 2]);
    }

    /// <summary>Drops a cell whose list the caller emptied.</summary>
    public void Release(long key, List<T> emptied)
    {
        _cells.Remove(key);
        _spares.Add(emptied);
    }

    private void AddSpares()
    {
        int n = Math.Max(_minSpares, _cells.Count);
        int lists = _cells.Count + n;
        // Room for every list in the map and on the stack, so neither grows while lists move between them.
        _cells.EnsureCapacity(lists);
        _spares.EnsureCapacity(lists);
        for (int i = 0; i < n; i++) _spares.Add(new List<T>(_listCapacity));
    }
}
