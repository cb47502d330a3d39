using System.Numerics;

namespace MyClasses.UI;

/// <summary>A vertical pager: the content's children are equal pages stacked from the bottom.</summary>
public class MyViewVerticalScrollSnap : MyViewPageSnapBase
{
    protected override bool IsVertical => true;
    protected override Vector2 PageAnchorPoint => new(0.5f, 0f);
}
