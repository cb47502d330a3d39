using System.Numerics;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash;

/// <summary>
/// Owns a run: its configuration, the pool of blocks, the track and the character. This file holds the
/// fields, the set-up of a run and the commands; the track generation and the physics step have their own
/// files.
/// </summary>
public sealed partial class GameController : Component
{
    public const int POOL_SIZE = 90;
    public const int CAMPAIGN_LOOK_AHEAD = 20;
    public const int LAYER_MC = 8;
    public const int LAYER_BLOCK = 9;
    public const int LAYER_TRACK_BACK = 10;
    public const float RAY_LENGTH = 1f;
    public const float DEATH_DISTANCE = 0.05f;
    public const int DRAWING_ORDER_LIFT = 10_000_000;
    public const string BLUEPRINT_FOLDER = "Blueprints/Effects/";
    public const string SOUND_FOLDER = "Sounds/";
    public const string SFX_BOOST = "Sounds/sfx_boost";

    private static readonly int RAY_MASK = Physics2D.LayerBit(LAYER_BLOCK) | Physics2D.LayerBit(LAYER_TRACK_BACK);

    // Blocks are drawn in this colour when a map's colour text cannot be read: plainly visible on every map.
    private static readonly Color FALLBACK_BLOCK_COLOR = new(0.85f, 0.87f, 0.92f);

    // The rim under a spirit's body ("Body/Rim" of its template), in one of two tints.
    public const string RIM_PATH = "Body/Rim";
    private static readonly Color RIM_DARK = new(0.05f, 0.03f, 0.1f, 0.9f);
    private static readonly Color RIM_LIGHT = new(1f, 1f, 1f, 0.55f);

    private int _diamondGoldRate;
    private int _blockGoldRate;
    [TemplateField] private SceneObject? _blueprintBlock = null;
    [TemplateField] private SceneObject? _blocksParent = null;
    [TemplateField] private float _blockPadding = 0.1125f;
    [TemplateField] private float _blockDestroyPadding = 0.3f;
    [TemplateField] private bool _isBlockDisappear;
    private Color _blockColor = Color.White;
    private EBlockType[] _blockTypes = [];
    private GameBlock[]? _blocks;
    private int _blockIndex;
    private int[] _branch4x4Rates = new int[DataManager.BAND_COUNT];
    private int[] _branch3x3Rates = new int[DataManager.BAND_COUNT];
    private int[] _branchSquareDiamondRates = new int[DataManager.BAND_COUNT];
    private int[] _branchSingleRates = new int[DataManager.BAND_COUNT];
    private int[] _branchSingleLengths = new int[DataManager.BAND_COUNT];
    private int[] _branchSingleZigZagRates = new int[DataManager.BAND_COUNT];
    private int[] _branchSingleDiamondRates = new int[DataManager.BAND_COUNT];
    private int[] _branchDualLengths = new int[DataManager.BAND_COUNT];
    private int[] _branchDualStraight2s = new int[DataManager.BAND_COUNT];
    private int[] _branchDualStraight3s = new int[DataManager.BAND_COUNT];
    private int[] _branchDualStraight4s = new int[DataManager.BAND_COUNT];
    private int[] _branchDualDiamondRates = new int[DataManager.BAND_COUNT];
    private GameBranch? _branch;
    // The endless opening's square, which the first block (part of no branch) is framed with.
    private GameBranch? _openingBranch;
    private int _branchCount;
    [TemplateField] private SceneObject? _mapParent = null;
    private SceneObject? _mapFx;
    [TemplateField] private GameMc? _mc = null;
    [TemplateField] private SceneObject? _mcFxParent = null;
    private SceneObject? _mcFx;
    private SceneObject? _mcFxHit;
    private SceneObject? _mcFxTrail;
    [TemplateField] private float _mcMoveSpeed = 0.3f;
    [TemplateField] private float _mcMoveOffsetSpeed = 0.001f;
    [TemplateField] private float _mcMoveMaxSpeed = 0.5f;
    [TemplateField] private float _mcBoostSpeed = 0.8f;
    [TemplateField] private int _mcBoostBlock = 10;
    [TemplateField] private float _mcBoostBlockDecrease;
    [TemplateField] private int _mcBoostCost = 5;
    private GameBlock? _mcCurBlock;
    private int _mcBlockPassedCount;
    private int _mcBlockBoostCount;
    private ERunState _runState = ERunState.Ready;
    // Holds the physics step only; the run stays in its state (Running) while paused.
    private bool _isMcPaused;
    // The run's one second chance: set by a revive, cleared only by a new run.
    private bool _isSecondChanceUsed;
    [TemplateField] private Camera? _camera = null;
    [TemplateField] private float _cameraSize = 0.9f;
    private EGameMode _mode;

