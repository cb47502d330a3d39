using Rl = Raylib_cs;

namespace LatticeDash.Platform;

/// <summary>
/// A texture's image read into memory as 8-bit RGBA (stored blue first where the GL library is at hand) with its whole chain of mipmaps, and where it has pixels
/// (<see cref="TextureContent"/>): the work of a first draw done beforehand, on any thread. Uploading it is
/// the only part left for the window's thread.
/// </summary>
internal sealed class PreparedImage : IDisposable
{
    private Rl.Image _image;

    public TextureContent? Content { get; }

    private PreparedImage(Rl.Image image, TextureContent? content)
    {
        _image = image;
        Content = content;
    }

    /// <summary>Null when the file cannot be read as an image; the caller reports it.</summary>
    public static unsafe PreparedImage? Read(string file)
    {
        var image = Rl.Raylib.LoadImage(file);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            if (image.Data != null) Rl.Raylib.UnloadImage(image);
            return null;
        }
        if (image.Format != Rl.PixelFormat.UncompressedR8G8B8A8) Rl.Raylib.ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8A8);
        int bytes = image.Width * image.Height * 4;
        var content = TextureContent.Measure(new ReadOnlySpan<byte>(image.Data, bytes), image.Width, image.Height);
        // The window library frees the chain with the image, so it is the library's memory.
        var total = MipmapChain.Bytes(image.Width, image.Height);
        if (total > uint.MaxValue) return new PreparedImage(image, content);
        var chain = Rl.Raylib.MemAlloc((uint)total);
        if (chain == null) return new PreparedImage(image, content);
        var levels = new Span<byte>(chain, (int)total);
        new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(levels);
        MipmapChain.Fill(levels, image.Width, image.Height);
        Rl.Raylib.MemFree(image.Data);
        image.Data = chain;
        image.Mipmaps = MipmapChain.Levels(image.Width, image.Height);
        // The order the software renderer's fast rectangle code samples, swapped here on the worker.
        bool blueFirst = GlEntryPoints.HasTextureImage;
        if (blueFirst) BlueFirst.Swap(levels);
        return new PreparedImage(image, content) { _blueFirst = blueFirst };
    }

    private bool _blueFirst;

    /// <summary>Whether the texture <see cref="Upload"/> makes keeps its texels blue first.</summary>
    public bool IsBlueFirst => _blueFirst;

    /// <summary>Puts the image on the GPU (the window's thread only), its mipmaps too when asked; a texture of id 0 when that fails.</summary>
    public unsafe Rl.Texture2D Upload(bool withMipmaps)
    {
        var image = _image;
        if (!withMipmaps) image.Mipmaps = 1;
        if (!_blueFirst) return Rl.Raylib.LoadTextureFromImage(image);
        return BlueFirst.Upload((byte*)image.Data, image.Width, image.Height, image.Mipmaps);
    }

    public unsafe void Dispose()
    {
        if (_image.Data != null) Rl.Raylib.UnloadImage(_image);
        _image = default;
    }

    /// <summary>What a preparation made, waiting for it if it is not done; null when it failed.</summary>
    public static PreparedImage? Await(Task<PreparedImage?> pending)
    {
        // One the pool has not started on yet is read here at once rather than after whatever the pool has queued.
        if (pending.Status is TaskStatus.Created or TaskStatus.WaitingForActivation or TaskStatus.WaitingToRun)
        {
            Discard(pending);
            return null;
        }
        try { return pending.Result; }
        catch (AggregateException) { return null; }
    }

    /// <summary>Frees what a preparation made, now or when it is done.</summary>
    public static void Discard(Task<PreparedImage?> pending)
    {
        if (pending.IsCompleted)
        {
            if (pending.IsCompletedSuccessfully) pending.Result?.Dispose();
            return;
        }
        pending.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result?.Dispose(); }, TaskScheduler.Default);
    }
}
