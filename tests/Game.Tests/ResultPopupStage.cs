using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>The real game booted to its main menu, where a test opens popups as the gameplay screen does and
/// watches what the player sees and hears.</summary>
internal sealed class ResultPopupStage : IDisposable
{
    public const string POPUPS = "CanvasOnTop/Popups/";

    public HeadlessHost Game { get; } = HeadlessHost.BootGame();

    public ResultPopupStage()
    {
        Assert.True(Game.StepUntil(() => MyViewManager.HasInstance && Manager.CurrentScene is { ID: ESceneID.MainMenuScene, State: EBaseState.Update }, 600),
            "the main menu was never shown");
    }

    public void Dispose() => Game.Dispose();

    public static MyViewManager Manager => MyViewManager.Instance;

    public static NullAudioBackend AudioRecord => Assert.IsType<NullAudioBackend>(Audio.Backend);

    public T Show<T>(EPopupID id) where T : MyViewPopup => Assert.IsType<T>(Manager.ShowPopup(id));

    public string Label(string path) => Game.Find(POPUPS + path).GetComponent<Text>()!.Value;

    /// <summary>Effects of <paramref name="clip"/> (a resource's own name) asked for since the record was cleared.</summary>
    public static List<AudioRequest> Played(string clip) =>
        AudioRecord.Requests.Where(r => r.Kind == AudioRequestKind.Play && r.Clip == clip).ToList();

    /// <summary>Steps until the popup has finished popping in and takes its clicks and keys.</summary>
    public void StepUntilShown(MyViewPopup popup) =>
        Assert.True(Game.StepUntil(() => popup.State == EBaseState.Update, 120), $"{popup.GetType().Name} never finished showing");

    /// <summary>Steps until the popup has closed and been dropped.</summary>
    public void StepUntilClosed(MyViewPopup popup) =>
        Assert.True(Game.StepUntil(() => popup.State == EBaseState.Idle && Manager.CurrentPopup == null, 120), $"{popup.GetType().Name} never closed");

    /// <summary>Steps until <paramref name="popup"/> has closed, leaving <paramref name="beneath"/> open.</summary>
    public void StepUntilClosedOver(MyViewPopup popup, MyViewPopup beneath) =>
        Assert.True(Game.StepUntil(() => popup.State == EBaseState.Idle && beneath.State == EBaseState.Update, 120), $"{popup.GetType().Name} never closed");
}
