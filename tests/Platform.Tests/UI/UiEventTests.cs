/*
 * Pins down how UiEvent behaves when its listeners interfere with a call: by changing the listener
 * list, by raising the event again, or by throwing. Listeners write to a local list, and the order
 * of its entries is what the tests compare.
 */
using LatticeDash.Platform;

namespace Platform.Tests.UI;

public sealed class UiEventTests : IDisposable
{
    private readonly HeadlessHost _host = new(options: new HostOptions { InMemorySettings = true });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ACallRunsTheListenersPresentWhenItBegan()
    {
        var e = new UiEvent<int>();
        var calls = new List<string>();
        void Late(int v) => calls.Add("late " + v);
        void Once(int v)
        {
            calls.Add("once " + v);
            e.RemoveListener(Once);
            e.AddListener(Late);
        }
        e.AddListener(Once);
        e.AddListener(v => calls.Add("steady " + v));
        e.Invoke(1);
        e.Invoke(2);
        // In the first call Once removes itself and adds Late, yet steady still runs and Late
        // waits. The second call runs Late after steady, because it joined the end of the list.
        Assert.Equal(["once 1", "steady 1", "steady 2", "late 2"], calls);
    }

    [Fact]
    public void AListenerThatRaisesTheSameEventAgainLeavesTheOuterCallWhole()
    {
        var e = new UiEvent();
        var calls = new List<string>();
        var depth = 0;
        e.AddListener(() =>
        {
            calls.Add("a" + depth);
            // Depth is tested before it is raised, so just the first run nests. The inner call
            // adds a1 and b, then the outer one goes on to its own b.
            if (depth++ == 0) e.Invoke();
        });
        e.AddListener(() => calls.Add("b"));
        e.Invoke();
        Assert.Equal(["a0", "a1", "b", "b"], calls);
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var e = new UiEvent<string>();
        var seen = new List<string>();
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(seen.Add);
        e.Invoke("x");
        e.Invoke("y");
        Assert.Equal(["x", "y"], seen);
        // One error for each of the two calls: a listener that failed stays registered and is run
        // again.
        Assert.Equal(2, Log.Errors.Count(m => m.StartsWith("[UiEvent] Invoke(): a listener failed:")));
    }
}
