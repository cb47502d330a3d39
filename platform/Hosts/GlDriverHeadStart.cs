using System.Runtime.InteropServices;

namespace LatticeDash.Platform;

/// <summary>
/// Loads the X display's GL driver on a worker while the game starts, so that opening the window finds it
/// loaded: the driver's libraries (a software renderer brings a whole compiler with it) take tens of
/// milliseconds to map and link, all of them on the launch's path when the window library loads them itself.
/// The worker asks the driver for its extensions over a connection of its own, which it keeps until the window
/// is open (closing it earlier could unload the driver again) and then closes.
/// </summary>
public static partial class GlDriverHeadStart
{
    private static readonly object Gate = new();
    private static Thread? _worker;
    private static readonly ManualResetEventSlim WindowOpen = new(false);
    private static readonly ManualResetEventSlim Asked = new(true);

    /// <summary>Starts the worker when there is an X display to load a driver for; does nothing otherwise or
    /// when one already runs. Called before any other use of the X library in the process, as it tells the
    /// library that more than one thread will use it.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        lock (Gate)
        {
            if (_worker != null) return;
            WindowOpen.Reset();
            Asked.Reset();
            try
            {
                // Two threads on two connections: Xlib has to know before either is opened.
                if (XInitThreads() == 0) return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return;
            }
            _worker = new Thread(_Run) { IsBackground = true, Name = "GL driver head start" };
            _worker.Start();
        }
    }

    /// <summary>Whether the worker is loading the driver or holding its connection.</summary>
    public static bool IsRunning
    {
        get { lock (Gate) return _worker != null; }
    }

    /// <summary>The window is open, or will not be: the worker closes its connection. Returns once the worker
    /// has finished asking the driver (at most a second), so that nothing it does meets a change of the
    /// environment after this.</summary>
    public static void Done()
    {
        WindowOpen.Set();
        Asked.Wait(TimeSpan.FromSeconds(1));
    }

    private static void _Run()
    {
        IntPtr display = IntPtr.Zero;
        try
        {
            try
            {
                display = X11Display.XOpenDisplay(null);
                if (display == IntPtr.Zero) return;
                glXQueryExtensionsString(display, X11Display.XDefaultScreen(display));
            }
            finally
            {
                Asked.Set();
            }
            // Waits as long as the window takes to open, and no longer than a start could.
            WindowOpen.Wait(TimeSpan.FromSeconds(30));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"[GlDriverHeadStart] _Run(): No GL library to load ahead ({e.Message}); the window loads its own.");
        }
        finally
        {
            if (display != IntPtr.Zero) X11Display.XCloseDisplay(display);
            lock (Gate) _worker = null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libGLX.so.0")]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);
}
