using System.Numerics;
using System.Text;
using Rl = Raylib_cs;

namespace LatticeDash.Platform;

/// <summary>
/// Draws straight to the window. A frame asked for with <see cref="CaptureNextFrame"/> goes to an off-screen
/// target instead, which is what a screenshot saves. Textures, fonts and shaders are loaded on first use and
/// kept in the assets' handles. Needs an open Raylib window.
/// </summary>
public sealed partial class RaylibRenderBackend : IRenderBackend, IDisposable
{
    // Fonts are rasterised at the nearest size at or above the one drawn, and scaled down with filtering.
    private static readonly int[] FontSizes = [16, 24, 32, 48, 64, 96, 128, 192, 256];
    private const int MetricsFontSize = 128;

    private sealed class LoadedTexture(Rl.Texture2D texture)
    {
        public Rl.Texture2D Texture = texture;
        /// <summary>Whether the texture has its mipmaps on the GPU and samples them.</summary>
        public bool Mipmapped;
        /// <summary>The one level of a mipmapped texture sampled now, smoothly; -1 while all are, trilinear.</summary>
        public int Level = -1;
        /// <summary>The level the texture's own sampling state points at (-1: all, trilinear).</summary>
        public int BaseLevel = -1;
        /// <summary>Levels after the first copied into textures of their own as they are first drawn (0: none yet).</summary>
        public uint[]? Levels;
        /// <summary>Whether its texels are kept blue first.</summary>
        public bool BlueFirst;
    }

    // Drawn below this fraction of its size along either side, a texture of automatic filtering gets mipmaps:
    // plain smoothing starts to skip pixels and thin lines shimmer.
    private const float MipmapBelowScale = 0.7f;

    private sealed class LoadedShader(Rl.Shader shader)
    {
        public readonly Rl.Shader Shader = shader;
        public readonly Dictionary<string, int> Locations = new();
    }

    private sealed class LoadedFont
    {
        public readonly Dictionary<int, Rl.Font> BySize = new();
        public readonly Dictionary<int, float> Advances = new();
        /// <summary>The window's built-in font, drawn and measured at every size.</summary>
        public Rl.Font BuiltIn;
        /// <summary>What a font of our own is measured with; null for the built-in font.</summary>
        public FontAdvances? Metrics;
        /// <summary>The font these faces are of; null for the window's built-in font.</summary>
        public FontAsset? Asset;
        public bool Failed;
    }

    private static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>The characters the window draws from a font's file; any other is drawn as the font's fallback mark.</summary>
    public static IReadOnlyList<int> FontCodepoints => Codepoints;

    private readonly Dictionary<string, LoadedShader?> _shaders = new();
    private bool _clipped;
    // What this backend put on the GPU, so released assets and the backend's end can give it back.
    private readonly HashSet<Texture> _textures = new();
    private readonly HashSet<FontAsset> _fonts = new();
    private readonly HashSet<string> _reported = new();
    private readonly LoadedFont _builtIn = new();
    private Rl.RenderTexture2D _target;
    private int _targetWidth, _targetHeight;
    private int _width, _height;
    private bool _captureNext, _capturing, _captured;
    private Material? _material;
    private bool _shaderOn;
    private bool _inFrame;
    private bool _shaken;
    private bool _blendOff;
    // Images read, and their mipmaps made, on worker threads from the moment they load, so the first frame
    // that draws them only hands them to the GPU.
    private readonly Dictionary<Texture, Task<PreparedImage?>> _preparing = new();
    // A prepared image waits this long for its first draw; then it is freed and a first draw reads the file
    // itself. The scenes kept behind the one shown would otherwise hold their pictures decoded, mipmaps and
    // all, for the whole session: a run started from the command line, which never shows the main menu it
    // loads, kept 4.6 MB of them.
    private readonly Dictionary<Texture, long> _preparedSince = new();
    private long _nextStaleCheck;
    // Faces of a font rasterised on workers from the moment it loads: the sizes the game's texts fall in on the
    // usual windows (the reference canvas's 28 to 92 units, scaled to the window). The advances texts are
    // measured with are read on a worker too; their size is never uploaded unless a text is drawn that large.
    private static readonly int[] PreparedFaceSizes = [16, 24, 32, 48, 64];
    private readonly Dictionary<(FontAsset Font, int Size), Task<PreparedFace?>> _facesPreparing = new();
    private readonly Dictionary<FontAsset, Task<FontAdvances?>> _advancesPreparing = new();
    private FaceHeadStart? _headStart;

    /// <summary>The faces of one font file being rasterised before the window opened (<see cref="StartFaces"/>).</summary>
    internal sealed class FaceHeadStart(string file, Task<FontAdvances?> advances, Dictionary<int, Task<PreparedFace?>> faces)
    {
        public string File { get; } = file;
        public Task<FontAdvances?>? Advances { get; set; } = advances;
        public Dictionary<int, Task<PreparedFace?>> Faces { get; } = faces;

        /// <summary>Frees what the workers made or will make; for a head start nothing takes over.</summary>
        public void Discard()
        {
            foreach (var pending in Faces.Values) RaylibRenderBackend.Discard(pending);
            Faces.Clear();
            Advances = null;
        }
    }

