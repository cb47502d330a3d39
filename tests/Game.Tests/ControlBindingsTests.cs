/*
 * Checks ControlBindings directly against a headless host with in-memory settings, with no game
 * booted. Each test changes bindings or raw stored strings, then reads them back through the
 * getters and IsDefault. The bindings are static, so the fresh host built for each test is what
 * starts it from the defaults.
 */
using LatticeDash;
using LatticeDash.Platform;

namespace Game.Tests;

/// <summary>The run actions' keys and controller buttons as the stored settings keep them.</summary>
public sealed class ControlBindingsTests : IDisposable
{
    private readonly HeadlessHost _host = new(options: new HostOptions { InMemorySettings = true });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void BindingAKeyAnotherActionHasSwapsTheTwo()
    {
        // K is free here, so Control simply moves from Space to K. Boost then asks for K, and
        // Control receives the key Boost gives up, Up, so neither action is left without a key.
        Assert.True(ControlBindings.SetKey(EControlAction.Control, Key.K));
        Assert.True(ControlBindings.SetKey(EControlAction.Boost, Key.K));
        Assert.Equal((Key.Up, Key.K), (ControlBindings.GetKey(EControlAction.Control), ControlBindings.GetKey(EControlAction.Boost)));

        Assert.True(ControlBindings.SetButton(EControlAction.Pause, GamepadButton.South));
        Assert.Equal((GamepadButton.Start, GamepadButton.South),
            (ControlBindings.GetButton(EControlAction.Control), ControlBindings.GetButton(EControlAction.Pause)));
        Assert.False(ControlBindings.IsDefault());

        ControlBindings.ResetToDefaults();
        Assert.True(ControlBindings.IsDefault());
        Assert.Equal(Key.Space, ControlBindings.GetKey(EControlAction.Control));
    }

    [Fact]
    public void TheBackKeysAndFullScreenAreNeverBound()
    {
        Assert.False(ControlBindings.SetKey(EControlAction.Control, Key.Escape));
        Assert.False(ControlBindings.SetKey(EControlAction.Pause, Key.F11));
        Assert.False(ControlBindings.SetButton(EControlAction.Boost, GamepadButton.East));
        // A value outside the enum is refused like a reserved key, and IsDefault below confirms
        // that no refused call changed anything.
        Assert.False(ControlBindings.SetKey(EControlAction.Boost, (Key)999));
        Assert.True(ControlBindings.IsDefault());
    }

    [Theory]
    [InlineData("Escape")]      // a key kept for the whole game
    [InlineData("NoSuchKey")]
    [InlineData("3")]           // a number would follow the enum's order, not the name
    [InlineData("space")]       // names are exact
    public void AStoredKeyTheGameCannotUseIsLoggedAndPutBackToItsDefault(string stored)
    {
        StoredSettings.SetString("KeyControl", stored);
        StoredSettings.SetString("PadBoost", stored);
        // The getters run before the HasKey checks because the bad entry is expected to be gone
        // once it has been read.
        Assert.Equal(Key.Space, ControlBindings.GetKey(EControlAction.Control));
        Assert.Equal(GamepadButton.West, ControlBindings.GetButton(EControlAction.Boost));
        Assert.False(StoredSettings.HasKey("KeyControl"));
        Assert.False(StoredSettings.HasKey("PadBoost"));
    }
}
