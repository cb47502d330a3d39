using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// The still layer: the sprites drawn first (the sky, a light over it) often stand still on the screen for
/// the whole of a run, the camera carrying them along. Once the first ones have drawn exactly the same for a
/// while, they are drawn once into an off-screen copy, and each frame starts from that copy, put down pixel
/// for pixel and unblended, instead of drawing them again: the same picture for one plain copy of the screen
/// instead of a textured, blended layer or two over it. Anything among them that changes ends the copy.
/// </summary>
public sealed partial class SceneRenderer
{
    // Frames a sprite draws the same before it may go into the copy. A light that swells slowly changes its
    // alpha byte every few frames: the copy is made again then, and the frames between draw only the copy.
    private const int STILL_FRAMES = 4;
    // The copy pays when it stands for a quarter of a screen more than putting it down costs (a plain screen of
    // pixels drawn as a quad, next to nothing copied framebuffer to framebuffer).
    private const double STILL_MARGIN_SCREENS = 0.25;

    private struct StillSprite
    {
        public Texture? Texture;
        public RenderVertex A, B, C, D;
        public bool Empty;
        public int Frames;
    }

    private StillSprite[] _still = [];
    private int _stillVersion = -1;
    // Sprites the copy holds (0: no copy), and what the copy was made for.
    private int _stillCount;
    private Color _stillClear;
    private int _stillWidth, _stillHeight;

    /// <summary>Sprites drawn from the still copy last frame (0 when there was none).</summary>
    public int StillSprites { get; private set; }

    // Before the frame: works out how many of the first sprites stand still, and makes the copy when needed.
    private void PrepareStill()
    {
        StillSprites = 0;
        if (!DrawsLean)
        {
            _stillCount = 0;
            return;
        }
        Camera.CollectByDepth(_cameras);
        // The copy stands for the first camera's first sprites; the cameras after it draw over it as they would.
        if (_cameras.Count == 0 || _cameras[0].ClearFlags != CameraClearFlags.SolidColor)
        {
            _stillCount = 0;
            return;
        }
        var camera = _cameras[0];
        if (_stillVersion != _collectedVersion || _still.Length < _sprites.Count)
        {
            // A run's blocks come and go every few frames: the states are cleared in place, and the array only
            // grows (a fresh one each time made a large-object allocation a change, 15 MB more resident).
            if (_still.Length < _sprites.Count) _still = new StillSprite[Math.Max(_sprites.Count, _still.Length * 2)];
            else Array.Clear(_still);
            _stillVersion = _collectedVersion;
            _stillCount = 0;
        }
        var worldToScreen = camera.WorldToScreenMatrix;
        var screen = new Vector2(Screen.Width, Screen.Height);
        int still = 0;
        bool open = true;
        double covered = 0;
        bool copyHolds = _stillCount > 0 && camera.BackgroundColor == _stillClear && Screen.Width == _stillWidth && Screen.Height == _stillHeight;
        for (int i = 0; i < _sprites.Count; i++)
        {
            var sr = _sprites[i].Renderer;
            if (sr == null || sr.Material != null) break;
            ref var s = ref _still[i];
            bool same;
            if (sr.Sprite == null || !camera.Sees(sr.SceneObject.Layer) || sr.Color.A <= 0f)
            {
                same = s.Empty && s.Texture == null;
                s.Empty = true;
                s.Texture = null;
            }
            else
            {
                var quad = sr.ScreenQuad(worldToScreen, screen);
                if (quad.IsEmpty)
                {
                    same = s.Empty && s.Texture == sr.Sprite.Texture;
                    s.Empty = true;
                }
                else
                {
                    same = !s.Empty && s.Texture == sr.Sprite.Texture && Same(s.A, quad[0]) && Same(s.B, quad[1]) && Same(s.C, quad[2]) && Same(s.D, quad[3]);
                    (s.A, s.B, s.C, s.D, s.Empty) = (quad[0], quad[1], quad[2], quad[3], false);
                }
                s.Texture = sr.Sprite.Texture;
            }
            s.Frames = same ? Math.Min(s.Frames + 1, STILL_FRAMES) : 0;
            if (!same && i < _stillCount) copyHolds = false;
            // Those after the first that moved keep counting their frames, to join the copy when it is made again.
            if (!open || s.Frames < STILL_FRAMES)
            {
                open = false;
                continue;
            }
            still++;
            if (!s.Empty) covered += DrawTally.CoveredArea(s.A.Position, s.B.Position, s.C.Position, screen.X, screen.Y) + DrawTally.CoveredArea(s.C.Position, s.D.Position, s.A.Position, screen.X, screen.Y);
        }
        // The copy is kept while what it holds stands still; it is made again when more has come to stand still.
        if (copyHolds && still > _stillCount) copyHolds = false;
        if (copyHolds)
        {
            StillSprites = _stillCount;
            return;
        }
        _stillCount = 0;
        if (covered < (_draw.StillCopyScreens + STILL_MARGIN_SCREENS) * screen.X * screen.Y || !_draw.BeginStill(Screen.Width, Screen.Height)) return;
        try
        {
            _draw.Clear(camera.BackgroundColor);
            for (int i = 0; i < still; i++)
            {
                var sr = _sprites[i].Renderer!;
                if (_still[i].Empty) continue;
                if (_tally != null) _tally.Source = $"{sr.SceneObject.Name} [{sr.Sprite!.Texture.Path}] into the still copy";
                _trimmer.Draw(_draw, sr.Sprite!.Texture, sr.ScreenQuad(worldToScreen, screen), SpriteRenderer.QuadIndices, null);
            }
        }
        finally
        {
            _draw.EndStill();
        }
        _stillCount = still;
        _stillClear = camera.BackgroundColor;
        _stillWidth = Screen.Width;
        _stillHeight = Screen.Height;
        StillSprites = still;
    }

    private static bool Same(in RenderVertex a, in RenderVertex b) => a.Position == b.Position && a.Uv == b.Uv && a.Rgba == b.Rgba;
}
