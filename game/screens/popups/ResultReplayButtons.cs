using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// The two replay buttons of a result card: "Watch" plays the run just ended again, "Best run" the best
/// one kept of its mode or level. Each shows only while it has a run to play; like the card's other buttons
/// they hand the choice back to the caller.
/// </summary>
internal sealed class ResultReplayButtons
{
    public const string WATCH_PATH = "Container/ButtonWatch";
    public const string BEST_PATH = "Container/ButtonBestRun";

    private MyViewButton? _btnWatch;
    private MyViewButton? _btnBest;
    private Action? _onWatch;
    private Action? _onBest;

    public void Init(SceneObject? root)
    {
        _btnWatch = MyUtilities.FindObject(root, WATCH_PATH)?.GetComponent<MyViewButton>();
        _btnBest = MyUtilities.FindObject(root, BEST_PATH)?.GetComponent<MyViewButton>();
        PopupButtonLabel.Localize(_btnWatch);
        PopupButtonLabel.Localize(_btnBest);
        _Show();
    }

    public void Enter()
    {
        _btnWatch?.OnEventPointerClick.AddListener(_OnClickWatch);
        _btnBest?.OnEventPointerClick.AddListener(_OnClickBest);
        _Show();
    }

    public void Exit()
    {
        _btnWatch?.OnEventPointerClick.RemoveAllListeners();
        _btnBest?.OnEventPointerClick.RemoveAllListeners();
    }

    /// <summary>What the buttons play; a button without one is hidden.</summary>
    public void Set(Action? onWatch, Action? onBest)
    {
        _onWatch = onWatch;
        _onBest = onBest;
        _Show();
    }

    private void _Show()
    {
        _btnWatch?.SetActive(_onWatch != null);
        _btnBest?.SetActive(_onBest != null);
    }

    private void _OnClickWatch(PointerEventData? data) => _onWatch?.Invoke();

    private void _OnClickBest(PointerEventData? data) => _onBest?.Invoke();
}
