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

    /// <summary>The size of the default screen of the X display named by DISPLAY, in pixels; null when there is
    /// no X display to ask.</summary>
    public static (int Width, int Height)? ScreenSize()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var connection = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY")!);
            if (connection == IntPtr.Zero) return null;
            try
            {
                var screen = XDefaultScreen(connection);
                return (XDisplayWidth(connection, screen), XDisplayHeight(connection, screen));
            }
            finally
            {
                XCloseDisplay(connection);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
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

    /// <summary>Opens a connection to the display named, or to DISPLAY's with null.</summary>
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    internal static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);
}