    public Action? OnReachNewBlock;
    public Action? OnReachTheLastBlock;
    public Action? OnEarnGas;
    public Action? OnEarnDiamond;
    public Action? OnDie;

    private RaycastHit2D _raycastHit;
    private Map? _mapConfig;
    // The templates PrepareVisuals read for the coming run, until Initialize lays it.
    private SceneObject[]? _preparedVisuals;
    private Mc? _mcConfig;
    private string? _bgm;
    // Endless mode takes no boost values from its table: it runs on the scene's, which a campaign run before it
    // in the same session has overwritten with its level table's.
    private (float Speed, int Block, int Cost)? _sceneBoost;

    /// <summary>Where the run stands; what the gameplay screen, its heads-up display and the autopilot read.</summary>
    public ERunState RunState => _runState;

    /// <summary>No second chance used yet in this run.</summary>
    public bool IsMcFirstLive => !_isSecondChanceUsed;
    public bool IsMcLive => _runState != ERunState.Dead;
    /// <summary>Moving, or paused in the middle of moving.</summary>
    public bool IsMcRunning => _runState == ERunState.Running;
    public bool IsMcPaused => _isMcPaused;
    public bool IsMcReachTheLastBlock => _runState == ERunState.Finished;
    public int McBoostCost => _mcBoostCost;
    public int DiamondGoldRate => _diamondGoldRate;
    public int BlockGoldRate => _blockGoldRate;

    /// <summary>For the autopilot and tests: what a player sees of the run.</summary>
    public GameMc? Mc => _mc;
    public GameBlock? McCurBlock => _mcCurBlock;
    public int McBlockPassedCount => _mcBlockPassedCount;
    public int McBlockBoostCount => _mcBlockBoostCount;
    public float BlockPadding => _blockPadding;
    public EGameMode Mode => _mode;
    public GameBranch? GeneratorBranch => _branch;
    public IReadOnlyList<GameBlock> PooledBlocks => _blocks ?? [];
    /// <summary>The templates <see cref="PrepareVisuals"/> read for the coming run, until the run is laid.</summary>
    public IReadOnlyList<SceneObject> PreparedVisuals => _preparedVisuals ?? [];
    /// <summary>The pool slot the next laid block takes.</summary>
    public int NextPoolSlot => _blockIndex;
    public Color BlockColor => _blockColor;
    public RaycastHit2D LastRaycastHit => _raycastHit;
    public SceneObject? McFx => _mcFx;
    public SceneObject? McFxHit => _mcFxHit;
    public SceneObject? McFxTrail => _mcFxTrail;
    public SceneObject? MapFx => _mapFx;
    public string? Bgm => _bgm;

    /// <summary>Raised with each branch the generator starts, so a report can count them by type and band.</summary>
    public Action<GameBranch, int>? OnBranchChosen;

