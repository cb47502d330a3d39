/*
 * Checks a vertical scroll view in a headless world: dragging, coasting, spring-back, clamping,
 * the wheel, change events and clipping. The constructor builds the same view for each test, 400
 * units high with content of 1200, and runs one step so that the layout is ready. Tests then feed
 * pointer or wheel input through the fixture's host, step frames, and read the content's
 * AnchoredPosition.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.UI;

public sealed class ScrollViewTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;

    public ScrollViewTests()
    {
        var view = _ui.ImageBox("View", new Rect(0, 0, 400, 400));
        view.SceneObject.AddComponent<RectMask>();
        _scroll = view.SceneObject.AddComponent<ScrollRect>();
        _scroll.Horizontal = false;
        var content = new SceneObject("Content", ui: true);
        content.SetParent(view.SceneObject);
        _content = content.RectTransform!;
        // Stretched across the view's width and hung from its top edge. The content is 800 units
        // taller than the view, so AnchoredPosition.Y runs from 0 at the top of the list to 800 at
        // its bottom.
        _content.AnchorMin = new Vector2(0, 1);
        _content.AnchorMax = new Vector2(1, 1);
        _content.Pivot = new Vector2(0.5f, 1);
        _content.SizeDelta = new Vector2(0, 1200);
        _content.AnchoredPosition = Vector2.Zero;
        _scroll.Content = _content;
        _ui.Host.Step();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void DraggingMovesTheContentWithThePointer()
    {
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 3);
        // Drag steps a few more frames after the release; without inertia the content stays at the
        // 200 units the pointer travelled.
        _scroll.Inertia = false;
        _ui.Drag(new Vector2(200, 100), new Vector2(200, 300), steps: 10);
        Assert.Equal(200f, _content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, _content.AnchoredPosition.X);
    }

    [Fact]
    public void ReleasedContentCoastsAndSlowsDown()
    {
        _ui.Drag(new Vector2(200, 50), new Vector2(200, 250), steps: 4);
        var released = _content.AnchoredPosition.Y;
        var speed = _scroll.Velocity.Y;
        Assert.True(speed > 100f, $"velocity {speed}");
        _ui.Host.Step(10);
        Assert.True(_content.AnchoredPosition.Y > released);
        Assert.True(_scroll.Velocity.Y < speed);
        _scroll.StopMovement();
        var stopped = _content.AnchoredPosition.Y;
        _ui.Host.Step(5);
        Assert.Equal(stopped, _content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void PulledPastTheEdgeItSpringsBack()
    {
        // The pointer is held, so the stretched position can be read before the release lets the
        // content spring back.
        _ui.Drag(new Vector2(200, 300), new Vector2(200, 100), steps: 8, release: false);
        // Pulled 190 units down past the top; elastic movement gives less than that.
        Assert.InRange(_content.AnchoredPosition.Y, -189f, -1f);
        _ui.Host.PointerUp();
        _ui.Host.StepSeconds(1.0);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, _scroll.Velocity);
    }

    [Fact]
    public void ClampedContentStopsAtItsEdge()
    {
        _scroll.Movement = ScrollMovement.Clamped;
        _ui.Drag(new Vector2(200, 300), new Vector2(200, 100), steps: 8);
        Assert.Equal(0f, _content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// The offset is (1 - normalised) × 800: 0.5 gives 400, and 1 is the top of the list.
    /// </summary>
    [Theory]
    [InlineData(0f, 800f)]
    [InlineData(0.5f, 400f)]
    [InlineData(1f, 0f)]
    public void NormalisedPositionPlacesTheContent(float normalised, float anchoredY)
    {
        _scroll.VerticalNormalizedPosition = normalised;
        Assert.Equal(anchoredY, _content.AnchoredPosition.Y, 2);
        Assert.Equal(normalised, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ValueChangedIsRaisedOnceForEachFrameThatMoved()
    {
        var values = new List<Vector2>();
        _scroll.OnValueChanged.AddListener(values.Add);
        // Idle frames raise nothing, and the single change below is reported once although three
        // frames follow it.
        _ui.Host.Step(3);
        Assert.Empty(values);
        _scroll.VerticalNormalizedPosition = 0.25f;
        _ui.Host.Step(3);
        Assert.Single(values);
        Assert.Equal(0.25f, values[0].Y, 3);
    }

    [Fact]
    public void TheWheelScrollsTheListUnderThePointer()
    {
        _scroll.Movement = ScrollMovement.Clamped;
        // Halfway down leaves 400 units of travel on either side before clamping would cut the
        // movement short.
        _scroll.VerticalNormalizedPosition = 0.5f;
        Input.State.ScrollDelta = 0; // no wheel yet
        _ui.Host.PointerMove(new Vector2(200, 200));
        _ui.Host.Step();
        var before = _content.AnchoredPosition.Y;
        var source = new WheelOnce(_ui.Host, -2f);
        // WheelOnce takes the host's place as input source but still polls it, so pointer input
        // keeps flowing. Two frames run with one wheel turn between them; a wheel of -2 moves the
        // content up by twice the sensitivity.
        Engine.InputSource = source;
        _ui.Host.Step(2);
        Assert.Equal(before + 2 * _scroll.ScrollSensitivity, _content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ChildrenOutsideTheMaskAreClippedAndCannotBeHit()
    {
        // The item spans y from 350 to 450 and the mask ends at 400, so the point at 380 lies in
        // both, while the one at 420 lies in the item but outside the mask.
        var item = _ui.ImageBox("Item", new Rect(0, 350, 400, 100), _content.SceneObject);
        _ui.Host.Step();
        Assert.Equal([new Rect(0, 0, 400, 400)], _ui.Host.Backend.ClipsLastFrame);
        // The clip must be lifted again by the end of the frame, not just set for the masked
        // children.
        Assert.Null(_ui.Host.Backend.Clip);
        Assert.Same(item, EventSystem.Current.TopHit(new Vector2(100, 380)));
        Assert.NotSame(item, EventSystem.Current.TopHit(new Vector2(100, 420)));
        Assert.True(_ui.Host.Backend.ClippedDrawsLastFrame >= 1);
    }

    /// <summary>
    /// Passes input through from another source and adds one wheel turn to the first poll.
    /// </summary>
    private sealed class WheelOnce(IInputSource inner, float wheel) : IInputSource
    {
        private bool _sent;

        public void Poll(InputState state)
        {
            // The inner source polls first, so the wheel value written afterwards stands whatever
            // that source put there.
            inner.Poll(state);
            if (_sent) return;
            state.ScrollDelta = wheel;
            _sent = true;
        }
    }
}
