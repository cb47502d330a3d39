/*
 * Tests MyAStar, which finds a shortest four-way path through a grid of ints, and the demo
 * component that runs it on key presses. Several equally short paths often exist, so the tests fix
 * the exact one expected for each search order. Small hand-made grids cover ties, blocked cells
 * and odd input, and a long random test compares the results with ReferenceSearch, a plain version
 * of the same algorithm. Cells and P bring actual and expected paths into the same form, an array
 * of (x, y) pairs.
 */
using LatticeDash.Platform;
using System.Numerics;
using MyClasses;
using static MyClasses.MyAStar.ESearchOrder;

namespace Framework.Tests;

public class MyAStarTests
{
    /// <summary>
    /// The outer index is x and the inner one y, and 1 marks an open cell. Each column is its own
    /// array, so a test can block one cell without changing others.
    /// </summary>
    private static int[][] Open(int width, int height) =>
        Enumerable.Range(0, width).Select(_ => Enumerable.Repeat(1, height).ToArray()).ToArray();

    /// <summary>
    /// A null path stays null, so "no path" can be compared in the same way as a list of cells.
    /// </summary>
    private static (int, int)[]? Cells(List<Vector2>? path) => path?.Select(p => ((int)p.X, (int)p.Y)).ToArray();

    /// <summary>
    /// Reads the numbers in pairs: P(0, 0, 1, 0) is the cell (0,0) followed by (1,0).
    /// </summary>
    private static (int, int)[] P(params int[] xy) =>
        Enumerable.Range(0, xy.Length / 2).Select(i => (xy[2 * i], xy[2 * i + 1])).ToArray();

    [Theory]
    [InlineData(LeftRightUpDown, true)]
    [InlineData(LeftRightDownUp, true)]
    [InlineData(RightLeftUpDown, true)]
    [InlineData(RightLeftDownUp, true)]
    [InlineData(UpDownLeftRight, false)]
    [InlineData(UpDownRightLeft, false)]
    [InlineData(DownUpLeftRight, false)]
    [InlineData(DownUpRightLeft, false)]
    public void OpenGridFollowsTheFirstAxisOfTheOrder(MyAStar.ESearchOrder order, bool alongXFirst)
    {
        var path = Cells(new MyAStar(order).Search(Open(3, 3), 0, 0, 2, 2));
        // Both paths have five cells; the order only decides whether the two x steps or the two y
        // steps come first.
        Assert.Equal(alongXFirst ? P(0, 0, 1, 0, 2, 0, 2, 1, 2, 2) : P(0, 0, 0, 1, 0, 2, 1, 2, 2, 2), path);
    }

    // A wall across y = 2 for x = 1..3 leaves two equally short detours, around x = 0 or x = 4; the order of the
    // horizontal moves picks the side, and the vertical-first orders also round the far corner differently.
    public static TheoryData<MyAStar.ESearchOrder, (int, int)[]> WallDetours => new()
    {
        { LeftRightUpDown, P(2, 0, 2, 1, 1, 1, 0, 1, 0, 2, 0, 3, 1, 3, 2, 3, 2, 4) },
        { LeftRightDownUp, P(2, 0, 2, 1, 1, 1, 0, 1, 0, 2, 0, 3, 1, 3, 2, 3, 2, 4) },
        { RightLeftUpDown, P(2, 0, 2, 1, 3, 1, 4, 1, 4, 2, 4, 3, 3, 3, 2, 3, 2, 4) },
        { RightLeftDownUp, P(2, 0, 2, 1, 3, 1, 4, 1, 4, 2, 4, 3, 3, 3, 2, 3, 2, 4) },
        { UpDownLeftRight, P(2, 0, 2, 1, 1, 1, 0, 1, 0, 2, 0, 3, 0, 4, 1, 4, 2, 4) },
        { UpDownRightLeft, P(2, 0, 2, 1, 3, 1, 4, 1, 4, 2, 4, 3, 4, 4, 3, 4, 2, 4) },
        { DownUpLeftRight, P(2, 0, 2, 1, 1, 1, 0, 1, 0, 2, 0, 3, 0, 4, 1, 4, 2, 4) },
        { DownUpRightLeft, P(2, 0, 2, 1, 3, 1, 4, 1, 4, 2, 4, 3, 4, 4, 3, 4, 2, 4) },
    };

