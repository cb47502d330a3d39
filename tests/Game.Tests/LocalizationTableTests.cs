/*
 * Checks the localization table statically, from files in the source tree, without booting the
 * game. One test validates the rows, one the characters the window's font is loaded with, and two
 * gather the keys in use: LocalizedKeys walks the JSON view templates, and GameTextArguments with
 * three regexes scans the game's C# code. Both key tests then ask HasTexts whether the table
 * answers each key, and assert that known keys were found, since an empty scan would otherwise
 * pass.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using MyClasses;

namespace Game.Tests;

/// <summary>
/// The shipped localization table against what the game shows: every row has a text in every language, and
/// every key a template's localized label or the game's code asks for is in it.
/// </summary>
public sealed partial class LocalizationTableTests
{
    /// <summary>
    /// Component type that marks a template node's label as localized.
    /// </summary>
    private const string LOCALIZATION = "MyLocalization";

    /// <summary>
    /// Templates may hold comments and trailing commas, which the parser rejects by default.
    /// </summary>
    private static readonly JsonDocumentOptions JSON = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static string TableText => File.ReadAllText(Path.Combine(SourceTree.Resources, "Configs", "localization.csv"));

    private static OrderedDictionary<string, string[]> Table() => MyCSV.DeserializeByRowAndRowName(TableText, false, ',', '"', "\\n");

    [Fact]
    public void EveryRowHasATextInEveryLanguageAndNoKeyIsWrittenTwice()
    {
        // Works on the raw rows, because a table keyed by name cannot show that a key occurs
        // twice.
        var rows = MyCSV.DeserializeByRow(TableText, false, ',', '"', "\\n");
        Assert.Equal(["KEY", "English", "Vietnamese"], rows[0]);
        var problems = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in rows.Skip(1))
        {
            // Add returns false from the second occurrence on, so each repeat is reported. Keys
            // differing only in case count as different.
            if (!seen.Add(row[0])) problems.Add($"\"{row[0]}\" is written twice");
            // Exactly three cells are required, so a row split by an unquoted comma is reported as
            // well as a short one.
            if (row.Length != 3 || row.Skip(1).Any(string.IsNullOrWhiteSpace))
                problems.Add($"\"{row[0]}\" lacks a text: [{string.Join(" | ", row)}]");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheWindowsFontsCarryEveryLetterOfEveryLanguageInTheTable()
    {
        var drawn = LatticeDash.Platform.RaylibRenderBackend.FontCodepoints.ToHashSet();
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (key, row) in Table())
            foreach (var text in row)
                for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
                {
                    // Reads a surrogate pair as one code point, which is why the loop then
                    // advances by 2; taken singly, its halves would make this call throw.
                    var codepoint = char.ConvertToUtf32(text, i);
                    // Control characters below the space, such as line breaks, need no glyph.
                    if (codepoint >= ' ' && !drawn.Contains(codepoint)) missing.Add($"U+{codepoint:X4} '{char.ConvertFromUtf32(codepoint)}' in \"{key}\"");
                }
        Assert.True(missing.Count == 0, "letters the window would draw as its fallback mark:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void EveryLocalizedLabelInTheViewTemplatesHasItsKeyInTheTable()
    {
        var table = Table();
        var folder = Path.Combine(SourceTree.Resources, "Blueprints", "View");
        var labels = new List<(string file, string key)>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), JSON);
            // The iterator reads from the open document as it goes, so it is drained here, before
            // the document is disposed; the keys kept are plain strings.
            foreach (var key in LocalizedKeys(doc.RootElement)) labels.Add((Path.GetRelativePath(folder, file), key));
        }
        // The game's own screens carry localized labels; a scan that finds none has stopped looking.
        Assert.Contains(labels, l => l.file.EndsWith("MainMenuScene.json") && l.key == "Endless");

        var missing = labels.Where(l => !HasTexts(table, l.key)).Select(l => $"{l.file}: \"{l.key}\"").Distinct().ToList();
        Assert.True(missing.Count == 0, "labels whose key the table lacks (or has without a text):\n" + string.Join("\n", missing));
    }

    [Fact]
    public void EveryTextTheGamesCodeAsksForIsInTheTable()
    {
        var table = Table();
        var sources = Directory.EnumerateFiles(Path.Combine(SourceTree.Root, "game"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .ToDictionary(f => f, File.ReadAllText);
        // Constants are pooled by bare name across all files; where a name is declared more than
        // once, the first match supplies the value.
        var constants = sources.Values.SelectMany(s => ConstantPattern().Matches(s))
            .GroupBy(m => m.Groups[1].Value).ToDictionary(g => g.Key, g => Unescape(g.First().Groups[2].Value));

        var asked = new List<(string file, string key)>();
        foreach (var (file, text) in sources)
            foreach (var argument in GameTextArguments(text))
            {
                // Every literal counts, so an argument that chooses between "ON" and "OFF" asks
                // for both keys.
                foreach (Match literal in LiteralPattern().Matches(argument)) asked.Add((Path.GetFileName(file), Unescape(literal.Groups[1].Value)));
                // Literals are emptied first, so that capitals inside a text are not taken for a
                // constant's name. Names without a known string constant are passed over, so a key
                // held in a variable is not checked.
                foreach (Match name in NamePattern().Matches(LiteralPattern().Replace(argument, "\"\"")))
                    if (constants.TryGetValue(name.Groups[1].Value, out var value)) asked.Add((Path.GetFileName(file), value));
            }
        Assert.Contains(asked, a => a.key == "Watch video to get $");
        Assert.Contains(asked, a => a.key == "OFF");
        Assert.Contains(asked, a => a.key == LatticeDash.SettingScene.LANGUAGE_NAME_KEY);

        var missing = asked.Where(a => !HasTexts(table, a.key)).Select(a => $"{a.file}: \"{a.key}\"").Distinct().ToList();
        Assert.True(missing.Count == 0, "texts asked for by code that the table lacks:\n" + string.Join("\n", missing));
    }

    /// <summary>
    /// Arguments come back verbatim, spaces included. In the last case the parenthesis inside the
    /// string must not close the call, while the nested Format call must close before it.
    /// </summary>
    [Theory]
    [InlineData("""GameText.Get("Yes")""", new[] { "\"Yes\"" })]
    [InlineData("""GameText.Get(isOn ? "ON" : "OFF") + GameText.Get( KEY )""", new[] { "isOn ? \"ON\" : \"OFF\"", " KEY " })]
    [InlineData("""GameText.Get(Format("a)", b)) x""", new[] { "Format(\"a)\", b)" })]
    public void TheScanReadsAWholeArgumentThroughParenthesesAndStrings(string code, string[] arguments)
    {
        Assert.Equal(arguments, GameTextArguments(code));
    }

    /// <summary>
    /// The row holds the texts without the key, so two entries mean both languages.
    /// </summary>
    private static bool HasTexts(OrderedDictionary<string, string[]> table, string key) =>
        table.TryGetValue(key, out var row) && row.Length >= 2 && row.All(t => !string.IsNullOrWhiteSpace(t));

    // The key of every label carrying the localization component: its own text, or the text an override of
    // a nested template gives a label that carries it there.
    private static IEnumerable<string> LocalizedKeys(JsonElement node)
    {
        // Anything but a JSON object yields no keys.
        if (node.ValueKind != JsonValueKind.Object) yield break;
        if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            // A component without a type becomes null here instead of throwing.
            var types = components.EnumerateArray().Select(c => c.TryGetProperty("type", out var t) ? t.GetString() : null).ToList();
            if (types.Contains(LOCALIZATION))
                foreach (var c in components.EnumerateArray())
                    if (c.GetProperty("type").GetString() == "Text" && c.TryGetProperty("fields", out var f) && f.TryGetProperty("value", out var v))
                        yield return v.GetString() ?? "";
        }
        if (node.TryGetProperty("template", out var template) && node.TryGetProperty("overrides", out var overrides))
        {
            // Template names are relative to the resources folder and carry no extension.
            var nested = Path.Combine(SourceTree.Resources, template.GetString()! + ".json");
            if (File.Exists(nested))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(nested), JSON);
                foreach (var o in overrides.EnumerateArray())
                {
                    // An override without a path addresses the nested template's own root.
                    var target = Descend(doc.RootElement, o.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "");
                    // Only an override on a label localized in the nested template supplies a key;
                    // the same field on any other node is plain text.
                    if (target is { } t && IsLocalized(t) && o.TryGetProperty("fields", out var f) && f.TryGetProperty("value", out var v))
                        yield return v.GetString() ?? "";
                }
            }
        }
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray())
                foreach (var key in LocalizedKeys(child))
                    yield return key;
    }

    /// <summary>
    /// Looks at the node's own components, not at those of its children.
    /// </summary>
    private static bool IsLocalized(JsonElement node) =>
        node.TryGetProperty("components", out var c) && c.EnumerateArray().Any(x => x.TryGetProperty("type", out var t) && t.GetString() == LOCALIZATION);

    /// <summary>
    /// Follows child names from the root: "Container/Title" takes the child Container, then its
    /// child Title. An empty path or "." gives the root itself, a name that is not found gives
    /// null, and of siblings with the same name the first is taken.
    /// </summary>
    private static JsonElement? Descend(JsonElement root, string path)
    {
        var at = root;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (name == ".") continue;
            if (!at.TryGetProperty("children", out var children)) return null;
            var next = children.EnumerateArray().Where(c => c.TryGetProperty("name", out var n) && n.GetString() == name).ToList();
            if (next.Count == 0) return null;
            at = next[0];
        }
        return at;
    }

    // The argument of every GameText.Get call, read to its closing parenthesis past nested calls and strings.
    private static List<string> GameTextArguments(string code)
    {
        const string CALL = "GameText.Get(";
        var found = new List<string>();
        // The search resumes one character after the last hit, not after its argument, so a call
        // nested inside another is found too.
        for (int at = code.IndexOf(CALL, StringComparison.Ordinal); at >= 0; at = code.IndexOf(CALL, at + 1, StringComparison.Ordinal))
        {
            // Depth starts at 1 for the parenthesis that ends CALL; the argument is over when it
            // drops to 0.
            int start = at + CALL.Length, depth = 1, i = start;
            for (; i < code.Length && depth > 0; i++)
            {
                var c = code[i];
                if (c == '"')
                {
                    // Moves to the closing quote, which the outer loop then steps over. A
                    // backslash skips the character after it, so an escaped quote does not end the
                    // string.
                    for (i++; i < code.Length && code[i] != '"'; i++)
                        if (code[i] == '\\') i++;
                }
                else if (c == '(') depth++;
                else if (c == ')') depth--;
            }
            // The loop leaves i one past the closing parenthesis. For GameText.Get("Yes") start is
            // 13 and i is 19, so the slice 13..18 is the quoted Yes. A call that is never closed
            // is dropped.
            if (depth == 0) found.Add(code[start..(i - 1)]);
        }
        return found;
    }

    private static string Unescape(string literal)
    {
        var text = new StringBuilder();
        for (int i = 0; i < literal.Length; i++)
        {
            // A backslash at the very end has nothing to escape and is kept as it is.
            if (literal[i] != '\\' || i + 1 == literal.Length)
            {
                text.Append(literal[i]);
                continue;
            }
            // Any other escaped character stands for itself, which covers the quote and the
            // backslash.
            text.Append(literal[++i] switch { 'n' => '\n', 't' => '\t', '0' => '\0', var other => other });
        }
        return text.ToString();
    }

    /// <summary>
    /// Group 1 is the text between the quotes as written in the source, so callers pass it through
    /// Unescape before comparing it with table keys.
    /// </summary>
    [GeneratedRegex("\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex LiteralPattern();

    /// <summary>
    /// Finds all-capital names and captures the last part of a dotted one:
    /// SettingScene.LANGUAGE_NAME_KEY gives LANGUAGE_NAME_KEY. A name followed by an opening
    /// parenthesis is a call and is refused.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])(?:\w+\.)*([A-Z_][A-Z0-9_]*)\b(?!\s*\()")]
    private static partial Regex NamePattern();

    /// <summary>
    /// Group 1 is the constant's name and group 2 its still escaped literal.
    /// </summary>
    [GeneratedRegex("const\\s+string\\s+([A-Z_][A-Z0-9_]*)\\s*=\\s*\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex ConstantPattern();
}
