using System.Numerics;

namespace MyClasses.UI;

/// <summary>A horizontal pager: the content's children are equal pages side by side, from the left.</summary>
public class MyViewHorizontalScrollSnap : MyViewPageSnapBase
{
    protected override bool IsVertical => false;
    protected override Vector2 PageAnchorPoint => new(0f, 0.5f);
}
