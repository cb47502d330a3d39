/*
 * Decides whether a font's bytes may go on to the font reader: Problem runs _Check, which returns
 * the first fault as text or null. The order of its steps matters, because each one supplies
 * limits for the next: the directory gives the table slices, "head" and "maxp" give the location
 * format and glyph count, and "loca" gives the start offsets that the glyph checks share. Every
 * glyph must pass _CheckGlyph before _CheckComponentDepth runs, since that walk reads components
 * without checking bounds itself. Multi-byte numbers are read big-endian, and nothing is kept
 * between calls.
 */
using System.Buffers.Binary;

namespace LatticeDash.Platform;

/// <summary>
/// Checks a TrueType font before the window library's font reader sees it. That reader trusts every offset
/// and count in the file, so a damaged font (a few bytes inserted, a file cut short, a glyph that names
/// itself) reads past its buffer and takes the process down. This walks what the reader will walk: the table
/// directory and each table's place, length and checksum, the header, the metrics, the character map's
/// subtables and every glyph's outline and components, and refuses the font with the first fault it finds.
/// Only TrueType outlines ("glyf") are read by the game, so a font without them is refused too.
/// </summary>
public static class FontFileCheck
{
    /// <summary>Far above any font a game ships; a larger file is not one.</summary>
    public const int MAX_FONT_BYTES = 32 << 20;
    /// <summary>
    /// Counts the glyph itself: a plain outline has depth 1 and a composite of plain outlines depth
    /// 2, so 8 passes and 9 is refused.
    /// </summary>
    private const int MaxComponentDepth = 8;
    /// <summary>
    /// _Check looks these tables up by name without testing again, so a name dropped here would
    /// turn a missing table into an uncaught KeyNotFoundException.
    /// </summary>
    private static readonly string[] Required = ["head", "hhea", "hmtx", "maxp", "cmap", "loca", "glyf"];

