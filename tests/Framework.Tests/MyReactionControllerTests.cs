/*
 * Drives MyReactionController frame by frame through a HeadlessHost and checks when reactions are
 * evaluated and when they run. The constructor registers one parameter of each type; a test then
 * adds reactions, changes parameters through the setters and calls Step to let the controller act.
 * Evaluation and running are counted separately, because a changed parameter causes a check while
 * an active reaction runs in each frame. The last tests leave the controller out and call
 * parameters and reactions directly.
 */
using LatticeDash.Platform;
using MyClasses.CoReaction;
using EType = MyClasses.CoReaction.MyReactionParameter.EType;

namespace Framework.Tests;

public class MyReactionControllerTests : IDisposable
{
    /// <summary>
    /// Parameter ids used as dictionary keys. Other is left unregistered by the constructor, so
    /// tests can use it for an id that is still free.
    /// </summary>
    private const int Speed = 1, Lives = 2, Grounded = 3, Jump = 4, Other = 5;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// constructor creates its SceneObject.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly MyReactionController _controller;

    public void Dispose() => _host.Dispose();

    public MyReactionControllerTests()
    {
        _controller = new SceneObject("Reactions").AddComponent<MyReactionController>();
        _controller.AddParameter(Speed, EType.Float, "speed", 0f);
        _controller.AddParameter(Lives, EType.Int, "lives", 0);
        _controller.AddParameter(Grounded, EType.Bool, "grounded", false);
        _controller.AddParameter(Jump, EType.Trigger, "jump", false);
    }

    /// <summary>Counts evaluations and runs, so tests can see when the controller re-evaluates.</summary>
    private sealed class CountingReaction : MyReaction
    {
        public int Evaluations;
        public int Runs;

        /// <summary>
        /// The counter is itself the reaction's action. A test that calls SetAction again replaces
        /// it and must raise Runs in its own action.
        /// </summary>
        public CountingReaction() => SetAction(() => Runs++);

        public override void CheckConditionsAndActive()
        {
            // Counts the call before the base class decides, so checks that end in failure are
            // included.
            Evaluations++;
            base.CheckConditionsAndActive();
        }
    }

    /// <summary>
    /// Conditions are added before the reaction joins the controller, because AddReaction is what
    /// binds each condition to its parameter. With no arguments this gives a reaction without
    /// conditions.
    /// </summary>
    private CountingReaction Add(params (int id, EComparedType type, object? value)[] conditions)
    {
        var reaction = new CountingReaction();
        foreach (var (id, type, value) in conditions) reaction.AddCondition(id, type, value);
        _controller.AddReaction(reaction);
        return reaction;
    }

    [Fact]
    public void DefaultValuesOfAnotherKindAreCoerced()
    {
        // A default of the wrong type is replaced by the zero value of the parameter's type, not
        // converted: the int 5 becomes 0f, 2.5f becomes 0 rather than 2, and 1 becomes false. Only
        // the 1.5f given to a float parameter is kept. A null name is stored as an empty string.
        _controller.AddParameter(10, EType.Float, null, 5);
        _controller.AddParameter(11, EType.Int, "i", 2.5f);
        _controller.AddParameter(12, EType.Bool, "b", 1);
        _controller.AddParameter(13, EType.Trigger, "t", "yes");
        _controller.AddParameter(14, EType.Float, "f", 1.5f);
        var p = _controller.DictionaryParameter;
        Assert.Equal(0f, p[10].Value);
        Assert.Equal("", p[10].Name);
        Assert.Equal(0, p[11].Value);
        Assert.Equal(false, p[12].Value);
        Assert.Equal(false, p[13].Value);
        Assert.Equal(1.5f, p[14].Value);
        Assert.Equal(EType.Trigger, p[13].Type);
        Assert.IsType<MyReactionTriggerParameter>(p[13]);
    }

    [Fact]
    public void DuplicateIdIsRefused()
    {
        // The first registration wins: name and type stay as they were, and the refusal shows only
        // as a warning.
        _controller.AddParameter(Lives, EType.Bool, "again", true);
        Assert.Equal("[MyReactionController] AddParameter(): Duplicate parameterID=2.", Assert.Single(Log.Warnings));
        Assert.Equal("lives", _controller.DictionaryParameter[Lives].Name);
        Assert.Equal(EType.Int, _controller.DictionaryParameter[Lives].Type);
    }