    /// <summary>Starts rasterising, on workers, the faces the font <paramref name="file"/> is first drawn with.
    /// Needs neither the window nor the world, so the window's host starts it for the bundled font before it
    /// opens the window, which takes longer than rasterising the largest face; null for no file.</summary>
    internal static FaceHeadStart? StartFaces(string? file)
    {
        if (file == null) return null;
        // The file is read and checked once, by the first worker to want it; a font that does not pass is left
        // alone here: loading it as an asset reports it.
        var data = new Lazy<byte[]?>(() =>
        {
            try { return FontLoader.ReadChecked(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        var advances = Task.Run(() => data.Value is { } bytes ? FontAdvances.Measure(bytes, MetricsFontSize, Codepoints) : null);
        var faces = new Dictionary<int, Task<PreparedFace?>>();
        foreach (var size in PreparedFaceSizes)
            faces[size] = Task.Run(() => data.Value is { } bytes ? PreparedFace.Make(bytes, size, Codepoints) : null);
        return new FaceHeadStart(file, advances, faces);
    }

    /// <summary>How long a prepared image waits for its first draw before it is freed.</summary>
    internal TimeSpan PreparedWait { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Images read ahead (or being read) that no draw has taken yet.</summary>
    internal int PreparedImagesWaiting => _preparing.Count;

    /// <summary>Font faces drawn with that workers rasterised (the rest the window rasterised when first drawn).</summary>
    internal int FacesMadeAhead { get; private set; }

    /// <summary>Frames presented to the window so far.</summary>
    public long FramesPresented { get; private set; }

    public RaylibRenderBackend() : this(null) { }

    /// <summary>Takes over the faces <see cref="StartFaces"/> began, for the font of their file when it loads.</summary>
    internal RaylibRenderBackend(FaceHeadStart? headStart)
    {
        _headStart = headStart;
        _builtIn.BuiltIn = Rl.Raylib.GetFontDefault();
        Resources.AssetsReleased += Release;
        Resources.TextureLoaded += Prepare;
        Resources.FontLoaded += Prepare;
        if (Text.LoadedDefaultFont is { } font) Prepare(font);
    }

    private void Prepare(FontAsset font)
    {
        if (font.Data is not { } data || font.Handles.Count > 0) return;
        var ahead = _headStart?.File == font.File ? _headStart : null;
        if (ahead != null) _headStart = null;
        if (!_advancesPreparing.ContainsKey(font))
            _advancesPreparing[font] = ahead?.Advances ?? Task.Run(() => FontAdvances.Measure(data, MetricsFontSize, Codepoints));
        foreach (var size in PreparedFaceSizes)
        {
            if (_facesPreparing.ContainsKey((font, size))) continue;
            if (ahead != null && ahead.Faces.Remove(size, out var started)) _facesPreparing[(font, size)] = started;
            else _facesPreparing[(font, size)] = Task.Run(() => PreparedFace.Make(data, size, Codepoints));
        }
        ahead?.Discard();
    }

    /// <summary>Starts reading a texture's image on a worker as soon as it is loaded, long before its first draw.</summary>
    private void Prepare(Texture texture)
    {
        if (texture.Handle != null || _preparing.ContainsKey(texture)) return;
        var file = texture.File;
        _preparing[texture] = Task.Run(() => PreparedImage.Read(file));
        _preparedSince[texture] = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>Takes over images read before this backend was made (a scene loaded before the window opened);
    /// one for a texture already uploaded or already being read is discarded.</summary>
    internal void Adopt(Dictionary<Texture, Task<PreparedImage?>> reading)
    {
        foreach (var (texture, pending) in reading)
        {
            if (texture.Handle != null || !_preparing.TryAdd(texture, pending)) PreparedImage.Discard(pending);
        }
    }

    /// <summary>Frees the GPU copies of assets the world no longer uses; a later draw uploads them again.</summary>
    private void Release(IReadOnlyList<object> assets)
    {
        foreach (var asset in assets)
        {
            switch (asset)
            {
                case Texture t: Unload(t); break;
                case Sprite s: Unload(s.Texture); break;
                case FontAsset f: Unload(f); break;
            }
        }
    }

    private void Unload(Texture texture)
    {
        if (_preparing.Remove(texture, out var pending)) PreparedImage.Discard(pending);
        FreeBakes(texture);
        if (!_textures.Remove(texture)) return;
        if (texture.Handle is LoadedTexture loaded)
        {
            FreeLevels(loaded);
            Rl.Raylib.UnloadTexture(loaded.Texture);
        }
        texture.Handle = null;
    }

    private void Unload(FontAsset font)
    {
        foreach (var size in PreparedFaceSizes)
            if (_facesPreparing.Remove((font, size), out var pending)) Discard(pending);
        _advancesPreparing.Remove(font);
        if (!_fonts.Remove(font)) return;
        if (font.Handles.TryGetValue(0, out var handle) && handle is LoadedFont loaded)
        {
            // Sizes that failed are drawn with another face, perhaps the built-in font's; unload each of ours once.
            var faces = new HashSet<uint> { _builtIn.BuiltIn.Texture.Id };
            foreach (var face in loaded.BySize.Values)
                if (face.Texture.Id != 0 && faces.Add(face.Texture.Id)) Rl.Raylib.UnloadFont(face);
        }
        font.Handles.Clear();
    }

    /// <summary>The next frame is drawn off-screen and kept for <see cref="SaveScreenshot"/> instead of shown.</summary>
    public void CaptureNextFrame() => _captureNext = true;

    public void BeginFrame(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _capturing = _captureNext;
        _captureNext = false;
        bool ownTarget = UsesFrameTarget(_width, _height);
        DrewIntoFrameTarget = ownTarget;
        if (_capturing)
        {
            if (_width != _targetWidth || _height != _targetHeight || _target.Id == 0)
            {
                if (_target.Id != 0) Rl.Raylib.UnloadRenderTexture(_target);
                _target = Rl.Raylib.LoadRenderTexture(_width, _height);
                _targetWidth = _width;
                _targetHeight = _height;
            }
            // A screenshot is drawn as the window's frames are, and copied into the target it is read from.
            if (ownTarget) BeginFrameTarget();
            else Rl.Raylib.BeginTextureMode(_target);
        }
        else
        {
            Rl.Raylib.BeginDrawing();
            if (ownTarget) BeginFrameTarget();
            ShakeForVibration();
        }
        // Meshes arrive in either winding: mirrored sprites and the y flip both turn triangles over.
        Rl.Rlgl.DisableBackfaceCulling();
        _inFrame = true;
        _clipped = false;
        _material = null;
        _shaderOn = false;
        _leanOn = null;
        WorkAhead();
    }

    /// <summary>While set (the window's host sets it until the window shows), each frame hands the GPU every
    /// picture and font face the workers have finished, not only those it draws and one face: the frames that
    /// set up the first screen then upload what its first draw would, which made that draw the slowest frame.</summary>
    public bool UploadsAhead { get; set; }

    private void WorkAhead()
    {
        // Faces the workers have made go to the GPU before a text is drawn with them.
        // One a frame: a face takes about a millisecond to upload.
        do
        {
            if (NextPreparedFace() is not { } next) break;
            var (font, size) = next;
            if (Fonts(font) is { } loaded && loaded.Asset == font && !loaded.BySize.ContainsKey(size)) FaceFor(font, loaded, size);
            // A face no text of this font will take (the font failed, or that size came another way) is freed.
            if (_facesPreparing.Remove((font, size), out var unused)) Discard(unused);
            // The last of them up: the rasterising, decoding and compiling of the first screens is over.
            if (_facesPreparing.Count == 0) NativeHeap.TrimSoon();
        } while (UploadsAhead);
        if (UploadsAhead && _preparing.Count > 0)
        {
            List<Texture>? read = null;
            foreach (var (texture, pending) in _preparing)
                if (pending.IsCompleted) (read ??= []).Add(texture);
            if (read != null) foreach (var texture in read) Upload(texture);
        }
        FreeStalePrepared();
    }

    // Once a second: prepared images that waited too long for a draw are freed.
    private void FreeStalePrepared()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now < _nextStaleCheck) return;
        _nextStaleCheck = now + System.Diagnostics.Stopwatch.Frequency;
        bool freed = false;
        var wait = (long)(PreparedWait.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        foreach (var (texture, since) in _preparedSince)
        {
            if (!_preparing.TryGetValue(texture, out var pending)) _preparedSince.Remove(texture);
            else if (now - since >= wait && pending.IsCompleted)
            {
                _preparing.Remove(texture);
                _preparedSince.Remove(texture);
                PreparedImage.Discard(pending);
                freed = true;
            }
        }
        if (freed) NativeHeap.TrimSoon();
    }

    private (FontAsset Font, int Size)? NextPreparedFace()
    {
        foreach (var (key, pending) in _facesPreparing)
            if (pending.IsCompleted && (!_advancesPreparing.TryGetValue(key.Font, out var advances) || advances.IsCompleted)) return key;
        return null;
    }

    public void Clear(Color color) => Rl.Raylib.ClearBackground(ToRaylib(color));

    public void DrawMesh(Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices, Material? material) =>
        Draw(texture, vertices, indices, material, opaque: false);

    public void DrawOpaqueMesh(Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices) =>
        Draw(texture, vertices, indices, null, opaque: true);

    private void Draw(Texture? texture, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices, Material? material, bool opaque)
    {
        uint textureId;
        bool plain = false;
        if (texture == null)
        {
            textureId = Rl.Rlgl.GetTextureIdDefault();
            plain = material == null && UsePlainColour();
        }
        else if (Upload(texture) is { } loaded)
        {
            if (!loaded.Mipmapped && texture.Filtering == TextureFiltering.Automatic && indices.Length >= 3 && DrawnWellBelowSize(texture.Width, texture.Height, vertices, indices))
                MakeMipmaps(loaded);
            textureId = loaded.Mipmapped ? ChooseLevel(texture, loaded, vertices, indices) : loaded.Texture.Id;
            if (material != null && BakedFor(texture, material, loaded) is { } baked)
            {
                textureId = BakedTextureId(baked, loaded);
                material = null;
            }
        }
        else return;
        if (!plain && !(material == null && UseTextureShader(vertices, indices))) UseMaterial(material);
        Blend(!opaque);
        // Raylib batches textured geometry as quads; a lone triangle is a quad with its last corner twice.
        // Two triangles a-b-c, c-d-a (how rectangles come) go as the one quad a-b-c-d.
        Rl.Rlgl.CheckRenderBatchLimit(indices.Length / 3 * 4);
        if (textureId != _drawCallTexture)
        {
            _drawCallTexture = textureId;
            _drawCallQuads = 0;
        }
        Rl.Rlgl.SetTexture(textureId);
        Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
        float height = _height;
        // What shows of the screen, in the meshes' own terms (y up, before the shake moves the frame).
        var shake = _shaken ? Vibration.Offset : Vector2.Zero;
        float left = -shake.X, right = _width - shake.X, bottom = -shake.Y, top = _height - shake.Y;
        bool clips = DrawsLean;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            if (++_drawCallQuads > MAX_QUADS_PER_DRAW_CALL) SplitDrawCall(textureId);
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if (clips)
            {
                bool quad = i + 5 < indices.Length && indices[i + 3] == c && indices[i + 5] == a;
                var va = vertices[a];
                var vb = vertices[b];
                var vc = vertices[c];
                var vd = quad ? vertices[indices[i + 4]] : vc;
                var seen = ScreenClip.Quad(ref va, ref vb, ref vc, ref vd, left, bottom, right, top);
                if (quad) i += 3;
                // A lone triangle is never cut: it goes as it came, in a call of its own where it reaches out.
                else if (seen == ScreenClipResult.Clipped)
                {
                    seen = ScreenClipResult.Crossing;
                    (va, vb, vc, vd) = (vertices[a], vertices[b], vertices[c], vertices[c]);
                }
                if (seen == ScreenClipResult.Outside)
                {
                    _drawCallQuads--;
                    continue;
                }
                // One that cannot be cut goes in a draw call of its own, which alone takes the slow way.
                bool alone = seen == ScreenClipResult.Crossing;
                if (alone && _drawCallQuads > 1) SplitDrawCall(textureId);
                Corner(va, height);
                Corner(vb, height);
                Corner(vc, height);
                Corner(vd, height);
                if (alone) _drawCallQuads = MAX_QUADS_PER_DRAW_CALL;
                continue;
            }
            if (i + 5 < indices.Length && indices[i + 3] == c && indices[i + 5] == a)
            {
                Corner(vertices[a], height);
                Corner(vertices[b], height);
                Corner(vertices[c], height);
                Corner(vertices[indices[i + 4]], height);
                i += 3;
                continue;
            }
            Corner(vertices[a], height);
            Corner(vertices[b], height);
            Corner(vertices[c], height);
            Corner(vertices[c], height);
        }
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    // A software renderer cuts a draw call of more than 1023 indices into runs of 1023, an odd number of
    // triangles, and then finds no rectangle in any run: every pair of triangles is filled the slow general
    // way. Draw calls of at most this many quads (1,020 indices) keep whole quads together, for the cost of a
    // few more calls on a GPU.
    private const int MAX_QUADS_PER_DRAW_CALL = 170;
    private uint _drawCallTexture;
    private int _drawCallQuads;

    // The window library starts a new draw call where the texture changes; one set and at once set back
    // leaves a call of no vertices behind, which it reuses.
    private void SplitDrawCall(uint textureId)
    {
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(textureId == uint.MaxValue ? 1 : textureId + 1);
        Rl.Rlgl.SetTexture(textureId);
        Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
        _drawCallQuads = 1;
    }

    private static void Corner(in RenderVertex v, float height)
    {
        var rgba = v.Rgba;
        Rl.Rlgl.Color4ub((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));
        Rl.Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rl.Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
    }

    /// <summary>Whether the texture is sampled through all its mipmaps now (trilinear), which costs a software
    /// renderer about twice what a plain smooth sample does.</summary>
    internal static bool SamplesMipmaps(Texture texture) => texture.Handle is LoadedTexture { Mipmapped: true, Level: < 0 };

    /// <summary>The mipmap level a mipmapped texture is sampled from now (-1: all of them, trilinear; null: not
    /// on the GPU or not mipmapped).</summary>
    public static int? SampledLevel(Texture texture) => texture.Handle is LoadedTexture { Mipmapped: true } loaded ? loaded.Level : null;

    /// <summary>Drawn lean, whether a mipmapped texture is sampled from the one level at or just above the size
    /// it is drawn at (false: all its levels, trilinear, as drawn whole). Sharper by a step at the art's edges
    /// where trilinear blends in the smaller level; for comparing the two.</summary>
    public bool SamplesOneMipmapLevel { get; set; } = true;

    // Drawn lean, a mipmapped texture is sampled smoothly from the one level at or just above the size it is
    // drawn at, which the first triangle tells (a mesh is drawn at one scale); drawn whole, trilinear as before.
    // A level is texture state: what is queued with the old one is drawn before it changes.
    // A level after the first is drawn from a texture of its own where the GL can copy one out: sampling a
    // texture from a base level other than its first keeps the software renderer off its fast rectangle code
    // (which reads the first level only), and costs a flush of the batch at every change. Answers the texture
    // to draw with.
    private uint ChooseLevel(Texture texture, LoadedTexture loaded, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices)
    {
        int wanted = DrawsLean && SamplesOneMipmapLevel && indices.Length >= 3 && TextureLevels.Available
            ? TextureLevels.For(TexelsPerPixel(texture.Width, texture.Height, vertices, indices), loaded.Texture.Mipmaps)
            : -1;
        if (wanted > 0 && LevelTexture(loaded, wanted) is var own && own != 0)
        {
            loaded.Level = wanted;
            return own;
        }
        if (wanted != loaded.BaseLevel)
        {
            Rl.Rlgl.DrawRenderBatchActive();
            if (wanted < 0) TextureLevels.SampleAll(loaded.Texture.Id);
            else if (!TextureLevels.Sample(loaded.Texture.Id, wanted)) wanted = -1;
            loaded.BaseLevel = wanted;
        }
        loaded.Level = wanted;
        return loaded.Texture.Id;
    }

    private bool? _copiesLevels;

    // The level copied out of the texture's chain (on the GPU) into a texture of one level, the first time it
    // is drawn; 0 where the GL cannot copy between textures (before 4.3), and the texture's base level is
    // moved instead. Together at most a third of the texture's own size, and only the levels drawn.
    private uint LevelTexture(LoadedTexture loaded, int level)
    {
        if (loaded.Levels is { } made && made[level] != 0) return made[level];
        _copiesLevels ??= GlEntryPoints.HasCopyImage && GlEntryPoints.GetInteger(GL_MAJOR_VERSION) * 10 + GlEntryPoints.GetInteger(GL_MINOR_VERSION) >= 43;
        if (_copiesLevels != true) return 0;
        loaded.Levels ??= new uint[loaded.Texture.Mipmaps];
        int width = Math.Max(1, loaded.Texture.Width >> level), height = Math.Max(1, loaded.Texture.Height >> level);
        var copy = BlueFirst.Make(width, height, loaded.BlueFirst);
        if (copy.Id == 0) return 0;
        GlEntryPoints.CopyTextureLevel(loaded.Texture.Id, level, copy.Id, 0, width, height);
        Rl.Raylib.SetTextureFilter(copy, Rl.TextureFilter.Bilinear);
        Rl.Raylib.SetTextureWrap(copy, Rl.TextureWrap.Clamp);
        loaded.Levels[level] = copy.Id;
        return copy.Id;
    }

    private const int GL_MAJOR_VERSION = 0x821B;
    private const int GL_MINOR_VERSION = 0x821C;

    private static void FreeLevels(LoadedTexture loaded)
    {
        if (loaded.Levels == null) return;
        foreach (var id in loaded.Levels)
            if (id != 0) Rl.Rlgl.UnloadTexture(id);
        loaded.Levels = null;
    }

    /// <summary>Texels of the texture to a screen pixel along the more squeezed side of the first triangle
    /// (0 when neither side spans a texel).</summary>
    internal static float TexelsPerPixel(int width, int height, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices)
    {
        var size = new Vector2(width, height);
        ref readonly var a = ref vertices[indices[0]];
        ref readonly var b = ref vertices[indices[1]];
        ref readonly var c = ref vertices[indices[2]];
        return MathF.Max(Ratio(a, b, size), Ratio(b, c, size));
    }

    private static float Ratio(in RenderVertex from, in RenderVertex to, Vector2 size)
    {
        var texels = ((to.Uv - from.Uv) * size).Length();
        if (texels < 1f) return 0f;
        var pixels = (to.Position - from.Position).Length();
        return pixels > 0f ? texels / pixels : float.MaxValue;
    }

    /// <summary>Whether either side of the first triangle covers well fewer screen pixels than texture pixels.</summary>
    internal static bool DrawnWellBelowSize(int width, int height, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices)
    {
        var size = new Vector2(width, height);
        ref readonly var a = ref vertices[indices[0]];
        ref readonly var b = ref vertices[indices[1]];
        ref readonly var c = ref vertices[indices[2]];
        return Below(a, b, size) || Below(b, c, size);
    }

    private static bool Below(in RenderVertex from, in RenderVertex to, Vector2 size)
    {
        var texels = ((to.Uv - from.Uv) * size).LengthSquared();
        if (texels < 1f) return false;
        return (to.Position - from.Position).LengthSquared() < texels * (MipmapBelowScale * MipmapBelowScale);
    }

    // Textures come to the GPU with their mipmaps, made on a worker: sampling them is a change of filter. One
    // uploaded without (its image could not be prepared) has them made by the GPU, which on a software
    // renderer holds up the frame for a while.
    private static void MakeMipmaps(LoadedTexture loaded)
    {
        if (loaded.Texture.Mipmaps <= 1) Rl.Raylib.GenTextureMipmaps(ref loaded.Texture);
        Rl.Raylib.SetTextureFilter(loaded.Texture, Rl.TextureFilter.Trilinear);
        loaded.Mipmapped = true;
    }

    // Blending is switched between batches: what is queued is drawn with the state it was queued under.
    private void Blend(bool on)
    {
        if (_blendOff == !on) return;
        Rl.Rlgl.DrawRenderBatchActive();
        if (on) Rl.Rlgl.EnableColorBlend();
        else Rl.Rlgl.DisableColorBlend();
        _blendOff = !on;
    }

    public void DrawGlyph(FontAsset? font, int codepoint, Vector2 topLeft, float size, Color color, Material? material)
    {
        var loaded = Fonts(font);
        if (loaded == null || size <= 0) return;
        UseMaterial(material);
        Blend(true);
        var face = loaded.Asset == null ? loaded.BuiltIn : FaceFor(loaded.Asset, loaded, size);
        var position = new Vector2(MathF.Round(topLeft.X), MathF.Round(_height - topLeft.Y));
        Rl.Raylib.DrawTextCodepoint(face, codepoint, position, size, ToRaylib(color));
    }

    public void SetClip(Rect? screenRect)
    {
        if (!_inFrame) return;
        if (screenRect is not { } r)
        {
            if (_clipped) Rl.Raylib.EndScissorMode();
            _clipped = false;
            return;
        }
        // Scissor boxes are whole pixels from the top-left; round outwards so nothing inside is lost.
        int x0 = (int)MathF.Floor(r.X), x1 = (int)MathF.Ceiling(r.XMax);
        int top = (int)MathF.Floor(_height - r.YMax), bottom = (int)MathF.Ceiling(_height - r.Y);
        if (!ScissorTopDown(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top)))
            Rl.Raylib.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
        _clipped = true;
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        SetClip(null);
        _inFrame = false;
        UseMaterial(null);
        Blend(true);
        if (_capturing)
        {
            if (_inFrameTarget) EndFrameTarget(_target.Id);
            else Rl.Raylib.EndTextureMode();
            _capturing = false;
            _captured = true;
            return;
        }
        if (_shaken)
        {
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.PopMatrix();
            _shaken = false;
        }
        if (_inFrameTarget) EndFrameTarget(0);
        Rl.Raylib.EndDrawing();
        FramesPresented++;
    }

    // The desktop's stand-in for a vibration motor: the shown picture moves by the shake's offset for this frame.
    // A screenshot keeps the still picture.
    private void ShakeForVibration()
    {
        var offset = Vibration.Offset;
        if (offset == Vector2.Zero) return;
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.Translatef(offset.X, -offset.Y, 0);
        _shaken = true;
    }

    /// <summary>Saves the frame drawn after <see cref="CaptureNextFrame"/> as a PNG file; false (logged) when it cannot.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_captured)
        {
            Log.Error($"[RaylibRenderBackend] SaveScreenshot(): No frame has been captured yet.");
            return false;
        }
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Rl.Raylib.LoadImageFromTexture(_target.Texture);
            Rl.Raylib.ImageFlipVertical(ref image);
            // The target's alpha is what blending left there, not a picture's transparency.
            Rl.Raylib.ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8);
            bool ok = Rl.Raylib.ExportImage(image, full);
            Rl.Raylib.UnloadImage(image);
            if (!ok) Log.Error($"[RaylibRenderBackend] SaveScreenshot(): Could not write \"{full}\".");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[RaylibRenderBackend] SaveScreenshot(): Could not write \"{path}\": {e.Message}");
            return false;
        }
    }

