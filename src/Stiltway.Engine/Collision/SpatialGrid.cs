using System.Numerics;

namespace Stiltway.Engine.Collision;

/// <summary>
/// Uniform grid over x/z: each collider is listed in every cell its world box covers, so a query looks only at the
/// colliders near it however long the track is. Colliders too large for the grid sit in one list every query scans.
/// </summary>
internal sealed class SpatialGrid
{
    public const float CellSize = 4f;
    private const float InvCellSize = 1f / CellSize;
    private const int MaxCellsPerCollider = 256;
    private const int ReporterRoom = 4;
    private const float CellLimit = 1 << 28;
    // Boxes are listed a little larger than they are, so a query point on a cell border still finds them.
    private const float Margin = 1e-3f;

    // A cell where road pieces, stilts, pickups and hazards meet can hold over a dozen colliders: a fresh list has
    // room for that and the reporters, so a reused one seldom grows. The first listing makes room for 256 cells
    // (about a kilometre of road): an endless run keeps some two hundred listed while it builds the next segment.
    private readonly CellLists<Collider> _cells = new(listCapacity: 32, minSpares: 256);
    private readonly List<Collider> _oversize = new();

    /// <summary>World box around every collider ever listed in a cell; rays walk the cells only inside it.</summary>
    public Vector3 ContentMin = new(float.PositiveInfinity);
    public Vector3 ContentMax = new(float.NegativeInfinity);

    public List<Collider> OversizeList => _oversize;

    public static int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v * InvCellSize, -CellLimit, CellLimit));

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    /// <summary>Cells that hold something now.</summary>
    public int ListedCells => _cells.Listed;

    /// <summary>Room for <paramref name="cells"/> cells in all to hold something without a list being made.</summary>
    public void ReserveCells(int cells) => _cells.Reserve(cells);

    public List<Collider>? Cell(int x, int z) => _cells.TryGet(Key(x, z), out var list) ? list : null;

    /// <summary>Lists the collider under its current box, moving it only if the cells it covers changed.</summary>
    public void Place(Collider c)
    {
        Vector3 min = c.AabbMin, max = c.AabbMax;
        bool finite = float.IsFinite(min.X) && float.IsFinite(min.Z) && float.IsFinite(max.X) && float.IsFinite(max.Z);
        int x0 = 0, z0 = 0, x1 = 0, z1 = 0;
        bool oversize = !finite;
        if (finite)
        {
            x0 = CellOf(min.X - Margin); z0 = CellOf(min.Z - Margin);
            x1 = CellOf(max.X + Margin); z1 = CellOf(max.Z + Margin);
            oversize = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider;
        }

        if (c.InGrid)
        {
            if (oversize && c.Oversize) return;
            if (!oversize && !c.Oversize && x0 == c.CellMinX && z0 == c.CellMinZ && x1 == c.CellMaxX && z1 == c.CellMaxZ) return;
            Remove(c);
        }

        c.InGrid = true;
        c.Oversize = oversize;
        if (oversize) { _oversize.Add(c); return; }
        ContentMin = Vector3.Min(ContentMin, min);
        ContentMax = Vector3.Max(ContentMax, max);
        c.CellMinX = x0; c.CellMinZ = z0; c.CellMaxX = x1; c.CellMaxZ = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                var list = _cells.GetOrAdd(key);
                // Still geometry leaves room for the reporters (the vehicle and its feet), so that driving into a full
                // cell does not grow its list in the middle of a run.
                if (!c.reportsContacts && list.Count + ReporterRoom > list.Capacity) list.Capacity = Math.Max(list.Capacity * 2, list.Count + ReporterRoom);
                list.Add(c);
            }
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid) return;
        c.InGrid = false;
        if (c.Oversize) { SwapRemove(_oversize, c); return; }
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
            {
                long key = Key(x, z);
                if (!_cells.TryGet(key, out var list)) continue;
                SwapRemove(list, c);
                if (list.Count == 0) _cells.Release(key, list);
            }
    }

    private static void SwapRemove(List<Collider> list, Collider c)
    {
        int i = list.IndexOf(c);
        if (i < 0) return;
        int last = list.Count - 1;
        list[i] = list[last];
        list.RemoveAt(last);
    }
}
