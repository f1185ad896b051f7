using System.Numerics;

namespace Stiltway.Engine.Rendering;

/// <summary>
/// A world's enabled mesh renderers by where they stand, in square cells over x/z, so that a pass gathers those
/// near what it looks at instead of walking every piece of a long track. A gather returns every renderer whose box
/// reaches the region asked for, and others near it: callers still test each one as they would have.
/// </summary>
/// <remarks>
/// Idle until first asked, so a world that is never drawn pays nothing. From then on it is kept current by notes,
/// and a noted renderer is placed again, where it is by then, at the next gather: a renderer enabled; its node, or
/// one above it, moved (<see cref="Transform.IndexedRenderers"/>); its filter given another mesh; its mesh's vertices
/// changed (found by comparing each mesh's bounds version, one check per distinct mesh, at every gather). A renderer
/// sits in the one cell its box's centre falls in, on the finest of a few grids (each four times as coarse as the
/// last) whose cells are at least as wide as the box's half: a long piece of scenery sits in a coarse cell instead of being
/// gathered always. One wider than the coarsest cell, or with no finite box, is gathered always.
/// </remarks>
public sealed class RenderIndex
{
    /// <summary>Width of a cell of the finest grid in world units: a few track pieces long.</summary>
    public const float CellSize = 32f;
    private const int Grids = 4;
    // Cell coordinates are clamped here, far beyond any track, so that no coordinate overflows.
    private const int MaxCell = 1 << 28;

    private readonly SceneRenderList _list;
    private readonly Dictionary<long, Cell>[] _cells = [new(), new(), new(), new()];
    private readonly Cell _wide = new() { Grid = -1 };
    // Cells left empty, for the next ones: a renderer moving over fresh ground (the vehicle's feet, scenery that
    // follows the eye) then takes the cell one behind it gave up, and a frame makes none.
    private readonly List<Cell> _spare = new(64);
    private readonly Dictionary<Mesh, MeshUsers> _users = new();
    private readonly List<MeshUsers> _meshes = new(64);
    // Emptied as a stage is cleared, and taken again by the next stage's meshes.
    private readonly List<MeshUsers> _spareUsers = new(64);
    private readonly List<MeshRenderer> _noted = new(256);
    private MeshRenderer[] _found = new MeshRenderer[256];
    private int _foundCount;

    internal RenderIndex(SceneRenderList list) => _list = list;

    /// <summary>Whether the index has been asked and is being kept current.</summary>
    public bool Active { get; private set; }

    /// <summary>Cells that hold a renderer now.</summary>
    public int CellCount => _cells[0].Count + _cells[1].Count + _cells[2].Count + _cells[3].Count;