    public float GetAdvance(FontAsset? font, int codepoint, float size)
    {
        var loaded = Fonts(font);
        if (loaded == null) return FontMetrics.Approximate.Instance.GetAdvance(font, codepoint, size);
        if (loaded.Metrics is { } metrics) return metrics.Unit(codepoint) * size;
        if (!loaded.Advances.TryGetValue(codepoint, out var unit))
        {
            var f = loaded.BuiltIn;
            var index = Rl.Raylib.GetGlyphIndex(f, codepoint);
            float advance;
            unsafe
            {
                advance = f.Glyphs[index].AdvanceX != 0 ? f.Glyphs[index].AdvanceX : f.Recs[index].Width;
            }
            unit = advance / Math.Max(1, f.BaseSize);
            loaded.Advances[codepoint] = unit;
        }
        return unit * size;
    }

    public float GetLineHeight(FontAsset? font, float size) => 1.2f * size;

    /// <summary>The advance, per pixel of size, that the face of <paramref name="font"/> drawn at
    /// <paramref name="faceSize"/> gives <paramref name="codepoint"/> as the window library reads it; null while
    /// no such face is on the GPU. Texts are measured without faces; this is what they must agree with.</summary>
    internal float? FaceUnitAdvance(FontAsset font, int faceSize, int codepoint)
    {
        if (!font.Handles.TryGetValue(0, out var handle) || handle is not LoadedFont loaded || !loaded.BySize.TryGetValue(faceSize, out var face)) return null;
        var index = Rl.Raylib.GetGlyphIndex(face, codepoint);
        unsafe
        {
            float advance = face.Glyphs[index].AdvanceX != 0 ? face.Glyphs[index].AdvanceX : face.Recs[index].Width;
            return advance / face.BaseSize;
        }
    }

