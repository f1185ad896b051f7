using System.Numerics;
using Stiltway.Engine.Collision;

namespace Stiltway.Engine.Tests;

public sealed class SpatialGridTests
{
    [Fact]
    public void A_stretch_listed_ahead_while_the_one_behind_is_still_listed_takes_spare_lists_and_behind_it_nothing_is_left()
    {
        // A stretch: cells in a row along z, a dozen colliders stacked in each (a road piece, stilts, pickups); each
        // stretch a cell longer than the one before, so the listed area keeps reaching new highs.
        const int stretches = 40, stacked = 12;
        var all = new BoxCollider[stretches][];
        int start = 0;
        SpatialGrid grid = null!;
        Assert.Equal(0, Allocations.Least(() =>
        {
            start = 0;
            for (int n = 0; n < stretches; n++, start += Cells(n - 1))
            {
                all[n] = new BoxCollider[Cells(n) * stacked];
                for (int i = 0; i < all[n].Length; i++)
                {
                    float z = (start + i / stacked) * SpatialGrid.CellSize + 0.5f;
                    all[n][i] = new BoxCollider { AabbMin = new Vector3(0.5f, 0, z), AabbMax = new Vector3(3.5f, 1, z + 3) };
                }
            }
            grid = new SpatialGrid();
            foreach (var c in all[0]) grid.Place(c);
            // The first half also compiles the loop, so the second measures only the grid; its stretches are longer.
            Drive(1, stretches / 2);
            return () => Drive(stretches / 2, stretches);
        }));

        int last = start - Cells(stretches - 1), n1 = Cells(stretches - 1);
        for (int z = last - n1; z < last + n1 + 1; z++)
            Assert.Equal(z >= last && z < last + n1 ? stacked : 0, grid.Cell(0, z)?.Count ?? 0);
        Assert.Null(grid.Cell(0, last - 1)); // an emptied cell is dropped, not kept empty

        static int Cells(int n) => 6 + n;

        void Drive(int from, int to)
        {
            for (int n = from; n < to; n++)
            {
                foreach (var c in all[n]) grid.Place(c);
                foreach (var c in all[n - 1]) grid.Remove(c);
            }
        }
    }

    [Fact]
    public void Cells_reserved_ahead_take_a_stretch_far_past_the_listed_area_without_making_a_list()
    {
        // A first stretch listed, then room for it and one twice as long: the long one, laid while the first is
        // still there, would otherwise double the spares in the middle of a run.
        const int first = 300, second = 600;
        var grid = new SpatialGrid();
        var ahead = Array.Empty<BoxCollider>();
        long bytes = Allocations.Least(() =>
        {
            grid = new SpatialGrid();
            foreach (var c in Stretch(0, first)) grid.Place(c);
            grid.ReserveCells(first + second);
            ahead = Stretch(first, second);
            return () => { foreach (var c in ahead) grid.Place(c); };
        });
        Assert.Equal(0, bytes);
        Assert.Equal(first + second, grid.ListedCells);

        static BoxCollider[] Stretch(int from, int cells)
        {
            var row = new BoxCollider[cells];
            for (int i = 0; i < cells; i++)
            {
                float z = (from + i) * SpatialGrid.CellSize + 0.5f;
                row[i] = new BoxCollider { AabbMin = new Vector3(0.5f, 0, z), AabbMax = new Vector3(3.5f, 1, z + 3) };
            }
            return row;
        }
    }
}
