using MyClasses;

namespace LatticeDash;

public sealed class VictoryPopup : MyViewPopup
{
    public VictoryPopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }

    public void SetData(int star, int diamond, int gold, int score, Action onClickRate, Action onClickNext, Action onClickMainMenu) { }
}
