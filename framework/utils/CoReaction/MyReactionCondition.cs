namespace MyClasses.CoReaction;

/// <summary>
/// One test of a reaction: a parameter id, how to compare and what with. The controller binds the test to the
/// parameter when the reaction is added to it.
/// </summary>
public class MyReactionCondition
{
    private readonly int mParameterID;
    private readonly EComparedType mComparedType;
    private readonly object? mComparedValue;
    private Func<EComparedType, object?, bool>? mComparedFunction;

    public MyReactionCondition(int parameterID, EComparedType comparedType, object? comparedValue)
    {
        mParameterID = parameterID;
        mComparedType = comparedType;
        mComparedValue = comparedValue;
    }

    public int ParameterID => mParameterID;
    public EComparedType ComparedType => mComparedType;
    public object? ComparedValue => mComparedValue;

    /// <summary>Null until the reaction is added to a controller that has the parameter.</summary>
    public Func<EComparedType, object?, bool>? ComparedFunction => mComparedFunction;

    public void SetComparedFunction(Func<EComparedType, object?, bool>? comparedFunction) => mComparedFunction = comparedFunction;
}