    /// <summary>Reads the configuration of the coming run.</summary>
    public void LoadConfig()
    {
        var data = DataManager.Instance;
        _mode = data.GameMode;
        _sceneBoost ??= (_mcBoostSpeed, _mcBoostBlock, _mcBoostCost);
        if (_mode == EGameMode.Endless)
        {
            (_mcBoostSpeed, _mcBoostBlock, _mcBoostCost) = _sceneBoost.Value;
            _isBlockDisappear = true;
            var config = data.GetEndlessConfig();
            _cameraSize = config.CameraSize;
            _diamondGoldRate = config.DiamondGoldRate;
            _blockGoldRate = config.BlockGoldRate;
            _mcMoveSpeed = config.McMoveSpeed;
            _mcMoveOffsetSpeed = config.McMoveOffsetSpeed;
            _mcMoveMaxSpeed = config.McMoveMaxSpeed;
            _branch4x4Rates = config.Branch4x4Rates;
            _branch3x3Rates = config.Branch3x3Rates;
            _branchSquareDiamondRates = config.BranchSquareDiamondRates;
            _branchSingleRates = config.BranchSingleRates;
            _branchSingleLengths = config.BranchSingleLengths;
            _branchSingleZigZagRates = config.BranchSingleZigZagRates;
            _branchSingleDiamondRates = config.BranchSingleDiamondRates;
            _branchDualLengths = config.BranchDualLengths;
            _branchDualStraight2s = config.BranchDualStraight2Rates;
            _branchDualStraight3s = config.BranchDualStraight3Rates;
            _branchDualStraight4s = config.BranchDualStraight4Rates;
            _branchDualDiamondRates = config.BranchDualDiamondRates;
        }
        else
        {
            _mcMoveOffsetSpeed = 0f;
            _mcMoveMaxSpeed = 999f;
            data.GetCampaignConfig(out _cameraSize, out _diamondGoldRate, out _blockGoldRate, out _mcMoveSpeed, out _mcBoostSpeed, out _mcBoostCost, out _mcBoostBlock,
                out _isBlockDisappear, out _blockTypes, out _);
        }
        _mapConfig = data.RunMap;
        _mapBlockColor = _ReadBlockColor(_mapConfig);
        _blockColor = _mapBlockColor;
        _mcConfig = data.RunMc;
        _PlayMapMusic(_mapConfig);
    }

    /// <summary>Builds the run's visuals, resets the pool and lays the opening track; the character stands
    /// on the first block, alive and not running.</summary>
    public void Initialize()
    {
        _DestroyVisuals();
        _mcCurBlock = null;

        if (_mapConfig != null)
        {
            _mapFx = _CreateFx(_mapConfig.Blueprint, _mapParent, -DRAWING_ORDER_LIFT);
            _mapFx?.SetActive(true);
        }

        if (_mcConfig != null)
        {
            _mcFx = _CreateFx(_mcConfig.Blueprint, _mcFxParent, DRAWING_ORDER_LIFT);
            _mcFxHit = _CreateFx(_mcConfig.BlueprintHit, _mcFxParent, DRAWING_ORDER_LIFT);
            if (!string.IsNullOrEmpty(_mcConfig.BlueprintTrail)) _mcFxTrail = _CreateFx(_mcConfig.BlueprintTrail, _mcFxParent, DRAWING_ORDER_LIFT);
            _mcFx?.SetActive(true);
            _mcFxHit?.SetActive(false);
            _mcFxTrail?.SetActive(false);
            _TintRim(_mcFx);
        }
        _CollectWorldEffects();
        // Laid: the resource cache keeps the templates, for as long as the world uses them.
        _preparedVisuals = null;

        _CreatePool();
        if (_blocks != null)
        {
            foreach (var block in _blocks)
            {
                block.SetPosition(new Vector3(0f, -999f, 0f));
                block.SceneObject.SetActive(false);
                block.SetColor(_blockColor);
                block.SetActive(false, Vector3.Zero);
            }
        }
        _ApplyAccessibility();
        _blockIndex = 0;
        _branchCount = 0;
        _branch = null;
        _openingBranch = null;

        // The opening's branches are chosen in the band of the blocks passed, so the count of the run before
        // (a finished level, a run left from the pause) goes first.
        _runState = ERunState.Ready;
        RunSteps = 0;
        _isMcPaused = false;
        _isSecondChanceUsed = false;
        _mcBlockPassedCount = 0;
        _mcBlockBoostCount = 0;
        _mcBoostBlockDecrease = 0f;

        if (_blocks != null)
        {
            if (_mode == EGameMode.Endless) _LayEndlessOpening();
            else _LayCampaignOpening();
        }

        _mcCurBlock = _blocks?[0];
        if (_mcCurBlock != null)
        {
            _mcCurBlock.IsAutoMoveChecked = false;
            // A block keeps its count from the run before; the run starts with a fresh budget.
            _mcCurBlock.CountGenerate = 0;
        }
        if (_mc != null)
        {
            var start = _mcCurBlock != null && _mcCurBlock.IsActive ? _mcCurBlock.Transform.Position : _BlocksOrigin();
            _mc.Center = start;
            _mc.IsMoveLeft = false;
        }
        _FrameCamera();
    }

