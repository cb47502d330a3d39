namespace LatticeDash;

/// <summary>A map of the general table: a visual theme with its own music and block colours.</summary>
public sealed class Map
{
    /// <summary>1 to 7.</summary>
    public int Id { get; set; }

    public int Price { get; set; }

    /// <summary>Background template under "Blueprints/Effects/".</summary>
    public string Blueprint { get; set; } = "";

    public string Name { get; set; } = "";

    /// <summary>Picture under "Images/".</summary>
    public string Image { get; set; } = "";

    /// <summary>Music under "Sounds/".</summary>
    public string BGM { get; set; } = "";

    /// <summary>Three block colours as hexadecimal text without the leading "#"; a run picks one.</summary>
    public string[] BlockColors { get; set; } = ["", "", ""];
}
