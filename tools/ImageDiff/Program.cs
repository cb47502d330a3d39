using System.Globalization;
using LatticeDash.Tools.ImageDiff;

// Compares screenshots pixel by pixel, for checking that a drawing change leaves the picture as it was:
//   dotnet run --project tools/ImageDiff -- BEFORE.png AFTER.png [BEFORE2.png AFTER2.png ...]
// prints one JSON line per pair: the largest and the mean difference of any colour channel (0 to 255), and
// the share of pixels where some channel differs by more than 8. Exit 1 when a pair cannot be compared.
// `--map FILE.png` first also paints where the (first) pair differs: black where equal, brighter for more.
string? mapFile = null;
if (args is ["--map", var map, ..])
{
    mapFile = map;
    args = args[2..];
}
if (args.Length == 0 || args.Length % 2 != 0)
{
    Console.Error.WriteLine("usage: ImageDiff [--map DIFF.png] BEFORE.png AFTER.png [BEFORE2.png AFTER2.png ...]");
    return 2;
}
if (mapFile != null && !PixelDiff.PaintMap(args[0], args[1], mapFile, out var mapProblem))
{
    Console.Error.WriteLine($"{mapFile}: {mapProblem}");
    return 1;
}
int status = 0;
for (int i = 0; i < args.Length; i += 2)
{
    var result = PixelDiff.Compare(args[i], args[i + 1], out var problem);
    if (result is not { } d)
    {
        Console.Error.WriteLine($"{args[i]} / {args[i + 1]}: {problem}");
        status = 1;
        continue;
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{{\"before\":\"{args[i]}\",\"after\":\"{args[i + 1]}\",\"width\":{d.Width},\"height\":{d.Height},\"max\":{d.Max},\"mean\":{d.Mean:F4},\"share_over_8\":{d.ShareOver(8):F5}}}"));
}
return status;