    /// <summary>
    /// Swapping only Up and Down changes nothing on this grid, so the expected paths come in equal
    /// pairs.
    /// </summary>
    [Theory]
    [MemberData(nameof(WallDetours))]
    public void OrderDecidesBetweenEqualDetours(MyAStar.ESearchOrder order, (int, int)[] expected)
    {
        var grid = Open(5, 5);
        for (int x = 1; x <= 3; x++) grid[x][2] = 0;
        Assert.Equal(expected, Cells(new MyAStar(order).Search(grid, 2, 0, 2, 4)));
    }

    [Fact]
    public void TiesGoToTheMostRecentlyFreedSlot()
    {
        // On this grid, taking ties in plain insertion order, or refilling the oldest freed slot, would give
        // other (equally short) paths: (3,1) -> (3,2) and (2,0) -> (3,0) respectively.
        int[][] grid =
        {
            new[] { 1, 1, 1, 1, 1 },
            new[] { 1, 0, 1, 0, 0 },
            new[] { 1, 1, 0, 0, 0 },
            new[] { 1, 1, 1, 0, 0 },
            new[] { 0, 1, 1, 0, 1 },
            new[] { 0, 1, 1, 1, 1 },
        };
        // As the outer index is x, x grows down the rows drawn above and y grows to the right,
        // which puts the target (5,4) at the bottom right.
        var path = new MyAStar(UpDownRightLeft).Search(grid, 0, 0, 5, 4);
        Assert.Equal(P(0, 0, 1, 0, 2, 0, 2, 1, 3, 1, 4, 1, 4, 2, 5, 2, 5, 3, 5, 4), Cells(path));
    }

    [Fact]
    public void StartEqualToTargetIsOnePointWhateverTheCell()
    {
        var grid = Open(2, 2);
        grid[1][1] = 0;
        Assert.Equal(P(1, 1), Cells(new MyAStar().Search(grid, 1, 1, 1, 1)));
        // The point lies outside the 2x2 grid, so equal start and target are settled before the
        // position is checked.
        Assert.Equal(P(7, -3), Cells(new MyAStar().Search(grid, 7, -3, 7, -3)));
    }

    [Fact]
    public void BlockedOrWalledOffTargetGivesNothing()
    {
        var grid = Open(3, 3);
        grid[2][2] = 0;
        Assert.Null(new MyAStar().Search(grid, 0, 0, 2, 2));
        Assert.Null(new MyAStar().Search(grid, 0, 0, 5, 5));
        grid[2][2] = 1;
        // Closes both ways into the open target (2,2); a negative value blocks just as 0 does.
        grid[1][2] = grid[2][1] = -4;
        Assert.Null(new MyAStar().Search(grid, 0, 0, 2, 2));
    }

    [Fact]
    public void StartCellValueDoesNotMatter()
    {
        var grid = Open(3, 1);
        grid[0][0] = 0;
        // A search never steps into its own start, so the blocked value there has no effect.
        Assert.Equal(P(0, 0, 1, 0, 2, 0), Cells(new MyAStar().Search(grid, 0, 0, 2, 0)));
    }

    [Fact]
    public void AbsentOrEmptyGridsGiveNothing()
    {
        var astar = new MyAStar();
        // Start and target are equal here, yet the result is null: the check for a missing or
        // empty grid comes first.
        Assert.Null(astar.Search(null, 0, 0, 0, 0));
        Assert.Null(astar.Search(Array.Empty<int[]>(), 0, 0, 0, 0));
        // The first row is empty, so the height counts as zero although both points exist in the
        // second row.
        Assert.Null(astar.Search(new[] { Array.Empty<int>(), new[] { 1, 1 } }, 1, 0, 1, 1));
    }

    [Fact]
    public void RowLengthComesFromTheFirstRow()
    {
        // Cells past grid[0]'s length are never visited, and a short row's missing cells count as blocked.
        int[][] grid =
        {
            new[] { 1, 1 },
            new[] { 1, 1, 1, 1 },
            new[] { 1 },
            new[] { 1, 1 },
        };
        var astar = new MyAStar(LeftRightUpDown);
        // The cell (1,3) exists and is open, but the first row has only two cells, so y stops at
        // 1.
        Assert.Null(astar.Search(grid, 1, 0, 1, 3));
        // The third row lacks the cell (2,1), which forces the path down to y = 0 and back up at x
        // = 3.
        Assert.Equal(P(0, 1, 1, 1, 1, 0, 2, 0, 3, 0, 3, 1), Cells(astar.Search(grid, 0, 1, 3, 1)));
    }

