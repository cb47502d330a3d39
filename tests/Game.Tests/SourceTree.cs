namespace Game.Tests;

/// <summary>The source tree the tests were built from: its root (where LatticeDash.slnx is) and the shipped resources.</summary>
internal static class SourceTree
{
    private static string? _root;

    public static string Root => _root ??= Find();

    public static string Resources => Path.Combine(Root, "app", "Resources");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "LatticeDash.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The source tree is not above the test's folder.");
    }
}