    // A font the window cannot read is reported once, by name; its texts are then measured and drawn in the
    // bundled font, or in the window's own when the bundled font is the one that failed.
    private LoadedFont? Fonts(FontAsset? font)
    {
        if (font == null) return _builtIn;
        if (font.Handles.TryGetValue(0, out var handle)) return handle is LoadedFont { Failed: false } f ? f : Fallback(font);
        var loaded = new LoadedFont { Asset = font };
        font.Handles[0] = loaded;
        _fonts.Add(font);
        if (Advances(font) is not { } metrics)
        {
            loaded.Failed = true;
            var instead = Text.DefaultFont is { } bundled && bundled != font ? $"the bundled font \"{bundled.Path}\"" : "the window's built-in font";
            Log.Error($"[RaylibRenderBackend] DrawGlyph(): The font \"{font.Path}\" could not be loaded; its texts use {instead}.");
            return Fallback(font);
        }
        loaded.Metrics = metrics;
        return loaded;
    }

    // Read on a worker since the font loaded (usually done by now); else here, as a font dropped and used again is.
    private FontAdvances? Advances(FontAsset font)
    {
        if (_advancesPreparing.Remove(font, out var pending) && Await(pending) is { } prepared) return prepared;
        if (ReadFont(font) is not { } data) return null;
        return FontAdvances.Measure(data, MetricsFontSize, Codepoints);
    }