    [Fact]
    public void UnknownOrderKeepsThePreviousMoves()
    {
        var astar = new MyAStar(UpDownLeftRight);
        astar.SetSearchOrder((MyAStar.ESearchOrder)42);
        Assert.Equal((MyAStar.ESearchOrder)42, astar.SearchOrder);
        // The property takes the unknown value, but the path still goes along y first, as set by
        // UpDownLeftRight.
        Assert.Equal(P(0, 0, 0, 1, 0, 2, 1, 2, 2, 2), Cells(astar.Search(Open(3, 3), 0, 0, 2, 2)));
    }

    [Fact]
    public void UnknownOrderAtConstructionFindsOnlyTheStart()
    {
        var astar = new MyAStar((MyAStar.ESearchOrder)8);
        // With no moves to make, even the neighbouring cell is out of reach, and only a search for
        // the start itself succeeds.
        Assert.Null(astar.Search(Open(3, 3), 0, 0, 0, 1));
        Assert.Equal(P(1, 1), Cells(astar.Search(Open(3, 3), 1, 1, 1, 1)));
        astar.SetSearchOrder(RightLeftUpDown);
        Assert.Equal(RightLeftUpDown, astar.SearchOrder);
        Assert.Equal(P(0, 0, 0, 1), Cells(astar.Search(Open(3, 3), 0, 0, 0, 1)));
    }

    [Fact]
    public void DefaultOrderIsLeftRightDownUp() => Assert.Equal(LeftRightDownUp, new MyAStar().SearchOrder);

    [Fact]
    public void MatchesAPlainScanOfTheOpenSetOnRandomGrids()
    {
        // One instance across sizes and orders also checks that pooled nodes never leak between searches.
        var astar = new MyAStar();
        // The fixed seed gives the same grids on each run, so a failure can be repeated.
        var random = new Random(1234);
        int found = 0;
        for (int round = 0; round < 3000; round++)
        {
            int width = random.Next(1, 20), height = random.Next(1, 20);
            var grid = new int[width][];
            for (int x = 0; x < width; x++)
            {
                grid[x] = new int[height];
                // About 28 in 100 cells are blocked, with -1 or 0, and the rest get 1 to 3. Open
                // values do not change the cost of a step, so the mix also checks that they are
                // ignored.
                for (int y = 0; y < height; y++) grid[x][y] = random.Next(100) < 28 ? random.Next(-1, 1) : random.Next(1, 4);
            }
            int fx = random.Next(width), fy = random.Next(height), tx = random.Next(width), ty = random.Next(height);
            var order = (MyAStar.ESearchOrder)random.Next(8);
            astar.SetSearchOrder(order);
            var expected = ReferenceSearch(grid, fx, fy, tx, ty, order);
            Assert.Equal(expected, Cells(astar.Search(grid, fx, fy, tx, ty)));
            if (expected != null) found++;
        }
        // Requires a path in at least a third of the rounds; otherwise the test could pass by
        // comparing null with null.
        Assert.InRange(found, 1000, 3000);
    }

