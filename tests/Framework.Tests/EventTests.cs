/*
 * Tests two ways of handing out events: MyEventEmitter calls callbacks registered under a numeric
 * event id, and MyEventExecutor calls registered objects that match a requested type. A test
 * registers recorders or listeners that append to _calls, triggers one or more passes, and
 * compares the list with the expected calls in order. Both systems are reached through static
 * members, while xUnit builds a fresh test object, with its own host and empty list, for each
 * test.
 */
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests;

public sealed class MyEventEmitterTests : IDisposable
{
    /// <summary>
    /// The tests reuse event ids 1 and 2 and compare whole lists, so they hold only if no
    /// registration from an earlier test is still in place.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Every call builds a new delegate around its own captured name, so two recorders with the
    /// same name are not equal. A payload of 42 sent to recorder "a" is stored as "a:42", and a
    /// null payload as "a:null".
    /// </summary>
    private Action<object?> Recorder(string name) => p => _calls.Add(name + ":" + (p ?? "null"));

    [Fact]
    public void CallbacksRunInRegistrationOrderOncePerRegistration()
    {
        var a = Recorder("a");
        MyEventEmitter.Register(1, a);
        MyEventEmitter.Register(1, Recorder("b"));
        MyEventEmitter.Register(1, a);
        MyEventEmitter.Register(2, Recorder("other"));
        MyEventEmitter.Emit(1, 42);
        Assert.Equal(new[] { "a:42", "b:42", "a:42" }, _calls);

        _calls.Clear();
        // Takes out one registration of a, the earliest: a, b, a becomes b, a. Removing the last
        // one would give a:x, b:x instead.
        MyEventEmitter.Unregister(1, a);
        MyEventEmitter.Emit(1, "x");
        Assert.Equal(new[] { "b:x", "a:x" }, _calls);
    }

    [Fact]
    public void RemovedOrUnknownEventsDoNothing()
    {
        MyEventEmitter.Register(1, Recorder("a"));
        MyEventEmitter.Register(2, Recorder("b"));
        // Without a callback argument the whole event is dropped, while event 2 keeps its
        // recorder.
        MyEventEmitter.Unregister(1);
        MyEventEmitter.Emit(1, null);
        MyEventEmitter.Emit(99, null);
        MyEventEmitter.Unregister(99, Recorder("a"));
        MyEventEmitter.Emit(2, null);
        Assert.Equal(new[] { "b:null" }, _calls);

        MyEventEmitter.UnregisterAll();
        MyEventEmitter.Emit(2, null);
        // The list was not cleared, so the single entry is still the earlier "b:null".
        Assert.Single(_calls);
    }

    [Fact]
    public void UnregisteringAnUnknownCallbackLeavesTheOthers()
    {
        MyEventEmitter.Register(1, Recorder("a"));
        MyEventEmitter.Unregister(1, Recorder("a")); // a different delegate
        MyEventEmitter.Emit(1, 0);
        Assert.Equal(new[] { "a:0" }, _calls);
    }

    [Fact]
    public void ChangesDuringAnEmissionApplyFromTheNextOne()
    {
        Action<object?> late = Recorder("late");
        Action<object?> victim = Recorder("victim");
        MyEventEmitter.Register(1, p =>
        {
            _calls.Add("first");
            MyEventEmitter.Register(1, late);
            // Removal works within the running pass: victim is next in line, yet it is absent from
            // the first result. An added callback waits for the next pass, so late first appears
            // with payload 2.
            MyEventEmitter.Unregister(1, victim);
        });
        MyEventEmitter.Register(1, victim);
        MyEventEmitter.Register(1, Recorder("last"));

        MyEventEmitter.Emit(1, 1);
        Assert.Equal(new[] { "first", "last:1" }, _calls);

        _calls.Clear();
        MyEventEmitter.Emit(1, 2);
        Assert.Equal(new[] { "first", "last:2", "late:2" }, _calls);
    }

    [Fact]
    public void ACallbackThatRemovesItsWholeEventEndsThePass()
    {
        // Removing the event from inside its own callback keeps "second" from running in this
        // pass, and the next emission finds nothing to call.
        MyEventEmitter.Register(1, _ => { _calls.Add("first"); MyEventEmitter.Unregister(1); });
        MyEventEmitter.Register(1, Recorder("second"));
        MyEventEmitter.Emit(1, null);
        MyEventEmitter.Emit(1, null);
        Assert.Equal(new[] { "first" }, _calls);
    }