    /// <summary>
    /// The renderers whose boxes may reach the box from <paramref name="min"/> to <paramref name="max"/> (y is not
    /// looked at). The span is the index's own and holds until the next gather.
    /// </summary>
    public ReadOnlySpan<MeshRenderer> Gather(Vector3 min, Vector3 max)
    {
        Refresh();
        int count = 0;
        AddAll(_wide, ref count);
        if (!(min.X <= max.X && min.Z <= max.Z)) return Found(count);
        for (int g = 0; g < Grids; g++)
        {
            var cells = _cells[g];
            if (cells.Count == 0) continue;
            // A renderer in a cell has its centre there and reaches at most a cell's width beyond it.
            float size = SizeOf(g);
            int x0 = CellOf(min.X - size, size), x1 = CellOf(max.X + size, size);
            int z0 = CellOf(min.Z - size, size), z1 = CellOf(max.Z + size, size);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > cells.Count)
            {
                foreach (var (key, cell) in cells)
                {
                    int cx = (int)(key >> 32), cz = (int)key;
                    if (cx >= x0 && cx <= x1 && cz >= z0 && cz <= z1) AddAll(cell, ref count);
                }
            }
            else
            {
                for (int cz = z0; cz <= z1; cz++)
                    for (int cx = x0; cx <= x1; cx++)
                        if (cells.TryGetValue(Key(cx, cz), out var cell)) AddAll(cell, ref count);
            }
        }
        return Found(count);
    }

    private ReadOnlySpan<MeshRenderer> Found(int count)
    {
        // What a longer gather left past this one's end would keep a cleared stage's pieces alive.
        if (count < _foundCount) Array.Clear(_found, count, _foundCount - count);
        _foundCount = count;
        return _found.AsSpan(0, count);
    }

    private void AddAll(Cell cell, ref int count)
    {
        if (count + cell.Count > _found.Length) Array.Resize(ref _found, Math.Max(count + cell.Count, _found.Length * 2));
        Array.Copy(cell.Items, 0, _found, count, cell.Count);
        count += cell.Count;
    }

    // ---------------------------------------------------------------- keeping it current

    internal void Enabled(MeshRenderer r)
    {
        if (Active) Enter(r);
    }

    internal void Disabled(MeshRenderer r)
    {
        if (r.IndexListed) Leave(r);
    }

    /// <summary>A node with listed renderers moved, or one above it did.</summary>
    internal void NoteMoved(Transform node) => NoteRenderers(node.gameObject);

    /// <summary>A filter of this object was given another mesh.</summary>
    internal void NoteFilter(GameObject go)
    {
        if (Active) NoteRenderers(go);
    }

    private void NoteRenderers(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer { IndexListed: true } r) Note(r);
    }

    private void Note(MeshRenderer r)
    {
        if (r.IndexNoted) return;
        r.IndexNoted = true;
        _noted.Add(r);
    }

    private void Enter(MeshRenderer r)
    {
        if (r.IndexListed) return;
        r.IndexListed = true;
        r.transform.IndexedRenderers++;
        Note(r);
    }

    private void Leave(MeshRenderer r)
    {
        r.IndexListed = false;
        r.transform.IndexedRenderers--;
        Unplace(r);
        RemoveUser(r);
    }

    private void Refresh()
    {
        if (!Active)
        {
            Active = true;
            var renderers = _list.Renderers;
            for (int i = 0; i < renderers.Count; i++) Enter(renderers[i]);
        }
        for (int i = 0; i < _meshes.Count; i++)
        {
            var u = _meshes[i];
            if (u.Mesh.BoundsVersion == u.BoundsVersion) continue;
            u.BoundsVersion = u.Mesh.BoundsVersion;
            for (int k = 0; k < u.Count; k++) Note(u.Items[k]);
        }
        // Placing reads the node's pose, which makes it clean: its next move is reported again.
        for (int i = 0; i < _noted.Count; i++)
        {
            var r = _noted[i];
            r.IndexNoted = false;
            if (r.IndexListed) Place(r);
        }
        _noted.Clear();
    }

    private void Place(MeshRenderer r)
    {
        var mesh = r.mesh;
        if (!ReferenceEquals(r.IndexUsers?.Mesh, mesh))
        {
            RemoveUser(r);
            if (mesh != null) AddUser(r, mesh);
        }
        int grid = Locate(r.bounds, out long key);
        var at = r.IndexCell;
        if (at != null && at.Grid == grid && (grid < 0 || at.Key == key)) return;
        // Out of the old cell first: a lone mover then takes the very cell it left for the new ground.
        Unplace(r);
        (grid < 0 ? _wide : CellAt(grid, key)).Add(r);
    }

    private void Unplace(MeshRenderer r)
    {
        var cell = r.IndexCell;
        if (cell == null) return;
        cell.Remove(r);
        if (cell.Count > 0 || cell.Grid < 0) return;
        _cells[cell.Grid].Remove(cell.Key);
        _spare.Add(cell);
    }

    /// <summary>The grid and cell a box belongs in; -1 for the renderers gathered always.</summary>
    private static int Locate(in Bounds b, out long key)
    {
        key = 0;
        var c = b.center;
        var e = b.extents;
        if (!float.IsFinite(c.X) || !float.IsFinite(c.Z)) return -1;
        float half = MathF.Max(e.X, e.Z);
        for (int g = 0; g < Grids; g++)
        {
            float size = SizeOf(g);
            if (!(half <= size)) continue;
            key = Key(CellOf(c.X, size), CellOf(c.Z, size));
            return g;
        }
        return -1;
    }

    private Cell CellAt(int grid, long key)
    {
        if (_cells[grid].TryGetValue(key, out var cell)) return cell;
        if (_spare.Count > 0)
        {
            cell = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
        }
        else cell = new Cell();
        cell.Grid = grid;
        cell.Key = key;
        _cells[grid].Add(key, cell);
        return cell;
    }

    private static float SizeOf(int grid) => CellSize * (1 << (2 * grid));

    private static int CellOf(float v, float size)
    {
        float c = MathF.Floor(v / size);
        return c >= MaxCell ? MaxCell : c <= -MaxCell ? -MaxCell : float.IsNaN(c) ? 0 : (int)c;
    }

    private static long Key(int cx, int cz) => (long)cx << 32 | (uint)cz;

    private void AddUser(MeshRenderer r, Mesh mesh)
    {
        if (!_users.TryGetValue(mesh, out var u))
        {
            if (_spareUsers.Count > 0)
            {
                u = _spareUsers[^1];
                _spareUsers.RemoveAt(_spareUsers.Count - 1);
            }
            else u = new MeshUsers();
            u.Mesh = mesh;
            u.BoundsVersion = mesh.BoundsVersion;
            u.Slot = _meshes.Count;
            _users.Add(mesh, u);
            _meshes.Add(u);
        }
        r.IndexUsers = u;
        r.IndexUsersSlot = u.Count;
        if (u.Count == u.Items.Length) Array.Resize(ref u.Items, u.Items.Length * 2);
        u.Items[u.Count++] = r;
    }

    private void RemoveUser(MeshRenderer r)
    {
        var u = r.IndexUsers;
        if (u == null) return;
        r.IndexUsers = null;
        int last = --u.Count;
        if (r.IndexUsersSlot != last)
        {
            var moved = u.Items[last];
            u.Items[r.IndexUsersSlot] = moved;
            moved.IndexUsersSlot = r.IndexUsersSlot;
        }
        u.Items[last] = null!;
        if (u.Count > 0) return;
        // A mesh no renderer draws any more is let go, so the index holds no meshes of a cleared stage.
        _users.Remove(u.Mesh);
        int lastMesh = _meshes.Count - 1;
        if (u.Slot != lastMesh)
        {
            _meshes[u.Slot] = _meshes[lastMesh];
            _meshes[u.Slot].Slot = u.Slot;
        }
        _meshes.RemoveAt(lastMesh);
        u.Mesh = null!;
        _spareUsers.Add(u);
    }

    /// <summary>Renderers of one place; each knows its slot, so taking one out is a swap with the last.</summary>
    internal sealed class Cell
    {
        public MeshRenderer[] Items = new MeshRenderer[8];
        public int Count;
        public int Grid;
        public long Key;

        public void Add(MeshRenderer r)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            r.IndexCell = this;
            r.IndexSlot = Count;
            Items[Count++] = r;
        }

        public void Remove(MeshRenderer r)
        {
            int at = r.IndexSlot, last = --Count;
            if (at != last)
            {
                Items[at] = Items[last];
                Items[at].IndexSlot = at;
            }
            Items[last] = null!;
            r.IndexCell = null;
        }
    }

    /// <summary>The listed renderers that draw one mesh, and the mesh's bounds as they were placed.</summary>
    internal sealed class MeshUsers
    {
        public Mesh Mesh = null!;
        public int BoundsVersion;
        public MeshRenderer[] Items = new MeshRenderer[4];
        public int Count;
        public int Slot;
    }
}