    /// <summary>The search written out plainly: text keys, slots with a free list, a scan for the best node.</summary>
    private static (int, int)[]? ReferenceSearch(int[][] grid, int fromX, int fromY, int toX, int toY, MyAStar.ESearchOrder order)
    {
        (int, int)[] moves = order switch
        {
            LeftRightUpDown => new[] { (-1, 0), (1, 0), (0, -1), (0, 1) },
            LeftRightDownUp => new[] { (-1, 0), (1, 0), (0, 1), (0, -1) },
            RightLeftUpDown => new[] { (1, 0), (-1, 0), (0, -1), (0, 1) },
            RightLeftDownUp => new[] { (1, 0), (-1, 0), (0, 1), (0, -1) },
            UpDownLeftRight => new[] { (0, -1), (0, 1), (-1, 0), (1, 0) },
            UpDownRightLeft => new[] { (0, -1), (0, 1), (1, 0), (-1, 0) },
            DownUpLeftRight => new[] { (0, 1), (0, -1), (-1, 0), (1, 0) },
            _ => new[] { (0, 1), (0, -1), (1, 0), (-1, 0) },
        };
        // A node's position in this list decides ties, so the way slots are reused is part of the
        // expected result and not just a saving of memory.
        var slots = new List<RefNode?>();
        var free = new Stack<int>();
        var open = new Dictionary<string, int>();
        var closed = new HashSet<string>();
        void Add(RefNode n)
        {
            int slot;
            // The slot freed last is filled first. The start takes slot 0 and frees it when
            // expanded, so its first neighbour gets slot 0 and the next ones 1, 2 and 3.
            if (free.Count > 0) { slot = free.Pop(); slots[slot] = n; }
            else { slot = slots.Count; slots.Add(n); }
            open[n.X + "." + n.Y] = slot;
        }
        Add(new RefNode(fromX, fromY, 0, 0, null));
        while (open.Count > 0)
        {
            int bestSlot = -1;
            for (int i = 0; i < slots.Count; i++)
            {
                var n = slots[i];
                if (n == null) continue;
                // Takes the lowest F, then the lowest H. Both comparisons are strict, so on a full
                // tie the lower slot wins.
                if (bestSlot < 0 || n.F < slots[bestSlot]!.F || (n.F == slots[bestSlot]!.F && n.H < slots[bestSlot]!.H)) bestSlot = i;
            }
            var best = slots[bestSlot]!;
            if (best.X == toX && best.Y == toY)
            {
                var path = new List<(int, int)>();
                // Follows the parents back from the target and inserts each cell at the front,
                // which leaves the path in walking order; the start is added after the loop.
                for (var n = best; n.X != fromX || n.Y != fromY; n = n.Parent!) path.Insert(0, (n.X, n.Y));
                path.Insert(0, (fromX, fromY));
                return path.ToArray();
            }
            // The slot has to be free before the neighbours are added, since the first new one
            // moves into it. Freeing it later would change how ties are settled.
            slots[bestSlot] = null;
            free.Push(bestSlot);
            open.Remove(best.X + "." + best.Y);
            closed.Add(best.X + "." + best.Y);
            foreach (var (dx, dy) in moves)
            {
                int x = best.X + dx, y = best.Y + dy;
                // The bounds are tested before the cell is read. Using the length of grid[0] is
                // enough because the random grids are rectangular.
                if (x < 0 || x >= grid.Length || y < 0 || y >= grid[0].Length || grid[x][y] <= 0) continue;
                // The dot keeps cells apart: without it, (1,11) and (11,1) would both become
                // "111".
                string key = x + "." + y;
                if (closed.Contains(key)) continue;
                if (open.TryGetValue(key, out int slot))
                {
                    var n = slots[slot]!;
                    // A shorter way updates the node where it is, so it keeps its slot and its
                    // rank among ties. F has to be recomputed along with G.
                    if (best.G + 1 < n.G) { n.G = best.G + 1; n.F = n.H + n.G; n.Parent = best; }
                }
                else Add(new RefNode(x, y, best.G + 1, Math.Abs(y - toY) + Math.Abs(x - toX), best));
            }
        }
        // The open set ran empty without meeting the target, so it cannot be reached.
        return null;
    }

    /// <summary>
    /// G counts the steps from the start, H is the distance to the target in x plus y steps, and F
    /// is their sum, by which nodes are chosen.
    /// </summary>
    private sealed class RefNode(int x, int y, int g, int h, RefNode? parent)
    {
        public int X = x, Y = y, G = g, H = h, F = g + h;
        public RefNode? Parent = parent;
    }
}

/// <summary>
/// Runs the demo component in a headless host and reads its results from the log, as the searches
/// it makes are not returned to the caller.
/// </summary>
public class MyAStarUnitTestTests
{
    [Fact]
    public void KeysRunTheSearchesAndLogThem()
    {
        using var host = new HeadlessHost();
        new SceneObject("AStarDemo").AddComponent<MyAStarUnitTest>();
        host.PressKey(Key.Space);
        host.PressKey(Key.R);
        host.Step(4);

        // Keeps only the component's own lines, so other messages in the log do not upset the
        // count of four.
        var lines = Log.Messages(LogLevel.Info).Where(m => m.StartsWith("[MyAStarUnitTest]")).ToArray();
        Assert.Equal(4, lines.Length);
        // The time taken differs from run to run, so only the text before and after it is
        // compared.
        Assert.StartsWith("[MyAStarUnitTest] _TestFixedGrids(): 5 cells on the 3x3 grid in ", lines[0]);
        Assert.EndsWith(" ms: (0,0) (1,0) (2,0) (2,1) (2,2)", lines[0]);
        Assert.Matches(@"_TestFixedGrids\(\): 9 cells on the 5x5 grid", lines[1]);
        Assert.StartsWith("[MyAStarUnitTest] _TestFixedGrids(): No path on the 3x3 grid (", lines[2]);
        // The last line accepts a path or none, because the outcome on a random grid is not known
        // beforehand.
        Assert.Matches(@"^\[MyAStarUnitTest\] _TestRandomGrid\(\): (\d+ cells|No path) on the 512x512 grid", lines[3]);
    }
}
