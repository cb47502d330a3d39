namespace MyClasses.CoReaction;

/// <summary>How a reaction condition tests its parameter.</summary>
public enum EComparedType
{
    FloatGreater = 0,
    FloatLess = 1,
    IntGreater = 2,
    IntLess = 3,
    IntEquals = 4,
    IntNotEqual = 5,
    BoolTrue = 6,
    BoolFalse = 7,
    Trigger = 8,
}
