namespace LatticeDash.Platform;

/// <summary>
/// Saves the current picture as a PNG file. The window backend installs <see cref="Backend"/> to save its real
/// framebuffer; without one (headless runs) the picture is a blank opaque black image of the screen's size, so
/// callers and tests still get a real file of the right size.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Saves the framebuffer as a PNG file at the given full path, which always ends in ".png"; true on
    /// success.</summary>
    public static Func<string, bool>? Backend { get; set; }

    /// <summary>Writes the screenshot to <paramref name="fullPath"/>, replacing any file there. Failures are
    /// logged and give false.</summary>
    public static bool Capture(string fullPath)
    {
        // Written beside the target and moved over it, so a reader never sees half a file. The window picks the
        // file format from the extension, so it is always handed a ".png" name: "shot" or "frame.jpg" still give
        // a PNG file, which is what GetScreenshot reads back.
        var temporary = fullPath + ".tmp.png";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(fullPath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (Backend is { } backend)
            {
                if (!backend(temporary))
                {
                    File.Delete(temporary);
                    return false;
                }
            }
            else
            {
                WriteBlank(temporary, Screen.Width, Screen.Height);
            }
            File.Move(temporary, fullPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[ScreenCapture] Capture(): Could not write \"{fullPath}\": {e.Message}");
            DeleteQuietly(temporary);
            return false;
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The capture has already been reported as failed; a stray temporary file is the lesser problem.
        }
    }

    private static void WriteBlank(string path, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        PngEncoder.Write(file, width, height, pixels);
    }
}
