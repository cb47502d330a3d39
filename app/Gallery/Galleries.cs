namespace LatticeDash.App;

/// <summary>The galleries `--gallery NAME` opens: world scenes that show content for a maintainer to look over.</summary>
public static class Galleries
{
    public const string NAMES = "media, ui, ads, widgets";

    /// <summary>Galleries lay their rows out across a landscape window.</summary>
    public static readonly (int width, int height) WINDOW_SIZE = (1280, 800);

    /// <summary>The media gallery is landscape; the interface galleries are a phone held upright.</summary>
    public static (int width, int height) WindowSizeOf(string scene) => scene == "GalleryMedia" ? WINDOW_SIZE : (540, 960);

    public static string? SceneOf(string name) => name switch
    {
        "media" => "GalleryMedia",
        "ui" => "GalleryUi",
        "ads" => "GalleryAds",
        "widgets" => "GalleryWidgets",
        _ => null,
    };
}
