using LatticeDash.Platform;

namespace MyClasses.CoReaction;

/// <summary>Conditions on parameters and an action that runs once per frame while they all hold.</summary>
public class MyReaction
{
    protected readonly List<MyReactionCondition> mListCondition = new();
    protected Action? mAction;
    protected bool mIsActive;

    public IReadOnlyList<MyReactionCondition> ListCondition => mListCondition;
    public bool IsActive => mIsActive;

    /// <summary>Conditions added after the reaction joined a controller stay unbound and fail.</summary>
    public virtual void AddCondition(int parameterID, EComparedType conditionType, object? comparedValue)
    {
        mListCondition.Add(new MyReactionCondition(parameterID, conditionType, comparedValue));
    }

    public virtual void RemoveCondition(int parameterID)
    {
        mListCondition.RemoveAll(c => c.ParameterID == parameterID);
    }

    public virtual void RemoveAllConditions() => mListCondition.Clear();

    public virtual void SetAction(Action? action) => mAction = action;

    public virtual void SetActive(bool isActive) => mIsActive = isActive;

    public virtual void Run()
    {
        if (mIsActive) mAction?.Invoke();
    }

    /// <summary>Active exactly when no condition fails; the first failure ends the check.</summary>
    public virtual void CheckConditionsAndActive()
    {
        foreach (var condition in mListCondition)
        {
            var compare = condition.ComparedFunction;
            if (compare == null)
            {
                Log.Warning("[MyReaction] CheckConditionsAndActive(): Condition on parameterID=" + condition.ParameterID + " is not bound to a parameter.");
                mIsActive = false;
                return;
            }
            if (!compare(condition.ComparedType, condition.ComparedValue))
            {
                mIsActive = false;
                return;
            }
        }
        mIsActive = true;
    }
}
