using System.Runtime.InteropServices;

namespace LatticeDash.Platform;

/// <summary>
/// The few GL calls the window library has no call for (a texture's base level, a texture's storage in the
/// window's own pixel order, a copy between framebuffers), found in the system's GL library: they act on the
/// context current on the calling thread, the window's. Each is null where it cannot be found, and whoever
/// uses it keeps the window library's way then.
/// </summary>
internal static unsafe class GlEntryPoints
{
    public const int GL_TEXTURE_2D = 0x0DE1;
    public const int GL_TEXTURE_MIN_FILTER = 0x2801;
    public const int GL_NEAREST = 0x2600;
    public const int GL_LINEAR = 0x2601;
    public const int GL_LINEAR_MIPMAP_LINEAR = 0x2703;
    public const int GL_TEXTURE_BASE_LEVEL = 0x813C;
    public const int GL_TEXTURE_MAX_LEVEL = 0x813D;
    public const int GL_RGBA = 0x1908;
    public const int GL_RGBA8 = 0x8058;
    public const int GL_UNSIGNED_BYTE = 0x1401;
    public const int GL_BGRA = 0x80E1;
    public const int GL_UNSIGNED_INT_8_8_8_8_REV = 0x8367;
    public const int GL_READ_FRAMEBUFFER = 0x8CA8;
    public const int GL_DRAW_FRAMEBUFFER = 0x8CA9;
    public const int GL_FRAMEBUFFER = 0x8D40;
    public const int GL_COLOR_BUFFER_BIT = 0x4000;
    public const int GL_SAMPLE_BUFFERS = 0x80A8;

    private static bool _looked;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texImage2D;
    private static delegate* unmanaged<int, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<int, int*, void> _getIntegerv;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, int, int, int, int, int, int, int, int, void> _copyImageSubData;

    /// <summary>glBindTexture and glTexParameteri (GL 1.0 and 1.1).</summary>
    public static bool HasTextureParameters
    {
        get
        {
            Look();
            return _bindTexture != null && _texParameteri != null;
        }
    }

    /// <summary>glTexImage2D too.</summary>
    public static bool HasTextureImage => HasTextureParameters && _texImage2D != null;

    /// <summary>glBindFramebuffer and glBlitFramebuffer (GL 3.0).</summary>
    public static bool HasBlit
    {
        get
        {
            Look();
            return _bindFramebuffer != null && _blitFramebuffer != null && _getIntegerv != null;
        }
    }

    /// <summary>glCopyImageSubData (GL 4.3).</summary>
    public static bool HasCopyImage
    {
        get
        {
            Look();
            return _copyImageSubData != null && HasTextureImage;
        }
    }

    /// <summary>Copies <paramref name="width"/> x <paramref name="height"/> texels of one 2D texture's level into another's.</summary>
    public static void CopyTextureLevel(uint source, int sourceLevel, uint destination, int destinationLevel, int width, int height) =>
        _copyImageSubData(source, GL_TEXTURE_2D, sourceLevel, 0, 0, 0, destination, GL_TEXTURE_2D, destinationLevel, 0, 0, 0, width, height, 1);

    public static void BindTexture(int target, uint id) => _bindTexture(target, id);
    public static void TexParameteri(int target, int name, int value) => _texParameteri(target, name, value);
    public static void TexImage2D(int target, int level, int internalFormat, int width, int height, int format, int type, void* pixels) =>
        _texImage2D(target, level, internalFormat, width, height, 0, format, type, pixels);
    public static void BindFramebuffer(int target, uint id) => _bindFramebuffer(target, id);

    public static int GetInteger(int name)
    {
        int value = 0;
        _getIntegerv(name, &value);
        return value;
    }
    public static void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, int mask, int filter) =>
        _blitFramebuffer(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, mask, filter);

    private static readonly object _lookLock = new();

    // Image workers ask too (whether to keep pixels blue first), so the one look is made under a lock.
    private static void Look()
    {
        if (Volatile.Read(ref _looked)) return;
        lock (_lookLock)
        {
            if (!_looked) _Look();
            Volatile.Write(ref _looked, true);
        }
    }

    private static void _Look()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            // Windows' GL library exports GL 1.1 only; later calls come from the context's driver.
            delegate* unmanaged<sbyte*, nint> wgl = NativeLibrary.TryGetExport(library, "wglGetProcAddress", out var w) ? (delegate* unmanaged<sbyte*, nint>)w : null;
            nint Find(string entry)
            {
                if (NativeLibrary.TryGetExport(library, entry, out var address)) return address;
                if (wgl == null) return 0;
                var bytes = System.Text.Encoding.ASCII.GetBytes(entry + "\0");
                fixed (byte* p = bytes)
                {
                    var found = wgl((sbyte*)p);
                    // wglGetProcAddress answers 1, 2, 3 or -1 for "not here" on some drivers.
                    return found is 0 or 1 or 2 or 3 or -1 ? 0 : found;
                }
            }
            _bindTexture = (delegate* unmanaged<int, uint, void>)Find("glBindTexture");
            _texParameteri = (delegate* unmanaged<int, int, int, void>)Find("glTexParameteri");
            _texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Find("glTexImage2D");
            _bindFramebuffer = (delegate* unmanaged<int, uint, void>)Find("glBindFramebuffer");
            _getIntegerv = (delegate* unmanaged<int, int*, void>)Find("glGetIntegerv");
            _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Find("glBlitFramebuffer");
            _copyImageSubData = (delegate* unmanaged<uint, int, int, int, int, int, uint, int, int, int, int, int, int, int, int, void>)Find("glCopyImageSubData");
            if (_bindTexture != null) return;
        }
        Log.Warning("[GlEntryPoints] Look(): No GL library found; mipmapped textures are drawn trilinear and the still copy as a textured quad.");
    }
}
