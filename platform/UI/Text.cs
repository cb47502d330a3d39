using System.Globalization;
using System.Numerics;

namespace LatticeDash.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A label in the object's rectangle: the bundled font unless another is set, a size in canvas units,
/// alignment, wrapping at the rectangle's width, and colour tags (&lt;color=#RRGGBB&gt;…&lt;/color&gt;)
/// when <see cref="RichText"/> is on. Layout is redone only when the text, font, size or width change.
/// The text itself is <see cref="Value"/> (a member cannot share its class's name); templates set "value".
/// </summary>
public class Text : Graphic, ITextLabel, ILayoutSource
{
    public const string DEFAULT_FONT = "Fonts/Comfortaa-Bold";

    private static FontAsset? _defaultFont;
    private static bool _defaultFontLooked;
    // The folder the font was looked for in: pointing Resources elsewhere looks again.
    private static string? _defaultFontRoot;

    private readonly record struct ColorRun(int Start, Color Color, bool Tinted);

    // Null while the text was last set as a number and nobody has read it back: it is made on demand.
    private string? _value = "";
    private bool _richText = true;
    private char[] _visible = [];
    private int _visibleLength;
    private readonly List<ColorRun> _runs = new();
    // The open colour tags while a text is read; kept so that changing a label makes no garbage.
    private readonly List<Color> _colorStack = new();
    private readonly List<TextLine> _lines = new();
    private readonly List<TextLine> _measureLines = new();
    private bool _layoutValid;
    private float _layoutWidth, _layoutHeight, _layoutSize, _layoutScale;
    // The size the lines are laid out and drawn at: the font size, or larger with a larger text scale.
    private float _drawnSize;
    private static float _sizeScale = 1f;
    private FontAsset? _layoutFont;
    private IFontMetrics? _layoutMetrics;

    /// <summary>The bundled font, loaded on first use; null (the backend's own font, logged once) when it cannot be found.</summary>
    public static FontAsset? DefaultFont
    {
        get
        {
            if (!_defaultFontLooked || (_defaultFontRoot != null && _defaultFontRoot != Resources.Root))
            {
                _defaultFontLooked = true;
                _defaultFontRoot = Resources.Root;
                var bundled = Resources.Exists<FontAsset>(DEFAULT_FONT);
                _defaultFont = bundled ? Resources.Load<FontAsset>(DEFAULT_FONT) : null;
                if (!bundled)
                    Log.Error($"[Text] DefaultFont(): The bundled font \"{DEFAULT_FONT}\" is missing from \"{Resources.Root}\"; texts use the window's built-in font.");
            }
            return _defaultFont;
        }
        set
        {
            _defaultFont = value;
            _defaultFontLooked = value != null;
            _defaultFontRoot = null;
        }
    }

    /// <summary>The bundled font if it has been loaded already, without loading it.</summary>
    internal static FontAsset? LoadedDefaultFont => _defaultFontLooked ? _defaultFont : null;

    internal static void ForgetDefaultFont()
    {
        _defaultFont = null;
        _defaultFontLooked = false;
        _defaultFontRoot = null;
    }

    internal static void ResetState()
    {
        ForgetDefaultFont();
        _sizeScale = 1f;
    }

    /// <summary>How much larger every label is drawn, for players who need bigger text (1 to 2). Above 1 a
    /// label grows toward its font size times the scale only as far as its lines still fit its rectangle, so
    /// the layouts made for the normal size still hold; a label grows no smaller than its font size.</summary>
    public static float SizeScale
    {
        get => _sizeScale;
        set => _sizeScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
    }

    /// <summary>A ring of this many canvas units around each glyph in <see cref="OutlineColor"/>, drawn under
    /// the text; 0 draws none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>The text as written, tags included.</summary>
    public string Value
    {
        get => _value ??= new string(_visible, 0, _visibleLength);
        set
        {
            value ??= "";
            if (_value != null ? value == _value : value.AsSpan().SequenceEqual(_visible.AsSpan(0, _visibleLength)) && _runs.Count == 0) return;
            _value = value;
            Parse();
        }
    }

