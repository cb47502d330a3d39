/*
 * Damages an in-memory copy of a bundled font in one named way at a time and expects
 * FontFileCheck.Problem to give a reason for it, while the two intact fonts must give null. The
 * damage name drives the work: Damaged finds the bytes to edit through the table directory,
 * changes them and, where the edit falls inside a table whose checksum should still hold, finishes
 * with WithChecksums. The other tests cut the font at many lengths and load a damaged one through
 * Resources to see the logged error. FontFallbackTests gets the same damages on disk through
 * WriteDamaged.
 */
using System.Buffers.Binary;
using System.Text;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

/// <summary>The font check against the bundled fonts and against damage the window library's reader does not
/// survive. Each damage but the first three is made with every table's checksum put right again, so only the
/// deeper check can catch it.</summary>
public sealed class FontFileCheckTests
{
    private static readonly string Bundled = ResourceFixture.BundledFontFile;

    /// <summary>
    /// Read afresh on each call, so a caller may edit the array in place without spoiling the font
    /// for another test.
    /// </summary>
    private static byte[] Font() => File.ReadAllBytes(Bundled);

    /// <summary>
    /// Walks the directory that starts at byte 12, with 16 bytes a table: tag, checksum, offset,
    /// length. The offset counts from the start of the file. A missing tag throws, so no damage is
    /// written to a wrong place.
    /// </summary>
    private static (int Offset, int Length) Table(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var entry = 12 + i * 16;
            if (Encoding.ASCII.GetString(font, entry, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 12)));
        }
        throw new InvalidOperationException($"no {tag} table");
    }

    // Writes each table's checksum as it now stands, as a tool that damaged the font on purpose would.
    private static byte[] WithChecksums(byte[] font)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        Span<byte> word = stackalloc byte[4];
        for (var i = 0; i < count; i++)
        {
            var entry = 12 + i * 16;
            var (offset, length) = ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 12)));
            uint sum = 0;
            // The checksum is the wrapping sum of the table's big-endian 32-bit words. A last word
            // cut short is filled with zeros: a 10-byte table adds words at 0, 4 and 8, the last
            // with two real bytes. Clearing the word each round keeps the previous word's bytes
            // out of it.
            for (var at = 0; at < length; at += 4)
            {
                word.Clear();
                font.AsSpan(offset + at, Math.Min(4, length - at)).CopyTo(word);
                sum += BinaryPrimitives.ReadUInt32BigEndian(word);
            }
            // The head table holds the whole file's checksum adjustment at byte 8, which its own
            // checksum counts as zero, so that word is taken out of the sum again.
            if (Encoding.ASCII.GetString(font, entry, 4) == "head") sum -= BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(offset + 8));
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(entry + 4), sum);
        }
        return font;
    }

    private static int Glyphs(byte[] font) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(Table(font, "maxp").Offset + 4));

    /// <summary>
    /// Gives one entry more than there are glyphs: glyph g runs from entry g to entry g + 1,
    /// relative to the glyf table, and equal entries mean an empty glyph. The short format stores
    /// half the offset, so a stored 50 means byte 100.
    /// </summary>
    private static int[] GlyphStarts(byte[] font)
    {
        var loca = Table(font, "loca").Offset;
        var longFormat = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(Table(font, "head").Offset + 50)) == 1;
        return Enumerable.Range(0, Glyphs(font) + 1).Select(g => longFormat
            ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + g * 4))
            : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + g * 2)) * 2).ToArray();
    }

    // The first plain glyph with at least two contours, as an offset into the file.
    private static int GlyphWithContours(byte[] font, int atLeastBytes = 0)
    {
        var glyf = Table(font, "glyf").Offset;
        var starts = GlyphStarts(font);
        // A glyph starts with its signed contour count, which is negative for one made of parts,
        // so asking for two or more passes those over. The 20-byte floor leaves room for the
        // 10-byte header and the first two contour ends.
        for (var g = 0; g < starts.Length - 1; g++)
            if (starts[g + 1] - starts[g] >= Math.Max(20, atLeastBytes) && BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(glyf + starts[g])) >= 2)
                return glyf + starts[g];
        throw new InvalidOperationException("no glyph with two contours");
    }

    /// <summary>
    /// The cast keeps the low 16 bits.
    /// </summary>
    private static void Put16(byte[] font, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at), (ushort)value);

    /// <summary>
    /// Each name must match a case in Damaged word for word; one that doesn't throws there instead
    /// of testing anything.
    /// </summary>
    public static TheoryData<string> Damage =>
    [
        "six bytes inserted at 67,570", "cut in half", "a byte changed in the name table", "the last glyph's end past the glyph table",
        "a glyph made of itself", "contours out of order", "more metrics than glyphs", "a line height of one unit",
        "a character map segment count past its table", "no glyph table", "a collection",
    ];

    private static byte[] Damaged(string damage)
    {
        var font = Font();
        switch (damage)
        {
            case "six bytes inserted at 67,570":
                // Everything from byte 67,570 on moves six bytes along while the directory keeps
                // its old offsets, so tables after that point are read from the wrong place.
                return [.. font[..67570], 1, 2, 3, 4, 5, 6, .. font[67570..]];
            case "cut in half":
                return font[..(font.Length / 2)];
            case "a byte changed in the name table":
                // An XOR with a value other than zero is sure to change the byte, and the table's
                // checksum is left as it was.
                font[Table(font, "name").Offset + 40] ^= 0x5A;
                return font;
            case "the last glyph's end past the glyph table":
            {
                var (loca, length) = Table(font, "loca");
                var longFormat = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(Table(font, "head").Offset + 50)) == 1;
                // The entry after the last glyph's start is that glyph's end. Raising it alone
                // makes the glyph reach 64 bytes past the table; the short format writes half the
                // value.
                var last = Glyphs(font);
                if (longFormat) BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(loca + last * 4), (uint)Table(font, "glyf").Length + 64);
                else Put16(font, loca + last * 2, (Table(font, "glyf").Length + 64) / 2);
                Assert.True(length > 0);
                return WithChecksums(font);
            }
            case "a glyph made of itself":
            {
                var glyf = Table(font, "glyf").Offset;
                var starts = GlyphStarts(font);
                // Sixteen bytes are just what a glyph of one part takes: a 10-byte header, flags,
                // a glyph number and two offsets of a byte each. A shorter glyph would let the
                // edit run into its neighbour.
                var self = Enumerable.Range(0, starts.Length - 1).First(g => starts[g + 1] - starts[g] >= 16);
                var at = glyf + starts[self];
                Put16(font, at, 0xFFFF); // -1 contours: made of parts
                Put16(font, at + 10, 0x0002); // one part, byte offsets, no more parts
                // The part names the glyph that holds it, so a reader following parts without a
                // limit would never come to an end.
                Put16(font, at + 12, self);
                return WithChecksums(font);
            }
            case "contours out of order":
            {
                var at = GlyphWithContours(font);
                // Bytes 10 and 12 hold the last point of the first and second contour, which must
                // rise. Ends of 10 and 25 become 10 and 10, leaving the second contour without
                // points.
                Put16(font, at + 12, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at + 10)));
                return WithChecksums(font);
            }
            case "more metrics than glyphs":
                Put16(font, Table(font, "hhea").Offset + 34, Glyphs(font) + 1);
                return WithChecksums(font);
            case "a line height of one unit":
                // Ascender 1 less descender 0 gives the one unit.
                Put16(font, Table(font, "hhea").Offset + 4, 1);
                Put16(font, Table(font, "hhea").Offset + 6, 0);
                return WithChecksums(font);
            case "a character map segment count past its table":
            {
                var cmap = Table(font, "cmap").Offset;
                int subtables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
                for (var i = 0; i < subtables; i++)
                {
                    var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 8 + i * 8));
                    // Format 4 keeps twice its segment count at byte 6, so 0xFFFE claims 32,767
                    // segments. Subtables of other formats stay as they are.
                    if (BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(sub)) == 4) Put16(font, sub + 6, 0xFFFE);
                }
                return WithChecksums(font);
            }
            case "no glyph table":
            {
                int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
                for (var i = 0; i < count; i++)
                    if (Encoding.ASCII.GetString(font, 12 + i * 16, 4) == "glyf") Encoding.ASCII.GetBytes("gly_").CopyTo(font, 12 + i * 16);
                return font;
            }
            case "a collection":
                Encoding.ASCII.GetBytes("ttcf").CopyTo(font, 0);
                return font;
        }
        throw new ArgumentException(damage);
    }

    [Theory]
    [InlineData("Comfortaa-Bold.ttf")]
    [InlineData("Comfortaa-Regular.ttf")]
    public void TheBundledFontsPass(string name) =>
        Assert.Null(FontFileCheck.Problem(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(Bundled)!, name))));

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamageIsFoundAndNamed(string damage)
    {
        var problem = FontFileCheck.Problem(Damaged(damage));
        Assert.NotNull(problem);
        Assert.False(string.IsNullOrWhiteSpace(problem));
    }

    [Fact]
    public void EveryCutOfTheFontIsRefused()
    {
        var font = Font();
        // Starts with the empty file and stops short of the full length, since the whole font
        // would pass.
        for (var length = 0; length < font.Length; length += 997)
            Assert.NotNull(FontFileCheck.Problem(font.AsSpan(0, length)));
    }

    [Fact]
    public void ADamagedFontInTheResourcesIsNotLoadedAndSaysWhy()
    {
        using var resources = new ResourceFixture();
        resources.WriteBytes("Fonts/Cut.ttf", Damaged("six bytes inserted at 67,570"));
        // Cleared so that the single error counted below can only come from this load.
        Log.Clear();
        Assert.Null(Resources.Load<FontAsset>("Fonts/Cut"));
        var error = Assert.Single(Log.Errors);
        Assert.Contains("Fonts/Cut.ttf", error);
        Assert.Contains("not a usable font", error);
    }

    /// <summary>
    /// The damage is made before the file is opened, so an unknown name throws without leaving a
    /// file behind.
    /// </summary>
    internal static void WriteDamaged(string file, string damage) => File.WriteAllBytes(file, Damaged(damage));
}
