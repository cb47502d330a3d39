using LatticeDash.Platform;
using MyClasses.CoReaction;
using EType = MyClasses.CoReaction.MyReactionParameter.EType;

namespace Framework.Tests;

public class MyReactionControllerTests
{
    private const int Speed = 1, Lives = 2, Grounded = 3, Jump = 4, Other = 5;

    private readonly HeadlessHost mHost = new();
    private readonly MyReactionController mController;

    public MyReactionControllerTests()
    {
        Log.Clear();
        mController = new SceneObject("Reactions").AddComponent<MyReactionController>();
        mController.AddParameter(Speed, EType.Float, "speed", 0f);
        mController.AddParameter(Lives, EType.Int, "lives", 0);
        mController.AddParameter(Grounded, EType.Bool, "grounded", false);
        mController.AddParameter(Jump, EType.Trigger, "jump", false);
    }

    /// <summary>Counts evaluations and runs, so tests can see when the controller re-evaluates.</summary>
    private sealed class CountingReaction : MyReaction
    {
        public int Evaluations;
        public int Runs;

        public CountingReaction() => SetAction(() => Runs++);

        public override void CheckConditionsAndActive()
        {
            Evaluations++;
            base.CheckConditionsAndActive();
        }
    }

    private CountingReaction Add(params (int id, EComparedType type, object? value)[] conditions)
    {
        var reaction = new CountingReaction();
        foreach (var (id, type, value) in conditions) reaction.AddCondition(id, type, value);
        mController.AddReaction(reaction);
        return reaction;
    }

    [Fact]
    public void DefaultValuesOfAnotherKindAreCoerced()
    {
        mController.AddParameter(10, EType.Float, null, 5);
        mController.AddParameter(11, EType.Int, "i", 2.5f);
        mController.AddParameter(12, EType.Bool, "b", 1);
        mController.AddParameter(13, EType.Trigger, "t", "yes");
        mController.AddParameter(14, EType.Float, "f", 1.5f);
        var p = mController.DictionaryParameter;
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
        mController.AddParameter(Lives, EType.Bool, "again", true);
        Assert.Equal("[MyReactionController] AddParameter(): Duplicate parameterID=2.", Assert.Single(Log.Warnings));
        Assert.Equal("lives", mController.DictionaryParameter[Lives].Name);
        Assert.Equal(EType.Int, mController.DictionaryParameter[Lives].Type);
    }

    [Fact]
    public void AddReactionNeedsParametersAndAReaction()
    {
        var bare = new SceneObject("Bare").AddComponent<MyReactionController>();
        bare.AddReaction(new MyReaction());
        mController.AddReaction(null);
        Assert.Equal(new[]
        {
            "[MyReactionController] AddReaction(): You must setup parameters first.",
            "[MyReactionController] AddReaction(): Null reaction.",
        }, Log.Errors);
    }

    [Fact]
    public void ConditionOnAMissingParameterStaysUnboundAndFails()
    {
        var reaction = Add((Lives, EComparedType.IntEquals, 0), (99, EComparedType.BoolTrue, null));
        Assert.Equal("[MyReactionController] AddReaction(): Could not find parameterID=99", Assert.Single(Log.Warnings));
        Assert.NotNull(reaction.ListCondition[0].ComparedFunction);
        Assert.Null(reaction.ListCondition[1].ComparedFunction);

        mHost.Step(3);
        Assert.False(reaction.IsActive);
        Assert.Equal(0, reaction.Runs);
        Assert.Contains("[MyReaction] CheckConditionsAndActive(): Condition on parameterID=99 is not bound to a parameter.", Log.Warnings);
    }

    [Fact]
    public void ConditionAddedAfterJoiningIsNotBound()
    {
        var reaction = Add((Lives, EComparedType.IntEquals, 0));
        reaction.AddCondition(Grounded, EComparedType.BoolFalse, null);
        mHost.Step();
        Assert.False(reaction.IsActive);
        Assert.Null(reaction.ListCondition[1].ComparedFunction);
    }

    [Fact]
    public void UnknownParameterTypeStoresNothing()
    {
        mController.AddParameter(Other, (EType)7, "odd", 1);
        Assert.Equal("[MyReactionController] AddParameter(): Unknown parameter type=7 for parameterID=5.", Assert.Single(Log.Warnings));
        Assert.False(mController.DictionaryParameter.ContainsKey(Other));

        var reaction = Add((Other, EComparedType.IntEquals, 1));
        mController.SetInt(Other, 1);
        mHost.Step();
        Assert.False(reaction.IsActive);
        Assert.Contains("[MyReactionController] _SetParameterValue(): Could not find parameterID=5", Log.Errors);

        mController.AddParameter(Other, EType.Int, "odd", 1);
        Assert.Equal(EType.Int, mController.DictionaryParameter[Other].Type);
    }

