using MyClasses;

namespace LatticeDash;

public sealed class StarPopup : MyViewPopup
{
    public StarPopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }
}
