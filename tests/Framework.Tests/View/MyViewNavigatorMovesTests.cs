using System.Numerics;
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests.View;

/// <summary>Where the focus goes between buttons laid out as on the game's screens.</summary>
public sealed class MyViewNavigatorMovesTests
{
    // A dialog: a wide main button above, two side by side below it, a small close button at the top right.
    private static readonly Rect[] Card =
    [
        new(100, 300, 300, 80),   // 0 main, centre (250, 340)
        new(60, 150, 180, 60),    // 1 lower left, centre (150, 180)
        new(260, 150, 180, 60),   // 2 lower right, centre (350, 180)
        new(420, 480, 50, 50),    // 3 close, centre (445, 505)
    ];

    [Theory]
    [InlineData(0, 0, -1, 1)]   // down from the main button: the lower pair both lie under it; the nearer first in order
    [InlineData(1, 1, 0, 2)]    // right along the lower row
    [InlineData(2, -1, 0, 1)]   // and back
    [InlineData(2, 0, 1, 0)]    // up from the lower right: the main button overlaps it, the close button does not
    [InlineData(0, 0, 1, 3)]    // up from the main button: only the close button is higher
    [InlineData(1, -1, 0, -1)]  // nothing further left
    [InlineData(3, 1, 0, -1)]   // nothing right of the close button
    public void AMoveGoesToTheNearestButtonThatWay(int from, int x, int y, int expected) =>
        Assert.Equal(expected, MyViewNavigator.FindInDirection(Card, from, new Vector2(x, y)));

    [Fact]
    public void AButtonStraightAheadWinsOverANearerOneOffToTheSide()
    {
        Rect[] column =
        [
            new(0, 500, 100, 100),    // 0 the focus
            new(0, 100, 100, 100),    // 1 far below, in the same column
            new(150, 380, 100, 100),  // 2 nearer below, but a column to the right
        ];
        Assert.Equal(1, MyViewNavigator.FindInDirection(column, 0, new Vector2(0, -1)));
    }

    [Fact]
    public void TabReadsRowsFromTheTopLeftToRightAndWrapsRound()
    {
        var order = new List<int>();
        MyViewNavigator.ReadingOrder(Card, order);
        Assert.Equal(new[] { 3, 0, 1, 2 }, order);
        Assert.Equal(1, MyViewNavigator.FindByTab(Card, 0, isBackwards: false, order));
        Assert.Equal(3, MyViewNavigator.FindByTab(Card, 2, isBackwards: false, order));
        Assert.Equal(2, MyViewNavigator.FindByTab(Card, 3, isBackwards: true, order));
        Assert.Equal(3, MyViewNavigator.FindByTab(Card, -1, isBackwards: false, order));
    }

    [Fact]
    public void ButtonsOfOneRowAreReadLeftToRightEvenWhenTheirHeightsDiffer()
    {
        // A row of a tall and a short button whose centres are a little apart, then a row below.
        Rect[] rows = [new(300, 100, 100, 120), new(0, 110, 100, 80), new(0, 0, 100, 50)];
        var order = new List<int>();
        MyViewNavigator.ReadingOrder(rows, order);
        Assert.Equal(new[] { 1, 0, 2 }, order);
    }

    [Fact]
    public void NoButtonsMeanNoMove()
    {
        Assert.Equal(-1, MyViewNavigator.FindInDirection([], 0, new Vector2(1, 0)));
        Assert.Equal(-1, MyViewNavigator.FindByTab([], -1, false, new List<int>()));
    }
}
