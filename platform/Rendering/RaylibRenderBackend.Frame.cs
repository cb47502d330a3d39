using Rl = Raylib_cs;

namespace LatticeDash.Platform;

/// <summary>
/// The frame's own target. Drawn lean, a frame is drawn into an off-screen colour target of its own (no
/// depth buffer, blue-first pixels, first row at the top, the order a window's pixels are kept in) and put on
/// the window with one same-size framebuffer copy. On a software renderer that is what lets plain textured
/// rectangles be filled by its fast 8-bit rectangle code instead of the general shader: the window's own
/// framebuffer carries a depth buffer, which rules that code out, and with the rows in the window's order the
/// copy is a memory copy. A GPU pays one copy of the screen for it. Where the GL calls are missing, the
/// target cannot be made, or the window is multisampled, the frame is drawn straight to the window.
/// </summary>
public sealed partial class RaylibRenderBackend
{
    private Rl.RenderTexture2D _frame;
    private bool _frameFailed, _frameReported;
    private bool _inFrameTarget;

    /// <summary>Whether the last frame was drawn into the frame's own target (false: straight to the window).</summary>
    public bool DrewIntoFrameTarget { get; private set; }

    // Whether a frame of this size is drawn into the frame's own target. Asked at the start of a frame (and of
    // the still copy, which takes the same row order), while the window's framebuffer is the one bound.
    private bool UsesFrameTarget(int width, int height)
    {
        // Until the lean shaders are there (and where they fail), the default shader draws, which the
        // renderer's fast rectangle code gets wrong in this target.
        if (!DrawsLean || _frameFailed || !LeanShadersReady()) return false;
        if (!GlEntryPoints.HasBlit || !GlEntryPoints.HasTextureImage)
        {
            if (!_frameReported) Log.Warning("[RaylibRenderBackend] BeginFrame(): The GL library lacks the framebuffer calls; frames are drawn straight to the window.");
            _frameReported = true;
            return false;
        }
        // A multisampled window takes no copy from a single-sampled target.
        _windowMultisampled ??= GlEntryPoints.GetInteger(GlEntryPoints.GL_SAMPLE_BUFFERS) > 0;
        if (_windowMultisampled == true) return false;
        if (_frame.Id != 0 && _frame.Texture.Width == width && _frame.Texture.Height == height) return true;
        if (_frame.Id != 0) Rl.Raylib.UnloadRenderTexture(_frame);
        _frame = LoadColourTarget(width, height);
        if (_frame.Id != 0) return true;
        Log.Warning($"[RaylibRenderBackend] BeginFrame(): Could not make a {width} x {height} target for the frame; frames are drawn straight to the window.");
        _frameFailed = true;
        return false;
    }

    // The frame's target bound, with the window library's projection turned over so that the first row it
    // fills is the screen's top.
    private void BeginFrameTarget()
    {
        Rl.Raylib.BeginTextureMode(_frame);
        RowsTopDown(_width, _height);
        _inFrameTarget = true;
    }

    // An edge that falls exactly on a row of pixel centres is filled on one side of it by GL's rule, which
    // turning the rows over would move to the other side: where nine-sliced pieces meet on such a row, the
    // row took the other piece's texels (up to 19/255 apart). Everything moves down by the renderer's
    // smallest step (1/256 of a pixel) instead, which puts those rows where the window has them.
    private const float ROW_NUDGE = 1f / 256f;

    private static void RowsTopDown(int width, int height) =>
        Rl.Rlgl.SetMatrixProjection(Rl.Raymath.MatrixOrtho(0, width, -ROW_NUDGE, height - ROW_NUDGE, 0, 1));

    // The frame's target put on the framebuffer that is to show it: the window's (0), or the screenshot's.
    // Both keep GL's bottom-up row order, so the copy is turned over in GL's terms; for the window that is
    // the order its pixels are kept in, and the driver copies the rows as they are.
    private void EndFrameTarget(uint destination)
    {
        Rl.Raylib.EndTextureMode();
        _inFrameTarget = false;
        int w = _width, h = _height;
        GlEntryPoints.BindFramebuffer(GlEntryPoints.GL_READ_FRAMEBUFFER, _frame.Id);
        GlEntryPoints.BindFramebuffer(GlEntryPoints.GL_DRAW_FRAMEBUFFER, destination);
        GlEntryPoints.BlitFramebuffer(0, 0, w, h, 0, h, w, 0, GlEntryPoints.GL_COLOR_BUFFER_BIT, GlEntryPoints.GL_NEAREST);
        GlEntryPoints.BindFramebuffer(GlEntryPoints.GL_FRAMEBUFFER, 0);
    }

    // Scissor boxes in the frame's target count rows from the top, as the box given does.
    private bool ScissorTopDown(int x, int top, int width, int height)
    {
        if (!_inFrameTarget) return false;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableScissorTest();
        Rl.Rlgl.Scissor(x, top, width, height);
        return true;
    }

    private void FreeFrameTarget()
    {
        if (_frame.Id != 0) Rl.Raylib.UnloadRenderTexture(_frame);
        _frame = default;
    }
}