    [Fact]
    public void AddReactionNeedsParametersAndAReaction()
    {
        // This controller has no parameters, so it refuses even a valid reaction. The null
        // reaction goes to the prepared controller, so each call reaches a different error.
        var bare = new SceneObject("Bare").AddComponent<MyReactionController>();
        bare.AddReaction(new MyReaction());
        _controller.AddReaction(null);
        Assert.Equal(new[]
        {
            "[MyReactionController] AddReaction(): You must setup parameters first.",
            "[MyReactionController] AddReaction(): Null reaction.",
        }, Log.Errors);
    }

    [Fact]
    public void ConditionOnAMissingParameterStaysUnboundAndFails()
    {
        // The reaction is still accepted with one condition unbound. Lives equals 0, so the first
        // condition holds and the check goes on to the unbound one, which warns and fails the
        // whole reaction.
        var reaction = Add((Lives, EComparedType.IntEquals, 0), (99, EComparedType.BoolTrue, null));
        Assert.Equal("[MyReactionController] AddReaction(): Could not find parameterID=99", Assert.Single(Log.Warnings));
        Assert.NotNull(reaction.ListCondition[0].ComparedFunction);
        Assert.Null(reaction.ListCondition[1].ComparedFunction);

        _host.Step(3);
        Assert.False(reaction.IsActive);
        Assert.Equal(0, reaction.Runs);
        Assert.Contains("[MyReaction] CheckConditionsAndActive(): Condition on parameterID=99 is not bound to a parameter.", Log.Warnings);
    }

    [Fact]
    public void ConditionAddedAfterJoiningIsNotBound()
    {
        var reaction = Add((Lives, EComparedType.IntEquals, 0));
        // Binding happened when the reaction joined, so this condition gets no compare function.
        // Grounded is false and BoolFalse would hold, yet the reaction stays inactive.
        reaction.AddCondition(Grounded, EComparedType.BoolFalse, null);
        _host.Step();
        Assert.False(reaction.IsActive);
        Assert.Null(reaction.ListCondition[1].ComparedFunction);
    }

    [Fact]
    public void UnknownParameterTypeStoresNothing()
    {
        // The value 7 is cast in without being a known type. Nothing is stored, so the id stays
        // free and the later AddParameter with a valid type succeeds.
        _controller.AddParameter(Other, (EType)7, "odd", 1);
        Assert.Equal("[MyReactionController] AddParameter(): Unknown parameter type=7 for parameterID=5.", Assert.Single(Log.Warnings));
        Assert.False(_controller.DictionaryParameter.ContainsKey(Other));

        var reaction = Add((Other, EComparedType.IntEquals, 1));
        _controller.SetInt(Other, 1);
        _host.Step();
        Assert.False(reaction.IsActive);
        Assert.Contains("[MyReactionController] _SetParameterValue(): Could not find parameterID=5", Log.Errors);

        _controller.AddParameter(Other, EType.Int, "odd", 1);
        Assert.Equal(EType.Int, _controller.DictionaryParameter[Other].Type);
    }

    [Fact]
    public void ReactionRunsEveryFrameWhileBothConditionsHold()
    {
        var reaction = Add((Lives, EComparedType.IntGreater, 3), (Grounded, EComparedType.BoolTrue, null));
        // 5 is greater than 3, but Grounded is still false, and one failing condition is enough to
        // keep the reaction inactive.
        _controller.SetInt(Lives, 5);
        _host.Step();
        Assert.False(reaction.IsActive);

        _controller.SetBool(Grounded, true);
        _host.Step(4);
        Assert.True(reaction.IsActive);
        Assert.Equal(4, reaction.Runs);

        // IntGreater is strict: 3 is not greater than 3, so the reaction stops and the count stays
        // at 4.
        _controller.SetInt(Lives, 3);
        _host.Step(2);
        Assert.False(reaction.IsActive);
        Assert.Equal(4, reaction.Runs);
    }

    [Fact]
    public void SettingTheCurrentValueRaisesNoEvaluation()
    {
        var reaction = Add((Lives, EComparedType.IntEquals, 0));
        _host.Step();
        // The first frame is already evaluated and run here. Writing equal values leaves this
        // count alone, while three more frames raise Runs from 1 to 4: an active reaction runs
        // without being checked again.
        int evaluations = reaction.Evaluations;
        _controller.SetInt(Lives, 0);
        _controller.SetBool(Grounded, false);
        _controller.SetFloat(Speed, 0f);
        _host.Step(3);
        Assert.Equal(evaluations, reaction.Evaluations);
        Assert.Equal(4, reaction.Runs);

        _controller.SetInt(Lives, 1);
        _host.Step();
        Assert.Equal(evaluations + 1, reaction.Evaluations);
        Assert.False(reaction.IsActive);
    }

