namespace MyClasses.CoReaction;

/// <summary>
/// A named, typed value that reactions test. The kinds derive from this; the base kind stores nothing and
/// answers false to every question.
/// </summary>
public class MyReactionParameter
{
    public enum EType
    {
        Float = 0,
        Int = 1,
        Bool = 2,
        Trigger = 3,
    }

    protected EType mType;
    protected string mName = "";
    protected object? mValue;

    protected MyReactionParameter(EType type, string? name)
    {
        mType = type;
        mName = name ?? "";
    }

    public EType Type => mType;
    public string Name => mName;
    public object? Value => mValue;

    public void SetName(string? name) => mName = name ?? "";

    public virtual void SetValue(object? value) { }

    /// <summary>Whether <paramref name="value"/> is what the parameter already holds.</summary>
    public virtual bool IsEqual(object? value) => false;

    public virtual bool IsPass(EComparedType comparedType, object? comparedValue) => false;
}
