using System.Numerics;
using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>The character's object: its centre, its collider and the two head points it looks ahead from.</summary>
public sealed class GameMc : Component
{
    [TemplateField] private Collider2D? _collider = null;
    [TemplateField] private Transform? _leftHead = null;
    [TemplateField] private Transform? _rightHead = null;

    [TemplateIgnore] public bool IsMoveLeft { get; set; }

    /// <summary>The character's world position.</summary>
    [TemplateIgnore] public Vector3 Center
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The front of the character in the direction it moves.</summary>
    public Vector3 Head
    {
        get
        {
            var head = IsMoveLeft ? _leftHead : _rightHead;
            return head?.Position ?? Transform.Position;
        }
    }

    public Rect Bound => _collider?.Bounds ?? new Rect(Center.X, Center.Y, 0, 0);
}
