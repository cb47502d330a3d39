namespace MyClasses.CoReaction;

/// <summary>A boolean that the controller resets to false after the frame in which it was set.</summary>
public class MyReactionTriggerParameter : MyReactionParameter
{
    public MyReactionTriggerParameter(string? name, object? defaultValue) : base(EType.Trigger, name)
    {
        SetValue(defaultValue);
    }

    /// <summary>A value that is not a boolean is stored as false.</summary>
    public override void SetValue(object? value) => mValue = value is bool b && b;

    public override bool IsEqual(object? value) => value is bool b && (bool)mValue! == b;

    public override bool IsPass(EComparedType comparedType, object? comparedValue) =>
        comparedType == EComparedType.Trigger && (bool)mValue!;
}
