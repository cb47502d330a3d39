namespace MyClasses.CoReaction;

public class MyReactionBoolParameter : MyReactionParameter
{
    public MyReactionBoolParameter(string? name, object? defaultValue) : this(EType.Bool, name, defaultValue) { }

    // Triggers are booleans with their own type and pass rule.
    protected MyReactionBoolParameter(EType type, string? name, object? defaultValue) : base(type, name)
    {
        SetValue(defaultValue);
    }

    /// <summary>A value that is not a boolean is stored as false.</summary>
    public override void SetValue(object? value) => mValue = value is bool b && b;

    public override bool IsEqual(object? value) => value is bool b && (bool)mValue! == b;

    /// <summary>The compared value plays no part: the compared type says which state passes.</summary>
    public override bool IsPass(EComparedType comparedType, object? comparedValue) => comparedType switch
    {
        EComparedType.BoolTrue => (bool)mValue!,
        EComparedType.BoolFalse => !(bool)mValue!,
        _ => false,
    };
}