    /// <summary>Shows a whole number in plain decimal, as <see cref="Value"/> = number.ToString() would, without
    /// making a string: a counter that changes all through a run makes no garbage.</summary>
    public void SetNumber(long number)
    {
        Span<char> digits = stackalloc char[20];
        number.TryFormat(digits, out var length, default, CultureInfo.InvariantCulture);
        var shown = digits[..length];
        if (_runs.Count == 0 && shown.SequenceEqual(_visible.AsSpan(0, _visibleLength))) return;
        if (_visible.Length < length) _visible = new char[Math.Max(length, 8)];
        shown.CopyTo(_visible);
        _visibleLength = length;
        _runs.Clear();
        _layoutValid = false;
        _value = null;
    }

    string ITextLabel.Text
    {
        get => Value;
        set => Value = value;
    }

    public bool RichText
    {
        get => _richText;
        set
        {
            if (value == _richText) return;
            _richText = value;
            Parse();
        }
    }

    /// <summary>Null uses <see cref="DefaultFont"/>.</summary>
    public FontAsset? Font { get; set; }
    public int FontSize { get; set; } = 40;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;
    /// <summary>Line height as a multiple of the font's own.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The text without its tags.</summary>
    public string VisibleText => new(_visible, 0, _visibleLength);

    public FontAsset? ResolvedFont => Font ?? DefaultFont;

