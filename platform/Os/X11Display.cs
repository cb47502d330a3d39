using System.Runtime.InteropServices;

namespace LatticeDash.Platform;

/// <summary>
/// Whether the X display named by DISPLAY accepts a connection. The window library does not survive a
/// display it cannot open (it goes on to make GL calls without a context), so the host asks first.
/// </summary>
public static partial class X11Display
{
    private static readonly object Gate = new();
    private static string? _checked;
    private static bool _opens;

    /// <summary>True when the display opens; false when it does not, or libX11 is not there to ask.
    /// The answer is kept while DISPLAY stays the same.</summary>
    public static bool CanOpen(string display)
    {
        lock (Gate)
        {
            if (_checked == display) return _opens;
            _opens = TryOpen(display);
            _checked = display;
            return _opens;
        }
    }

    /// <summary>A new world asks the display again.</summary>
    internal static void Forget()
    {
        lock (Gate) _checked = null;
    }

    private static bool TryOpen(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return false;
            XCloseDisplay(connection);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