    private static byte[]? ReadFont(FontAsset font)
    {
        try
        {
            return font.Data ?? FontLoader.ReadChecked(font.File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"[RaylibRenderBackend] LoadFace(): The font \"{font.Path}\" could not be read: {e.Message}");
            return null;
        }
    }

    private LoadedFont? Fallback(FontAsset failed) => Text.DefaultFont is { } bundled && bundled != failed ? Fonts(bundled) : _builtIn;

    private Rl.Font FaceFor(FontAsset font, LoadedFont loaded, float size)
    {
        int bucket = FontSizes[^1];
        foreach (var s in FontSizes)
            if (s >= size) { bucket = s; break; }
        if (!loaded.BySize.TryGetValue(bucket, out var face))
        {
            face = LoadFace(font, bucket) ?? NearestFace(loaded, bucket);
            loaded.BySize[bucket] = face;
        }
        return face;
    }

    // A size the window could not rasterise is drawn scaled from the nearest face it has, else in its own font.
    private Rl.Font NearestFace(LoadedFont loaded, int size)
    {
        var face = _builtIn.BuiltIn;
        int best = int.MaxValue;
        foreach (var (s, f) in loaded.BySize)
            if (f.Texture.Id != _builtIn.BuiltIn.Texture.Id && Math.Abs(s - size) < best) (best, face) = (Math.Abs(s - size), f);
        return face;
    }

