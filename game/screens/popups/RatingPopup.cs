using MyClasses;

namespace LatticeDash;

public sealed class RatingPopup : MyViewPopup
{
    public RatingPopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }

    public void SetData(Action onClickCancel, Action onClickOpen) { }
}