    /// <summary>The first press of a run, or the press after a revive (which also turns or collects).
    /// Once the second chance is used only a new run starts afresh: a character that died again or finished
    /// stays as it is.</summary>
    public void Run()
    {
        if (_isSecondChanceUsed)
        {
            if (_runState is ERunState.Revived or ERunState.Running)
            {
                _runState = ERunState.Running;
                Action();
            }
            return;
        }
        _ShowMcAlive();
        if (_mc != null) _mc.IsMoveLeft = _blocks != null && _blocks[1].IsLeft;
        _mcBoostBlockDecrease = 0f;
        _mcBlockPassedCount = 0;
        _mcBlockBoostCount = 0;
        _runState = ERunState.Running;
        _isMcPaused = false;
    }

    /// <summary>A press while running: collects the gas of the block stood on, else turns (not while a boost
    /// has more than one block left).</summary>
    public void Action()
    {
        if (_mcCurBlock != null && _mcCurBlock.IsHasGas)
        {
            _mcCurBlock.IsHasGas = false;
            OnEarnGas?.Invoke();
            return;
        }
        if (_mcBlockBoostCount <= 1 && _mc != null) _mc.IsMoveLeft = !_mc.IsMoveLeft;
    }

    /// <summary>Starts a boost; whoever calls it has paid the gas.</summary>
    public void Boost()
    {
        _PlaySfx(SFX_BOOST);
        _mcBlockBoostCount = _mcBoostBlock;
        _mcBoostBlockDecrease = 0f;
    }

    /// <summary>The second chance: back on the current block, waiting for the press that resumes.</summary>
    public void Revive()
    {
        if (_mcCurBlock != null) _mcCurBlock.IsHasGas = false;
        _ShowMcAlive();
        if (_mc != null && _mcCurBlock != null) _mc.Center = _mcCurBlock.Transform.Position;
        _mcBoostBlockDecrease = 0f;
        _mcBlockBoostCount = 0;
        _runState = ERunState.Revived;
        _isMcPaused = false;
        _isSecondChanceUsed = true;
    }

    public void Pause() => _isMcPaused = true;

    public void Resume() => _isMcPaused = false;

    private void _ShowMcAlive()
    {
        _mcFx?.SetActive(true);
        _mcFxHit?.SetActive(false);
        _mcFxTrail?.SetActive(true);
    }

    private void _ShowMcHit()
    {
        _mcFx?.SetActive(false);
        _mcFxHit?.SetActive(true);
        _mcFxTrail?.SetActive(false);
    }

    private void _DestroyVisuals()
    {
        if (_mapFx != null)
        {
            _mapFx.DestroyImmediate();
            _mapFx = null;
        }
        if (_mcFx != null || _mcFxHit != null || _mcFxTrail != null)
        {
            _mcFx?.DestroyImmediate();
            _mcFxHit?.DestroyImmediate();
            _mcFxTrail?.DestroyImmediate();
            _mcFx = _mcFxHit = _mcFxTrail = null;
        }
    }

    /// <summary>Makes the pool of blocks ahead of the first <see cref="Initialize"/>, so that the frame laying the
    /// first run does not also build it; true when it was made now (false when it was already there or cannot be).</summary>
    public bool PreparePool()
    {
        if (_blocks != null) return false;
        _CreatePool();
        return _blocks != null;
    }

    private void _CreatePool()
    {
        if (_blocks != null) return;
        if (_blueprintBlock == null)
        {
            Log.Error("[GameController] Initialize(): No block template is set; the track cannot be laid.");
            return;
        }
        var blocks = new GameBlock[POOL_SIZE];
        for (int i = 0; i < POOL_SIZE; i++)
        {
            var o = Templates.Instantiate(_blueprintBlock, _blocksParent);
            o.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var block = o.GetComponent<GameBlock>();
            if (block == null)
            {
                Log.Error("[GameController] Initialize(): The block template has no GameBlock component; the track cannot be laid.");
                o.DestroyImmediate();
                foreach (var made in blocks) made?.SceneObject.DestroyImmediate();
                return;
            }
            block.WarmUp();
            blocks[i] = block;
        }
        _blocks = blocks;
        _CreateBranches();
    }

    private static SceneObject? _CreateFx(string name, SceneObject? parent, int drawingOrderShift)
    {
        var prototype = _LoadBlueprint(BLUEPRINT_FOLDER + name);
        if (prototype == null) return null;
        var o = Templates.Instantiate(prototype, parent);
        o.Transform.LocalPosition = Vector3.Zero;
        // The track's blocks take the drawing orders their height gives them; the map goes beneath all of
        // them and the character over them, each keeping its own pictures' order among themselves.
        foreach (var sprite in o.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) sprite.SortingOrder += drawingOrderShift;
        foreach (var drawable in o.GetComponentsInChildren<WorldDrawable>(includeInactive: true)) drawable.SortingOrder += drawingOrderShift;
        return o;
    }

