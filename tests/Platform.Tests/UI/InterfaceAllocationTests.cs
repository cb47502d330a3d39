using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.UI;

/// <summary>A still interface, and one with the pointer held on a button, allocate nothing once warm: the
/// layout passes walk children by index, and pointer events reach handlers through delegates made once.</summary>
public sealed class InterfaceAllocationTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private sealed class PressCounter : Component, IPointerDownHandler, IPointerPressHandler
    {
        public int Presses;
        public void OnPointerDown(PointerEventData data) { }
        public void OnPointerPress(PointerEventData data) => Presses++;
    }

    private long AllocatedOver(int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _ui.Host.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void LayoutGroupsAndAHeldPointerAllocateNothingFrameAfterFrame()
    {
        var column = _ui.Box("Column", new Rect(20, 200, 300, 700));
        column.AddComponent<VerticalLayoutGroup>().Spacing = 4;
        for (int i = 0; i < 6; i++)
        {
            var row = _ui.Box("Row" + i, new Rect(0, 0, 300, 50), column);
            row.AddComponent<HorizontalLayoutGroup>();
            _ui.Box("Icon", new Rect(0, 0, 50, 50), row).AddComponent<Image>();
            _ui.Box("Name", new Rect(0, 0, 200, 50), row).AddComponent<Image>();
        }
        var grid = _ui.Box("Grid", new Rect(340, 200, 180, 180)).AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40, 40);
        for (int i = 0; i < 9; i++) _ui.Box("Cell" + i, new Rect(0, 0, 10, 10), grid.SceneObject).AddComponent<Image>();
        var button = _ui.Box("Button", new Rect(340, 40, 180, 100));
        button.AddComponent<Image>();
        var counter = button.AddComponent<PressCounter>();

        _ui.Host.Step(120);
        // The groups are at work: each name sits after its icon, each row under the last.
        Assert.True(column.Find("Row0/Name")!.RectTransform!.WorldRect.X >= column.Find("Row0/Icon")!.RectTransform!.WorldRect.XMax);
        Assert.True(column.Find("Row1")!.RectTransform!.WorldRect.YMax <= column.Find("Row0")!.RectTransform!.WorldRect.Y);
        Assert.Equal(0, AllocatedOver(300));

        _ui.Host.PointerDown(new Vector2(430, 90));
        _ui.Host.Step(120);
        int presses = counter.Presses;
        Assert.Equal(0, AllocatedOver(300));
        Assert.Equal(presses + 300, counter.Presses);
    }
}
