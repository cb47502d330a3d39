using System.Numerics;
using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>
/// One square of the track. Its type says on which side of its predecessor it lies and what it carries
/// (a diamond at one of five anchors, or gas). Blocks are pooled: the controller shows, places and re-types
/// the same 90 objects in ring order for a whole run.
/// </summary>
public sealed class GameBlock : Component
{
    public const float DIAMOND_REACH = 0.045f;
    public const float CENTER_REACH = 0.01f;
    public const string STATE_IDLE = "Idle";
    public const string STATE_HIDE_LEFT = "Hide_Left";
    public const string STATE_HIDE_RIGHT = "Hide_Right";
    public const string STATE_HIDE = "Hide";
    public const string STATE_DEFAULT = "Default";
    /// <summary>The fall of reduced motion: the block fades where it stands.</summary>
    public const string STATE_FADE = "Fade";

    // Pictures lower on the screen are drawn over the ones above them (the blocks have depth). Orders fall
    // from this base as the track climbs, and stay above the map's background for any run a player can make.
    private const int SORTING_BASE = 1_000_000;
    private const float SORTING_PER_UNIT = 100f;

    private GameBranch? _branch;
    private int _id;
    private int _index;
    private int _countGenerate;
    private EBlockType _type = EBlockType.N;
    [TemplateField] private SpriteRenderer[] _spriteRenderers = [];
    [TemplateField] private Animator? _animator = null;
    [TemplateField] private Animator? _animatorGas = null;
    [TemplateField] private Animator? _animatorDiamond = null;
    // The pick-ups' holders: shown and hidden as a whole; the diamond's is the one moved to an anchor, so its
    // animator can bob and pop it about that place.
    [TemplateField] private SceneObject? _gas = null;
    [TemplateField] private SceneObject? _diamond = null;
    [TemplateField] private Collider2D? _colliderDiamond = null;
    [TemplateField] private Transform? _positionDiamondLeftLeft = null;
    [TemplateField] private Transform? _positionDiamondLeftRight = null;
    [TemplateField] private Transform? _positionDiamondCenter = null;
    [TemplateField] private Transform? _positionDiamondRightLeft = null;
    [TemplateField] private Transform? _positionDiamondRightRight = null;
    private bool _isActive;
    private bool _isHasGas;
    private bool _isHasDiamond;
    private bool _isPickUpStill;

    private SpriteRenderer[] _sortedRenderers = [];
    private int[] _baseOrders = [];

    [TemplateIgnore] public GameBranch? Branch { get => _branch; set => _branch = value; }
    [TemplateIgnore] public int Id { get => _id; set => _id = value; }
    [TemplateIgnore] public int Index { get => _index; set => _index = value; }
    [TemplateIgnore] public int CountGenerate { get => _countGenerate; set => _countGenerate = value; }
    /// <summary>The block's place on the lattice, in steps of the block padding from the track's origin; its
    /// position is made from it, so rows laid far up a run stay exactly one step apart.</summary>
    [TemplateIgnore] public int Col { get; set; }
    [TemplateIgnore] public int Row { get; set; }
    [TemplateIgnore] public bool IsTheFinal { get; set; }
    [TemplateIgnore] public bool IsAutoMoveChecked { get; set; }
    /// <summary>Falls away by fading in place rather than tumbling (reduced motion).</summary>
    [TemplateIgnore] public bool IsFallGentle { get; set; }

    /// <summary>Reduced motion: a diamond or gas can waits on its block at rest, without its bob and rock;
    /// taking one still plays its pop, which answers the player.</summary>
    [TemplateIgnore] public bool IsPickUpStill
    {
        get => _isPickUpStill;
        set
        {
            _isPickUpStill = value;
            _HoldIdle(_animatorGas);
            _HoldIdle(_animatorDiamond);
        }
    }
    public bool IsActive => _isActive;

    public Collider2D? ColliderDiamond => _colliderDiamond;

    /// <summary>The diamond's own object, moved to the anchor of the type.</summary>
    public SceneObject? Diamond => _diamond;

    public SceneObject? Gas => _gas;

    public Animator? BlockAnimator => _animator;
    public Animator? GasAnimator => _animatorGas;
    public Animator? DiamondAnimator => _animatorDiamond;

    [TemplateIgnore] public EBlockType Type
    {
        get => _type;
        set
        {
            _type = value;
            if (IsGasType(value)) IsHasGas = true;
            else _ClearPickUp(_animatorGas, ref _isHasGas);

            var anchor = value switch
            {
                EBlockType.LDL => _positionDiamondLeftLeft,
                EBlockType.LDC or EBlockType.RDC => _positionDiamondCenter,
                EBlockType.LDR => _positionDiamondLeftRight,
                EBlockType.RDL => _positionDiamondRightLeft,
                EBlockType.RDR => _positionDiamondRightRight,
                _ => null,
            };
            if (anchor != null && _diamond != null) _diamond.Transform.LocalPosition = anchor.LocalPosition;

            if (IsDiamondType(value)) IsHasDiamond = true;
            else _ClearPickUp(_animatorDiamond, ref _isHasDiamond);
        }
    }

    [TemplateIgnore] public bool IsHasGas
    {
        get => _isHasGas;
        set => _SetPickUp(_gas, _animatorGas, ref _isHasGas, value);
    }

