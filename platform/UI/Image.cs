using System.Numerics;

namespace LatticeDash.Platform;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite, or a plain colour without one, filling the object's rectangle. Sliced keeps the sprite's
/// nine-slice border at its own size and stretches the middle; filled shows a part of the sprite,
/// from <see cref="FillOrigin"/> (left or bottom for 0, right or top for 1; for radial, the start edge:
/// 0 bottom, 1 right, 2 top, 3 left) by <see cref="FillAmount"/>.
/// </summary>
public class Image : Graphic, ILayoutSource
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }
    /// <summary>For sliced images: false leaves the middle out, for frames.</summary>
    public bool FillCenter { get; set; } = true;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }
    public float FillAmount { get; set; } = 1f;
    public bool FillClockwise { get; set; } = true;
    /// <summary>Scales the sliced border down (above 1) or up (below 1).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public override Texture? MainTexture => Sprite?.Texture;

    /// <summary>The sprite's own size in canvas units (a sliced one, its borders); 0 without a sprite.</summary>
    public float PreferredWidth => NativeSize(0);
    public float PreferredHeight => NativeSize(1);

    private float NativeSize(int axis)
    {
        if (Sprite == null) return 0f;
        var units = 100f / Sprite.PixelsPerUnit;
        if (Type == ImageType.Sliced && Sprite.HasBorder)
            return (axis == 0 ? Sprite.Border.X + Sprite.Border.Z : Sprite.Border.Y + Sprite.Border.W) * units / Math.Max(1e-3f, PixelsPerUnitMultiplier);
        return (axis == 0 ? Sprite.Rect.Width : Sprite.Rect.Height) * units;
    }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null || RectTransform is not { } rt) return;
        var scale = Sprite.PixelsPerUnit / 100f;
        rt.SizeDelta = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) / scale;
    }

    protected internal override void PopulateMesh(MeshBuilder mesh)
    {
        if (RectTransform is not { } rt) return;
        var r = rt.Rect;
        if (Type == ImageType.Simple || Type == ImageType.Sliced && Sprite is not { HasBorder: true })
        {
            var (min, max) = PreserveAspect ? FitAspect(r) : (r.Min, r.Max);
            GetUv(out var uvMin, out var uvMax);
            mesh.AddRect(min, max, uvMin, uvMax, Color);
        }
        else if (Type == ImageType.Sliced) AddSliced(mesh, r);
        else AddFilled(mesh, r);
    }

    // Texture coordinates of the sprite at the rectangle's bottom-left (min) and top-right (max) corners.
    private void GetUv(out Vector2 uvMin, out Vector2 uvMax)
    {
        if (Sprite == null)
        {
            uvMin = Vector2.Zero;
            uvMax = Vector2.One;
            return;
        }
        float w = Math.Max(1, Sprite.Texture.Width), h = Math.Max(1, Sprite.Texture.Height);
        var sr = Sprite.Rect;
        uvMin = new Vector2(sr.X / w, (sr.Y + sr.Height) / h);
        uvMax = new Vector2((sr.X + sr.Width) / w, sr.Y / h);
    }

    private (Vector2, Vector2) FitAspect(Rect r)
    {
        if (Sprite == null || Sprite.Rect.Height <= 0 || r.Height <= 0) return (r.Min, r.Max);
        var spriteAspect = Sprite.Rect.Width / Sprite.Rect.Height;
        var size = r.Width / r.Height > spriteAspect ? new Vector2(r.Height * spriteAspect, r.Height) : new Vector2(r.Width, r.Width / spriteAspect);
        var min = r.Center - size / 2f;
        return (min, min + size);
    }

    private void AddSliced(MeshBuilder mesh, Rect r)
    {
        var s = Sprite!;
        GetUv(out var uvMin, out var uvMax);
        float tw = Math.Max(1, s.Texture.Width), th = Math.Max(1, s.Texture.Height);
        var b = s.Border; // left, bottom, right, top in sprite pixels
        var toUnits = 100f / s.PixelsPerUnit / Math.Max(1e-3f, PixelsPerUnitMultiplier);
        float left = b.X * toUnits, bottom = b.Y * toUnits, right = b.Z * toUnits, top = b.W * toUnits;
        // A rectangle smaller than its borders shrinks them in proportion rather than overlapping them.
        if (left + right > r.Width && left + right > 0) { var k = r.Width / (left + right); left *= k; right *= k; }
        if (bottom + top > r.Height && bottom + top > 0) { var k = r.Height / (bottom + top); bottom *= k; top *= k; }

        Span<float> xs = [r.X, r.X + left, r.XMax - right, r.XMax];
        Span<float> ys = [r.Y, r.Y + bottom, r.YMax - top, r.YMax];
        Span<float> us = [uvMin.X, uvMin.X + b.X / tw, uvMax.X - b.Z / tw, uvMax.X];
        Span<float> vs = [uvMin.Y, uvMin.Y - b.Y / th, uvMax.Y + b.W / th, uvMax.Y];
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            if (row == 1 && col == 1 && !FillCenter) continue;
            if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0) continue;
            mesh.AddRect(new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]),
                new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]), Color);
        }
    }

    private void AddFilled(MeshBuilder mesh, Rect r)
    {
        var amount = Math.Clamp(FillAmount, 0f, 1f);
        if (amount <= 0f) return;
        GetUv(out var uvMin, out var uvMax);
        if (FillMethod == FillMethod.Radial360)
        {
            AddRadial(mesh, r, uvMin, uvMax, amount);
            return;
        }
        Vector2 min = r.Min, max = r.Max, tMin = uvMin, tMax = uvMax;
        bool horizontal = FillMethod == FillMethod.Horizontal;
        int axis = horizontal ? 0 : 1;
        float lo = horizontal ? min.X : min.Y, hi = horizontal ? max.X : max.Y;
        float ulo = horizontal ? tMin.X : tMin.Y, uhi = horizontal ? tMax.X : tMax.Y;
        if (FillOrigin == 0)
        {
            hi = lo + (hi - lo) * amount;
            uhi = ulo + (uhi - ulo) * amount;
        }
        else
        {
            lo = hi - (hi - lo) * amount;
            ulo = uhi - (uhi - ulo) * amount;
        }
        if (axis == 0) { min.X = lo; max.X = hi; tMin.X = ulo; tMax.X = uhi; }
        else { min.Y = lo; max.Y = hi; tMin.Y = ulo; tMax.Y = uhi; }
        mesh.AddRect(min, max, tMin, tMax, Color);
    }

    // A fan from the centre to the rectangle's edge, swept from the start edge; split at the corners so
    // every triangle's outer side lies on one edge.
    private void AddRadial(MeshBuilder mesh, Rect r, Vector2 uvMin, Vector2 uvMax, float amount)
    {
        var centre = r.Center;
        var start = (Math.Clamp(FillOrigin, 0, 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f }) * MathF.PI / 180f;
        var sweep = amount * 2f * MathF.PI * (FillClockwise ? -1f : 1f);
        var half = r.Size / 2f;
        Span<float> cuts = stackalloc float[6];
        int n = 0;
        cuts[n++] = 0f;
        // Corner angles relative to the start, in the sweep's direction, that fall inside the sweep.
        Span<float> cornerAngles = [MathF.Atan2(half.Y, half.X), MathF.Atan2(half.Y, -half.X), MathF.Atan2(-half.Y, -half.X), MathF.Atan2(-half.Y, half.X)];
        Span<float> relative = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            var d = (cornerAngles[i] - start) * MathF.Sign(sweep);
            d %= 2f * MathF.PI;
            if (d < 0) d += 2f * MathF.PI;
            relative[i] = d;
        }
        relative.Sort();
        foreach (var d in relative) if (d > 0f && d < MathF.Abs(sweep)) cuts[n++] = d;
        cuts[n++] = MathF.Abs(sweep);

        int c = mesh.AddVertex(centre, UvAt(centre, r, uvMin, uvMax), Color);
        int prev = -1;
        for (int i = 0; i < n; i++)
        {
            var angle = start + cuts[i] * MathF.Sign(sweep);
            var p = EdgePoint(centre, half, angle);
            int v = mesh.AddVertex(p, UvAt(p, r, uvMin, uvMax), Color);
            if (prev >= 0) mesh.AddTriangle(c, prev, v);
            prev = v;
        }
    }

    private static Vector2 EdgePoint(Vector2 centre, Vector2 half, float angle)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var tx = MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.MaxValue;
        var ty = MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue;
        return centre + dir * MathF.Min(tx, ty);
    }

    private static Vector2 UvAt(Vector2 p, Rect r, Vector2 uvMin, Vector2 uvMax)
    {
        var t = new Vector2(r.Width > 0 ? (p.X - r.X) / r.Width : 0f, r.Height > 0 ? (p.Y - r.Y) / r.Height : 0f);
        return uvMin + (uvMax - uvMin) * t;
    }
}
