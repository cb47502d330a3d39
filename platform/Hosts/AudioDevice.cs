using System.Runtime.InteropServices;

namespace LatticeDash.Platform;

/// <summary>The sound device of the window host. Machines without one are normal (servers, CI):
/// the game notes it once and stays silent.</summary>
public static class AudioDevice
{
    public static bool IsOpen { get; private set; }
    private static bool _tried;

    /// <summary>Opens the device once; true when sound can play.</summary>
    public static bool Open()
    {
        if (_tried) return IsOpen;
        _tried = true;
        // The Linux sound library reports every device it fails to find straight to stderr; the single
        // line below says all a player needs to know.
        using (new StderrSilencer()) Raylib_cs.Raylib.InitAudioDevice();
        IsOpen = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!IsOpen) Log.Warning("[AudioDevice] Open(): No audio device could be opened; the game runs without sound.");
        return IsOpen;
    }

    public static void Close()
    {
        if (IsOpen) Raylib_cs.Raylib.CloseAudioDevice();
        IsOpen = false;
        _tried = false;
    }

    private readonly struct StderrSilencer : IDisposable
    {
        private const int StderrFd = 2;
        private const int WriteOnly = 1;
        private readonly int _saved;

        public StderrSilencer()
        {
            _saved = -1;
            if (!OperatingSystem.IsLinux()) return;
            try
            {
                Console.Error.Flush();
                var devNull = open("/dev/null", WriteOnly);
                if (devNull < 0) return;
                _saved = dup(StderrFd);
                if (_saved >= 0) dup2(devNull, StderrFd);
                close(devNull);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _saved = -1;
            }
        }

        public void Dispose()
        {
            if (_saved < 0) return;
            dup2(_saved, StderrFd);
            close(_saved);
        }

        [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc")] private static extern int dup(int fd);
        [DllImport("libc")] private static extern int dup2(int from, int to);
        [DllImport("libc")] private static extern int close(int fd);
    }
}
