using Rl = Raylib_cs;

namespace LatticeDash.Platform;

/// <summary>
/// The window's ways of drawing the same picture for fewer shaded samples, which is what a software renderer
/// (and a low-end GPU) pays for: a texture drawn through a shader whose colour at a point of the texture
/// depends only on the texture around that point (the blur) has that colour worked out once, on a worker,
/// into a texture of its own, and is drawn from that copy as a plain texture; plain colour is drawn by a
/// shader that reads no texture. <see cref="DrawsLean"/> off draws everything the direct way, for comparing.
/// </summary>
public sealed partial class RaylibRenderBackend
{
    // Shaders that only read the texture around the point drawn: the blurred spirit's rim takes 81 samples
    // a pixel, which cost a software renderer a fifth of a whole frame for a few thousand pixels.
    private static bool TextureSpaceShader(string name) => name == "Blur";

    // A material whose values changed more often than this is drawn live: one a game animates would be worked
    // out again every frame.
    private const int MAX_CHANGES_PER_MATERIAL = 3;

    private const string PLAIN_COLOUR_SHADER =
        "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n";

    private sealed class Baked(Texture source, Material material, Task<byte[]?> pixels)
    {
        public readonly Texture Source = source;
        public readonly Material Material = material;
        public readonly Task<byte[]?> Pixels = pixels;
        public Rl.Texture2D Texture;
        public KeyValuePair<string, float>[] Floats = material.Floats.ToArray();
        public bool Mipmapped;
        public bool Ready;
    }

    private readonly Dictionary<(Texture, Material), Baked> _baked = new();
    private readonly Dictionary<Material, int> _changes = new();
    private LoadedShader? _plain;
    private bool _plainFailed;

    /// <summary>False draws every shader live and plain colour through the default shader, as the window did
    /// before; the picture is the same within a step of rounding.</summary>
    public bool DrawsLean { get; set; } = true;

    /// <summary>Whether draws of <paramref name="texture"/> through a shader come from a copy worked out ahead now.</summary>
    public bool DrawsBaked(Texture texture) => _baked.Values.Any(b => b.Ready && b.Source == texture);

    // The copy to draw instead of running the material's shader, or null to run it: the copy is worked out on
    // a worker from the texture's first draw through the material, and the shader runs until it is there.
    private Baked? BakedFor(Texture texture, Material material, LoadedTexture source)
    {
        if (!DrawsLean || material.MaskTexture != null || material.Colors.Count > 0 || !TextureSpaceShader(material.ShaderName)) return null;
        if (_baked.TryGetValue((texture, material), out var baked))
        {
            if (!SameValues(baked, material))
            {
                FreeBake(baked);
                _baked.Remove((texture, material));
                _changes[material] = _changes.GetValueOrDefault(material) + 1;
            }
            else if (baked.Ready) return baked;
            else if (!baked.Pixels.IsCompleted) return null;
            else return Upload(baked, source) ? baked : null;
        }
        if (_changes.GetValueOrDefault(material) >= MAX_CHANGES_PER_MATERIAL) return null;
        var file = texture.File;
        var radius = material.GetFloat("_Radius");
        _baked[(texture, material)] = new Baked(texture, material, Task.Run(() => Blurred(file, radius)));
        return null;
    }

