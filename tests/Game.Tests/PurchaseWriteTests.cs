/*
 * Buys the second spirit and the second map through their screens and reads the lines that a
 * KillTestStore logs meanwhile. The store is wrapped only after the gold is set and the page
 * turned, so the log covers just the click that buys.
 */
using System.Numerics;
using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>A purchase on its screen reaches the settings file as one write of the price and what it bought, so
/// the game killed at any moment keeps both or neither.</summary>
public sealed class PurchaseWriteTests : IDisposable
{
    private readonly SelectionTestGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(ESceneID.McSelectionScene, "Canvas/McSelectionScene", "mc_2")]
    [InlineData(ESceneID.MapSelectionScene, "Canvas/MapSelectionScene", "map_2")]
    public void BuyingIsOneWriteOfTheGoldAndThePurchase(ESceneID screen, string path, string boughtKey)
    {
        SelectionTestGame.Data.Gold = 1_000;
        _game.Show(screen);
        _game.Run(1.1);
        var centre = ScenePath.ScreenCentre(_game.Host.Find(path + "/Pages"), path + "/Pages");
        // Dragging left brings the second page forward, which is the item the button then buys.
        _game.Drag(centre, new Vector2(-180, 0));
        _game.Run(1);

        var lines = new StringWriter();
        StoredSettings.Store = new KillTestStore(StoredSettings.Store, lines);
        _game.Host.Click(path + "/ButtonSelect");

        var said = lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // A price and a purchase written separately would give two W lines and fail here.
        var write = Assert.Single(said, l => l.StartsWith("W ", StringComparison.Ordinal));
        Assert.Contains("\"k\":\"Gold\"", write);
        Assert.Contains($"\"k\":\"{boughtKey}\"", write);
        // The log has to end with C, so no write may follow it.
        Assert.Equal("C", said[^1]);
        Assert.True(screen == ESceneID.McSelectionScene ? SelectionTestGame.Data.IsMcBought(2) : SelectionTestGame.Data.IsMapBought(2));
        Assert.True(SelectionTestGame.Data.Gold < 1_000);
        Assert.Empty(Log.Errors);
    }
}
