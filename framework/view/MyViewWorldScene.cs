namespace MyClasses;

/// <summary>One of the engine's loadable world scenes as the view configuration describes it: its scenes and
/// its optional HUD.</summary>
public class MyViewWorldScene
{
    private readonly EWorldSceneID mID;
    private EWorldSceneState mState;
    private MyViewHUD? mHUD;
    private readonly List<MyViewScene> mListScene = new();
    private readonly string mName;

    public MyViewWorldScene(EWorldSceneID id, string name)
    {
        mID = id;
        mName = name ?? string.Empty;
        mState = EWorldSceneState.Idle;
    }

    public EWorldSceneID ID => mID;

    public EWorldSceneState State
    {
        get => mState;
        set => mState = value;
    }

    public MyViewHUD? HUD => mHUD;
    public IReadOnlyList<MyViewScene> ListScene => mListScene;
    public string Name => mName;

    public void SetHUD(MyViewHUD? hud) => mHUD = hud;

    public void AddScene(MyViewScene? scene)
    {
        if (scene != null) mListScene.Add(scene);
    }
}
