using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace LatticeDash.Platform;

/// <summary>
/// The window library's log, forwarded to the game's: its errors stay errors and its warnings warnings; its
/// notes (about a hundred a run: versions, extensions, every texture uploaded) are debug entries, dropped
/// unless <see cref="Log.DebugEnabled"/> is on, so the log file holds what needs a reader's attention.
/// </summary>
internal static class RaylibLog
{
    internal const string PREFIX = "[Raylib] ";
    // Warnings that mark nothing wrong (accented capitals reach above a font's nominal size in every font), or
    // that the game reports once in its own words (a machine without a sound device).
    private static readonly string[] NotesNamedWarnings = ["size is bigger than expected font size", "AUDIO: Failed to initialize playback device"];

    public static unsafe void Install() => Rl.Raylib.SetTraceLogCallback(&OnRaylibLog);

    internal static void Forward(int level, string message)
    {
        if (level >= (int)Rl.TraceLogLevel.Error) Log.Error(PREFIX + message);
        else if (level == (int)Rl.TraceLogLevel.Warning && !NotesNamedWarnings.Any(message.Contains)) Log.Warning(PREFIX + message);
        else Log.Debug(PREFIX + message);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            // Formatting costs more than the call; a note nobody keeps is not formatted.
            if (level < (int)Rl.TraceLogLevel.Warning && !Log.DebugEnabled) return;
            Forward(level, Rl.Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)));
        }
        catch (Exception)
        {
            // A log line must never take the native caller down.
        }
    }
}