    // The resource manager logs a template it cannot find; the run goes on without that visual.
    private static SceneObject? _LoadBlueprint(string path) => MyResourceManager.LoadBlueprint(path);

    /// <summary>Reads the templates of the coming run's map and character (their pictures with them) ahead of
    /// <see cref="Initialize"/>: a run opened at launch has them read while the window opens and handed to the
    /// GPU in the frames before its screen, instead of all in the frame that lays the run. They are held until
    /// the run is laid, so the sweep of unused assets as the world scene first loads leaves them in place.
    /// What cannot be found is logged and left to the run as it would be.</summary>
    public void PrepareVisuals(Map? map, Mc? mc)
    {
        var prepared = new List<SceneObject>();
        void Read(string? name)
        {
            if (!string.IsNullOrEmpty(name) && _LoadBlueprint(BLUEPRINT_FOLDER + name) is { } template) prepared.Add(template);
        }
        Read(map?.Blueprint);
        Read(mc?.Blueprint);
        Read(mc?.BlueprintHit);
        Read(mc?.BlueprintTrail);
        _preparedVisuals = prepared.ToArray();
    }

    private void _PlayMapMusic(Map map)
    {
        if (_bgm != null && _bgm == map.BGM) return;
        _bgm = map.BGM;
        MySoundManager.Instance.PlayBGM(SOUND_FOLDER + map.BGM, true, 0.5f, 0f);
    }

    private static void _PlaySfx(string path) => MySoundManager.Instance.PlaySFX(path, 1f, 0f);

    private Vector3 _BlocksOrigin() => new(0f, 0f, _blocksParent?.Transform.Position.Z ?? 0f);

    /// <summary>One of the map's three colours, or a visible default (logged) when its text is not a colour.</summary>
    private Color _ReadBlockColor(Map map)
    {
        var colors = map.BlockColors;
        var text = colors.Length > 0 ? colors[SharedRandom.Range(0, colors.Length)] : "";
        if (TryParseColor(text, out var color)) return color;
        Log.Error($"[GameController] LoadConfig(): The block colour \"{text}\" of map {map.Id} is not a colour (3, 4, 6 or 8 hexadecimal digits); the blocks are drawn in {FALLBACK_BLOCK_COLOR.ToHex()}.");
        return FALLBACK_BLOCK_COLOR;
    }

    /// <summary>The rim under the character's body in the run's block colour: a dark one on light and
    /// middling blocks, a soft light one on dark blocks, whichever stands out more, so every spirit reads on
    /// every map.</summary>
    private void _TintRim(SceneObject? body)
    {
        var rim = body?.Find(RIM_PATH)?.GetComponent<SpriteRenderer>();
        if (rim == null) return;
        rim.Color = RimColorOn(_blockColor);
    }

    /// <summary>The rim colour that stands out more against <paramref name="block"/>.</summary>
    public static Color RimColorOn(Color block) =>
        ContrastRatio(_Over(RIM_DARK, block), block) >= ContrastRatio(_Over(RIM_LIGHT, block), block) ? RIM_DARK : RIM_LIGHT;

    /// <summary>The contrast ratio of two opaque colours by their relative luminance, 1 (none) to 21.</summary>
    public static float ContrastRatio(Color a, Color b)
    {
        float la = _Luminance(a), lb = _Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float _Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    private static Color _Over(Color top, Color under) =>
        new(under.R + (top.R - under.R) * top.A, under.G + (top.G - under.G) * top.A, under.B + (top.B - under.B) * top.A);

    /// <summary>Hexadecimal colour text without the "#": RGB, RGBA, RRGGBB or RRGGBBAA.</summary>
    public static bool TryParseColor(string? text, out Color color)
    {
        var s = text?.Trim() ?? "";
        if (s.Contains('#')) s = "";
        // The short forms double each digit.
        else if (s.Length is 3 or 4) s = string.Create(s.Length * 2, s, (doubled, digits) =>
        {
            for (int i = 0; i < doubled.Length; i++) doubled[i] = digits[i / 2];
        });
        return Color.TryParseHex(s, out color);
    }
}
