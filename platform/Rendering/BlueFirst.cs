using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Rl = Raylib_cs;

namespace LatticeDash.Platform;

/// <summary>
/// Textures kept blue first (B, G, R, A in memory), the order the window's pixels are kept in. A software
/// renderer fills plain textured rectangles with fast 8-bit code only from textures in that order; the
/// window library uploads red first. A GPU samples either at the same cost.
/// </summary>
internal static unsafe class BlueFirst
{
    /// <summary>Swaps red and blue of every 4-byte pixel in place (either way round).</summary>
    public static void Swap(Span<byte> pixels)
    {
        var words = MemoryMarshal.Cast<byte, uint>(pixels[..(pixels.Length & ~3)]);
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var vectors = MemoryMarshal.Cast<uint, Vector128<uint>>(words);
            var keep = Vector128.Create(0xFF00FF00u);
            var low = Vector128.Create(0x000000FFu);
            var high = Vector128.Create(0x00FF0000u);
            for (int v = 0; v < vectors.Length; v++)
            {
                var p = vectors[v];
                vectors[v] = (p & keep) | ((p & low) << 16) | ((p & high) >> 16);
            }
            i = vectors.Length * 4;
        }
        for (; i < words.Length; i++)
        {
            uint p = words[i];
            words[i] = (p & 0xFF00FF00u) | ((p & 0xFFu) << 16) | ((p >> 16) & 0xFFu);
        }
    }

    /// <summary>An empty texture of one level, blue first or (false) as the window library makes them; id 0 when that fails.</summary>
    public static Rl.Texture2D Make(int width, int height, bool blueFirst)
    {
        var id = Rl.Rlgl.LoadTexture(null, width, height, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return default;
        if (blueFirst)
        {
            GlEntryPoints.BindTexture(GlEntryPoints.GL_TEXTURE_2D, id);
            GlEntryPoints.TexImage2D(GlEntryPoints.GL_TEXTURE_2D, 0, GlEntryPoints.GL_RGBA, width, height, GlEntryPoints.GL_BGRA, GlEntryPoints.GL_UNSIGNED_BYTE, null);
            GlEntryPoints.BindTexture(GlEntryPoints.GL_TEXTURE_2D, 0);
        }
        return new Rl.Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Puts a blue-first image and its first <paramref name="levels"/> mipmaps (one after another,
    /// each half the last) on the GPU; a texture of id 0 when that fails. The window's thread only.</summary>
    public static Rl.Texture2D Upload(byte* data, int width, int height, int levels)
    {
        // The window library makes the texture object and its sampling state; the levels are given again
        // unsized, which is what lets the driver keep them blue first.
        var id = Rl.Rlgl.LoadTexture(null, width, height, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return default;
        GlEntryPoints.BindTexture(GlEntryPoints.GL_TEXTURE_2D, id);
        int w = width, h = height;
        long at = 0;
        for (int level = 0; level < levels; level++)
        {
            GlEntryPoints.TexImage2D(GlEntryPoints.GL_TEXTURE_2D, level, GlEntryPoints.GL_RGBA, w, h, GlEntryPoints.GL_BGRA, GlEntryPoints.GL_UNSIGNED_BYTE, data + at);
            at += (long)w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        if (levels > 1) GlEntryPoints.TexParameteri(GlEntryPoints.GL_TEXTURE_2D, GlEntryPoints.GL_TEXTURE_MAX_LEVEL, levels - 1);
        GlEntryPoints.BindTexture(GlEntryPoints.GL_TEXTURE_2D, 0);
        return new Rl.Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
    }
}