    // Raylib answers a font it cannot read with its own built-in font, which is not ours to filter or unload.
    // It is only ever given bytes that passed the font check: its reader does not survive a damaged font.
    private Rl.Font? LoadFace(FontAsset font, int size)
    {
        var prepared = _facesPreparing.Remove((font, size), out var pending) ? Await(pending) : null;
        bool ahead = prepared != null;
        // A size no worker made (the large ones, drawn by few texts) is packed here the same way: the library's
        // own loading builds a 96-pixel face's atlas at three bytes a pixel and keeps two on the GPU.
        if (prepared == null && ReadFont(font) is { } bytes) prepared = PreparedFace.Make(bytes, size, Codepoints);
        if (prepared != null)
        {
            var made = prepared.Upload();
            if (made.Texture.Id != 0)
            {
                Rl.Raylib.SetTextureFilter(made.Texture, Rl.TextureFilter.Bilinear);
                if (ahead) FacesMadeAhead++;
                return made;
            }
            Rl.Raylib.UnloadFont(made);
        }
        if (ReadFont(font) is not { } data) return null;
        var face = Rl.Raylib.LoadFontFromMemory(".ttf", data, size, Codepoints, Codepoints.Length);
        if (face.Texture.Id == 0 || face.GlyphCount == 0 || face.Texture.Id == _builtIn.BuiltIn.Texture.Id) return null;
        Rl.Raylib.SetTextureFilter(face.Texture, Rl.TextureFilter.Bilinear);
        unsafe { PreparedFace.FreeGlyphImages(face.Glyphs, face.GlyphCount); }
        return face;
    }

