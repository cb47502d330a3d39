/*
 * Checks the order in which components get FixedUpdate, Update and LateUpdate, and what happens
 * when that order or the set of components changes during a pass. Test components append a pass
 * letter and their tag to the static Calls list, and Frame reads one pass back as a line of tags.
 * The constructor empties the list, since it outlives a single test, and tests clear it again
 * between the frames they compare.
 */
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class UpdateOrderTests : IDisposable
{
    private static readonly List<string> Calls = new();

    private sealed class OrderedStep : Component
    {
        public string Tag = "";
        protected internal override void FixedUpdate() => Calls.Add("F" + Tag);
        protected internal override void Update() => Calls.Add("U" + Tag);
        protected internal override void LateUpdate() => Calls.Add("L" + Tag);
    }

    private readonly HeadlessHost _host;

    public void Dispose() => _host.Dispose();

    public UpdateOrderTests()
    {
        _host = new HeadlessHost(frameRate: 50);
        // A frame at 50 per second lasts 0.02 seconds, the same as the fixed step, so one Step
        // should bring one FixedUpdate.
        Time.FixedDeltaTime = 0.02f;
        Calls.Clear();
    }

    private static OrderedStep Add(string tag, int order)
    {
        var s = new SceneObject(tag).AddComponent<OrderedStep>();
        s.Tag = tag;
        s.UpdateOrder = order;
        return s;
    }

    /// <summary>
    /// Keeps the entries of one pass and cuts off their letter: "Fa Ua Ub" read with "U" gives "a
    /// b".
    /// </summary>
    private static string Frame(string pass) => string.Join(" ", Calls.Where(c => c.StartsWith(pass, StringComparison.Ordinal)).Select(c => c[1..]));

    [Fact]
    public void LowerOrdersRunFirstInEveryPassAndTiesKeepTheOrderTheyStartedIn()
    {
        Add("a", 0);
        Add("camera", 100);
        Add("b", 0);
        Add("early", -5);
        Add("c", 0);
        _host.Step();
        Assert.Equal("early a b c camera", Frame("F"));
        Assert.Equal("early a b c camera", Frame("U"));
        Assert.Equal("early a b c camera", Frame("L"));
    }

    [Fact]
    public void ChangingAnOrderAtRuntimeTakesEffectFromTheNextPass()
    {
        var a = Add("a", 0);
        Add("b", 0);
        var c = Add("c", 0);
        _host.Step();
        Calls.Clear();

        // The orders are now c -1, b 0 and a 1, the reverse of the order they were added in.
        c.UpdateOrder = -1;
        a.UpdateOrder = 1;
        _host.Step();
        Assert.Equal("c b a", Frame("U"));

        // Back to a tie: registration order decides again, as it did before.
        Calls.Clear();
        a.UpdateOrder = 0;
        c.UpdateOrder = 0;
        _host.Step();
        Assert.Equal("a b c", Frame("U"));
    }

    /// <summary>
    /// Moves another component to the front of the order from within its own Update. It records
    /// "Ur" in the form OrderedStep uses, so Frame can read both.
    /// </summary>
    private sealed class Reorderer : Component
    {
        public OrderedStep? Target;
        protected internal override void Update()
        {
            Calls.Add("Ur");
            if (Target != null) Target.UpdateOrder = -10;
        }
    }

    [Fact]
    public void AnOrderChangedDuringAPassNeitherSkipsNorRepeatsAnyoneInIt()
    {
        Add("a", 0);
        var r = new SceneObject("r").AddComponent<Reorderer>();
        var b = Add("b", 0);
        r.Target = b;
        _host.Step();
        // When r runs, b jumps to -10, ahead of the place the pass has reached. It must still get
        // its turn, once, and come first from the next frame on.
        Assert.Equal("a r b", Frame("U"));
        Calls.Clear();
        r.Target = null;
        _host.Step();
        Assert.Equal("b a r", Frame("U"));
    }

    [Fact]
    public void AComponentEnabledAgainJoinsItsOrderNotTheEnd()
    {
        var a = Add("a", 0);
        Add("b", 5);
        _host.Step();
        a.Enabled = false;
        a.Enabled = true;
        Calls.Clear();
        _host.Step();
        // Were a put at the end when enabled again, it would run after b; its order of 0 still
        // places it before b's 5.
        Assert.Equal("a b", Frame("U"));
    }

    /// <summary>
    /// Changes the set of components in the middle of an Update pass, by adding new ones and by
    /// switching an existing one off and on.
    /// </summary>
    private sealed class Spawner : Component
    {
        public int Spawn;
        public OrderedStep? Toggle;
        protected internal override void Update()
        {
            Calls.Add("Uspawner");
            for (int i = 0; i < Spawn; i++) Add("new", 0);
            // Set back to zero so that later frames add no more.
            Spawn = 0;
            if (Toggle == null) return;
            Toggle.Enabled = false;
            Toggle.Enabled = true;
        }
    }

    [Fact]
    public void APassThatOutgrowsItsListRunsEachOfItsOwnOnceAndNoneOfTheNewcomers()
    {
        // Added first and with the same order as the others, so it runs before them and its
        // changes meet a pass that still has turns to give.
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        var later = Add("later", 0);
        _host.Step();
        Calls.Clear();

        // Far past the list's first size, so it moves to a larger array mid-pass; the later one is switched
        // off and on before its turn, which makes it a newcomer too.
        spawner.Spawn = 200;
        spawner.Toggle = later;
        _host.Step();
        Assert.Equal("spawner", Frame("U"));

        Calls.Clear();
        spawner.Toggle = null;
        _host.Step();
        // In the next frame the newcomers have joined: 200 entries for the new ones, and a single
        // one for the component that was switched, so enabling it again did not register it twice.
        Assert.Equal(200, Calls.Count(c => c == "Unew"));
        Assert.Single(Calls, "Ulater");
    }
}