    [Fact]
    public void FloatChangesAreDetectedBeyondTheSmallestStep()
    {
        var reaction = Add((Speed, EComparedType.FloatGreater, 0f));
        _host.Step();
        int evaluations = reaction.Evaluations;
        // A difference of exactly float.Epsilon counts as no change, and twice that counts as one.
        // The second write therefore causes a check, and FloatGreater against 0 then holds.
        _controller.SetFloat(Speed, float.Epsilon);   // within the smallest step of 0: the same value
        _host.Step();
        Assert.Equal(evaluations, reaction.Evaluations);
        _controller.SetFloat(Speed, 2 * float.Epsilon);
        _host.Step();
        Assert.Equal(evaluations + 1, reaction.Evaluations);
        Assert.True(reaction.IsActive);
    }

    [Fact]
    public void IntegerIntoAFloatParameterStoresZero()
    {
        var reaction = Add((Speed, EComparedType.FloatLess, 1f));
        _host.Step();
        int evaluations = reaction.Evaluations;

        // An int written to a float parameter is stored as 0f, not as 7f. The parameter is 0f
        // already, so this write changes nothing and causes no check.
        _controller.SetInt(Speed, 7);   // already 0: nothing changes
        _host.Step();
        Assert.Equal(evaluations, reaction.Evaluations);

        _controller.SetFloat(Speed, 2.5f);
        _host.Step();
        Assert.False(reaction.IsActive);
        _controller.SetInt(Speed, 7);
        _host.Step();
        Assert.Equal(0f, _controller.DictionaryParameter[Speed].Value);
        // Two checks were added: one when the value went to 2.5, which is not below 1, and one
        // when the int write took it back to 0.
        Assert.Equal(evaluations + 2, reaction.Evaluations);
        Assert.True(reaction.IsActive);
    }

    [Fact]
    public void TriggerRunsOncePerFrameItWasSet()
    {
        var reaction = Add((Jump, EComparedType.Trigger, null));
        // Setting a trigger twice before a frame still gives one run, since it is a flag and not a
        // counter. The frame that uses it also resets it to false, so later frames do nothing
        // until it is set again.
        _controller.SetTrigger(Jump);
        _controller.SetTrigger(Jump);
        _host.Step();
        Assert.Equal(1, reaction.Runs);
        Assert.Equal(false, _controller.DictionaryParameter[Jump].Value);

        _host.Step(3);
        Assert.False(reaction.IsActive);
        Assert.Equal(1, reaction.Runs);

        _controller.SetTrigger(Jump);
        _host.Step(2);
        Assert.Equal(2, reaction.Runs);
    }

    [Fact]
    public void TriggerSetByAnActionFiresTheNextFrame()
    {
        var landed = Add((Grounded, EComparedType.BoolTrue, null));
        // This replaces the counting action, so Runs is raised by hand. The action sets Jump while
        // the controller is in the middle of a frame.
        landed.SetAction(() => { landed.Runs++; _controller.SetTrigger(Jump); });
        var jumped = Add((Jump, EComparedType.Trigger, null));

        _controller.SetBool(Grounded, true);
        _host.Step();
        Assert.Equal(1, landed.Runs);
        Assert.Equal(0, jumped.Runs);
        // The trigger has to survive the end of the frame in which it was set; if that frame
        // cleared it, the jump would be lost.
        Assert.Equal(true, _controller.DictionaryParameter[Jump].Value);

        // Without this, landed would run again and set Jump in each frame, and jumped could not
        // stop at one run.
        _controller.SetBool(Grounded, false);
        _host.Step();
        Assert.Equal(1, jumped.Runs);
        _host.Step(3);
        Assert.Equal(1, jumped.Runs);
    }

    [Fact]
    public void ReactionWhoseConditionsHoldFromTheStartRuns()
    {
        // No parameter is changed in this test, so a newly added reaction must be checked without
        // waiting for a setter. An empty condition list counts as fulfilled.
        var idle = Add((Grounded, EComparedType.BoolFalse, null));
        var always = Add();
        _host.Step(2);
        Assert.Equal(2, idle.Runs);
        Assert.Equal(2, always.Runs);
    }

