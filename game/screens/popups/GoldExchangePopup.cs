using MyClasses;

namespace LatticeDash;

public sealed class GoldExchangePopup : MyViewPopup
{
    public GoldExchangePopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false) : base(id, blueprintName, isFloat, isRepeatable) { }
}
