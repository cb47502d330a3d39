/*
 * Checks the static Vibration class: its count, its Vibrated event and the picture offset that
 * fades over a short time. A headless host supplies the frames, and replacing it with a new one
 * shows which of that static state starts afresh with a new world.
 */
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class VibrationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AVibrationShakesThePictureBrieflyWithAFadingOffsetThenStops()
    {
        Assert.False(Vibration.IsShaking);
        Assert.Equal(System.Numerics.Vector2.Zero, Vibration.Offset);
        var before = Vibration.Count;
        Vibration.Vibrate();
        Assert.Equal(before + 1, Vibration.Count);

        float largest = 0;
        for (int frame = 0; frame < 10; frame++)
        {
            _host.Step();
            var offset = Vibration.Offset.Length();
            // An offset that reaches the amplitude on both axes at once has a length of amplitude
            // × √2, which is the bound here.
            Assert.True(offset <= Vibration.AMPLITUDE_PIXELS * MathF.Sqrt(2));
            largest = Math.Max(largest, offset);
        }
        // The largest of ten frames is tested because the offset of a single frame may happen to
        // be near zero.
        Assert.True(largest > 1f);
        _host.StepSeconds(Vibration.DURATION_SECONDS);
        Assert.False(Vibration.IsShaking);
        Assert.Equal(System.Numerics.Vector2.Zero, Vibration.Offset);
    }

    [Fact]
    public void ANewWorldStartsUncountedAndDrivesNoMotorTheLastHostListenedFor()
    {
        var heard = 0;
        Vibration.Vibrated += () => heard++;
        Vibration.Vibrate();
        Assert.Equal((1, 1), (Vibration.Count, heard));

        // The world has to be given back before another host can take it. The class's own Dispose
        // runs again after the test, so disposing a host twice must be harmless.
        _host.Dispose();
        using var next = new HeadlessHost();
        Assert.Equal(0, Vibration.Count);
        Vibration.Vibrate();
        // Still 1: the listener added under the first host is not called in the new world.
        Assert.Equal(1, heard);
    }

    [Fact]
    public void WithThePictureShakeOffAVibrationStillCountsAndDrivesAMotorButTheFrameStaysStill()
    {
        var heard = 0;
        Vibration.Vibrated += () => heard++;
        Vibration.IsPictureShakeEnabled = false;
        Vibration.Vibrate();
        Assert.Equal((1, 1), (Vibration.Count, heard));
        for (int frame = 0; frame < 10; frame++)
        {
            _host.Step();
            Assert.Equal(System.Numerics.Vector2.Zero, Vibration.Offset);
            Assert.False(Vibration.IsShaking);
        }

        _host.Dispose();
        using var next = new HeadlessHost();
        // The switch is static, so without this return to true one test or game could silence the
        // shake for the next.
        Assert.True(Vibration.IsPictureShakeEnabled);
    }
}
