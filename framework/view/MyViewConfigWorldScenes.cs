namespace MyClasses;

/// <summary>The stored list of world scenes ("Settings/View/MyViewConfigWorldScenes").</summary>
public sealed class MyViewConfigWorldScenes
{
    public List<MyViewConfigWorldScene> ListWorldScene = new();
}
