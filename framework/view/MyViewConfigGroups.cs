namespace MyClasses;

/// <summary>Editing data: the groups of ids.</summary>
public sealed class MyViewConfigGroups
{
    public List<MyViewConfigGroup> ListGroup = new();
}
