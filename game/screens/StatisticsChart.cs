using System.Numerics;
using LatticeDash.Platform;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// A bar chart drawn from procedural quads: one bar per value, left to right in equal slots of the rectangle
/// (<see cref="SLOTS"/> of them, so the bars keep their width however few there are), each as tall as its share
/// of the largest value, fading a little towards its foot, over a thin base line.
/// </summary>
public sealed class StatisticsChart : MyViewProceduralGraphic
{
    public const int SLOTS = PlayerStats.RECENT_RUN_COUNT;

    // The share of its slot a bar fills, and the height a bar of a value above 0 never goes under, so a
    // short run still shows beside a long one.
    private const float BAR_WIDTH = 0.7f;
    private const float MIN_BAR_HEIGHT = 6f;
    private const float BASE_LINE = 3f;
    private const float FOOT_SHADE = 0.72f;

    private static readonly Color BASE_COLOR = new(1f, 1f, 1f, 0.35f);

    private readonly List<(int Value, Color Color)> _bars = new(SLOTS);

    /// <summary>The bars drawn, oldest first.</summary>
    public IReadOnlyList<(int Value, Color Color)> Bars => _bars;

    /// <summary>The largest value among the bars; 0 when there are none.</summary>
    public int MaxValue { get; private set; }

    /// <summary>Replaces the bars; only the last <see cref="SLOTS"/> are kept, and a negative value counts as 0.</summary>
    public void SetBars(IEnumerable<(int Value, Color Color)> bars)
    {
        _bars.Clear();
        foreach (var bar in bars) _bars.Add((Math.Max(0, bar.Value), bar.Color));
        if (_bars.Count > SLOTS) _bars.RemoveRange(0, _bars.Count - SLOTS);
        MaxValue = 0;
        foreach (var bar in _bars) MaxValue = Math.Max(MaxValue, bar.Value);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var rect = RectTransform?.Rect ?? default;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var tint = Color;
        var line = BASE_COLOR * tint;
        _Quad(mesh, rect.X, rect.Y, rect.XMax, rect.Y + BASE_LINE, line, line);
        if (MaxValue <= 0) return;

        var slot = rect.Width / SLOTS;
        var width = slot * BAR_WIDTH;
        var room = rect.Height - BASE_LINE;
        for (int i = 0; i < _bars.Count; i++)
        {
            var (value, color) = _bars[i];
            if (value <= 0) continue;
            var height = Math.Max(MIN_BAR_HEIGHT, room * value / MaxValue);
            var left = rect.X + slot * i + (slot - width) / 2f;
            var bottom = rect.Y + BASE_LINE;
            var top = color * tint;
            var foot = new Color(top.R * FOOT_SHADE, top.G * FOOT_SHADE, top.B * FOOT_SHADE, top.A);
            _Quad(mesh, left, bottom, left + width, bottom + height, foot, top);
        }
    }

    private static void _Quad(MeshBuilder mesh, float left, float bottom, float right, float top, Color foot, Color head) =>
        AddQuad(mesh, new Vector2(left, bottom), new Vector2(left, top), new Vector2(right, top), new Vector2(right, bottom),
            foot, head, head, foot, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f));
}
