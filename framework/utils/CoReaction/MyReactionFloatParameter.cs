/*
 * Keeps a float that the controller changes through SetValue and that bound reaction conditions
 * test through IsPass, with strict comparisons only.
 */
namespace MyClasses.CoReaction;

public class MyReactionFloatParameter : MyReactionParameter
{
    public MyReactionFloatParameter(string? name, object? defaultValue) : base(EType.Float, name)
    {
        SetValue(defaultValue);
    }

    /// <summary>A value that is not a float is stored as 0.</summary>
    public override void SetValue(object? value) => mValue = value is float f ? f : 0f;

    /// <summary>
    /// Infinity minus itself, like any difference with NaN, is NaN, so this returns false and
    /// setting such a value again counts as a change.
    /// </summary>
    public override bool IsEqual(object? value) =>
        value is float f && Math.Abs((float)mValue! - f) <= float.Epsilon;

    public override bool IsPass(EComparedType comparedType, object? comparedValue)
    {
        if (comparedValue is not float compared) return false;
        float value = (float)mValue!;
        return comparedType switch
        {
            EComparedType.FloatGreater => value > compared,
            EComparedType.FloatLess => value < compared,
            _ => false,
        };
    }
}
