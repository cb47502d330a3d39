using MyClasses;

namespace LatticeDash;

public sealed class VictoryPopup : MyViewPopup
{
    public VictoryPopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }
}
