using System.Numerics;
using System.Runtime.InteropServices;

namespace MyClasses;

/// <summary>
/// Shortest four-way path on a grid (grid[x][y], a cell is walkable when greater than 0): A* with unit steps,
/// the Manhattan estimate, and a chosen neighbour order that settles between equally short paths.
/// </summary>
/// <remarks>
/// The open set behaves as a sequence of slots: removing a node frees its slot, adding a node takes the most
/// recently freed slot or else a new one at the end, and the best node is the one with the smallest F, then
/// the smallest H, then the earliest slot. A binary heap ordered by that triple picks the same node as a scan
/// would, in logarithmic time. Nodes are pooled per cell and reused across searches of grids of one size.
/// </remarks>
public sealed class MyAStar
{
    public enum ESearchOrder
    {
        LeftRightUpDown = 0,
        LeftRightDownUp = 1,
        RightLeftUpDown = 2,
        RightLeftDownUp = 3,
        UpDownLeftRight = 4,
        UpDownRightLeft = 5,
        DownUpLeftRight = 6,
        DownUpRightLeft = 7,
    }

    public sealed class Node
    {
        public int X { get; internal set; }
        public int Y { get; internal set; }
        /// <summary>Steps from the start.</summary>
        public int G { get; internal set; }
        /// <summary>Estimated steps to the target.</summary>
        public int H { get; internal set; }
        public int F { get; internal set; }
        public Node? Parent { get; internal set; }

        // Bookkeeping of the search that last touched the node; a stale mark means "not seen yet".
        internal int Mark;
        internal bool IsClosed;
        internal int Slot;
        internal int HeapIndex;
    }

    private static readonly (int X, int Y) mLeft = (-1, 0);
    private static readonly (int X, int Y) mRight = (1, 0);
    private static readonly (int X, int Y) mUp = (0, -1);
    private static readonly (int X, int Y) mDown = (0, 1);

    private ESearchOrder mSearchOder;
    private readonly (int X, int Y)[] mMoveDirections = new (int X, int Y)[4];

    private Node?[] mNodes = Array.Empty<Node?>();
    private Node[] mHeap = Array.Empty<Node>();
    private int mHeapCount;
    private int[] mFreeSlots = Array.Empty<int>();
    private int mFreeSlotCount;
    private int mNextSlot;
    private int mMark;

    public MyAStar(ESearchOrder searchOrder = ESearchOrder.LeftRightDownUp) => SetSearchOrder(searchOrder);

    public ESearchOrder SearchOrder => mSearchOder;

    /// <summary>Stores the order; an unknown order keeps the moves as they were.</summary>
    public void SetSearchOrder(ESearchOrder order)
    {
        mSearchOder = order;
        switch (order)
        {
            case ESearchOrder.LeftRightUpDown: _SetMoves(mLeft, mRight, mUp, mDown); break;
            case ESearchOrder.LeftRightDownUp: _SetMoves(mLeft, mRight, mDown, mUp); break;
            case ESearchOrder.RightLeftUpDown: _SetMoves(mRight, mLeft, mUp, mDown); break;
            case ESearchOrder.RightLeftDownUp: _SetMoves(mRight, mLeft, mDown, mUp); break;
            case ESearchOrder.UpDownLeftRight: _SetMoves(mUp, mDown, mLeft, mRight); break;
            case ESearchOrder.UpDownRightLeft: _SetMoves(mUp, mDown, mRight, mLeft); break;
            case ESearchOrder.DownUpLeftRight: _SetMoves(mDown, mUp, mLeft, mRight); break;
            case ESearchOrder.DownUpRightLeft: _SetMoves(mDown, mUp, mRight, mLeft); break;
        }
    }

