/*
 * Keeps an int for reaction conditions: the controller skips a write that IsEqual reports as
 * unchanged, and a real change makes it test the conditions again through IsPass.
 */
namespace MyClasses.CoReaction;

public class MyReactionIntParameter : MyReactionParameter
{
    public MyReactionIntParameter(string? name, object? defaultValue) : base(EType.Int, name)
    {
        SetValue(defaultValue);
    }

    /// <summary>A value that is not an integer is stored as 0.</summary>
    public override void SetValue(object? value) => mValue = value is int i ? i : 0;

    public override bool IsEqual(object? value) => value is int i && (int)mValue! == i;

    public override bool IsPass(EComparedType comparedType, object? comparedValue)
    {
        // No numeric conversion happens here: with 3 stored, a compared value of 5f or null fails
        // even IntNotEqual.
        if (comparedValue is not int compared) return false;
        int value = (int)mValue!;
        return comparedType switch
        {
            EComparedType.IntGreater => value > compared,
            EComparedType.IntLess => value < compared,
            EComparedType.IntEquals => value == compared,
            EComparedType.IntNotEqual => value != compared,
            _ => false,
        };
    }
}
