namespace MyClasses;

/// <summary>The framework's sample popup: the overrides a popup has, each calling its base.</summary>
public class MyViewSamplePopup : MyViewPopup
{
    public MyViewSamplePopup(EPopupID id, string blueprintName, bool isFloat = false, bool isRepeatable = false)
        : base(id, blueprintName, isFloat, isRepeatable) { }

    public override void OnViewInit() => base.OnViewInit();

    public override void OnViewEnter() => base.OnViewEnter();

    public override void OnViewUpdate(float deltaTime) => base.OnViewUpdate(deltaTime);

    public override void OnViewExit() => base.OnViewExit();
}
