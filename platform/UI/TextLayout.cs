namespace LatticeDash.Platform;

/// <summary>One laid-out line: a range of the visible characters and its width without trailing spaces.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Breaks text into lines: at line feeds, and, when a width is given, at the last space that keeps
/// the line inside it (a word longer than the width is broken between characters).</summary>
public static class TextLayout
{
    public static void Layout(ReadOnlySpan<char> text, FontAsset? font, float size, float maxWidth, IFontMetrics metrics, List<TextLine> lines)
    {
        lines.Clear();
        bool wrap = maxWidth > 0 && !float.IsPositiveInfinity(maxWidth);
        int lineStart = 0;
        int breakAt = -1; // index of the last space in the current line
        float width = 0;
        int i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                lines.Add(Make(text, lineStart, i, font, size, metrics));
                lineStart = i + 1;
                breakAt = -1;
                width = 0;
                i++;
                continue;
            }
            int step = Codepoint(text, i, out var cp);
            var advance = metrics.GetAdvance(font, cp, size);
            if (wrap && c != ' ' && width + advance > maxWidth + 1e-3f && i > lineStart)
            {
                if (breakAt > lineStart)
                {
                    lines.Add(Make(text, lineStart, breakAt, font, size, metrics));
                    lineStart = breakAt + 1;
                    while (lineStart < i && text[lineStart] == ' ') lineStart++;
                }
                else
                {
                    lines.Add(Make(text, lineStart, i, font, size, metrics));
                    lineStart = i;
                }
                breakAt = -1;
                width = Measure(text[lineStart..i], font, size, metrics);
            }
            if (c == ' ') breakAt = i;
            width += advance;
            i += step;
        }
        lines.Add(Make(text, lineStart, text.Length, font, size, metrics));
    }

    /// <summary>The advance of a run of characters.</summary>
    public static float Measure(ReadOnlySpan<char> text, FontAsset? font, float size, IFontMetrics metrics)
    {
        float w = 0;
        for (int i = 0; i < text.Length;)
        {
            i += Codepoint(text, i, out var cp);
            w += metrics.GetAdvance(font, cp, size);
        }
        return w;
    }

    /// <summary>The codepoint at <paramref name="i"/> and how many chars it takes (two for a surrogate pair).</summary>
    public static int Codepoint(ReadOnlySpan<char> text, int i, out int codepoint)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            codepoint = char.ConvertToUtf32(c, text[i + 1]);
            return 2;
        }
        codepoint = c;
        return 1;
    }

    private static TextLine Make(ReadOnlySpan<char> text, int start, int end, FontAsset? font, float size, IFontMetrics metrics)
    {
        int visibleEnd = end;
        while (visibleEnd > start && text[visibleEnd - 1] is ' ' or '\r') visibleEnd--;
        return new TextLine(start, end - start, Measure(text[start..visibleEnd], font, size, metrics));
    }
}
