using System.Numerics;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// For `--gallery-drag`: a pointer that, once the gallery is up, presses on the first spirit card and carries
/// it towards the middle slot, then holds it there, so a screenshot shows a drag in progress. Until then the
/// window's own input is read; from then on the script alone moves the pointer, so the real mouse cannot let go
/// of the card.
/// </summary>
public sealed class GalleryDragScript(IInputSource? inner) : IInputSource
{
    private const int START_FRAME = 20;
    private const int MOVE_FRAMES = 40;
    private const string CARD = "Canvas/Drag/Card0";
    private const string SLOT = "Canvas/Drag/Slot1";

    private int _frame;
    private Vector2 _from, _to;

    public void Poll(InputState state)
    {
        _frame++;
        if (_frame < START_FRAME)
        {
            inner?.Poll(state);
            return;
        }
        if (_frame == START_FRAME)
        {
            try
            {
                _from = ScenePath.ScreenCentre(ScenePath.Find(CARD), CARD);
                // Short of the slot and above it: plainly on its way, not yet dropped.
                _to = ScenePath.ScreenCentre(ScenePath.Find(SLOT), SLOT) + new Vector2(-60f, 70f) * (Screen.Height / 960f);
            }
            catch (InvalidOperationException e)
            {
                Log.Error($"[GalleryDragScript] Poll(): The gallery has no card to drag: {e.Message}");
                _frame = int.MinValue;
                inner?.Poll(state);
                return;
            }
            state.PointerPosition = _from;
            state.SetPointer(true);
            return;
        }
        var t = Math.Min(1f, (_frame - START_FRAME) / (float)MOVE_FRAMES);
        state.PointerPosition = Vector2.Lerp(_from, _to, t * t * (3f - 2f * t));
        state.SetPointer(true);
    }
}
