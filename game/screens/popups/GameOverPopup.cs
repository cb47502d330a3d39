using MyClasses;

namespace LatticeDash;

public sealed class GameOverPopup : MyViewPopup
{
    public GameOverPopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }

    public void SetData(int gold, int score, Action onClickRate, Action onClickRetry, Action onClickMainMenu) { }
}