    /// <summary>
    /// The cells from start to target, both included, or null when there is no path or no grid. The row length
    /// is that of grid[0]; cells missing from a shorter row count as blocked.
    /// </summary>
    public List<Vector2>? Search(int[][]? grid, int fromX, int fromY, int toX, int toY)
    {
        if (grid == null || grid.Length == 0 || grid[0] == null || grid[0].Length == 0) return null;
        if (fromX == toX && fromY == toY) return new List<Vector2> { new(fromX, fromY) };

        int width = grid.Length;
        int height = grid[0].Length;
        // A target that is not walkable is never added to the open set; no need to flood the grid to learn it.
        if (!_IsWalkable(grid, width, height, toX, toY)) return null;

        long cellCount = (long)width * height;
        if (cellCount >= int.MaxValue) return null;
        _Prepare((int)cellCount + 1);

        bool startInGrid = fromX >= 0 && fromX < width && fromY >= 0 && fromY < height;
        var start = _NodeAt(startInGrid ? fromX * height + fromY : (int)cellCount);
        start.X = fromX;
        start.Y = fromY;
        start.G = start.H = start.F = 0;
        start.Parent = null;
        _Open(start);

        var moves = mMoveDirections;
        while (mHeapCount > 0)
        {
            var current = _PopBest();
            if (current.X == toX && current.Y == toY) return _BuildPath(current, fromX, fromY);

            current.IsClosed = true;
            mFreeSlots[mFreeSlotCount++] = current.Slot;

            int g = current.G + 1;
            for (int i = 0; i < moves.Length; i++)
            {
                int x = current.X + moves[i].X;
                int y = current.Y + moves[i].Y;
                if (!_IsWalkable(grid, width, height, x, y)) continue;

                var node = _NodeAt(x * height + y);
                if (node.Mark == mMark)
                {
                    if (node.IsClosed || g >= node.G) continue;
                    node.G = g;
                    node.F = node.H + g;
                    node.Parent = current;
                    _SiftUp(node.HeapIndex);
                    continue;
                }
                node.X = x;
                node.Y = y;
                node.Parent = current;
                node.G = g;
                node.H = Math.Abs(y - toY) + Math.Abs(x - toX);
                node.F = g + node.H;
                _Open(node);
            }
        }
        return null;
    }

    private void _SetMoves((int, int) a, (int, int) b, (int, int) c, (int, int) d)
    {
        mMoveDirections[0] = a;
        mMoveDirections[1] = b;
        mMoveDirections[2] = c;
        mMoveDirections[3] = d;
    }

    private static bool _IsWalkable(int[][] grid, int width, int height, int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return false;
        var row = grid[x];
        return row != null && (uint)y < (uint)row.Length && row[y] > 0;
    }

    private void _Prepare(int nodeCount)
    {
        if (mNodes.Length != nodeCount)
        {
            mNodes = new Node?[nodeCount];
            mHeap = new Node[nodeCount];
            mFreeSlots = new int[nodeCount];
            mMark = 0;
        }
        if (++mMark == int.MaxValue)
        {
            foreach (var node in mNodes) if (node != null) node.Mark = 0;
            mMark = 1;
        }
        mHeapCount = 0;
        mFreeSlotCount = 0;
        mNextSlot = 0;
    }

    private Node _NodeAt(int index) => mNodes[index] ??= new Node();

    private void _Open(Node node)
    {
        node.Mark = mMark;
        node.IsClosed = false;
        node.Slot = mFreeSlotCount > 0 ? mFreeSlots[--mFreeSlotCount] : mNextSlot++;
        node.HeapIndex = mHeapCount;
        mHeap[mHeapCount++] = node;
        _SiftUp(node.HeapIndex);
    }

    private Node _PopBest()
    {
        var best = mHeap[0];
        var last = mHeap[--mHeapCount];
        if (mHeapCount > 0)
        {
            mHeap[0] = last;
            last.HeapIndex = 0;
            _SiftDown(0);
        }
        return best;
    }

    private static bool _Before(Node a, Node b)
    {
        if (a.F != b.F) return a.F < b.F;
        if (a.H != b.H) return a.H < b.H;
        return a.Slot < b.Slot;
    }

    private void _SiftUp(int index)
    {
        var node = mHeap[index];
        while (index > 0)
        {
            int parent = (index - 1) >> 1;
            var above = mHeap[parent];
            if (!_Before(node, above)) break;
            mHeap[index] = above;
            above.HeapIndex = index;
            index = parent;
        }
        mHeap[index] = node;
        node.HeapIndex = index;
    }

    private void _SiftDown(int index)
    {
        var node = mHeap[index];
        while (true)
        {
            int child = 2 * index + 1;
            if (child >= mHeapCount) break;
            if (child + 1 < mHeapCount && _Before(mHeap[child + 1], mHeap[child])) child++;
            var below = mHeap[child];
            if (!_Before(below, node)) break;
            mHeap[index] = below;
            below.HeapIndex = index;
            index = child;
        }
        mHeap[index] = node;
        node.HeapIndex = index;
    }

    private static List<Vector2> _BuildPath(Node target, int fromX, int fromY)
    {
        int count = 1;
        for (var n = target; n != null && (n.X != fromX || n.Y != fromY); n = n.Parent) count++;
        var path = new List<Vector2>(count);
        CollectionsMarshal.SetCount(path, count);
        var points = CollectionsMarshal.AsSpan(path);
        int i = count - 1;
        for (var n = target; n != null && (n.X != fromX || n.Y != fromY); n = n.Parent) points[i--] = new Vector2(n.X, n.Y);
        points[0] = new Vector2(fromX, fromY);
        return path;
    }
}
