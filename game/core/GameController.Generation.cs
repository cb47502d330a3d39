/*
 * Lays the track over a pooled ring of blocks, some at the opening and the rest while the
 * character runs. An opening lays the first blocks, then _Generate adds a few per block reached,
 * handing over to the generator of the current branch's type, which ends in _LayBlock. Entering a
 * later branch makes _SwitchBranch start another from the last block laid, so the generator works
 * ahead of the character. _branch, _blockIndex and _mcCurBlock are the shared state: where to add,
 * which pool slot comes next, and whose budget is charged. _DestroyBelowBlocks drops the track
 * behind, and rates and lengths come from tables read by progress band.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>Laying the track: the openings, the weighted branches of Endless mode, a campaign level's
/// list, the per-block generation budget, the branch switch and the blocks that fall away behind.</summary>
public sealed partial class GameController
{
    /// <summary>
    /// Counted in pool slots back from the block reached, that block included, so anything laid
    /// earlier than this is not looked at.
    /// </summary>
    public const int DESTROY_LOOK_BACK = 16;

    // Every branch switch follows a new block reached, and all but the few blocks laid just before a
    // branch began were laid after it; by the time a branch object comes round again far more blocks than the
    // pool holds have been laid since, so no block refers to it any more.
    private const int BRANCH_RING = 256;
    private readonly GameBranch?[] _branchRing = new GameBranch?[BRANCH_RING];
    private int _branchRingIndex;

    /// <summary>Makes every branch object a run will use, with the pool, so a run allocates none.</summary>
    private void _CreateBranches()
    {
        // Slots already filled are kept, so a second call creates nothing; the values given here
        // are placeholders that Reset replaces when _NewBranch hands the object out.
        for (int i = 0; i < BRANCH_RING; i++) _branchRing[i] ??= new GameBranch(0, GameBranch.EBranchType.Single, 0, null);
    }

    /// <summary>
    /// Takes the next object of the ring and resets it, which empties both its lanes. A reference
    /// kept from 256 branches ago therefore shows the new branch's contents.
    /// </summary>
    private GameBranch _NewBranch(int id, GameBranch.EBranchType type, int size, GameBlock? first)
    {
        var branch = _branchRing[_branchRingIndex] ??= new GameBranch(id, type, size, first);
        branch.Reset(id, type, size, first);
        _branchRingIndex = (_branchRingIndex + 1) % BRANCH_RING;
        return branch;
    }

    private void _LayEndlessOpening()
    {
        // The first block is laid by hand because _LayBlock would give it the current branch. It
        // has to belong to none: _SwitchBranch then ignores the step off it, and the camera frames
        // _openingBranch instead.
        var first = _blocks![0];
        first.SetActive(true, Vector3.Zero);
        (first.Col, first.Row) = (0, 0);
        first.SetPosition(_CellPosition(0, 0));
        first.Branch = null;
        first.Id = 0;
        first.Index = 0;
        first.Type = EBlockType.R;
        first.IsTheFinal = false;
        _blockIndex = 1;

        _branch = _NewBranch(_branchCount++, GameBranch.EBranchType.FourFour, 16, first);
        _openingBranch = _branch;
        OnBranchChosen?.Invoke(_branch, _Band());
        // The square already counts its first block, so 15 more make 16 and fill pool slots 1 to
        // 15.
        for (int i = 0; i < 15; i++) _GenerateSquare(4);

        var singleLength = _GetSingleLength();
        // Slot 15 holds the square's top corner, straight above the first block, and the single
        // lane grows from there. It counts as that lane's first block, which is why the loop below
        // starts at 1.
        _branch = _NewBranch(_branchCount++, GameBranch.EBranchType.Single, singleLength, _blocks[15]);
        OnBranchChosen?.Invoke(_branch, _Band());
        for (int i = 1; i < singleLength; i++) _GenerateSingleBranch();

        // This third branch starts with just its shared first block; _Generate fills it as the
        // character moves.
        _ChooseBranch(_branchCount++);
    }

    private void _LayCampaignOpening()
    {
        if (_blockTypes.Length == 0)
            Log.Error($"[GameController] Initialize(): Campaign level {DataManager.Instance.CampaignLevel} has no blocks; there is no track to run on.");
        // The whole level is one branch with no shared first block, so its count starts at 0 and
        // can index _blockTypes directly. On a level shorter than the look-ahead, the spare calls
        // below lay nothing.
        _branch = _NewBranch(0, GameBranch.EBranchType.Campaign, _blockTypes.Length, null);
        OnBranchChosen?.Invoke(_branch, _Band());
        for (int i = 0; i < CAMPAIGN_LOOK_AHEAD; i++) _GenerateCampaign();
    }

    /// <summary>Starts a new generator branch from the current one's last block, chosen by the band's weights.</summary>
    private void _ChooseBranch(int id)
    {
        // Read before _branch is replaced. For a dual branch this is the end of lane 1.
        var first = _branch?.LastBlock;
        GameBranch.EBranchType type;
        int size;
        // Each test makes its own draw, so a later rate applies only to what the earlier ones left
        // over. With 4x4 at 30 and 3x3 at 50, squares of nine come up in 50% of the remaining 70%,
        // or 35% overall.
        if (_Draw() < _Get4x4Rate()) (type, size) = (GameBranch.EBranchType.FourFour, 16);
        else if (_Draw() < _Get3x3Rate()) (type, size) = (GameBranch.EBranchType.ThreeThree, 9);
        else if (_Draw() < _GetSingleRate()) (type, size) = (GameBranch.EBranchType.Single, _GetSingleLength());
        else (type, size) = (GameBranch.EBranchType.Dual, _GetDualLength());
        _branch = _NewBranch(id, type, size, first);
        OnBranchChosen?.Invoke(_branch, _Band());
    }

    /// <summary>One step of the per-block budget: while the character stays on its block, a few blocks
    /// (one in Campaign mode) are laid ahead.</summary>
    private void _Generate()
    {
        if (_branch == null || _mcCurBlock == null) return;
        // _LayBlock raises this count on the character's block, so the limits below cap what is
        // laid per block reached. A generator whose branch is full lays nothing and leaves the
        // count alone.
        var g = _mcCurBlock.CountGenerate;
        switch (_branch.Type)
        {
            case GameBranch.EBranchType.Campaign:
                if (g == 0) _GenerateCampaign();
                break;
            case GameBranch.EBranchType.FourFour:
                if (g <= 3)
                {
                    _GenerateSquare(4);
                    // A row's last two blocks are laid together: when the count reaches 3, 7, 11
                    // or 15, the block completing the row follows at once, even if that takes the
                    // budget one past its limit.
                    if (_branch.CountBlock % 4 == 3) _GenerateSquare(4);
                }
                break;
            case GameBranch.EBranchType.ThreeThree:
                if (g <= 2)
                {
                    _GenerateSquare(3);
                    if (_branch.CountBlock % 6 == 2) _GenerateSquare(3);
                }
                break;
            case GameBranch.EBranchType.Single:
                if (g <= 2)
                {
                    _GenerateSingleBranch();
                    if (_branch.CountBlock % 5 == 1) _GenerateSingleBranch();
                }
                break;
            case GameBranch.EBranchType.Dual:
                if (g <= 3)
                {
                    _GenerateDualBranch();
                    if (_branch.CountBlock % 3 == 1) _GenerateDualBranch();
                }
                break;
        }
    }

    /// <summary>When the character enters a later branch, the generator moves on to a new branch (Endless only).</summary>
    private void _SwitchBranch(GameBlock? oldBlock, GameBlock newBlock)
    {
        if (oldBlock?.Branch == null || newBlock.Branch == null || _branch == null) return;
        // Ids grow in laying order, so stepping back or staying within a branch starts nothing. A
        // campaign's single branch is never followed by another.
        if (newBlock.Branch.Id <= oldBlock.Branch.Id || _branch.Type == GameBranch.EBranchType.Campaign) return;
        _ChooseBranch(_branch.Id + 1);
    }

    private bool _GenerateSquare(int size)
    {
        var branch = _branch!;
        var n = branch.CountBlock;
        if (n >= size * size || branch.FirstBlock == null) return false;
        // a is the row of the square and c the place in it; c steps up-right and a steps up-left.
        // For size 4 and n = 6, a = 1 and c = 2, so the block lies 1 column right and 3 rows up
        // from the first.
        var a = n / size;
        var c = n - a * size;
        var first = branch.FirstBlock;
        var isLeft = first.IsLeft;
        var type = isLeft ? EBlockType.L : EBlockType.R;
        // Branches with ids 0 and 1 get no diamonds in a square, and no draw is made for them.
        if (branch.Id >= 2 && _Draw() < _GetSquareDiamondRate()) type = isLeft ? EBlockType.LDC : EBlockType.RDC;
        _LayBlock(first.Col + c - a, first.Row + c + a, type, isFinal: false, isLane2: false);
        return true;
    }

    private bool _GenerateSingleBranch()
    {
        var branch = _branch!;
        if (branch.CountBlock >= branch.Size || branch.CurBlock == null) return false;
        var reference = branch.CurBlock;
        var position = reference.Transform.Position;
        var isRefLeft = reference.IsLeft;
        bool isLeft;
        var leftTaken = _IsLeftBlockOccupied(position);
        // A taken neighbour settles this choice without a draw. With both sides free, the zigzag
        // rate is the chance of turning away from the last block's side.
        if (leftTaken || _IsRightBlockOccupied(position)) isLeft = !leftTaken;
        else isLeft = _Draw() < _GetSingleZigZagRate() ? !isRefLeft : isRefLeft;
        var type = isLeft ? EBlockType.L : EBlockType.R;
        if (_Draw() < _GetSingleDiamondRate()) type = isRefLeft ? EBlockType.LDC : EBlockType.RDC;
        _LayBlockAfter(reference, type, isFinal: false, isLane2: false);
        return true;
    }

    private bool _GenerateDualBranch()
    {
        var branch = _branch!;
        var n = branch.CountBlock;
        var r = branch.Size - n;
        // The count starts at 2, as the shared block is in both lanes. With size 9, laying stops
        // at 8, which is four blocks per lane including the shared one.
        if (n >= branch.Size - 1) return false;
        // Even counts extend lane 2 and odd ones lane 1, so lane 2 takes the first step and the
        // lanes then alternate.
        var isLane1 = n % 2 == 1;
        var reference = isLane1 ? branch.CurBlock : branch.CurBlock2;
        if (reference == null || branch.CurBlock == null || branch.CurBlock2 == null) return false;
        var position = reference.Transform.Position;
        var isRefLeft = reference.IsLeft;
        bool isLeft;
        var leftTaken = _IsLeftBlockOccupied(position);
        if (leftTaken || _IsRightBlockOccupied(position))
        {
            isLeft = !leftTaken;
        }
        else
        {
            var col1 = branch.CurBlock.Col;
            var col2 = branch.CurBlock2.Col;
            var k = Math.Abs(col1 - col2);
            // About r / 2 steps are left per lane, so lanes at least that far apart are steered
            // towards each other. With size 9, n = 6 and columns -1 and 1, r / 2 is 1 and k is 2,
            // so lane 2 turns left. r is at least 2 here, so k is never 0 in this case and one
            // lane is truly left of the other.
            if (k >= r / 2)
            {
                var isLane1LeftOfLane2 = col1 < col2;
                isLeft = isLane1 ? !isLane1LeftOfLane2 : isLane1LeftOfLane2;
            }
            else if (isLane1 ? branch.IsStraight : branch.IsStraight2)
            {
                // Rounding down to even gives both lanes the same rate at the same length: n = 4
                // and n = 5 both read 4. From 8 on there is no rate, and the side is an even draw.
                var e = n / 2 * 2;
                var rate = e switch { 2 => _GetDualStraight2Rate(), 4 => _GetDualStraight3Rate(), 6 => _GetDualStraight4Rate(), _ => -1 };
                if (rate >= 0 && _Draw() < rate) isLeft = !isRefLeft;
                else isLeft = _RandomIsLeft();
            }
            else
            {
                isLeft = _RandomIsLeft();
            }
        }
        var type = isLeft ? EBlockType.L : EBlockType.R;
        if (_Draw() < _GetDualDiamondRate()) type = isRefLeft ? EBlockType.LDC : EBlockType.RDC;
        _LayBlockAfter(reference, type, isFinal: false, isLane2: !isLane1);
        return true;
    }

    private void _GenerateCampaign()
    {
        var branch = _branch!;
        var n = branch.CountBlock;
        // Also keeps n inside _blockTypes, since the branch's size is that list's length.
        if (n >= branch.Size) return;
        var type = _blockTypes[n];
        var isFinal = n + 1 == branch.Size;
        if (n == 0 || branch.CurBlock == null) _LayBlock(0, 0, type, isFinal, isLane2: false);
        else _LayBlockAfter(branch.CurBlock, type, isFinal, isLane2: false);
    }

    /// <summary>Lays a block up-left of <paramref name="previous"/> for a left type, up-right for a right one.</summary>
    private void _LayBlockAfter(GameBlock previous, EBlockType type, bool isFinal, bool isLane2) =>
        _LayBlock(previous.Col + (GameBlock.IsLeftType(type) ? -1 : 1), previous.Row + 1, type, isFinal, isLane2);

    private void _LayBlock(int col, int row, EBlockType type, bool isFinal, bool isLane2)
    {
        var branch = _branch!;
        var block = _blocks![_blockIndex];
        // Must come before the type is set: SetActive hides the gas, and the Type setter shows it
        // again for a gas block. The position passed matters only to a falling block.
        block.SetActive(true, Vector3.Zero);
        (block.Col, block.Row) = (col, row);
        block.SetPosition(_CellPosition(col, row));
        block.Branch = branch;
        // Taken before the block is added, so it is the count of blocks ahead of it in the branch,
        // over both lanes.
        block.Id = branch.CountBlock;
        block.Index = _blockIndex;
        block.Type = type;
        block.IsTheFinal = isFinal;
        _blockIndex = (_blockIndex + 1) % POOL_SIZE;
        if (isLane2) branch.AddBlock2(block);
        else branch.AddBlock(block);
        if (_mcCurBlock != null) _mcCurBlock.CountGenerate++;
    }

    /// <summary>Lets the shown blocks below <paramref name="block"/> and farther than the destroy padding fall away.</summary>
    private void _DestroyBelowBlocks(GameBlock block)
    {
        if (!_isBlockDisappear || _blocks == null) return;
        var origin = block.Transform.Position;
        var mcPos = _mc?.Center ?? Vector3.Zero;
        for (int i = 0; i < DESTROY_LOOK_BACK; i++)
        {
            // The double remainder keeps the slot in range when the look-back crosses the start of
            // the ring: index 3 with i = 5 gives -2, which becomes POOL_SIZE - 2.
            var other = _blocks[((block.Index - i) % POOL_SIZE + POOL_SIZE) % POOL_SIZE];
            // A falling block is already inactive, so its fall is not restarted.
            if (!other.IsActive) continue;
            var p = other.Transform.Position;
            if (p.Y < origin.Y && Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(origin.X, origin.Y)) > _blockDestroyPadding)
                other.SetActive(false, mcPos);
        }
    }

    /// <summary>The world position of a lattice cell: a product, never a sum of steps, so no rounding adds up.</summary>
    private Vector3 _CellPosition(int col, int row) => new(col * _blockPadding, row * _blockPadding, _BlocksZ());

    internal Vector3 _GetLeftBlockPos(Vector3 blockPos) => new(blockPos.X - _blockPadding, blockPos.Y + _blockPadding, _BlocksZ());

    internal Vector3 _GetRightBlockPos(Vector3 blockPos) => new(blockPos.X + _blockPadding, blockPos.Y + _blockPadding, _BlocksZ());

    internal bool _IsLeftBlockOccupied(Vector3 blockPos) => _IsOccupied(_GetLeftBlockPos(blockPos));

    internal bool _IsRightBlockOccupied(Vector3 blockPos) => _IsOccupied(_GetRightBlockPos(blockPos));

    internal bool _IsOccupied(Vector3 place)
    {
        // Casts upwards from the cell's centre and judges only the hit returned, which stays in
        // _raycastHit, a field each call overwrites. A block that is falling away counts as free.
        _raycastHit = Physics2D.Raycast(new Vector2(place.X, place.Y), Vector2.UnitY, RAY_LENGTH, RAY_MASK);
        if (!_raycastHit || _raycastHit.Collider!.Layer != LAYER_BLOCK) return false;
        var block = _raycastHit.Collider.GetComponent<GameBlock>();
        return block != null && block.IsActive;
    }

    private float _BlocksZ() => _blocksParent?.Transform.Position.Z ?? 0f;

    private static int _Draw() => SharedRandom.Range(0, 10000);

    // A random side: odd gives right, even gives left.
    private static bool _RandomIsLeft() => _Draw() % 2 == 0;

    /// <summary>The band of the banded values, from the blocks reached in this life.</summary>
    private int _Band() => _mcBlockPassedCount switch { < 50 => 0, < 100 => 1, < 200 => 2, < 400 => 3, _ => 4 };

    /// <summary>
    /// A table too short for the band gives 0, so a rate never passes its draw and a single lane
    /// gets no blocks beyond its first.
    /// </summary>
    private int _BandValue(int[] values) => values.Length > _Band() ? values[_Band()] : 0;

    /// <summary>
    /// Tables hold percentages; times 100 they match the scale of _Draw, so 30 becomes 3000 out of
    /// 10000.
    /// </summary>
    private int _Get4x4Rate() => _BandValue(_branch4x4Rates) * 100;
    private int _Get3x3Rate() => _BandValue(_branch3x3Rates) * 100;
    private int _GetSquareDiamondRate() => _BandValue(_branchSquareDiamondRates) * 100;
    private int _GetSingleRate() => _BandValue(_branchSingleRates) * 100;
    private int _GetSingleZigZagRate() => _BandValue(_branchSingleZigZagRates) * 100;
    private int _GetSingleDiamondRate() => _BandValue(_branchSingleDiamondRates) * 100;
    private int _GetDualStraight2Rate() => _BandValue(_branchDualStraight2s) * 100;
    private int _GetDualStraight3Rate() => _BandValue(_branchDualStraight3s) * 100;
    private int _GetDualStraight4Rate() => _BandValue(_branchDualStraight4s) * 100;
    private int _GetDualDiamondRate() => _BandValue(_branchDualDiamondRates) * 100;
    private int _GetSingleLength() => _BandValue(_branchSingleLengths);
    /// <summary>
    /// The table gives a length per lane; 5 becomes 9, the size _GenerateDualBranch counts against.
    /// </summary>
    private int _GetDualLength() => _BandValue(_branchDualLengths) * 2 - 1;
}
