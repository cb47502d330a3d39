/*
 * Queues key presses through ScriptedKeys, installed as the engine's input source around the host,
 * and reads them back through Input after each Step. The tests fix the timing of queued presses,
 * the pass-through of the host's own keys and the queue's limit.
 */
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class ScriptedKeysTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void PressesArriveOnTheNextFrameAndBackToBackOnesEveryOtherFrame()
    {
        var keys = new ScriptedKeys(_host);
        Engine.InputSource = keys;
        var downs = new List<long>();
        Assert.True(keys.Press(Key.Space));
        Assert.True(keys.Press(Key.Space));
        for (int i = 0; i < 6; i++)
        {
            _host.Step();
            if (Input.GetKeyDown(Key.Space)) downs.Add(Time.FrameCount);
        }
        // The second press needs a frame with the key up before it, so it lands on frame 3, not 2.
        Assert.Equal(new long[] { 1, 3 }, downs);
        Assert.Equal(0, keys.Pending);
    }

    [Fact]
    public void TheHostsOwnInputStillComesThroughAndAFullQueueRefuses()
    {
        var keys = new ScriptedKeys(_host);
        Engine.InputSource = keys;
        _host.PressKey(Key.Z);
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.Z));
        int accepted = 0;
        while (keys.Press(Key.Space)) accepted++;
        // No Step runs inside the loop, so nothing drains the queue and the 33rd press is refused.
        Assert.Equal(32, accepted);
    }
}