    /// <summary>Null when the font is sound; otherwise what is wrong with it, as a sentence fragment.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        // Slicing a span past its end throws ArgumentOutOfRangeException, which backs up the
        // explicit length checks. Indexing a single byte throws IndexOutOfRangeException instead,
        // which is not caught here, so such reads need their own guard.
        try
        {
            return _Check(font);
        }
        catch (ArgumentOutOfRangeException)
        {
            return "a table is shorter than its contents";
        }
    }

    /// <summary>
    /// Both numbers were checked against the file's length before the cast to int, so slicing the
    /// font with them stays inside it.
    /// </summary>
    private readonly record struct Table(int Offset, int Length);

    private static string? _Check(ReadOnlySpan<byte> font)
    {
        if (font.Length > MAX_FONT_BYTES) return $"it is larger than {MAX_FONT_BYTES >> 20} MiB";
        if (font.Length < 12) return "it is too short for a font";
        // The first four bytes tell the kind of file. Two known but unsupported kinds get their
        // own message before the general refusal.
        var version = U32(font, 0);
        if (version == 0x74746366) return "it is a font collection, which the game does not read";
        if (version == 0x4F54544F) return "it has PostScript outlines, which the game does not read";
        if (version != 0x00010000 && version != 0x74727565) return "it is not a TrueType font";
        int count = U16(font, 4);
        // The directory starts at byte 12 with 16 bytes an entry, so 10 tables need a file of at
        // least 172 bytes.
        if (count == 0 || 12 + count * 16 > font.Length) return "its table directory runs past the end of the file";

        var tables = new Dictionary<string, Table>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var entry = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(font.Slice(entry, 4));
            var checksum = U32(font, entry + 4);
            var offset = U32(font, entry + 8);
            var length = U32(font, entry + 12);
            // Written as a subtraction because offset + length could wrap: 0xFFFFFFF0 + 0x20 is
            // 0x10 in 32 bits and would pass. The first test keeps the subtraction from going
            // below zero.
            if (offset > (uint)font.Length || length > (uint)font.Length - offset)
                return $"its \"{tag}\" table runs past the end of the file";
            if (!tables.TryAdd(tag, new Table((int)offset, (int)length))) return $"it lists the \"{tag}\" table twice";
            // Slicing is possible only after the range check above, and the sum covers exactly the
            // table's stated length.
            var sum = _Checksum(font.Slice((int)offset, (int)length));
            // The header's checksum is taken with its whole-file adjustment counted as zero.
            if (tag == "head" && length >= 12) sum -= U32(font, (int)offset + 8);
            if (sum != checksum) return $"its \"{tag}\" table does not match its checksum";
        }
        foreach (var tag in Required)
            if (!tables.ContainsKey(tag)) return $"it has no \"{tag}\" table";

        var head = font.Slice(tables["head"].Offset, tables["head"].Length);
        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5) return "its header is damaged";
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm is < 16 or > 16384) return "its header gives an impossible size of the em";
        // 0 means "loca" holds 16-bit entries, 1 means 32-bit ones. The size check and the reading
        // of "loca" below both depend on it.
        int locFormat = S16(head, 50);
        if (locFormat is not (0 or 1)) return "its header names an unknown glyph location format";

        var maxp = font.Slice(tables["maxp"].Offset, tables["maxp"].Length);
        if (maxp.Length < 6) return "its \"maxp\" table is damaged";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "it has no glyphs";

        var hhea = font.Slice(tables["hhea"].Offset, tables["hhea"].Length);
        if (hhea.Length < 36) return "its \"hhea\" table is damaged";
        int ascent = S16(hhea, 4), descent = S16(hhea, 6);
        // Descent is normally negative, so 800 and -200 give 1000. With an em of 1000, heights
        // from 125 to 8000 pass.
        var height = ascent - descent;
        // The reader scales the font by this height: a tiny one blows a glyph up to gigabytes.
        if (height < unitsPerEm / 8 || height > unitsPerEm * 8) return "its ascent and descent give an impossible line height";
        int longMetrics = U16(hhea, 34);
        if (longMetrics == 0 || longMetrics > glyphs) return "its \"hhea\" table gives an impossible number of metrics";
        // The first longMetrics glyphs take 4 bytes each and the rest 2: 100 glyphs with 98 long
        // metrics need 392 + 4 = 396 bytes.
        if (tables["hmtx"].Length < 4 * longMetrics + 2 * (glyphs - longMetrics)) return "its \"hmtx\" table is shorter than its glyphs need";

        var cmapProblem = _CheckCharacterMap(font.Slice(tables["cmap"].Offset, tables["cmap"].Length), glyphs);
        if (cmapProblem != null) return cmapProblem;

        var loca = font.Slice(tables["loca"].Offset, tables["loca"].Length);
        var glyf = font.Slice(tables["glyf"].Offset, tables["glyf"].Length);
        // There is one entry more than there are glyphs, because glyph g runs from entry g to
        // entry g + 1.
        if (loca.Length < (glyphs + 1) * (locFormat == 0 ? 2 : 4)) return "its \"loca\" table is shorter than its glyphs need";
        var starts = new int[glyphs + 1];
        for (var g = 0; g <= glyphs; g++)
        {
            // The short format stores half the offset, so 50 means byte 100. The value is held as
            // a long so that a large 32-bit offset is compared before it is narrowed to int.
            long at = locFormat == 0 ? U16(loca, g * 2) * 2L : U32(loca, g * 4);
            if (at > glyf.Length) return $"glyph {g} lies outside the \"glyf\" table";
            // Keeps the starts from falling, so every length later taken as starts[g + 1] -
            // starts[g] is zero or more. Equal starts are allowed and mean an empty glyph.
            if (g > 0 && at < starts[g - 1]) return $"glyph {g - 1} has a negative length";
            starts[g] = (int)at;
        }
        // The height is at most 8 ems of 16384 units, so this product stays well inside an int.
        var maxExtent = height * 16;
        for (var g = 0; g < glyphs; g++)
        {
            var problem = _CheckGlyph(glyf, starts, g, glyphs, maxExtent);
            if (problem != null) return $"glyph {g} {problem}";
        }
        // Runs last because _Components relies on component lists that _CheckGlyph has already
        // followed to their end.
        return _CheckComponentDepth(glyf, starts, glyphs);
    }

    private static string? _CheckCharacterMap(ReadOnlySpan<byte> cmap, int glyphs)
    {
        if (cmap.Length < 4) return "its character map is damaged";
        int subtables = U16(cmap, 2);
        if (4 + subtables * 8 > cmap.Length) return "its character map lists more subtables than it holds";
        var unicode = false;
        // Each subtable is checked, not only the Unicode ones, so a fault in any of them refuses
        // the font. At least one must be Unicode: platform 0, or platform 3 with encoding 1 or 10.
        for (var i = 0; i < subtables; i++)
        {
            int platform = U16(cmap, 4 + i * 8), encoding = U16(cmap, 6 + i * 8);
            var offset = U32(cmap, 8 + i * 8);
            if (offset + 4 > (uint)cmap.Length) return "a character map subtable lies outside its table";
            var sub = cmap[(int)offset..];
            var problem = _CheckSubtable(sub, glyphs);
            if (problem != null) return $"its character map {problem}";
            unicode |= platform == 0 || (platform == 3 && encoding is 1 or 10);
        }
        return unicode ? null : "its character map has no Unicode subtable";
    }

    private static string? _CheckSubtable(ReadOnlySpan<byte> sub, int glyphs)
    {
        int format = U16(sub, 0);
        switch (format)
        {
            case 0:
                // 262 is a 6-byte header and one glyph byte for each of 256 characters.
                return sub.Length < 262 ? "subtable of format 0 is cut short" : null;
            case 4:
            {
                int length = U16(sub, 2);
                if (length > sub.Length || length < 16) return "subtable of format 4 runs past its table";
                // Cut to the stated length, so that offsets below are held to this subtable and
                // not to whatever follows it in the table.
                sub = sub[..length];
                int segX2 = U16(sub, 6);
                if (segX2 == 0 || segX2 % 2 != 0 || 16 + segX2 * 4 > length) return "subtable of format 4 has an impossible number of segments";
                int segments = segX2 / 2;
                // Four arrays of segX2 bytes, with 2 bytes of padding after the first. For two
                // segments segX2 is 4, which puts them at 14, 20, 24 and 28, and the glyph ids
                // begin at 32.
                int ends = 14, startsAt = 16 + segX2, deltas = startsAt + segX2, ranges = deltas + segX2;
                // The closing segment makes sure that a search for the first end at or above a
                // 16-bit character finds one.
                if (U16(sub, ends + segX2 - 2) != 0xFFFF) return "subtable of format 4 does not end with its closing segment";
                for (var s = 0; s < segments; s++)
                {
                    int end = U16(sub, ends + s * 2), start = U16(sub, startsAt + s * 2), range = U16(sub, ranges + s * 2);
                    if (start > end) return "subtable of format 4 has a segment that ends before it starts";
                    // A search by end code needs the ends strictly rising, so equal ends are
                    // refused as well.
                    if (s > 0 && end <= U16(sub, ends + (s - 1) * 2)) return "subtable of format 4 has segments out of order";
                    // A range of 0 means the glyph comes from the delta alone, so no glyph id is
                    // read from the file.
                    if (range == 0 || start == 0xFFFF) continue;
                    // Glyph ids are read at this place for each character of the segment.
                    long first = ranges + s * 2L + range, last = first + (end - start) * 2L + 1;
                    if (range % 2 != 0 || last >= length) return "subtable of format 4 points past its end";
                }
                return null;
            }
            case 6:
            {
                if (sub.Length < 10) return "subtable of format 6 is cut short";
                int entries = U16(sub, 8);
                return 10 + entries * 2 > sub.Length ? "subtable of format 6 runs past its table" : null;
            }
            case 12:
            case 13:
            {
                if (sub.Length < 16) return $"subtable of format {format} is cut short";
                var groups = U32(sub, 12);
                // Dividing the space left avoids the overflow that groups * 12 could have, and it
                // bounds the loop and the cast to int below.
                if (groups > (uint)(sub.Length - 16) / 12) return $"subtable of format {format} runs past its table";
                for (var i = 0; i < (int)groups; i++)
                {
                    var start = U32(sub, 16 + i * 12);
                    var end = U32(sub, 20 + i * 12);
                    if (start > end || end > 0x10FFFF) return $"subtable of format {format} has an impossible group";
                    var glyph = U32(sub, 24 + i * 12);
                    // Format 12 numbers its glyphs upward through the group: characters 65 to 90
                    // from glyph 36 end at glyph 61, which must exist.
                    if (format == 12 && glyph + (end - start) >= (uint)glyphs) return $"subtable of format {format} names glyphs the font does not have";
                }
                return null;
            }
            default:
                // Other formats are skipped by the reader, which only looks for the ones above.
                return null;
        }
    }

    private static string? _CheckGlyph(ReadOnlySpan<byte> glyf, int[] starts, int g, int glyphs, int maxExtent)
    {
        int start = starts[g], length = starts[g + 1] - start;
        // A glyph without data is valid, as for a space.
        if (length == 0) return null;
        if (length < 10) return "is shorter than its header";
        var glyph = glyf.Slice(start, length);
        int contours = S16(glyph, 0);
        int xMin = S16(glyph, 2), yMin = S16(glyph, 4), xMax = S16(glyph, 6), yMax = S16(glyph, 8);
        if (xMin > xMax || yMin > yMax) return "has a box that is inside out";
        if (xMax - xMin > maxExtent || yMax - yMin > maxExtent) return "is far larger than the font's lines";
        if (contours > 0)
        {
            var instructionsAt = 10 + contours * 2;
            if (instructionsAt + 2 > length) return "lists more contours than it holds";
            // Starting at -1 lets the first contour end at point 0.
            var previous = -1;
            for (var c = 0; c < contours; c++)
            {
                int endPoint = U16(glyph, 10 + c * 2);
                // The reader sizes its outline by the last end point and walks contours by these: they must rise.
                if (endPoint <= previous) return "has contours out of order";
                previous = endPoint;
            }
            // End points count from 0, so contours ending at 3 and 7 hold 8 points.
            var points = previous + 1;
            var at = instructionsAt + 2 + U16(glyph, instructionsAt);
            if (at > length) return "has instructions that run past its end";
            // The flags say how many bytes each point's coordinates take.
            int xBytes = 0, yBytes = 0;
            // Steps by runs, not single points: p moves on by repeat at the end of the loop.
            for (var p = 0; p < points;)
            {
                if (at >= length) return "has flags that run past its end";
                var flags = glyph[at++];
                var repeat = 1;
                if ((flags & 8) != 0)
                {
                    if (at >= length) return "has flags that run past its end";
                    repeat += glyph[at++];
                }
                // A run reaching beyond the last point counts only up to it, so the byte totals
                // cover real points.
                repeat = Math.Min(repeat, points - p);
                // A coordinate takes 1 byte if short, none if unchanged, otherwise 2. Flags 9 with
                // a repeat byte of 3 cover 4 points, giving 8 bytes for x and 8 for y.
                var xSize = (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2;
                var ySize = (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
                xBytes += xSize * repeat;
                yBytes += ySize * repeat;
                p += repeat;
            }
            if (at + xBytes + yBytes > length) return "has coordinates that run past its end";
            return null;
        }
        if (contours == 0) return null;
        // A negative contour count marks a composite glyph, whose components follow the 10-byte
        // header.
        var offset = 10;
        while (true)
        {
            if (offset + 4 > length) return "has a component that runs past its end";
            int flags = U16(glyph, offset), component = U16(glyph, offset + 2);
            if (component >= glyphs) return "is made of a glyph the font does not have";
            // Two offsets of 2 bytes or 1 byte each, then an optional scale of 2, 4 or 8 bytes.
            // Flags 0x29 take 4 + 4 + 2, so the next component starts at 20. _Components must step
            // in the same way.
            offset += 4 + ((flags & 1) != 0 ? 4 : 2);
            offset += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (offset > length) return "has a component that runs past its end";
            // Bit 0x20 says that another component follows. Each turn moves offset on by at least
            // 6, so the loop ends at the glyph's length at the latest.
            if ((flags & 0x20) == 0) return null;
        }
    }

    // The reader draws a composite glyph by drawing its parts, recursively: a glyph that contains itself,
    // however far down, never ends.
    private static string? _CheckComponentDepth(ReadOnlySpan<byte> glyf, int[] starts, int glyphs)
    {
        var depth = new int[glyphs]; // 0: not yet known; else 1 + the deepest part's depth
        for (var g = 0; g < glyphs; g++)
            if (_Depth(glyf, starts, g, depth, 1) > MaxComponentDepth) return $"glyph {g} is made of itself or nests its parts too deeply";
        return null;
    }

    /// <summary>
    /// Returns the nesting depth of g, remembering finished results in depth so that shared parts
    /// are walked once. The level limit is what stops a cycle: a glyph containing itself reaches
    /// level 9, and that result passes straight up.
    /// </summary>
    private static int _Depth(ReadOnlySpan<byte> glyf, int[] starts, int g, int[] depth, int level)
    {
        if (depth[g] != 0) return depth[g];
        if (level > MaxComponentDepth) return MaxComponentDepth + 1;
        var deepest = 0;
        foreach (var part in _Components(glyf, starts, g))
        {
            deepest = Math.Max(deepest, _Depth(glyf, starts, part, depth, level + 1));
            // Leaves without storing a depth, since the walk was cut off and the first such result
            // refuses the font.
            if (deepest > MaxComponentDepth) return deepest;
        }
        return depth[g] = deepest + 1;
    }

    /// <summary>
    /// Lists the parts of a composite, and nothing for empty or plain glyphs. Only for glyphs that
    /// passed _CheckGlyph.
    /// </summary>
    private static List<int> _Components(ReadOnlySpan<byte> glyf, int[] starts, int g)
    {
        var parts = new List<int>();
        int start = starts[g], length = starts[g + 1] - start;
        if (length < 10 || S16(glyf, start) >= 0) return parts;
        var glyph = glyf.Slice(start, length);
        var offset = 10;
        while (true)
        {
            int flags = U16(glyph, offset);
            parts.Add(U16(glyph, offset + 2));
            offset += 4 + ((flags & 1) != 0 ? 4 : 2);
            offset += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if ((flags & 0x20) == 0) return parts;
        }
    }

    /// <summary>
    /// Adds the table as 32-bit words, wrapping on overflow, with a short last word padded with
    /// zeros: bytes 00 00 00 01 02 give 1 + 0x02000000 = 0x02000001.
    /// </summary>
    private static uint _Checksum(ReadOnlySpan<byte> table)
    {
        uint sum = 0;
        var whole = table.Length & ~3;
        for (var i = 0; i < whole; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        if (whole < table.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            table[whole..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }
        return sum;
    }

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));
    private static int S16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadInt16BigEndian(data.Slice(at, 2));
}