    // Printable ASCII and Latin-1, the letters Vietnamese adds to them (only those: each glyph is rasterised
    // for every text size at start), plus the typographic marks a game's texts use.
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x0102, 0x0103, 0x0110, 0x0111, 0x0128, 0x0129, 0x0168, 0x0169, 0x01A0, 0x01A1, 0x01AF, 0x01B0]);
        for (int c = 0x1EA0; c <= 0x1EF9; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2665]);
        return list.ToArray();
    }

    private LoadedTexture? Upload(Texture texture)
    {
        if (texture.Handle is LoadedTexture loaded) return loaded;
        if (texture.Handle is false) return null;
        // Prepared on a worker since it loaded (it is usually done by now); else read here, as a texture
        // dropped and drawn again is.
        var image = (_preparing.Remove(texture, out var pending) ? PreparedImage.Await(pending) : null) ?? PreparedImage.Read(texture.File);
        Rl.Texture2D t = default;
        bool blueFirst = false;
        if (image != null)
        {
            // Smooth art is never mipmapped: its levels need not take GPU memory.
            t = image.Upload(withMipmaps: texture.Filtering != TextureFiltering.Smooth);
            blueFirst = image.IsBlueFirst;
            texture.Content = image.Content;
            image.Dispose();
        }
        if (t.Id == 0)
        {
            texture.Handle = false;
            Log.Error($"[RaylibRenderBackend] DrawMesh(): Could not load the texture \"{texture.File}\".");
            return null;
        }
        Rl.Raylib.SetTextureFilter(t, Rl.TextureFilter.Bilinear);
        Rl.Raylib.SetTextureWrap(t, Rl.TextureWrap.Clamp);
        loaded = new LoadedTexture(t) { BlueFirst = blueFirst };
        // Mipmaps keep art smooth that is shown much smaller than it is drawn, at a cost on every pixel.
        if (texture.Filtering == TextureFiltering.Mipmapped) MakeMipmaps(loaded);
        texture.Handle = loaded;
        _textures.Add(texture);
        return loaded;
    }

    // Advances the pool has not started on yet are read here at once rather than after whatever the pool has queued.
    private static FontAdvances? Await(Task<FontAdvances?> pending)
    {
        if (pending.Status is TaskStatus.Created or TaskStatus.WaitingForActivation or TaskStatus.WaitingToRun) return null;
        try { return pending.Result; }
        catch (AggregateException) { return null; }
    }

    // A face the pool has not started on yet is made here at once rather than after whatever the pool has queued.
    private static PreparedFace? Await(Task<PreparedFace?> pending)
    {
        if (pending.Status is TaskStatus.Created or TaskStatus.WaitingForActivation or TaskStatus.WaitingToRun)
        {
            Discard(pending);
            return null;
        }
        try { return pending.Result; }
        catch (AggregateException) { return null; }
    }

    private static void Discard(Task<PreparedFace?> pending)
    {
        if (pending.IsCompleted)
        {
            if (pending.IsCompletedSuccessfully) pending.Result?.Dispose();
            return;
        }
        pending.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result?.Dispose(); }, TaskScheduler.Default);
    }

    private void UseMaterial(Material? material)
    {
        var shader = material == null ? null : ShaderFor(material);
        if (shader == null)
        {
            if (_shaderOn) Rl.Raylib.EndShaderMode();
            _shaderOn = false;
            _leanOn = null;
            _material = null;
            return;
        }
        if (_shaderOn && _leanOn == null && ReferenceEquals(material, _material)) return;
        if (_shaderOn) Rl.Raylib.EndShaderMode();
        _leanOn = null;
        Rl.Raylib.BeginShaderMode(shader.Shader);
        _shaderOn = true;
        _material = material;
        foreach (var (name, value) in material!.Floats)
        {
            var loc = Location(shader, name);
            if (loc >= 0) Rl.Raylib.SetShaderValue(shader.Shader, loc, value, Rl.ShaderUniformDataType.Float);
        }
        foreach (var (name, value) in material.Colors)
        {
            var loc = Location(shader, name);
            if (loc >= 0) Rl.Raylib.SetShaderValue(shader.Shader, loc, new Vector4(value.R, value.G, value.B, value.A), Rl.ShaderUniformDataType.Vec4);
        }
        if (material.MaskTexture is { } mask && Upload(mask) is { } maskTexture)
        {
            var loc = Location(shader, "_AlphaMask");
            if (loc >= 0) Rl.Raylib.SetShaderValueTexture(shader.Shader, loc, maskTexture.Texture);
        }
    }

    private static int Location(LoadedShader shader, string name)
    {
        if (!shader.Locations.TryGetValue(name, out var loc))
        {
            loc = Rl.Raylib.GetShaderLocation(shader.Shader, name);
            shader.Locations[name] = loc;
        }
        return loc;
    }

    private LoadedShader? ShaderFor(Material material)
    {
        if (material.Handle is LoadedShader cached) return cached;
        if (!_shaders.TryGetValue(material.ShaderName, out var shader))
        {
            shader = LoadShader(material.ShaderName);
            _shaders[material.ShaderName] = shader;
        }
        if (shader != null) material.Handle = shader;
        return shader;
    }

    private LoadedShader? LoadShader(string name)
    {
        var file = Resources.IsSafePath(name) ? Path.Combine(Resources.Root, "Shaders", name + ".fs") : null;
        if (file == null || !File.Exists(file))
        {
            if (_reported.Add(name)) Log.Error($"[RaylibRenderBackend] LoadShader(): Could not find the shader \"Shaders/{name}\".");
            return null;
        }
        Rl.Shader shader;
        unsafe
        {
            var bytes = Encoding.UTF8.GetBytes(file + "\0");
            fixed (byte* p = bytes) shader = Rl.Raylib.LoadShader(null, (sbyte*)p);
        }
        if (shader.Id == 0 || shader.Id == Rl.Rlgl.GetShaderIdDefault())
        {
            if (_reported.Add(name)) Log.Error($"[RaylibRenderBackend] LoadShader(): The shader \"Shaders/{name}\" did not compile.");
            return null;
        }
        return new LoadedShader(shader);
    }

    private static Rl.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        Resources.AssetsReleased -= Release;
        Resources.TextureLoaded -= Prepare;
        Resources.FontLoaded -= Prepare;
        foreach (var pending in _preparing.Values) PreparedImage.Discard(pending);
        _preparedSince.Clear();
        _preparing.Clear();
        foreach (var pending in _facesPreparing.Values) Discard(pending);
        _facesPreparing.Clear();
        _advancesPreparing.Clear();
        _headStart?.Discard();
        _headStart = null;
        // Cached assets outlive the window; their handles must not point into a closed context.
        foreach (var t in _textures.ToArray()) Unload(t);
        foreach (var f in _fonts.ToArray()) Unload(f);
        if (_target.Id != 0) Rl.Raylib.UnloadRenderTexture(_target);
        _target = default;
        _captured = false;
        FreeBakes(null);
        FreeStill();
        FreeFrameTarget();
        foreach (var s in _shaders.Values) if (s != null) Rl.Raylib.UnloadShader(s.Shader);
        _shaders.Clear();
        FreeLeanShaders();
    }
}
