using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses;

// Where the focus goes: pure geometry over the buttons' rectangles on the screen, so it can be reasoned about
// (and tested) without a world.
public sealed partial class MyViewNavigator
{
    // A button beside the focused one counts as straight ahead when the two overlap across the move; others are
    // weighed by how far off that line they sit, so Down goes to the row below before a nearer one to the side.
    private const float OFF_LINE_WEIGHT = 2f;

    /// <summary>The index of the rectangle nearest to <paramref name="from"/> in <paramref name="direction"/>
    /// (a unit step on one axis, y up); -1 when nothing lies that way.</summary>
    public static int FindInDirection(IReadOnlyList<Rect> rects, int from, Vector2 direction)
    {
        if ((uint)from >= (uint)rects.Count || direction == Vector2.Zero) return -1;
        var origin = rects[from];
        var isHorizontal = MathF.Abs(direction.X) > MathF.Abs(direction.Y);
        int best = -1;
        var bestScore = float.MaxValue;
        for (int i = 0; i < rects.Count; i++)
        {
            if (i == from) continue;
            var r = rects[i];
            var delta = r.Center - origin.Center;
            var along = Vector2.Dot(delta, direction);
            if (along <= 0.5f) continue;
            // Overlapping across the move means the other button is straight ahead: no penalty for the offset.
            var overlaps = isHorizontal
                ? r.Y < origin.YMax && r.YMax > origin.Y
                : r.X < origin.XMax && r.XMax > origin.X;
            var off = overlaps ? 0f : MathF.Abs(isHorizontal ? delta.Y : delta.X);
            var score = along + off * OFF_LINE_WEIGHT;
            if (score >= bestScore) continue;
            bestScore = score;
            best = i;
        }
        return best;
    }

    /// <summary>The rectangles' indices in reading order: rows from the top of the screen down, each row from
    /// left to right. Two rectangles share a row when their centres are less than half the smaller one's height
    /// apart.</summary>
    public static void ReadingOrder(IReadOnlyList<Rect> rects, List<int> order)
    {
        order.Clear();
        for (int i = 0; i < rects.Count; i++) order.Add(i);
        order.Sort((a, b) =>
        {
            var byHeight = rects[b].Center.Y.CompareTo(rects[a].Center.Y);
            return byHeight != 0 ? byHeight : a.CompareTo(b);
        });
        // Rows are cut once, top down, and sorted left to right inside; a comparison that mixed both would not
        // be a consistent order.
        int start = 0;
        while (start < order.Count)
        {
            var first = rects[order[start]];
            int end = start + 1;
            while (end < order.Count)
            {
                var next = rects[order[end]];
                if (first.Center.Y - next.Center.Y >= MathF.Min(first.Height, next.Height) / 2f) break;
                end++;
            }
            order.Sort(start, end - start, Comparer<int>.Create((a, b) =>
            {
                var byX = rects[a].Center.X.CompareTo(rects[b].Center.X);
                return byX != 0 ? byX : a.CompareTo(b);
            }));
            start = end;
        }
    }

    /// <summary>The index after (or before) <paramref name="from"/> in reading order, wrapping round; the first
    /// in reading order when <paramref name="from"/> is none of them.</summary>
    public static int FindByTab(IReadOnlyList<Rect> rects, int from, bool isBackwards, List<int> scratch)
    {
        if (rects.Count == 0) return -1;
        ReadingOrder(rects, scratch);
        var at = scratch.IndexOf(from);
        if (at < 0) return scratch[0];
        var next = (at + (isBackwards ? -1 : 1) + scratch.Count) % scratch.Count;
        return scratch[next];
    }
}
