using LatticeDash.Tools.ArtGenerator;

// Paints every image of the game into app/Resources/Images, with a ".sprite.json" beside each image whose
// pivot or scale is not the loader's default. The files are committed; run this again after changing a
// drawing: dotnet run --project tools/ArtGenerator [-- OUTPUT_FOLDER]
// `-- --sheet FILE.png [PREFIX]` paints every image (or those whose path starts with PREFIX) side by side
// on one sheet instead, to look them over.
if (args is ["--sheet", var sheetFile, ..])
{
    var shown = ArtCatalog.All.Where(p => args.Length < 3 || p.Path.StartsWith(args[2], StringComparison.Ordinal)).ToList();
    File.WriteAllBytes(sheetFile, ContactSheet.Paint(shown));
    Console.WriteLine($"{sheetFile}: {shown.Count} images");
    return 0;
}
var output = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), "app", "Resources", "Images");
// The executable's Windows icon is made of the app icon's pictures; it lives beside the app's project file.
var iconFile = args.Length > 0 ? Path.Combine(output, "Icon.ico") : Path.Combine(FindRepositoryRoot(), "app", "Icon.ico");
var iconPictures = new List<(int Size, byte[] Png)>();
long total = 0;
foreach (var piece in ArtCatalog.All)
{
    var file = Path.Combine(output, piece.Path.Replace('/', Path.DirectorySeparatorChar) + ".png");
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    using (var picture = piece.Paint())
    {
        var png = picture.ToPng();
        File.WriteAllBytes(file, png);
        total += png.Length;
        if (AppIconArt.IsIcon(piece)) iconPictures.Add((piece.Width, png));
    }
    var sidecar = Path.ChangeExtension(file, null) + ".sprite.json";
    if (piece.Meta is { IsDefault: false } meta) File.WriteAllText(sidecar, meta.ToJson());
    else if (File.Exists(sidecar)) File.Delete(sidecar);
    Console.WriteLine($"{piece.Path} ({piece.Width} x {piece.Height})");
}
Console.WriteLine($"{ArtCatalog.All.Count} images, {total / 1024} KiB");
File.WriteAllBytes(iconFile, IconFile.Build(iconPictures.OrderByDescending(p => p.Size).ToList()));
Console.WriteLine($"{iconFile} ({iconPictures.Count} pictures)");
return 0;

static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "LatticeDash.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run inside the repository or pass the output folder.");
}
