namespace LatticeDash;

/// <summary>A character of the general table. Players know them as spirits.</summary>
public sealed class Mc
{
    /// <summary>1 to 8, the character's place in the list.</summary>
    public int Id { get; set; }

    public int Price { get; set; }

    /// <summary>Clearing this campaign level gives the character for free; 0 when no level does.</summary>
    public int CampaignLevelUnlock { get; set; }

    /// <summary>Body template under "Blueprints/Effects/".</summary>
    public string Blueprint { get; set; } = "";

    /// <summary>Trail template under "Blueprints/Effects/"; empty when the character leaves no trail.</summary>
    public string BlueprintTrail { get; set; } = "";

    /// <summary>Template shown when the character dies or finishes, under "Blueprints/Effects/".</summary>
    public string BlueprintHit { get; set; } = "";

    public string Name { get; set; } = "";

    /// <summary>Picture under "Images/".</summary>
    public string Image { get; set; } = "";
}
