using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>
/// Plays a run straight away, before the real gameplay screen stands in front of it: space or the left mouse
/// button is the control button (run, then turn or collect gas), Z starts a boost without paying gas,
/// Escape quits. After a death or the last block a press starts the run again. It counts what the run
/// earns and, when given a text, shows it on one line.
/// </summary>
public sealed class QuickPlay : Component
{
    /// <summary>A press this soon after a run ended does not restart it, so the hit effect is seen.</summary>
    public const float RESTART_DELAY = 0.6f;

    public GameController? Controller { get; set; }
    public Text? StatusText { get; set; }

    /// <summary>A second text under the first, a little offset, that keeps the line readable on light maps.</summary>
    public Text? StatusShadow { get; set; }

    /// <summary>Called when the player asks to quit (Escape).</summary>
    public Action? OnQuit;

    public int RunBlocks { get; private set; }
    public int RunDiamonds { get; private set; }
    public int RunGas { get; private set; }
    public int TotalBlocks { get; private set; }
    public int TotalDiamonds { get; private set; }
    public int TotalGas { get; private set; }
    public int Deaths { get; private set; }
    public int Finishes { get; private set; }
    public int Runs { get; private set; }

    private double _endTime;
    private bool _isStatusDirty = true;

    protected override void Start()
    {
        Controller ??= Engine.FindObjectOfType<GameController>();
        if (Controller == null)
        {
            Log.Error("[QuickPlay] Start(): There is no GameController in the world; nothing to play.");
            return;
        }
        Controller.OnReachNewBlock = _OnReachNewBlock;
        Controller.OnEarnDiamond = _OnEarnDiamond;
        Controller.OnEarnGas = _OnEarnGas;
        Controller.OnDie = _OnDie;
        Controller.OnReachTheLastBlock = _OnReachTheLastBlock;
        Reload();
    }

    /// <summary>Puts the autopilot at the control: it presses space through <paramref name="keys"/>, as a player would.</summary>
    public Autopilot AddAutopilot(ScriptedKeys keys)
    {
        var pilot = SceneObject.AddComponent<Autopilot>();
        pilot.Controller = Controller;
        pilot.PressControl = () => keys.Press(Key.Space);
        return pilot;
    }

    /// <summary>Lays a fresh run and waits for the first press.</summary>
    public void Reload()
    {
        if (Controller == null) return;
        if (!Controller.SceneObject.ActiveSelf) Controller.SceneObject.SetActive(true);
        Controller.LoadConfig();
        Controller.Initialize();
        RunBlocks = RunDiamonds = RunGas = 0;
        Runs++;
        _isStatusDirty = true;
    }

    protected override void Update()
    {
        if (Input.BackKeyDown)
        {
            OnQuit?.Invoke();
            return;
        }
        if (Controller != null)
        {
            // The boost button is there only while the character runs.
            if (Input.GetKeyDown(Key.Z) && Controller.RunState == ERunState.Running) Controller.Boost();
            if (Input.GetKeyDown(Key.Space) || Input.PointerDown) PressControl();
        }
        if (_isStatusDirty) _ShowStatus();
    }

    /// <summary>What a press of the control button does now.</summary>
    public void PressControl()
    {
        var c = Controller;
        if (c == null) return;
        switch (c.RunState)
        {
            case ERunState.Dead or ERunState.Finished:
                if (Time.GameTime - _endTime < RESTART_DELAY) return;
                Reload();
                c.Run();
                return;
            case ERunState.Running:
                c.Action();
                break;
            default:
                c.Run();
                break;
        }
        _isStatusDirty = StatusText != null;
    }

    private void _OnReachNewBlock()
    {
        RunBlocks++;
        TotalBlocks++;
        _isStatusDirty = StatusText != null;
    }

    private void _OnEarnDiamond()
    {
        RunDiamonds++;
        TotalDiamonds++;
        _isStatusDirty = StatusText != null;
    }

    private void _OnEarnGas()
    {
        RunGas++;
        TotalGas++;
        _isStatusDirty = StatusText != null;
    }

    private void _OnDie()
    {
        Deaths++;
        _endTime = Time.GameTime;
        _isStatusDirty = true;
    }

    private void _OnReachTheLastBlock()
    {
        Finishes++;
        _endTime = Time.GameTime;
        _isStatusDirty = true;
    }

    private void _ShowStatus()
    {
        _isStatusDirty = false;
        if (StatusText == null || Controller == null) return;
        var line = $"Blocks {RunBlocks}   Diamonds {RunDiamonds}   Gas {RunGas}";
        line += Controller.RunState switch
        {
            ERunState.Dead => "\nOut of the track! Press to run again",
            ERunState.Finished => "\nLevel cleared! Press to run again",
            ERunState.Ready or ERunState.Revived => "\nSpace or click: run, turn, take gas\nZ: boost   Esc: quit",
            _ => "",
        };
        StatusText.Value = line;
        if (StatusShadow != null) StatusShadow.Value = line;
    }
}