    /// <summary>
    /// Each row gives a parameter, a comparison, the compared value and the expected result. Types
    /// must match exactly: 2f against the int 1 fails FloatGreater although 2 is larger, and an int
    /// comparison fails on a float parameter. Bool and trigger comparisons ignore the compared
    /// value, but neither kind accepts the other's comparison.
    /// </summary>
    public static TheoryData<MyReactionParameter, EComparedType, object?, bool> Passes => new()
    {
        { new MyReactionFloatParameter("f", 2f), EComparedType.FloatGreater, 1.5f, true },
        { new MyReactionFloatParameter("f", 2f), EComparedType.FloatGreater, 2f, false },
        { new MyReactionFloatParameter("f", 2f), EComparedType.FloatLess, 2.5f, true },
        { new MyReactionFloatParameter("f", 2f), EComparedType.FloatGreater, 1, false },
        { new MyReactionFloatParameter("f", 2f), EComparedType.IntGreater, 1f, false },
        { new MyReactionIntParameter("i", 4), EComparedType.IntGreater, 3, true },
        { new MyReactionIntParameter("i", 4), EComparedType.IntLess, 4, false },
        { new MyReactionIntParameter("i", 4), EComparedType.IntEquals, 4, true },
        { new MyReactionIntParameter("i", 4), EComparedType.IntNotEqual, 4, false },
        { new MyReactionIntParameter("i", 4), EComparedType.IntNotEqual, 5, true },
        { new MyReactionIntParameter("i", 4), EComparedType.IntEquals, 4f, false },
        { new MyReactionIntParameter("i", 4), EComparedType.FloatGreater, 3, false },
        { new MyReactionBoolParameter("b", true), EComparedType.BoolTrue, "ignored", true },
        { new MyReactionBoolParameter("b", true), EComparedType.BoolFalse, null, false },
        { new MyReactionBoolParameter("b", false), EComparedType.BoolFalse, null, true },
        { new MyReactionBoolParameter("b", true), EComparedType.Trigger, null, false },
        { new MyReactionTriggerParameter("t", true), EComparedType.Trigger, null, true },
        { new MyReactionTriggerParameter("t", false), EComparedType.Trigger, null, false },
        { new MyReactionTriggerParameter("t", true), EComparedType.BoolTrue, null, false },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void ConditionTests(MyReactionParameter parameter, EComparedType type, object? compared, bool expected)
    {
        Assert.Equal(expected, parameter.IsPass(type, compared));
    }

    [Fact]
    public void EqualityNeedsTheSameKind()
    {
        // Values of another type are unequal even when the numbers agree, as with 3 and 3f. The
        // setters show the same strictness when they decide whether something changed.
        Assert.True(new MyReactionIntParameter("i", 3).IsEqual(3));
        Assert.False(new MyReactionIntParameter("i", 3).IsEqual(3f));
        Assert.False(new MyReactionFloatParameter("f", 0f).IsEqual(0));
        Assert.True(new MyReactionBoolParameter("b", false).IsEqual(false));
        Assert.False(new MyReactionTriggerParameter("t", false).IsEqual(0));
    }

    [Fact]
    public void ReactionConditionListAndActivation()
    {
        var reaction = new MyReaction();
        reaction.AddCondition(1, EComparedType.IntEquals, 1);
        reaction.AddCondition(2, EComparedType.BoolTrue, null);
        reaction.AddCondition(1, EComparedType.IntLess, 9);
        // Removal goes by parameter id and takes out each condition with that id, here the first
        // and the third, leaving only id 2.
        reaction.RemoveCondition(1);
        Assert.Equal(2, Assert.Single(reaction.ListCondition).ParameterID);
        reaction.RemoveAllConditions();
        Assert.Empty(reaction.ListCondition);

        int runs = 0;
        // Of the four Run calls only the third counts: the first and last find the reaction
        // inactive, and the second has no action to call.
        reaction.Run();
        reaction.SetActive(true);
        reaction.Run();                 // no action yet
        reaction.SetAction(() => runs++);
        reaction.Run();
        reaction.SetActive(false);
        reaction.Run();
        Assert.Equal(1, runs);

        // The reaction was just switched off and its list is empty, so the check turns it on
        // again; a manual SetActive lasts only until the next check.
        reaction.CheckConditionsAndActive();
        Assert.True(reaction.IsActive);
    }

    [Fact]
    public void FirstFailingConditionEndsTheCheck()
    {
        int calls = 0;
        var reaction = new MyReaction();
        reaction.AddCondition(1, EComparedType.IntEquals, 1);
        reaction.AddCondition(2, EComparedType.IntEquals, 2);
        // Compare functions are set by hand here, which does the binding that AddReaction would
        // otherwise do.
        reaction.ListCondition[0].SetComparedFunction((_, _) => { calls++; return false; });
        reaction.ListCondition[1].SetComparedFunction((_, _) => { calls++; return true; });
        // Starting active makes the final assertion meaningful: the check has to switch the
        // reaction off. One call in total shows that the second condition was not asked.
        reaction.SetActive(true);
        reaction.CheckConditionsAndActive();
        Assert.False(reaction.IsActive);
        Assert.Equal(1, calls);
    }
}
