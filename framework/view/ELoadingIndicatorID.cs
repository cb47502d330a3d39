namespace MyClasses;

/// <summary>The kinds of loading indicator; the indicator's template holds one child named like each.</summary>
public enum ELoadingIndicatorID
{
    ThreeDots = 0,
    Circle = 1,
    Search = 2,
}