    private static unsafe byte[]? Blurred(string file, float radius)
    {
        var image = Rl.Raylib.LoadImage(file);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            if (image.Format != Rl.PixelFormat.UncompressedR8G8B8A8) Rl.Raylib.ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8A8);
            return BlurBake.Blur(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height, radius);
        }
        finally
        {
            if (image.Data != null) Rl.Raylib.UnloadImage(image);
        }
    }

    // The worker's pixels go to the GPU as the source went, with mipmaps when the source samples them.
    private unsafe bool Upload(Baked baked, LoadedTexture source)
    {
        byte[]? pixels = baked.Pixels.IsCompletedSuccessfully ? baked.Pixels.Result : null;
        int width = baked.Source.Width, height = baked.Source.Height;
        if (pixels == null || pixels.Length != width * height * 4)
        {
            Log.Error($"[RaylibRenderBackend] DrawMesh(): Could not work out \"{baked.Material.Name}\" on \"{baked.Source.Path}\" ahead; it is drawn through its shader.");
            _changes[baked.Material] = MAX_CHANGES_PER_MATERIAL;
            _baked.Remove((baked.Source, baked.Material));
            return false;
        }
        baked.Mipmapped = source.Mipmapped;
        var bytes = baked.Mipmapped ? MipmapChain.Bytes(width, height) : pixels.Length;
        var chain = new byte[bytes];
        pixels.CopyTo(chain, 0);
        if (baked.Mipmapped) MipmapChain.Fill(chain, width, height);
        fixed (byte* c = chain)
        {
            var image = new Rl.Image
            {
                Data = c, Width = width, Height = height, Format = Rl.PixelFormat.UncompressedR8G8B8A8,
                Mipmaps = baked.Mipmapped ? MipmapChain.Levels(width, height) : 1,
            };
            baked.Texture = Rl.Raylib.LoadTextureFromImage(image);
        }
        if (baked.Texture.Id == 0)
        {
            Log.Error($"[RaylibRenderBackend] DrawMesh(): Could not upload \"{baked.Material.Name}\" on \"{baked.Source.Path}\"; it is drawn through its shader.");
            _changes[baked.Material] = MAX_CHANGES_PER_MATERIAL;
            _baked.Remove((baked.Source, baked.Material));
            return false;
        }
        Rl.Raylib.SetTextureWrap(baked.Texture, Rl.TextureWrap.Clamp);
        Rl.Raylib.SetTextureFilter(baked.Texture, baked.Mipmapped ? Rl.TextureFilter.Trilinear : Rl.TextureFilter.Bilinear);
        baked.Ready = true;
        return true;
    }

    private static bool SameValues(Baked baked, Material material)
    {
        if (baked.Floats.Length != material.Floats.Count) return false;
        foreach (var (name, value) in baked.Floats)
            if (!material.Floats.TryGetValue(name, out var now) || now != value) return false;
        return true;
    }

    // The copy follows its source: once the source samples its mipmaps, so does the copy.
    private static uint BakedTextureId(Baked baked, LoadedTexture source)
    {
        if (!baked.Mipmapped && source.Mipmapped)
        {
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Raylib.GenTextureMipmaps(ref baked.Texture);
            Rl.Raylib.SetTextureFilter(baked.Texture, Rl.TextureFilter.Trilinear);
            baked.Mipmapped = true;
        }
        return baked.Texture.Id;
    }

    private static void FreeBake(Baked baked)
    {
        if (baked.Ready && baked.Texture.Id != 0) Rl.Raylib.UnloadTexture(baked.Texture);
        baked.Texture = default;
        baked.Ready = false;
    }

    private void FreeBakes(Texture? texture)
    {
        foreach (var (key, baked) in _baked.ToArray())
        {
            if (texture != null && key.Item1 != texture) continue;
            FreeBake(baked);
            _baked.Remove(key);
        }
        if (texture == null) _changes.Clear();
    }

    private Rl.RenderTexture2D _still;
    private bool? _windowMultisampled;
    private bool _inStill;
    // Whether the still copy's first row is the screen's top (drawn for the frame's own target).
    private bool _stillTopDown;

    public bool BeginStill(int width, int height)
    {
        // The copy's target takes the renderer's fast rectangle code, which needs the lean shaders.
        if (_inFrame || _inStill || width <= 0 || height <= 0 || !LeanShadersReady()) return false;
        if (_still.Id == 0 || _still.Texture.Width != width || _still.Texture.Height != height)
        {
            if (_still.Id != 0) Rl.Raylib.UnloadRenderTexture(_still);
            _still = LoadColourTarget(width, height);
            if (_still.Id == 0)
            {
                Log.Error($"[RaylibRenderBackend] BeginStill(): Could not make a {width} x {height} off-screen copy; the sprites are drawn every frame.");
                return false;
            }
            // Copied texel for texel: nearest sampling gives back exactly what was drawn, for the least work.
            Rl.Raylib.SetTextureFilter(_still.Texture, Rl.TextureFilter.Point);
            Rl.Raylib.SetTextureWrap(_still.Texture, Rl.TextureWrap.Clamp);
        }
        _width = width;
        _height = height;
        Rl.Raylib.BeginTextureMode(_still);
        // Kept in the frame's own row order, so putting it down on the frame is a plain copy.
        _stillTopDown = UsesFrameTarget(width, height);
        if (_stillTopDown) RowsTopDown(width, height);
        Rl.Rlgl.DisableBackfaceCulling();
        _material = null;
        _shaderOn = false;
        _leanOn = null;
        _inStill = true;
        return true;
    }

    public void EndStill()
    {
        if (!_inStill) return;
        UseMaterial(null);
        Blend(true);
        Rl.Raylib.EndTextureMode();
        _inStill = false;
    }

    /// <summary>What putting the still copy down costs, in screens of shaded pixels: next to nothing where it
    /// is copied framebuffer to framebuffer, a plain textured screen where it is drawn as a quad.</summary>
    public double StillCopyScreens => GlEntryPoints.HasBlit && DrawsLean ? BLIT_SCREENS : 1;

    // A same-size copy between framebuffers of one pixel format is a memory copy in a software renderer, and a
    // copy engine's job on a GPU: about what clearing the screen costs.
    private const double BLIT_SCREENS = 0.1;

    // A copy with a colour texture only: nothing it draws tests depth. Its texels are in the order the window's
    // own framebuffer keeps them (blue first), so copying it onto the window converts nothing; where the GL
    // library is not at hand it is ordinary RGBA.
    private static unsafe Rl.RenderTexture2D LoadColourTarget(int width, int height)
    {
        var fbo = Rl.Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        // Blue first (given unsized: a sized GL_RGBA8 is stored red first whatever order the data comes in),
        // the order the software renderer's fast rectangle code fills.
        uint texture = BlueFirst.Make(width, height, GlEntryPoints.HasTextureImage).Id;
        var target = new Rl.RenderTexture2D
        {
            Id = fbo,
            Texture = new Rl.Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 },
        };
        if (texture != 0)
        {
            Rl.Rlgl.FramebufferAttach(fbo, texture, Rl.FramebufferAttachType.ColorChannel0, Rl.FramebufferAttachTextureType.Texture2D, 0);
            if (Rl.Rlgl.FramebufferComplete(fbo)) return target;
        }
        if (texture != 0) Rl.Rlgl.UnloadTexture(texture);
        Rl.Rlgl.UnloadFramebuffer(fbo);
        return default;
    }

    public void DrawStill()
    {
        if (!_inFrame || _still.Id == 0) return;
        if (BlitStill()) return;
        if (!(DrawsLean && LeanShadersReady() && UseLean(_textureOnly!))) UseMaterial(null);
        Blend(false);
        float width = _still.Texture.Width, height = _still.Texture.Height;
        Rl.Rlgl.CheckRenderBatchLimit(4);
        Rl.Rlgl.SetTexture(_still.Texture.Id);
        Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
        // A target's rows run bottom-up, its last row the screen's top, unless it was drawn top-down.
        float top = _stillTopDown ? 0 : 1, bottom = 1 - top;
        BakeCorner(0, 0, 0, top);
        BakeCorner(0, height, 0, bottom);
        BakeCorner(width, height, 1, bottom);
        BakeCorner(width, 0, 1, top);
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    // The copy put down by the GL's framebuffer copy, moved as the shaking frame is; false where that cannot
    // be (no such call, a clip, another size), and the copy is drawn as a quad.
    private bool BlitStill()
    {
        if (!DrawsLean || !GlEntryPoints.HasBlit || _clipped || _still.Texture.Width != _width || _still.Texture.Height != _height) return false;
        Rl.Rlgl.DrawRenderBatchActive();
        // A window whose framebuffer is multisampled (a driver's setting can force it) takes no copy from a
        // single-sampled one: it gets the quad. Asked once, while the window's framebuffer is the one drawn to.
        if (_windowMultisampled == null && !_capturing && !_inFrameTarget) _windowMultisampled = GlEntryPoints.GetInteger(GlEntryPoints.GL_SAMPLE_BUFFERS) > 0;
        if (_windowMultisampled == true && !_capturing && !_inFrameTarget) return false;
        uint destination = _inFrameTarget ? _frame.Id : _capturing ? _target.Id : 0;
        bool destinationTopDown = _inFrameTarget;
        int dx = 0, dy = 0;
        if (_shaken)
        {
            // The frame is moved right and up by the shake (y down in the window library's terms).
            dx = (int)MathF.Round(Vibration.Offset.X);
            dy = (int)MathF.Round(Vibration.Offset.Y) * (destinationTopDown ? -1 : 1);
        }
        int w = _width, h = _height;
        // Rows in the same order are copied as they are (a memory copy in a software renderer); in the other
        // order, turned over.
        int y0 = _stillTopDown == destinationTopDown ? 0 : h, y1 = h - y0;
        GlEntryPoints.BindFramebuffer(GlEntryPoints.GL_READ_FRAMEBUFFER, _still.Id);
        GlEntryPoints.BindFramebuffer(GlEntryPoints.GL_DRAW_FRAMEBUFFER, destination);
        GlEntryPoints.BlitFramebuffer(0, 0, w, h, dx, dy + y0, dx + w, dy + y1, GlEntryPoints.GL_COLOR_BUFFER_BIT, GlEntryPoints.GL_NEAREST);
        GlEntryPoints.BindFramebuffer(GlEntryPoints.GL_FRAMEBUFFER, destination);
        return true;
    }

    private static void BakeCorner(float x, float y, float u, float v)
    {
        Rl.Rlgl.Color4ub(255, 255, 255, 255);
        Rl.Rlgl.TexCoord2f(u, v);
        Rl.Rlgl.Vertex2f(x, y);
    }

    private void FreeStill()
    {
        if (_still.Id != 0) Rl.Raylib.UnloadRenderTexture(_still);
        _still = default;
    }

    // The lean shaders are compiled, and the renderer's code for them made, only once the window has shown
    // a few frames: on the first frame, where everything is new, it would add to the wait for the first picture.
    private const int PLAIN_COLOUR_FROM_FRAME = 30;

    // Textured draws in the frame's own target, whose fast rectangle code this software renderer (Mesa 22's
    // llvmpipe) gets wrong for a texture multiplied by the vertices' colour: it leaves the picture out. A
    // texture alone, or times one colour given as a uniform, it draws right; a texture times colours that
    // vary over the mesh goes through a shader it cannot take that way. Each draws what the window
    // library's default shader draws.
    private const string TEXTURE_SHADER =
        "#version 330\nin vec2 fragTexCoord;\nout vec4 finalColor;\nuniform sampler2D texture0;\nvoid main() { finalColor = texture(texture0, fragTexCoord); }\n";
    private const string TINTED_SHADER =
        "#version 330\nin vec2 fragTexCoord;\nout vec4 finalColor;\nuniform sampler2D texture0;\nuniform vec4 tint;\nvoid main() { finalColor = texture(texture0, fragTexCoord) * tint; }\n";
    // The offset (always zero) is what keeps the fast rectangle code off this one.
    private const string SHADED_SHADER =
        "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nout vec4 finalColor;\nuniform sampler2D texture0;\nuniform vec4 offset;\nvoid main() { finalColor = texture(texture0, fragTexCoord) * fragColor + offset; }\n";
    private const uint WHITE = 0xFFFFFFFF;

    private LoadedShader? _textureOnly, _tinted, _shaded;
    private int _tintLocation = -1;
    private uint _tint;
    // The lean shader on now (null: the default shader or a material's).
    private LoadedShader? _leanOn;

    // Whether the lean shaders are there (compiled from the 30th frame on); until then, and where one does not
    // compile, frames are drawn straight to the window as they were, with the default shader.
    private bool LeanShadersReady()
    {
        if (_plainFailed || FramesPresented < PLAIN_COLOUR_FROM_FRAME) return false;
        if (_plain != null) return true;
        var plain = Compile(PLAIN_COLOUR_SHADER);
        var textureOnly = Compile(TEXTURE_SHADER);
        var tinted = Compile(TINTED_SHADER);
        var shaded = Compile(SHADED_SHADER);
        if (plain == null || textureOnly == null || tinted == null || shaded == null)
        {
            foreach (var made in new[] { plain, textureOnly, tinted, shaded })
                if (made != null) Rl.Raylib.UnloadShader(made.Shader);
            Log.Warning("[RaylibRenderBackend] BeginFrame(): The lean shaders did not compile; frames are drawn straight to the window.");
            _plainFailed = true;
            return false;
        }
        (_plain, _textureOnly, _tinted, _shaded) = (plain, textureOnly, tinted, shaded);
        _tintLocation = Rl.Raylib.GetShaderLocation(tinted.Shader, "tint");
        _tint = 0;
        return true;
    }

    private static LoadedShader? Compile(string fragment)
    {
        var shader = Rl.Raylib.LoadShaderFromMemory(null, fragment);
        if (shader.Id == 0 || shader.Id == Rl.Rlgl.GetShaderIdDefault()) return null;
        return new LoadedShader(shader);
    }

    // Plain colour through the default shader multiplies a white texel in: a sample a pixel for nothing.
    private bool UsePlainColour() => DrawsLean && LeanShadersReady() && UseLean(_plain!);

    /// <summary>Textured draws without a material, drawn lean: the texture alone, times one colour, or times
    /// the vertices' colours, whichever the mesh needs.</summary>
    private bool UseTextureShader(ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (!DrawsLean || indices.Length == 0 || !LeanShadersReady()) return false;
        uint rgba = vertices[indices[0]].Rgba;
        foreach (var i in indices)
            if (vertices[i].Rgba != rgba) return UseLean(_shaded!);
        if (rgba == WHITE) return UseLean(_textureOnly!);
        UseLean(_tinted!);
        if (rgba != _tint && _tintLocation >= 0)
        {
            // What is queued was tinted with the last colour.
            Rl.Rlgl.DrawRenderBatchActive();
            var tint = new System.Numerics.Vector4((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24)) / 255f;
            Rl.Raylib.SetShaderValue(_tinted!.Shader, _tintLocation, tint, Rl.ShaderUniformDataType.Vec4);
            _tint = rgba;
        }
        return true;
    }

    private bool UseLean(LoadedShader shader)
    {
        if (_shaderOn && _leanOn == shader) return true;
        if (_shaderOn) Rl.Raylib.EndShaderMode();
        Rl.Raylib.BeginShaderMode(shader.Shader);
        _shaderOn = true;
        _leanOn = shader;
        _material = null;
        return true;
    }

    private void FreeLeanShaders()
    {
        foreach (var shader in new[] { _plain, _textureOnly, _tinted, _shaded })
            if (shader != null) Rl.Raylib.UnloadShader(shader.Shader);
        (_plain, _textureOnly, _tinted, _shaded, _leanOn) = (null, null, null, null, null);
    }
}
