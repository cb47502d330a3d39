namespace LatticeDash.App;

/// <summary>The galleries `--gallery NAME` opens: world scenes that show content for a maintainer to look over.</summary>
public static class Galleries
{
    public const string NAMES = "media";

    /// <summary>Galleries lay their rows out across a landscape window.</summary>
    public static readonly (int width, int height) WINDOW_SIZE = (1280, 800);

    public static string? SceneOf(string name) => name switch
    {
        "media" => "GalleryMedia",
        _ => null,
    };
}
