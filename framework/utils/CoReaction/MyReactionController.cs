using LatticeDash.Platform;

namespace MyClasses.CoReaction;

/// <summary>
/// A small rule engine on a scene object: typed parameters by id, and reactions whose actions run every frame
/// while their conditions hold. Conditions are re-evaluated only in frames after a parameter changed; a trigger
/// holds for the one frame in which it was set.
/// </summary>
public class MyReactionController : Component
{
    private readonly Dictionary<int, MyReactionParameter> mDictionaryParameter = new();
    private readonly List<MyReaction> mListReaction = new();
    private int mCountParameter;
    private int mCountReaction;
    private bool mIsHasParameterChange;
    private bool mIsHasTriggerParameterChange;
    private readonly List<MyReactionTriggerParameter> mListFiredTrigger = new();

    public IReadOnlyDictionary<int, MyReactionParameter> DictionaryParameter => mDictionaryParameter;

    public void AddParameter(int id, MyReactionParameter.EType type, string? name, object? defaultValue)
    {
        if (mDictionaryParameter.ContainsKey(id))
        {
            Log.Warning("[MyReactionController] AddParameter(): Duplicate parameterID=" + id + ".");
            return;
        }
        MyReactionParameter? parameter = type switch
        {
            MyReactionParameter.EType.Float => new MyReactionFloatParameter(name, defaultValue),
            MyReactionParameter.EType.Int => new MyReactionIntParameter(name, defaultValue),
            MyReactionParameter.EType.Bool => new MyReactionBoolParameter(name, defaultValue),
            MyReactionParameter.EType.Trigger => new MyReactionTriggerParameter(name, defaultValue),
            _ => null,
        };
        if (parameter == null)
        {
            // Nothing is stored, so conditions on this id stay unbound and fail, and the id can be added again.
            Log.Warning("[MyReactionController] AddParameter(): Unknown parameter type=" + (int)type + " for parameterID=" + id + ".");
            return;
        }
        mDictionaryParameter[id] = parameter;
        mCountParameter = mDictionaryParameter.Count;
    }

    public void AddReaction(MyReaction? reaction)
    {
        if (mCountParameter == 0)
        {
            Log.Error("[MyReactionController] AddReaction(): You must setup parameters first.");
            return;
        }
        if (reaction == null)
        {
            Log.Error("[MyReactionController] AddReaction(): Null reaction.");
            return;
        }
        foreach (var condition in reaction.ListCondition)
        {
            if (mDictionaryParameter.TryGetValue(condition.ParameterID, out var parameter))
                condition.SetComparedFunction(parameter.IsPass);
            else
                Log.Warning("[MyReactionController] AddReaction(): Could not find parameterID=" + condition.ParameterID);
        }
        mListReaction.Add(reaction);
        mCountReaction = mListReaction.Count;
        // A reaction added later than the last change still gets its first evaluation.
        mIsHasParameterChange = true;
    }

    public void SetFloat(int id, float value) => _SetParameterValue(id, value);
    public void SetInt(int id, int value) => _SetParameterValue(id, value);
    public void SetBool(int id, bool value) => _SetParameterValue(id, value);
    public void SetTrigger(int id) => _SetParameterValue(id, true);

    protected override void LateUpdate()
    {
        if (mIsHasParameterChange)
        {
            mIsHasParameterChange = false;
            for (int i = 0; i < mCountReaction; i++) mListReaction[i].CheckConditionsAndActive();
            if (mIsHasTriggerParameterChange)
            {
                mIsHasTriggerParameterChange = false;
                foreach (var parameter in mDictionaryParameter.Values)
                    if (parameter is MyReactionTriggerParameter trigger && (bool)trigger.Value!) mListFiredTrigger.Add(trigger);
            }
        }

        for (int i = 0; i < mCountReaction; i++) mListReaction[i].Run();

        // Only the triggers this frame's evaluation saw are spent; one set by an action is kept for next frame.
        if (mListFiredTrigger.Count > 0)
        {
            foreach (var trigger in mListFiredTrigger) trigger.SetValue(false);
            mListFiredTrigger.Clear();
            mIsHasParameterChange = true;
        }
    }

    private void _SetParameterValue(int id, object value)
    {
        if (!mDictionaryParameter.TryGetValue(id, out var parameter))
        {
            Log.Error("[MyReactionController] _SetParameterValue(): Could not find parameterID=" + id);
            return;
        }
        if (parameter.IsEqual(value)) return;
        var previous = parameter.Value;
        parameter.SetValue(value);
        // A value of another kind is stored coerced; if that is what was there, nothing changed.
        if (parameter.IsEqual(previous)) return;
        mIsHasParameterChange = true;
        if (parameter.Type == MyReactionParameter.EType.Trigger) mIsHasTriggerParameterChange = true;
    }
}
