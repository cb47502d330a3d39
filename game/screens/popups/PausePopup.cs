using MyClasses;

namespace LatticeDash;

public sealed class PausePopup : MyViewPopup
{
    public PausePopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }
}
