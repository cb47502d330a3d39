using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// Plays runs on the world's controller without the screens, for the headless tools (--autoplay,
/// --verify-levels, the endless benchmark) and the tests of the run itself; players never see it. A press of
/// space is the control button: it starts the run, turns (or collects gas), and after a death or the last block
/// starts a new run once the end has been seen. It holds the controller's events and counts what the runs earn.
/// </summary>
public sealed class RunDriver : Component
{
    /// <summary>A press this soon after a run ended does not restart it, so the hit effect is seen.</summary>
    public const float RESTART_DELAY = 0.6f;

    public GameController? Controller { get; set; }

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

    /// <summary>Puts the autopilot at the control: it presses space through <paramref name="keys"/>, as a player would.</summary>
    public Autopilot AddAutopilot(ScriptedKeys keys)
    {
        var pilot = SceneObject.AddComponent<Autopilot>();
        pilot.Controller = Controller;
        pilot.PressControl = () => keys.Press(Key.Space);
        return pilot;
    }

    protected override void Start()
    {
        Controller ??= Engine.FindObjectOfType<GameController>();
        if (Controller == null)
        {
            Log.Error("[RunDriver] Start(): There is no GameController in the world; nothing to play.");
            return;
        }
        Controller.OnReachNewBlock = _OnReachNewBlock;
        Controller.OnEarnDiamond = _OnEarnDiamond;
        Controller.OnEarnGas = _OnEarnGas;
        Controller.OnDie = _OnDie;
        Controller.OnReachTheLastBlock = _OnReachTheLastBlock;
        Reload();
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
    }

    protected override void Update()
    {
        if (Controller != null && Input.GetKeyDown(Key.Space)) PressControl();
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
                return;
            default:
                c.Run();
                return;
        }
    }

    private void _OnReachNewBlock()
    {
        RunBlocks++;
        TotalBlocks++;
    }

    private void _OnEarnDiamond()
    {
        RunDiamonds++;
        TotalDiamonds++;
    }

    private void _OnEarnGas()
    {
        RunGas++;
        TotalGas++;
    }

    private void _OnDie()
    {
        Deaths++;
        _endTime = Time.GameTime;
    }

    private void _OnReachTheLastBlock()
    {
        Finishes++;
        _endTime = Time.GameTime;
    }
}