    [TemplateIgnore] public bool IsHasDiamond
    {
        get => _isHasDiamond;
        set => _SetPickUp(_diamond, _animatorDiamond, ref _isHasDiamond, value);
    }

    /// <summary>A code below 20 is a left block; <see cref="EBlockType.N"/> counts as left.</summary>
    public static bool IsLeftType(EBlockType type) => (int)type < 20;

    public static bool IsSameDirection(EBlockType a, EBlockType b) => (int)a / 10 == (int)b / 10;

    public static bool IsDiamondType(EBlockType type) =>
        type is EBlockType.LDL or EBlockType.LDC or EBlockType.LDR or EBlockType.RDL or EBlockType.RDC or EBlockType.RDR;

    public static bool IsGasType(EBlockType type) => type is EBlockType.LG or EBlockType.RG;

    public bool IsLeft => IsLeftType(_type);

    protected override void Awake()
    {
        _sortedRenderers = SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).ToArray();
        _baseOrders = new int[_sortedRenderers.Length];
        for (int i = 0; i < _sortedRenderers.Length; i++) _baseOrders[i] = _sortedRenderers[i].SortingOrder;
    }

    /// <summary>Plays every state of the block's animators once, so the pool has bound all its clips before
    /// a run starts and a long run allocates nothing when a block first falls one way or the other.</summary>
    public void WarmUp()
    {
        foreach (var animator in new[] { _animator, _animatorGas, _animatorDiamond })
        {
            if (animator == null) continue;
            foreach (var state in animator.States)
                if (state != null) animator.Play(state.StateName, restart: true);
        }
    }

    /// <summary>Moves the block and puts its pictures in drawing order for their new height.</summary>
    public void SetPosition(Vector3 position)
    {
        Transform.Position = position;
        var order = SORTING_BASE - (int)MathF.Round(Math.Clamp(position.Y, -1000f, 9000f) * SORTING_PER_UNIT);
        for (int i = 0; i < _sortedRenderers.Length; i++) _sortedRenderers[i].SortingOrder = order + _baseOrders[i];
    }

    public void SetColor(Color color)
    {
        foreach (var renderer in _spriteRenderers)
            if (renderer != null) renderer.Color = color;
    }

    /// <summary>The pictures of the diamond and the gas (the palettes' own); a null one keeps its picture.</summary>
    public void SetPickUpSprites(Sprite? diamond, Sprite? gas)
    {
        if (diamond != null && _animatorDiamond?.SceneObject.GetComponent<SpriteRenderer>() is { } d) d.Sprite = diamond;
        if (gas != null && _animatorGas?.SceneObject.GetComponent<SpriteRenderer>() is { } g) g.Sprite = gas;
    }

    /// <summary>Shows the block, or lets it fall away to the side away from <paramref name="mcPos"/>.</summary>
    public void SetActive(bool isActive, Vector3 mcPos)
    {
        if (isActive)
        {
            SceneObject.SetActive(true);
            _animator?.Play(STATE_IDLE, restart: true);
        }
        else
        {
            if (SceneObject.ActiveSelf)
            {
                // The states are named for the way the picture falls: to the right of a character on the
                // left, so the track behind opens away from it rather than dropping across its path.
                var fall = IsFallGentle && _animator != null && _animator.HasState(STATE_FADE) ? STATE_FADE
                    : mcPos.X < Transform.Position.X ? STATE_HIDE_RIGHT : STATE_HIDE_LEFT;
                _animator?.Play(fall, restart: true);
                _isHasGas = false;
                _isHasDiamond = false;
                _diamond?.SetActive(false);
            }
        }
        _gas?.SetActive(false);
        _isActive = isActive;
    }

    /// <summary>True when <paramref name="pos"/> is less than 0.045 from the diamond.</summary>
    public bool IsDiamondContains(Vector3 pos) =>
        _diamond != null && _Distance2D(pos, _diamond.Transform.Position) < DIAMOND_REACH;

    /// <summary>True when <paramref name="pos"/> is less than 0.01 from the block's centre.</summary>
    public bool IsContains(Vector3 pos) => _Distance2D(pos, Transform.Position) < CENTER_REACH;

    public void Show()
    {
        SceneObject.SetActive(true);
        _diamond?.SetActive(false);
    }

    public void Hide() => SceneObject.SetActive(false);

    private void _SetPickUp(SceneObject? holder, Animator? animator, ref bool flag, bool value)
    {
        flag = value;
        if (value) holder?.SetActive(true);
        if (animator == null) return;
        animator.Play(value ? STATE_IDLE : STATE_HIDE, restart: true);
        animator.Speed = value && _isPickUpStill ? 0f : 1f;
    }

    private static void _ClearPickUp(Animator? animator, ref bool flag)
    {
        flag = false;
        if (animator == null) return;
        animator.Play(STATE_DEFAULT, restart: true);
        animator.Speed = 1f;
    }

    // A pick-up waiting now takes the new choice at once: back to its resting pose, or moving again.
    private void _HoldIdle(Animator? animator)
    {
        if (animator == null || animator.CurrentStateName != STATE_IDLE) return;
        if (_isPickUpStill) animator.Play(STATE_IDLE, restart: true);
        animator.Speed = _isPickUpStill ? 0f : 1f;
    }

    private static float _Distance2D(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
}
