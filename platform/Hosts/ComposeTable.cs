using System.Runtime.InteropServices;

namespace LatticeDash.Platform;

/// <summary>
/// The game reads keys, never typed text, so the X input method's compose table (the locale's list of key
/// sequences that make accented letters: thousands of lines, which the window library has the X library read
/// twice as the window opens, about 20 ms of a launch) serves it nothing. XCOMPOSEFILE names an empty file
/// instead, unless the player set one of their own. It is set in the process's own environment, which the
/// X library reads, before any other thread of ours starts, and left so: changing the environment while other
/// threads run (the sound device, the GL driver's, the readers') is unsafe in the C library, and nothing the
/// game starts (the desktop's opener of a link) inherits it, since the runtime starts children with its own
/// copy of the environment, taken at start-up and never changed by this.
/// </summary>
public static partial class ComposeTable
{
    public const string VARIABLE = "XCOMPOSEFILE";
    private const string EMPTY = "/dev/null";
    private static readonly object Gate = new();
    private static bool _skipping;

    /// <summary>Whether the table is being skipped (the variable is ours).</summary>
    public static bool IsSkipping
    {
        get { lock (Gate) return _skipping; }
    }

    /// <summary>Points the X library at an empty table; does nothing off Linux or when the variable is already
    /// set. Called before other threads start, as the process's environment is changed.</summary>
    public static void Skip()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (Gate)
        {
            if (_skipping || Environment.GetEnvironmentVariable(VARIABLE) != null || !File.Exists(EMPTY)) return;
            try
            {
                _skipping = setenv(VARIABLE, EMPTY, 0) == 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _skipping = false;
            }
        }
    }

    /// <summary>Takes the variable back if <see cref="Skip"/> set it. Only where no other thread can be reading
    /// the environment (a test's clean-up); the game never does.</summary>
    public static void Restore()
    {
        lock (Gate)
        {
            if (!_skipping) return;
            _skipping = false;
            unsetenv(VARIABLE);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