    /// <summary>The lines as last laid out for the current rectangle.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            EnsureLayout();
            return _lines;
        }
    }

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or up to <see cref="SizeScale"/> times it.</summary>
    public float DrawnFontSize
    {
        get
        {
            EnsureLayout();
            return _drawnSize;
        }
    }

    // What the label would take at the scaled size: a rectangle that follows the text grows with it.
    private float WishedSize => FontSize * _sizeScale;

    /// <summary>The width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var metrics = FontMetrics.Current;
            TextLayout.Layout(_visible.AsSpan(0, _visibleLength), ResolvedFont, WishedSize, float.PositiveInfinity, metrics, _measureLines);
            float w = 0;
            foreach (var line in _measureLines) w = MathF.Max(w, line.Width);
            return w;
        }
    }

    /// <summary>The height of all lines wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            if (_sizeScale == 1f)
            {
                EnsureLayout();
                return _lines.Count * LineHeight(FontMetrics.Current, FontSize);
            }
            var metrics = FontMetrics.Current;
            TextLayout.Layout(_visible.AsSpan(0, _visibleLength), ResolvedFont, WishedSize, WrapWidth, metrics, _measureLines);
            return _measureLines.Count * LineHeight(metrics, WishedSize);
        }
    }

    private float LineHeight(IFontMetrics metrics, float size) => metrics.GetLineHeight(ResolvedFont, size) * LineSpacing;

    private float WrapWidth => HorizontalOverflow == HorizontalWrapMode.Wrap && RectTransform is { } rt ? rt.Rect.Width : float.PositiveInfinity;

    private void EnsureLayout()
    {
        var metrics = FontMetrics.Current;
        var font = ResolvedFont;
        var width = WrapWidth;
        var height = RectTransform is { } rt ? rt.Rect.Height : 0f;
        if (_layoutValid && width == _layoutWidth && height == _layoutHeight && FontSize == _layoutSize && _sizeScale == _layoutScale
            && font == _layoutFont && metrics == _layoutMetrics) return;
        _drawnSize = _sizeScale == 1f ? FontSize : FittedSize(font, width, height, metrics);
        TextLayout.Layout(_visible.AsSpan(0, _visibleLength), font, _drawnSize, width, metrics, _lines);
        _layoutValid = true;
        _layoutWidth = width;
        _layoutHeight = height;
        _layoutSize = FontSize;
        _layoutScale = _sizeScale;
        _layoutFont = font;
        _layoutMetrics = metrics;
    }

    // The largest whole size from the font size up to the scaled one at which the lines fit the rectangle;
    // the font size itself when even that does not fit (the layout's own affair, not the scale's).
    private float FittedSize(FontAsset? font, float width, float height, IFontMetrics metrics)
    {
        var wished = WishedSize;
        if (!Fits(FontSize, font, width, height, metrics, int.MaxValue)) return FontSize;
        // Growing may wrap at spaces, never split a word the label's own size keeps whole.
        var splits = SplitWords();
        if (Fits(wished, font, width, height, metrics, splits)) return wished;
        float fits = FontSize, fails = MathF.Floor(wished);
        if (fails <= fits) return FontSize;
        if (Fits(fails, font, width, height, metrics, splits)) return fails;
        while (fails - fits > 1f)
        {
            var mid = MathF.Floor((fits + fails) / 2f);
            if (Fits(mid, font, width, height, metrics, splits)) fits = mid;
            else fails = mid;
        }
        return fits;
    }

    // Lines of the last measure that begin inside a word: broken between characters, not at a space or line feed.
    private int SplitWords()
    {
        int splits = 0;
        for (int l = 1; l < _measureLines.Count; l++)
        {
            var start = _measureLines[l].Start;
            if (start > 0 && start <= _visibleLength && _visible[start - 1] is not (' ' or '\n')) splits++;
        }
        return splits;
    }

    /// <summary>Whether the text at <paramref name="size"/> stays inside its rectangle: every line within its
    /// width, and the glyphs of its lines (the first's top to the last's bottom) within its height, with no
    /// more words broken between characters than <paramref name="maxSplitWords"/>. A side the rectangle does
    /// not have (zero or less) holds anything.</summary>
    private bool Fits(float size, FontAsset? font, float wrapWidth, float height, IFontMetrics metrics, int maxSplitWords)
    {
        TextLayout.Layout(_visible.AsSpan(0, _visibleLength), font, size, wrapWidth, metrics, _measureLines);
        if (SplitWords() > maxSplitWords) return false;
        var width = RectTransform is { } rt ? rt.Rect.Width : 0f;
        if (width > 0f)
            foreach (var line in _measureLines)
                if (line.Width > width + 0.5f) return false;
        if (height <= 0f || _measureLines.Count == 0) return true;
        return (_measureLines.Count - 1) * LineHeight(metrics, size) + size <= height + 0.5f;
    }

    internal override void Draw(IRenderBackend backend, MeshBuilder mesh, ContentTrimmer trimmer, in Matrix3x2 toScreen)
    {
        if (Color.A <= 0f || _visibleLength == 0 || RectTransform is not { } rt || FontSize <= 0) return;
        var multiplier = DrawMultiplier();
        if (multiplier.A <= 0f) return;
        EnsureLayout();
        var metrics = FontMetrics.Current;
        var r = rt.Rect;
        var size = _drawnSize;
        var lineHeight = LineHeight(metrics, size);
        int count = _lines.Count;
        if (VerticalOverflow == VerticalWrapMode.Truncate && lineHeight > 0)
            count = Math.Min(count, (int)MathF.Floor((r.Height + 0.01f) / lineHeight));
        if (count <= 0) return;

        var block = count * lineHeight;
        int row = (int)Alignment / 3;
        var top = row switch { 0 => r.YMax, 1 => r.Center.Y + block / 2f, _ => r.Y + block };
        var screenSize = size * MathF.Sqrt(toScreen.M21 * toScreen.M21 + toScreen.M22 * toScreen.M22);
        var glyphInset = (lineHeight - size) / 2f;
        var origin = new Vector2(0f, top - glyphInset);
        if (OutlineWidth > 0f && OutlineColor.A > 0f)
        {
            var ring = OutlineColor.WithAlpha(OutlineColor.A * Color.A) * multiplier;
            // Eight copies around the glyph, all drawn before any of the text, so no outline covers a letter.
            for (int k = 0; k < 8; k++)
            {
                var angle = k * MathF.PI / 4f;
                var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * OutlineWidth;
                DrawLines(backend, toScreen, origin + offset, count, lineHeight, size, screenSize, ring, multiplier);
            }
        }
        DrawLines(backend, toScreen, origin, count, lineHeight, size, screenSize, null, multiplier);
    }

    // The glyphs of the first lines, the first line's glyph top at origin's y; in the one colour given, or
    // in the label's with its colour tags.
    private void DrawLines(IRenderBackend backend, in Matrix3x2 toScreen, Vector2 origin, int count, float lineHeight, float size, float screenSize,
        Color? only, Color multiplier)
    {
        var metrics = FontMetrics.Current;
        var font = ResolvedFont;
        var r = RectTransform!.Rect;
        int column = (int)Alignment % 3;
        int run = 0;
        var visible = _visible.AsSpan(0, _visibleLength);
        for (int l = 0; l < count; l++)
        {
            var line = _lines[l];
            var x = origin.X + column switch { 0 => r.X, 1 => r.Center.X - line.Width / 2f, _ => r.XMax - line.Width };
            var y = origin.Y - l * lineHeight;
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end;)
            {
                int step = TextLayout.Codepoint(visible, i, out var cp);
                var advance = metrics.GetAdvance(font, cp, size);
                if (cp > ' ')
                {
                    Color color;
                    if (only is { } c) color = c;
                    else
                    {
                        while (run + 1 < _runs.Count && _runs[run + 1].Start <= i) run++;
                        color = Color;
                        if (_runs.Count > 0 && _runs[run].Start <= i && _runs[run].Tinted) color = _runs[run].Color.WithAlpha(_runs[run].Color.A * Color.A);
                        color *= multiplier;
                    }
                    backend.DrawGlyph(font, cp, Vector2.Transform(new Vector2(x, y), toScreen), screenSize, color, Material);
                }
                x += advance;
                i += step;
            }
        }
    }

    // Splits the written text into what is shown and where colour tags start and end.
    private void Parse()
    {
        _layoutValid = false;
        _runs.Clear();
        var value = Value;
        if (_visible.Length < value.Length) _visible = new char[value.Length];
        int n = 0;
        var stack = _colorStack;
        stack.Clear();
        var s = value.AsSpan();
        for (int i = 0; i < s.Length; i++)
        {
            if (_richText && s[i] == '<' && TryTag(s[i..], out var length, out var open, out var color, out var close))
            {
                if (open) stack.Add(color);
                else if (close && stack.Count > 0) stack.RemoveAt(stack.Count - 1);
                if (open || close)
                {
                    var tinted = stack.Count > 0;
                    var run = new ColorRun(n, tinted ? stack[^1] : Color.White, tinted);
                    if (_runs.Count > 0 && _runs[^1].Start == n) _runs[^1] = run;
                    else _runs.Add(run);
                }
                i += length - 1;
                continue;
            }
            // A line break is a line feed, a carriage return and line feed, or a lone carriage return.
            if (s[i] == '\r')
            {
                if (i + 1 < s.Length && s[i + 1] == '\n') continue;
                _visible[n++] = '\n';
                continue;
            }
            _visible[n++] = s[i];
        }
        _visibleLength = n;
    }

    // Colour tags change the colour; bold and italic tags are accepted and dropped, as the bundled font has
    // one weight. Anything else stays in the text as written.
    private static bool TryTag(ReadOnlySpan<char> s, out int length, out bool open, out Color color, out bool close)
    {
        length = 0;
        open = close = false;
        color = Color.White;
        var end = s.IndexOf('>');
        if (end < 0) return false;
        var tag = s[1..end];
        length = end + 1;
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) return close = true;
        if (tag is "b" or "/b" or "i" or "/i") return true;
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim('"').ToString();
            if (Color.TryParseHex(value, out color) || TryNamedColor(value, out color)) return open = true;
        }
        return false;
    }

    private static bool TryNamedColor(string name, out Color color)
    {
        color = name.ToLower(CultureInfo.InvariantCulture) switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => new Color(1, 0, 0),
            "green" => new Color(0, 0.5f, 0),
            "blue" => new Color(0, 0, 1),
            "yellow" => new Color(1, 0.92f, 0.016f),
            "orange" => new Color(1, 0.65f, 0),
            "grey" or "gray" => Color.Gray,
            _ => Color.Clear,
        };
        return color != Color.Clear;
    }
}
