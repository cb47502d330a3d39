using System.Runtime.InteropServices;

namespace LatticeDash.Platform;

/// <summary>
/// Counts presses of the primary mouse button on the game's window straight from the X server, on a
/// connection of its own beside the window library's. It listens to the input extension's raw button events
/// on the root window: those reach every client that asks, so the window library still gets its own events
/// untouched (ordinary button events on a window go to one client only). A raw event says nothing of where
/// it happened, so a press counts only while the pointer is over the game's window and that window is the
/// top one there. Where there is no X server, no input extension 2.1 or no libXi, it stays off and says why
/// in a debug note; the window library's own view of the button is then all there is.
/// </summary>
internal sealed unsafe class X11ButtonPresses : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int XEventBytes = 192;
    private const int FindRetryFrames = 30;
    private const int FindAttempts = 20;
    // Offsets in XGenericEventCookie and XIRawEvent (LP64).
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48;
    private const int RawDetail = 56;
    private const int MaxTreeDepth = 4;

    private static readonly object ErrorGate = new();
    private static IntPtr _previousErrorHandler;
    private static int _connections;
    private static readonly HashSet<IntPtr> OwnDisplays = [];

    private IntPtr _display;
    private IntPtr _event = Marshal.AllocHGlobal(XEventBytes);
    private readonly byte[] _buttonMap = new byte[32];
    private int _mappedButtons;
    private int _opcode;
    private ulong _root;
    private ulong _window;
    private ulong _pidAtom;
    private int _findAttempts;
    private int _framesToNextFind;
    private int _presses;
    private bool _held;

    /// <summary>True when presses are being counted (the game's window was found on an X server).</summary>
    public bool Active => _display != IntPtr.Zero && _window != 0;

    /// <summary>Opens the connection when DISPLAY names an X server with the input extension; otherwise off.</summary>
    public static X11ButtonPresses Open()
    {
        var presses = new X11ButtonPresses();
        presses._Connect();
        return presses;
    }

    private X11ButtonPresses() { }

    private void _Connect()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                Log.Debug("[X11ButtonPresses] Open(): the X display could not be opened; taps shorter than a frame may be missed.");
                return;
            }
            _InstallErrorHandler(display);
            if (XQueryExtension(display, "XInputExtension", out _opcode, out _, out _) == 0)
            {
                Log.Debug("[X11ButtonPresses] Open(): the X server has no input extension; taps shorter than a frame may be missed.");
                _Close(display);
                return;
            }
            int major = 2, minor = 1;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                Log.Debug("[X11ButtonPresses] Open(): the X server's input extension is older than 2.1; taps shorter than a frame may be missed.");
                _Close(display);
                return;
            }
            _root = XDefaultRootWindow(display);
            var mask = stackalloc byte[4];
            mask[0] = mask[1] = mask[2] = mask[3] = 0;
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, _root, &eventMask, 1);
            _pidAtom = XInternAtom(display, "_NET_WM_PID", 0);
            fixed (byte* map = _buttonMap) _mappedButtons = XGetPointerMapping(display, map, _buttonMap.Length);
            XFlush(display);
            _display = display;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"[X11ButtonPresses] Open(): {e.Message}; taps shorter than a frame may be missed.");
        }
    }

    /// <summary>Takes the presses since the last call. <paramref name="held"/> is whether the last press the
    /// server reported on the window has not been released yet.</summary>
    public int TakePresses(out bool held)
    {
        held = false;
        if (_display == IntPtr.Zero) return 0;
        if (_window == 0) _FindWindow();
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                var type = Marshal.ReadInt32(_event, CookieEvType);
                var data = Marshal.ReadIntPtr(_event, CookieData);
                if (data == IntPtr.Zero || !_IsPrimary(Marshal.ReadInt32(data, RawDetail))) continue;
                if (type == XI_RawButtonPress && _window != 0 && _PointerOnWindow())
                {
                    _presses++;
                    _held = true;
                }
                else if (type == XI_RawButtonRelease)
                {
                    _held = false;
                }
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
        held = _held;
        var taken = _presses;
        _presses = 0;
        return taken;
    }

    // Raw events carry the physical button; a left-handed mapping makes another one the primary.
    private bool _IsPrimary(int physical) =>
        physical >= 1 && (physical > _mappedButtons ? physical == 1 : _buttonMap[physical - 1] == 1);

    private void _FindWindow()
    {
        if (_findAttempts >= FindAttempts || --_framesToNextFind > 0) return;
        _framesToNextFind = FindRetryFrames;
        _findAttempts++;
        _window = _FindOwnWindow(_root, 0);
        if (_window == 0 && _findAttempts == FindAttempts)
            Log.Debug("[X11ButtonPresses] TakePresses(): the game's window was not found on the X server; taps shorter than a frame may be missed.");
    }

    // The window manager may wrap the game's window in frames of its own, so the search goes a few levels down.
    private ulong _FindOwnWindow(ulong parent, int depth)
    {
        if (depth > MaxTreeDepth || !_Children(parent, out var children)) return 0;
        var pid = (ulong)Environment.ProcessId;
        foreach (var child in children)
            if (_HasProperty(child, pid) && _IsDrawn(child)) return child;
        foreach (var child in children)
            if (_FindOwnWindow(child, depth + 1) is var found and not 0) return found;
        return 0;
    }

    private bool _Children(ulong window, out ulong[] children)
    {
        children = [];
        if (XQueryTree(_display, window, out _, out _, out var list, out var count) == 0) return false;
        if (list == IntPtr.Zero) return true;
        children = new ulong[count];
        for (var i = 0; i < count; i++) children[i] = (ulong)Marshal.ReadInt64(list, i * 8);
        XFree(list);
        return true;
    }

    private bool _HasProperty(ulong window, ulong pid)
    {
        const ulong XA_CARDINAL = 6;
        if (XGetWindowProperty(_display, window, _pidAtom, 0, 1, 0, XA_CARDINAL, out _, out var format, out var items, out _, out var value) != 0)
            return false;
        try
        {
            return value != IntPtr.Zero && format == 32 && items == 1 && (ulong)Marshal.ReadInt64(value) == pid;
        }
        finally
        {
            if (value != IntPtr.Zero) XFree(value);
        }
    }

    // The window library keeps an input-only helper window of its own; it has no depth.
    private bool _IsDrawn(ulong window) =>
        XGetGeometry(_display, window, out _, out _, out _, out var width, out var height, out _, out var depth) != 0 &&
        depth > 0 && width > 1 && height > 1;

    private bool _PointerOnWindow()
    {
        if (XQueryPointer(_display, _window, out _, out _, out _, out _, out var x, out var y, out _) == 0) return false;
        if (XGetGeometry(_display, _window, out _, out _, out _, out var width, out var height, out _, out _) == 0) return false;
        if (x < 0 || y < 0 || x >= width || y >= height) return false;
        // Over the window's rectangle is not enough: another window may lie on top there.
        if (XQueryPointer(_display, _root, out _, out var topUnderPointer, out _, out _, out _, out _, out _) == 0) return false;
        return topUnderPointer != 0 && (topUnderPointer == _window || _IsAncestor(topUnderPointer, _window));
    }

    private bool _IsAncestor(ulong ancestor, ulong window)
    {
        for (var depth = 0; depth <= MaxTreeDepth && window != 0 && window != _root; depth++)
        {
            if (XQueryTree(_display, window, out _, out var parent, out var list, out _) == 0) return false;
            if (list != IntPtr.Zero) XFree(list);
            if (parent == ancestor) return true;
            window = parent;
        }
        return false;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _Close(_display);
            _display = IntPtr.Zero;
        }
        _window = 0;
        if (_event != IntPtr.Zero) Marshal.FreeHGlobal(_event);
        _event = IntPtr.Zero;
    }

    private static void _Close(IntPtr display)
    {
        XCloseDisplay(display);
        lock (ErrorGate)
        {
            OwnDisplays.Remove(display);
            if (--_connections == 0)
            {
                XSetErrorHandler(_previousErrorHandler);
                _previousErrorHandler = IntPtr.Zero;
            }
        }
    }

    // Xlib's error handler is the process's: a window that vanishes between two of this class's requests would
    // otherwise end the game. Errors on this connection are dropped; any other goes on to the handler before.
    private static void _InstallErrorHandler(IntPtr display)
    {
        lock (ErrorGate)
        {
            OwnDisplays.Add(display);
            if (_connections++ == 0) _previousErrorHandler = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&_OnError);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int _OnError(IntPtr display, IntPtr error)
    {
        IntPtr previous;
        lock (ErrorGate)
        {
            if (OwnDisplays.Contains(display)) return 0;
            previous = _previousErrorHandler;
        }
        return previous == IntPtr.Zero ? 0 : ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)previous)(display, error);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XGetPointerMapping(IntPtr display, byte* map, int count);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr xevent);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out int count);
    [DllImport(X11)] private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong type, out ulong actualType, out int format, out ulong items, out ulong bytesAfter, out IntPtr value);
    [DllImport(X11)] private static extern int XGetGeometry(IntPtr display, ulong drawable, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X11)] private static extern int XQueryPointer(IntPtr display, ulong window, out ulong root, out ulong child, out int rootX, out int rootY, out int x, out int y, out uint mask);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