    [Fact]
    public void ANullCallbackIsRefusedAndLogged()
    {
        MyEventEmitter.Register(1, null!);
        MyEventEmitter.Emit(1, null);
        // Comparing the whole error list also shows that the emission adds no error of its own.
        Assert.Equal(new[] { "[MyEventEmitter] Register(): The callback for event 1 is null." }, Log.Errors);
    }
}

public sealed class MyEventExecutorTests : IDisposable
{
    private interface IScoreListener { void OnScore(List<string> calls); }

    private sealed class Listener(string name) : IScoreListener
    {
        public void OnScore(List<string> calls) => calls.Add(name);
        public override bool Equals(object? obj) => obj is Listener; // equal values must still count as two listeners
        /// <summary>
        /// Equal objects must share a hash code, and here all listeners are equal. A hash-based
        /// lookup would therefore also mix them up unless it went by reference.
        /// </summary>
        public override int GetHashCode() => 0;
    }

    private readonly HeadlessHost _host = new();
    private readonly List<string> _calls = new();
    private readonly MyEventExecutor _executor = MyEventExecutor.Instance;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheExecutorIsOneSharedInstance() => Assert.Same(MyEventExecutor.Instance, MyEventExecutor.Instance);

    [Fact]
    public void HighPriorityGoesFirstAndTheLaterOneBeforeTheEarlier()
    {
        var a = new Listener("a");
        var b = new Listener("b");
        var c = new Listener("c");
        var d = new Listener("d");
        // High priority goes to the front and normal priority to the end, so the list grows as a;
        // b, a; c, b, a; c, b, a, d.
        _executor.Register(a);
        _executor.Register(b, isHighPriority: true);
        _executor.Register(c, isHighPriority: true);
        _executor.Register(d);
        _executor.Register(a, isHighPriority: true); // already registered: stays where it is
        _executor.Execute<IScoreListener>(l => l.OnScore(_calls));
        Assert.Equal(new[] { "c", "b", "a", "d" }, _calls);
    }

    [Fact]
    public void OnlyListenersOfTheRequestedTypeAreCalled()
    {
        _executor.Register("a text");
        _executor.Register(new Listener("x"));
        _executor.Register(7);
        var texts = new List<string>();
        _executor.Execute<string>(s => texts.Add(s));
        _executor.Execute<IScoreListener>(l => l.OnScore(_calls));
        _executor.Execute<Uri>(_ => _calls.Add("uri"));
        Assert.Equal(new[] { "a text" }, texts);
        Assert.Equal(new[] { "x" }, _calls);
    }

    [Fact]
    public void UnregisterRemovesOnlyThatObject()
    {
        var a = new Listener("a");
        var b = new Listener("b");
        _executor.Register(a);
        _executor.Register(b);
        _executor.Unregister(b);
        // The stranger equals a by value, so a removal based on Equals would wrongly take a out.
        _executor.Unregister(new Listener("stranger"));
        _executor.Execute<IScoreListener>(l => l.OnScore(_calls));
        Assert.Equal(new[] { "a" }, _calls);
        _executor.UnregisterAll();
        _executor.Execute<IScoreListener>(l => l.OnScore(_calls));
        Assert.Single(_calls);
    }

    [Fact]
    public void ChangesDuringExecuteApplyFromTheNextPass()
    {
        var a = new Listener("a");
        var b = new Listener("b");
        var late = new Listener("late");
        _executor.Register(a);
        _executor.Register(b);
        _executor.Execute<IScoreListener>(l =>
        {
            l.OnScore(_calls);
            // The == of values is no use here, since Equals is true for any two listeners; only
            // the reference singles out a.
            if (ReferenceEquals(l, a))
            {
                _executor.Unregister(b);
                _executor.Register(late, isHighPriority: true);
            }
        });
        Assert.Equal(new[] { "a" }, _calls);

        _calls.Clear();
        _executor.Execute<IScoreListener>(l => l.OnScore(_calls));
        // late was put in front of a during the first pass, but is called only from this one on.
        Assert.Equal(new[] { "late", "a" }, _calls);
    }
}
