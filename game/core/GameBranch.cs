namespace LatticeDash;

/// <summary>
/// A group of blocks laid together: a square, a single lane, two lanes from a shared first block, or a
/// campaign level's whole list. Lane 1 is <see cref="Blocks"/>; lane 2 is used by dual branches only.
/// </summary>
public sealed class GameBranch
{
    public enum EBranchType
    {
        Campaign = 0,
        FourFour = 1,
        ThreeThree = 2,
        Single = 3,
        Dual = 4,
    }

    private int _id;
    private EBranchType _type;
    private int _size;
    private int _countBlock;
    private int _countBlock2;
    private readonly List<GameBlock> _blocks = new(16);
    private readonly List<GameBlock> _block2s = new(16);

    public GameBranch(int id, EBranchType type, int size, GameBlock? theFirstBlock) => Reset(id, type, size, theFirstBlock);

    /// <summary>Makes this object a new branch, as construction does, keeping its lists' room: the controller
    /// reuses branches no block refers to any more, so a long run does not allocate.</summary>
    internal void Reset(int id, EBranchType type, int size, GameBlock? theFirstBlock)
    {
        _id = id;
        _type = type;
        _size = size;
        IsStraight = true;
        IsStraight2 = true;
        _blocks.Clear();
        _block2s.Clear();
        if (theFirstBlock != null)
        {
            _blocks.Add(theFirstBlock);
            if (type == EBranchType.Dual) _block2s.Add(theFirstBlock);
        }
        _countBlock = _blocks.Count;
        _countBlock2 = _block2s.Count;
    }

    public int Id => _id;
    public EBranchType Type => _type;
    public int Size => _size;

    /// <summary>Blocks in both lanes; a dual branch's shared first block counts once per lane.</summary>
    public int CountBlock => _countBlock + _countBlock2;

    public IReadOnlyList<GameBlock> Blocks => _blocks;
    public IReadOnlyList<GameBlock> Block2s => _block2s;

    public GameBlock? FirstBlock => _blocks.Count > 0 ? _blocks[0] : null;
    public GameBlock? LastBlock => _blocks.Count > 0 ? _blocks[^1] : null;
    public GameBlock? CurBlock => _countBlock > 0 ? _blocks[_countBlock - 1] : null;
    public GameBlock? CurBlock2 => _countBlock2 > 0 ? _block2s[_countBlock2 - 1] : null;

    /// <summary>Lane 1 has not changed direction so far (the step from its first to its second block does not count).</summary>
    public bool IsStraight { get; set; }

    public bool IsStraight2 { get; set; }

    public void AddBlock(GameBlock block)
    {
        if (_countBlock > 1 && IsStraight) IsStraight = GameBlock.IsSameDirection(_blocks[_countBlock - 1].Type, block.Type);
        _blocks.Add(block);
        _countBlock++;
    }

    public void AddBlock2(GameBlock block)
    {
        if (_countBlock2 > 1 && IsStraight2) IsStraight2 = GameBlock.IsSameDirection(_block2s[_countBlock2 - 1].Type, block.Type);
        _block2s.Add(block);
        _countBlock2++;
    }
}
