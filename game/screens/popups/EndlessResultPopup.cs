using MyClasses;

namespace LatticeDash;

public sealed class EndlessResultPopup : MyViewPopup
{
    public EndlessResultPopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }

    public void SetData(int highestScore, int score, Action onClickRate, Action onClickNext, Action onClickMainMenu) { }
}
