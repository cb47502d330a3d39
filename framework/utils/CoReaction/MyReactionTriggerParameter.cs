namespace MyClasses.CoReaction;

/// <summary>A boolean that the controller resets to false after the frame in which it was set.</summary>
public class MyReactionTriggerParameter : MyReactionBoolParameter
{
    public MyReactionTriggerParameter(string? name, object? defaultValue) : base(EType.Trigger, name, defaultValue) { }

    public override bool IsPass(EComparedType comparedType, object? comparedValue) =>
        comparedType == EComparedType.Trigger && (bool)mValue!;
}
