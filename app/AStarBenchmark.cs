using System.Diagnostics;
using MyClasses;

namespace LatticeDash.App;

/// <summary>
/// Times one A* search across a seeded random 512 × 512 grid with 30% walls, corner to corner. Only the search
/// is timed; the figure is the best of several runs after a warm-up, so it reflects the search, not the JIT.
/// </summary>
public static class AStarBenchmark
{
    private const int Size = 512;
    private const int WallPercent = 30;
    private const int Runs = 7;
    private static readonly int[] Dx = { -1, 1, 0, 0 };
    private static readonly int[] Dy = { 0, 0, -1, 1 };

    public static double Run512Milliseconds()
    {
        var grid = _ConnectedGrid(out int toX, out int toY);
        var astar = new MyAStar();
        if (astar.Search(grid, 0, 0, toX, toY) == null)
            throw new InvalidOperationException("[AStarBenchmark] Run512Milliseconds(): The benchmark grid has no path.");

        double best = double.MaxValue;
        var clock = new Stopwatch();
        for (int i = 0; i < Runs; i++)
        {
            clock.Restart();
            astar.Search(grid, 0, 0, toX, toY);
            clock.Stop();
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    // Walls are random, so the far corner may be cut off: try seeds in order until a flood fill from the start
    // reaches it. The first seed almost always does; the loop only keeps the figure deterministic.
    private static int[][] _ConnectedGrid(out int toX, out int toY)
    {
        toX = Size - 1;
        toY = Size - 1;
        for (int seed = 1; ; seed++)
        {
            var random = new Random(seed);
            var grid = new int[Size][];
            for (int x = 0; x < Size; x++)
            {
                grid[x] = new int[Size];
                for (int y = 0; y < Size; y++) grid[x][y] = random.Next(100) < WallPercent ? 0 : 1;
            }
            grid[0][0] = 1;
            grid[toX][toY] = 1;
            if (_Reaches(grid, toX, toY)) return grid;
        }
    }

    private static bool _Reaches(int[][] grid, int toX, int toY)
    {
        var seen = new bool[Size * Size];
        var queue = new Queue<int>();
        queue.Enqueue(0);
        seen[0] = true;
        while (queue.Count > 0)
        {
            int cell = queue.Dequeue();
            int x = cell / Size, y = cell % Size;
            if (x == toX && y == toY) return true;
            for (int i = 0; i < 4; i++)
            {
                int nx = x + Dx[i], ny = y + Dy[i];
                if (nx < 0 || nx >= Size || ny < 0 || ny >= Size || grid[nx][ny] <= 0) continue;
                int id = nx * Size + ny;
                if (seen[id]) continue;
                seen[id] = true;
                queue.Enqueue(id);
            }
        }
        return false;
    }
}
