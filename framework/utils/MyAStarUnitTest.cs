/*
 * Drives MyAStar from the keyboard and reports to the log; nothing is asserted, so a person judges
 * the result. Update polls the keys, the two test methods supply grids, and _Search times each
 * call and logs either the route or its absence. Grids are indexed [x][y], with 0 for a wall and 1
 * for an open cell. One MyAStar instance serves all searches, which run inside Update, so the
 * frame waits for them.
 */
using System.Diagnostics;
using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// A demonstration of <see cref="MyAStar"/> to drop on any scene object: R searches a fresh random 512 × 512
/// grid corner to corner, Space searches a few fixed grids, and each search logs its path length and time.
/// </summary>
public class MyAStarUnitTest : Component
{
    private const int RANDOM_GRID_SIZE = 512;
    private const int RANDOM_WALL_PERCENT = 30;

    /// <summary>
    /// Rows within a grid must be equally long, because the goal's y is taken from the first row
    /// alone. The second grid can be crossed only at x = 0 or x = 4. In the third, y = 1 is wall
    /// for every x, which cuts (0,0) off from (2,2) and exercises the no-path message.
    /// </summary>
    private static readonly int[][][] mFixedGrids =
    {
        new[]
        {
            new[] { 1, 1, 1 },
            new[] { 1, 1, 1 },
            new[] { 1, 1, 1 },
        },
        new[]
        {
            new[] { 1, 1, 1, 1, 1 },
            new[] { 1, 1, 0, 1, 1 },
            new[] { 1, 1, 0, 1, 1 },
            new[] { 1, 1, 0, 1, 1 },
            new[] { 1, 1, 1, 1, 1 },
        },
        new[]
        {
            new[] { 1, 0, 1 },
            new[] { 1, 0, 1 },
            new[] { 1, 0, 1 },
        },
    };

    private readonly MyAStar mAStar = new();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R)) _TestRandomGrid();
        if (Input.GetKeyDown(Key.Space)) _TestFixedGrids();
    }

    private void _TestRandomGrid()
    {
        var random = new Random();
        var grid = new int[RANDOM_GRID_SIZE][];
        for (int x = 0; x < RANDOM_GRID_SIZE; x++)
        {
            grid[x] = new int[RANDOM_GRID_SIZE];
            for (int y = 0; y < RANDOM_GRID_SIZE; y++) grid[x][y] = random.Next(100) < RANDOM_WALL_PERCENT ? 0 : 1;
        }
        int last = RANDOM_GRID_SIZE - 1;
        // Opened after the fill, since each corner had a 30 in 100 chance of being a wall. A route
        // between them may still not exist.
        grid[0][0] = grid[last][last] = 1;
        _Search("_TestRandomGrid", grid, 0, 0, last, last, printPath: false);
    }

    private void _TestFixedGrids()
    {
        foreach (var grid in mFixedGrids)
            _Search("_TestFixedGrids", grid, 0, 0, grid.Length - 1, grid[0].Length - 1, printPath: true);
    }

    private void _Search(string method, int[][] grid, int fromX, int fromY, int toX, int toY, bool printPath)
    {
        // The clock spans the search alone, so building the grid and formatting the route do not
        // count.
        var clock = Stopwatch.StartNew();
        var path = mAStar.Search(grid, fromX, fromY, toX, toY);
        clock.Stop();
        string size = grid.Length + "x" + grid[0].Length;
        string time = clock.Elapsed.TotalMilliseconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        if (path == null)
        {
            Log.Info("[MyAStarUnitTest] " + method + "(): No path on the " + size + " grid (" + time + " ms).");
            return;
        }
        string text = "[MyAStarUnitTest] " + method + "(): " + path.Count + " cells on the " + size + " grid in " + time + " ms";
        Log.Info(printPath ? text + ": " + _Format(path) : text + ".");
    }

    private static string _Format(List<Vector2> path) => string.Join(" ", path.Select(p => "(" + p.X + "," + p.Y + ")"));
}
