using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash.App;

/// <summary>
/// A run started from the command line (--play) on the real gameplay screen: it counts the blocks reached and
/// the deaths of every run the screen plays, and with --autopilot it puts the autopilot at the screen's
/// control. The autopilot presses space as a player would; the session answers what the screen shows at the
/// end of a run as a watcher would expect the game to go on, a moment after each card is up: it declines the
/// second chance ("No"), presses Retry on the result (Next after a cleared level), OK on a dialog, the button
/// of the gold-exchange card, Cancel on the rating prompt and Resume on the pause card. With a block count
/// (--autopilot B) the autopilot lets go after B blocks of each run, so a death can be watched, and takes the
/// control again on the next run.
/// </summary>
public sealed class PlaySession : Component
{
    /// <summary>Seconds a card is up, and still, before the session answers it: long enough to read it.</summary>
    public const float ANSWER_DELAY = 1.2f;

    private const string POPUPS = "CanvasOnTop/Popups/";

    private PilotInput? _input;
    private Autopilot? _pilot;
    private GameController? _controller;
    private int _lastBlockCount;
    private ERunState _lastState = ERunState.Ready;
    private MyViewPopup? _popup;
    private double _popupSince;
    private bool _isAnswered;
    private bool _isNewRun;

    /// <summary>Blocks reached, over every run of the session.</summary>
    public int Blocks { get; private set; }
    public int Deaths { get; private set; }
    public int Finishes { get; private set; }
    /// <summary>Cards the session answered.</summary>
    public int Answers { get; private set; }

    /// <summary>The autopilot, once the gameplay screen is up with it at the control; null without --autopilot.</summary>
    public Autopilot? Pilot => _pilot;

    public bool IsPiloted => _input != null;

    /// <summary>After this many blocks of a run the autopilot lets go (0: never).</summary>
    public int StopAfterBlocks { get; private set; }

    /// <summary>Whether the session answers the cards of a run's end (false: whoever drives it does).</summary>
    public bool AnswersCards { get; private set; } = true;

    /// <summary>Watches the gameplay screen's runs; with <paramref name="autopilotBlocks"/> 0 or more the autopilot
    /// plays them (for that many blocks a run; 0: always), pressing through <paramref name="input"/> (a new one
    /// over the host's when null). The session lives across the world's scenes.</summary>
    public static PlaySession Start(int autopilotBlocks, PilotInput? input = null, bool answersCards = true)
    {
        var session = new SceneObject("PlaySession") { IsPersistent = true }.AddComponent<PlaySession>();
        session.AnswersCards = answersCards;
        if (autopilotBlocks >= 0)
        {
            if (input == null)
            {
                input = new PilotInput(Engine.InputSource);
                Engine.InputSource = input;
            }
            session._input = input;
            session.StopAfterBlocks = autopilotBlocks;
        }
        return session;
    }

    protected override void Update()
    {
        if (!MyViewManager.HasInstance) return;
        var manager = MyViewManager.Instance;
        if (manager.CurrentScene is not { ID: ESceneID.GameplayScene, State: EBaseState.Update })
        {
            if (_pilot != null) _pilot.Enabled = false;
            return;
        }
        _controller ??= Engine.FindObjectOfType<GameController>();
        if (_controller == null) return;
        _Count(_controller);
        if (_input == null) return;
        // Each run gets a fresh autopilot: one that let go of the last run takes the next from its start.
        if (_pilot != null && _isNewRun)
        {
            _pilot.Enabled = false;
            _pilot.Destroy();
            _pilot = null;
        }
        _isNewRun = false;
        if (_pilot == null)
        {
            _pilot = SceneObject.AddComponent<Autopilot>();
            _pilot.Controller = _controller;
            _pilot.StopAfterBlocks = StopAfterBlocks;
            var input = _input;
            // The player's own control key: the progress it plays on may carry other bindings.
            _pilot.PressControl = () => input.PressKey(ControlBindings.GetKey(EControlAction.Control));
        }
        var popup = manager.CurrentPopup;
        // The run is steered only while nothing covers it; a card is answered instead.
        _pilot.Enabled = popup == null && !_controller.IsMcPaused;
        if (popup == null)
        {
            _popup = null;
            return;
        }
        if (!ReferenceEquals(popup, _popup))
        {
            _popup = popup;
            _popupSince = Time.RealTime;
            _isAnswered = false;
        }
        if (!AnswersCards || _isAnswered || popup.State != EBaseState.Update || Time.RealTime - _popupSince < ANSWER_DELAY) return;
        _isAnswered = true;
        Answers++;
        _Answer(popup);
    }

    private void _Count(GameController c)
    {
        var count = c.McBlockPassedCount;
        // A new run counts from 0 again.
        if (count < _lastBlockCount) _lastBlockCount = 0;
        Blocks += count - _lastBlockCount;
        _lastBlockCount = count;
        var state = c.RunState;
        if (state != _lastState)
        {
            if (state == ERunState.Dead) Deaths++;
            else if (state == ERunState.Finished) Finishes++;
            else if (state == ERunState.Ready && _lastState is ERunState.Dead or ERunState.Finished) _isNewRun = true;
            _lastState = state;
        }
    }

    private void _Answer(MyViewPopup popup)
    {
        var button = popup.ID switch
        {
            EPopupID.Dialog2ButtonsPopup => "Container/ButtonLeft",
            EPopupID.Dialog1ButtonPopup or EPopupID.Dialog0ButtonPopup => "Container/ButtonMain",
            EPopupID.EndlessResultPopup or EPopupID.GameOverPopup => "Container/ButtonRetry",
            EPopupID.VictoryPopup => "Container/ButtonNext",
            EPopupID.GoldExchangePopup => "Container/ButtonNext",
            EPopupID.RatingPopup => "Container/ButtonCancel",
            EPopupID.PausePopup => "Container/ButtonResume",
            _ => null,
        };
        var target = button != null && popup.Root != null ? MyUtilities.FindObject(popup.Root, button) : null;
        if (target != null && target.ActiveInHierarchy)
        {
            try
            {
                _input!.Click(ScenePath.ScreenCentre(target, POPUPS + popup.BlueprintName + "/" + button));
                return;
            }
            catch (InvalidOperationException e)
            {
                Log.Warning($"[PlaySession] _Answer(): {e.Message} The back key answers instead.");
            }
        }
        // A card the session does not know, or whose button is not there: the back key closes it.
        _input!.PressKey(Key.Escape);
    }
}
