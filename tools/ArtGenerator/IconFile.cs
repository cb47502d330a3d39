using System.Buffers.Binary;

namespace LatticeDash.Tools.ArtGenerator;

/// <summary>
/// The Windows icon file (.ico) of the executable: the app icon's PNGs, largest first, each stored whole (the
/// format has taken PNG entries since Windows Vista), so the file is exactly the committed pictures.
/// </summary>
public static class IconFile
{
    /// <summary>The .ico bytes of square PNG pictures of 1 to 256 pixels, given as (size, PNG bytes).</summary>
    public static byte[] Build(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        if (pictures.Count is 0 or > ushort.MaxValue) throw new ArgumentException("An icon holds 1 to 65535 pictures.", nameof(pictures));
        const int header = 6, entry = 16;
        var total = header + entry * pictures.Count + pictures.Sum(p => p.Png.Length);
        var file = new byte[total];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)pictures.Count);
        var offset = header + entry * pictures.Count;
        for (int i = 0; i < pictures.Count; i++)
        {
            var (size, png) = pictures[i];
            if (size is < 1 or > 256) throw new ArgumentException($"An icon picture is 1 to 256 pixels wide, not {size}.", nameof(pictures));
            var e = span.Slice(header + entry * i, entry);
            e[0] = e[1] = (byte)(size % 256); // 0 stands for 256
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            png.CopyTo(span[offset..]);
            offset += png.Length;
        }
        return file;
    }

    /// <summary>The (size, PNG) pictures of an .ico file in the order stored; null when it is not one.</summary>
    public static IReadOnlyList<(int Size, byte[] Png)>? Read(byte[] file)
    {
        var span = file.AsSpan();
        if (span.Length < 6 || BinaryPrimitives.ReadUInt16LittleEndian(span) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(span[2..]) != 1) return null;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (count == 0 || span.Length < 6 + 16 * count) return null;
        var pictures = new List<(int, byte[])>(count);
        for (int i = 0; i < count; i++)
        {
            var e = span.Slice(6 + 16 * i, 16);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
            var offset = BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            if (offset > (uint)span.Length || length > (uint)span.Length - offset) return null;
            pictures.Add((e[0] == 0 ? 256 : e[0], span.Slice((int)offset, (int)length).ToArray()));
        }
        return pictures;
    }
}