    [Fact]
    public void ReactionRunsEveryFrameWhileBothConditionsHold()
    {
        var reaction = Add((Lives, EComparedType.IntGreater, 3), (Grounded, EComparedType.BoolTrue, null));
        mController.SetInt(Lives, 5);
        mHost.Step();
        Assert.False(reaction.IsActive);

        mController.SetBool(Grounded, true);
        mHost.Step(4);
        Assert.True(reaction.IsActive);
        Assert.Equal(4, reaction.Runs);

        mController.SetInt(Lives, 3);
        mHost.Step(2);
        Assert.False(reaction.IsActive);
        Assert.Equal(4, reaction.Runs);
    }

    [Fact]
    public void SettingTheCurrentValueRaisesNoEvaluation()
    {
        var reaction = Add((Lives, EComparedType.IntEquals, 0));
        mHost.Step();
        int evaluations = reaction.Evaluations;
        mController.SetInt(Lives, 0);
        mController.SetBool(Grounded, false);
        mController.SetFloat(Speed, 0f);
        mHost.Step(3);
        Assert.Equal(evaluations, reaction.Evaluations);
        Assert.Equal(4, reaction.Runs);

        mController.SetInt(Lives, 1);
        mHost.Step();
        Assert.Equal(evaluations + 1, reaction.Evaluations);
        Assert.False(reaction.IsActive);
    }

    [Fact]
    public void FloatChangesAreDetectedBeyondTheSmallestStep()
    {
        var reaction = Add((Speed, EComparedType.FloatGreater, 0f));
        mHost.Step();
        int evaluations = reaction.Evaluations;
        mController.SetFloat(Speed, float.Epsilon);   // within the smallest step of 0: the same value
        mHost.Step();
        Assert.Equal(evaluations, reaction.Evaluations);
        mController.SetFloat(Speed, 2 * float.Epsilon);
        mHost.Step();
        Assert.Equal(evaluations + 1, reaction.Evaluations);
        Assert.True(reaction.IsActive);
    }

    [Fact]
    public void IntegerIntoAFloatParameterStoresZero()
    {
        var reaction = Add((Speed, EComparedType.FloatLess, 1f));
        mHost.Step();
        int evaluations = reaction.Evaluations;

        mController.SetInt(Speed, 7);   // already 0: nothing changes
        mHost.Step();
        Assert.Equal(evaluations, reaction.Evaluations);

        mController.SetFloat(Speed, 2.5f);
        mHost.Step();
        Assert.False(reaction.IsActive);
        mController.SetInt(Speed, 7);
        mHost.Step();
        Assert.Equal(0f, mController.DictionaryParameter[Speed].Value);
        Assert.Equal(evaluations + 2, reaction.Evaluations);
        Assert.True(reaction.IsActive);
    }

    [Fact]
    public void TriggerRunsOncePerFrameItWasSet()
    {
        var reaction = Add((Jump, EComparedType.Trigger, null));
        mController.SetTrigger(Jump);
        mController.SetTrigger(Jump);
        mHost.Step();
        Assert.Equal(1, reaction.Runs);
        Assert.Equal(false, mController.DictionaryParameter[Jump].Value);

        mHost.Step(3);
        Assert.False(reaction.IsActive);
        Assert.Equal(1, reaction.Runs);

        mController.SetTrigger(Jump);
        mHost.Step(2);
        Assert.Equal(2, reaction.Runs);
    }

    [Fact]
    public void TriggerSetByAnActionFiresTheNextFrame()
    {
        var landed = Add((Grounded, EComparedType.BoolTrue, null));
        landed.SetAction(() => { landed.Runs++; mController.SetTrigger(Jump); });
        var jumped = Add((Jump, EComparedType.Trigger, null));

        mController.SetBool(Grounded, true);
        mHost.Step();
        Assert.Equal(1, landed.Runs);
        Assert.Equal(0, jumped.Runs);
        Assert.Equal(true, mController.DictionaryParameter[Jump].Value);

        mController.SetBool(Grounded, false);
        mHost.Step();
        Assert.Equal(1, jumped.Runs);
        mHost.Step(3);
        Assert.Equal(1, jumped.Runs);
    }

    [Fact]
    public void ReactionWhoseConditionsHoldFromTheStartRuns()
    {
        var idle = Add((Grounded, EComparedType.BoolFalse, null));
        var always = Add();
        mHost.Step(2);
        Assert.Equal(2, idle.Runs);
        Assert.Equal(2, always.Runs);
    }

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
        reaction.RemoveCondition(1);
        Assert.Equal(2, Assert.Single(reaction.ListCondition).ParameterID);
        reaction.RemoveAllConditions();
        Assert.Empty(reaction.ListCondition);

        int runs = 0;
        reaction.Run();
        reaction.SetActive(true);
        reaction.Run();                 // no action yet
        reaction.SetAction(() => runs++);
        reaction.Run();
        reaction.SetActive(false);
        reaction.Run();
        Assert.Equal(1, runs);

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
        reaction.ListCondition[0].SetComparedFunction((_, _) => { calls++; return false; });
        reaction.ListCondition[1].SetComparedFunction((_, _) => { calls++; return true; });
        reaction.SetActive(true);
        reaction.CheckConditionsAndActive();
        Assert.False(reaction.IsActive);
        Assert.Equal(1, calls);
    }
}
