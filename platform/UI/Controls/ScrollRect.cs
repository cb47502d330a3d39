using System.Numerics;

namespace LatticeDash.Platform;

public enum ScrollMovement
{
    /// <summary>The content may be dragged anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// Scrolls a content rectangle inside a viewport (the object's own rectangle unless another is set) by
/// dragging or the mouse wheel. Released, the content coasts on its velocity (slowing by
/// <see cref="DecelerationRate"/> each second) and springs back within <see cref="Elasticity"/> seconds
/// when pulled past an edge. Normalised positions run from 0 (left, bottom) to 1 (right, top); every
/// frame in which the content moved, <see cref="OnValueChanged"/> gets the normalised position. The content
/// should be a direct child of the viewport. Sizes and velocities are in the viewport's units.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private Rect _previousContentBounds;
    private bool _hasPrevious;
    private Rect _viewBounds;
    private Rect _contentBounds;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport
    {
        get => _viewport ?? RectTransform;
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the content takes, roughly, to spring back inside.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The share of its velocity the coasting content keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Units moved per notch of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Units per second the content moves by on its own.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Stops the coasting at once.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var hidden = _contentBounds.Size[axis] - _viewBounds.Size[axis];
        if (hidden <= 0.001f) return _viewBounds.Min[axis] > _contentBounds.Min[axis] + 0.001f ? 1f : 0f;
        return (_viewBounds.Min[axis] - _contentBounds.Min[axis]) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        UpdateBounds();
        var hidden = _contentBounds.Size[axis] - _viewBounds.Size[axis];
        var contentMin = _viewBounds.Min[axis] - value * hidden;
        var position = Content.AnchoredPosition;
        var moved = position[axis] + contentMin - _contentBounds.Min[axis];
        if (MathF.Abs(position[axis] - moved) < 0.01f) return;
        position[axis] = moved;
        Content.AnchoredPosition = position;
        Velocity = axis == 0 ? Velocity with { X = 0 } : Velocity with { Y = 0 };
    }

    public void OnInitializePotentialDrag(PointerEventData data) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData data)
    {
        if (Content == null || Viewport == null) return;
        UpdateBounds();
        // From where the pointer went down, so the content stays under the finger past the drag threshold.
        _pointerStart = ToViewport(data.PressPosition);
        _contentStart = Content.AnchoredPosition;
        IsDragging = true;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!IsDragging || Content == null) return;
        UpdateBounds();
        var position = _contentStart + ToViewport(data.Position) - _pointerStart;
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == ScrollMovement.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData data) => IsDragging = false;

    public void OnScroll(PointerEventData data)
    {
        if (Content == null) return;
        UpdateBounds();
        var delta = new Vector2(0, -data.ScrollDelta * ScrollSensitivity);
        // A list that only scrolls sideways takes the wheel sideways.
        if (Horizontal && !Vertical) delta = new Vector2(-delta.Y, 0);
        var position = Content.AnchoredPosition + delta;
        if (Movement == ScrollMovement.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected internal override void OnDisable()
    {
        IsDragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content == null || Viewport == null) return;
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!IsDragging && dt > 0f && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            var velocity = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                if (Movement == ScrollMovement.Elastic && offset[axis] != 0f)
                {
                    var speed = velocity[axis];
                    position[axis] = Damping.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, MathF.Max(1e-3f, Elasticity), dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    var v = velocity[axis] * MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else velocity[axis] = 0f;
            }
            if (Movement == ScrollMovement.Clamped)
            {
                var clampOffset = CalculateOffset(position - Content.AnchoredPosition);
                position += clampOffset;
                if (clampOffset.X != 0) velocity.X = 0;
                if (clampOffset.Y != 0) velocity.Y = 0;
            }
            Velocity = velocity;
            SetContentPosition(position);
        }
        if (IsDragging && Inertia && dt > 0f)
        {
            var moved = (Content.AnchoredPosition - _previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, moved, MathF.Min(1f, dt * 10f));
        }
        UpdateBounds();
        if (!_hasPrevious || Content.AnchoredPosition != _previousPosition || _contentBounds != _previousContentBounds)
        {
            if (_hasPrevious) OnValueChanged.Invoke(NormalizedPosition);
            _previousPosition = Content.AnchoredPosition;
            _previousContentBounds = _contentBounds;
            _hasPrevious = true;
        }
    }

    private void SetContentPosition(Vector2 position)
    {
        var current = Content!.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    private Vector2 ToViewport(Vector2 screen)
    {
        var view = Viewport!;
        return Matrix3x2.Invert(view.LocalToWorldMatrix, out var toLocal) ? Vector2.Transform(screen, toLocal) : screen;
    }

    // The viewport's rectangle and the content's bounds, both in the viewport's space. Content smaller than
    // the view counts as the view's size, grown about its pivot, so it rests where its pivot puts it.
    private void UpdateBounds()
    {
        var view = Viewport;
        if (view == null || Content == null) return;
        _viewBounds = view.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = view.InverseTransformPoint(corner);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }
        var size = max - min;
        var excess = _viewBounds.Size - size;
        var pivot = Content.Pivot;
        if (excess.X > 0) { min.X -= excess.X * pivot.X; max.X += excess.X * (1 - pivot.X); }
        if (excess.Y > 0) { min.Y -= excess.Y * pivot.Y; max.Y += excess.Y * (1 - pivot.Y); }
        _contentBounds = Rect.FromMinMax(min, max);
    }

    // How far the content, moved by delta, must move back to lie against the view's edges.
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == ScrollMovement.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.X) offset.X = _viewBounds.X - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.Y) offset.Y = _viewBounds.Y - min.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * MathF.Max(1f, viewSize) * MathF.Sign(overStretching);
}
