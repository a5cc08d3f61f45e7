using System.Numerics;
using Ironline.Engine.Navigation;

namespace Ironline.Engine.Tests.Navigation;

public class NavGridTests
{
    /// <summary>A 40 × 40 grid of 1 m cells from (0, 0), with the given cells blocked.</summary>
    static NavGrid Grid(Func<int, int, bool> blocked, float height = 0f)
    {
        var g = new NavGrid(0, 0, 1f, 40, 40, height);
        for (int z = 0; z < 40; z++)
            for (int x = 0; x < 40; x++)
                if (blocked(x, z)) g.SetWalkable(z * 40 + x, false);
        return g;
    }

    static float Length(List<Vector3> path)
    {
        float len = 0;
        for (int i = 1; i < path.Count; i++) len += Vector3.Distance(path[i - 1], path[i]);
        return len;
    }

    [Fact]
    public void Path_around_a_wall_is_clear_short_and_turns_at_the_wall_ends()
    {
        // Wall along x = 20 from z = 5 to z = 34.
        var grid = Grid((x, z) => x == 20 && z >= 5 && z < 35);
        var finder = new GridPathfinder(grid);
        var path = new List<Vector3>();
        var start = new Vector3(10.5f, 0, 20.5f);
        var goal = new Vector3(30.5f, 0, 20.5f);
        Assert.Equal(NavMeshPathStatus.PathComplete, finder.FindPath(start, goal, path));

        Assert.Equal(start, path[0]);
        Assert.Equal(goal, path[^1]);
        for (int i = 1; i < path.Count; i++) Assert.True(grid.LineClear(path[i - 1], path[i]), $"leg {i} crosses the wall");
        // The taut path goes round one end of the wall: two legs of about √(9.5² + 15²) each.
        float ideal = 2f * MathF.Sqrt(10f * 10f + 15f * 15f);
        Assert.InRange(Length(path), ideal - 0.5f, ideal + 1.5f);
        Assert.InRange(path.Count, 3, 4);
    }

    [Fact]
    public void Open_ground_needs_no_search()
    {
        var finder = new GridPathfinder(Grid((x, z) => false));
        var path = new List<Vector3>();
        finder.FindPath(new Vector3(1, 0, 1), new Vector3(38, 0, 30), path);
        Assert.Equal(2, path.Count);
        Assert.Equal(0, finder.lastExpanded);
    }

    [Theory]
    // Goal inside a solid block: the path ends at the block's near face.
    [InlineData(26.5f, 20.5f, 28f, 20.5f)]
    // Goal inside a walled-in pocket (another region): the path ends at the outside of the pocket's wall.
    [InlineData(33.5f, 34.5f, 31f, 34.5f)]
    // Goal off the grid entirely: the nearest border cell.
    [InlineData(60f, 10.5f, 40f, 10.5f)]
    public void Unreachable_goal_ends_at_the_nearest_reachable_point(float gx, float gz, float ex, float ez)
    {
        var grid = Grid((x, z) =>
            (x >= 22 && x < 28 && z >= 18 && z < 24) ||                       // solid block
            ((x == 31 || x == 36) && z >= 31 && z <= 36) || ((z == 31 || z == 36) && x >= 31 && x <= 36)); // pocket walls
        var finder = new GridPathfinder(grid);
        var path = new List<Vector3>();
        Assert.Equal(NavMeshPathStatus.PathPartial, finder.FindPath(new Vector3(5.5f, 0, 5.5f), new Vector3(gx, 0, gz), path));
        Vector3 end = path[^1];
        Assert.InRange(end.X, ex - 0.05f, ex + 0.05f);
        Assert.InRange(end.Z, ez - 0.05f, ez + 0.05f);
        Assert.Equal(grid.RegionOf(grid.CellAt(5.5f, 5.5f)), grid.RegionOf(grid.CellAt(end.X, end.Z)));
    }

    [Fact]
    public void A_line_through_the_corner_between_two_diagonal_blocks_is_not_clear()
    {
        var grid = Grid((x, z) => (x == 10 && z == 10) || (x == 11 && z == 11));
        // From cell (10, 11) to cell (11, 10) exactly through the shared corner point (11, 11).
        Assert.False(grid.LineClear(new Vector3(10.5f, 0, 11.5f), new Vector3(11.5f, 0, 10.5f)));
        Assert.True(grid.LineClear(new Vector3(9.5f, 0, 9.5f), new Vector3(9.5f, 0, 30.5f)));
        var finder = new GridPathfinder(grid);
        var path = new List<Vector3>();
        finder.FindPath(new Vector3(10.5f, 0, 11.5f), new Vector3(11.5f, 0, 10.5f), path);
        for (int i = 1; i < path.Count; i++) Assert.True(grid.LineClear(path[i - 1], path[i]));
        Assert.True(path.Count >= 3, "the direct diagonal squeezes between two blocked cells");
    }

    [Fact]
    public void Heights_follow_a_slope_smoothly()
    {
        var grid = Grid((x, z) => false);
        for (int c = 0; c < grid.cellCount; c++) grid.SetHeight(c, grid.CellCenter(c).X * 0.5f); // y = x / 2
        Assert.Equal(5.25f, grid.SampleHeight(10.5f, 3f), 3);
        Assert.Equal(5.5f, grid.SampleHeight(11f, 3f), 3);
        var path = new List<Vector3>();
        new GridPathfinder(grid).FindPath(new Vector3(2.5f, 99, 2.5f), new Vector3(20.5f, -99, 2.5f), path);
        Assert.Equal(1.25f, path[0].Y, 3);
        Assert.Equal(10.25f, path[^1].Y, 3);
    }
}
