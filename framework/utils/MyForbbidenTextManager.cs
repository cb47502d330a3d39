using System.Diagnostics.CodeAnalysis;
using System.Text;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// Tests player-typed text against the forbidden words stored with the game and masks the ones it finds.
/// Matching is plain substring search, so an entry also matches inside a longer word. The list is read on
/// first use and kept for the life of the process; a missing list is looked for again on the next call.
/// </summary>
public static class MyForbbidenTextManager
{
    public enum EFormat
    {
        CSV = 0,
    }

    public const EFormat FORMAT = EFormat.CSV;

    private const string PATH = "Configs/fobbiden_word";

    private static string[]? mForbiddenTexts;

    public static void LoadData()
    {
        var asset = Resources.Exists<TextAsset>(PATH) ? Resources.Load<TextAsset>(PATH) : null;
        if (asset == null)
        {
            Log.Error("[MyForbbidenTextManager] LoadData(): Could not find file \"" + PATH + "\"");
            return;
        }

        // An empty cell would match every text and forbid everything, so blank cells are left out.
        var entries = new List<string>();
        foreach (var cell in MyCSV.DeserializeByCell(asset.Text, false, ',', '"', "\\n"))
        {
            if (cell.Length > 0) entries.Add(cell);
        }
        mForbiddenTexts = entries.ToArray();
    }

    /// <summary>True when the text holds any forbidden entry; a text made only of white space that starts with
    /// a space counts as forbidden, an empty one does not.</summary>
    public static bool ExistForbiddenWord(string? text, bool isNormalizeWhitespaces = false, bool isIgnoreCase = true)
    {
        if (mForbiddenTexts == null) LoadData();
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] == ' ' && string.IsNullOrWhiteSpace(text)) return true;

        var entries = mForbiddenTexts ?? Array.Empty<string>();
        if (isNormalizeWhitespaces) text = MyUtilities.NormalizeWhitespaces(text);
        if (isIgnoreCase) text = text.ToLowerInvariant();
        var comparison = isIgnoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (var entry in entries)
        {
            if (text.Contains(entry, comparison)) return true;
        }
        return false;
    }

    /// <summary>The text with every occurrence of every forbidden entry masked: each of its characters but the
    /// spaces becomes <paramref name="charReplace"/>. The rest of the text stays as it was, case included.</summary>
    [return: NotNullIfNotNull(nameof(text))]
    public static string? ReplaceForbiddenWords(string? text, bool isTrim = true, bool isNormalizeWhitespaces = false, bool isIgnoreCase = true, string charReplace = "*")
    {
        if (mForbiddenTexts == null) LoadData();
        if (text == null) return null;
        if (isTrim) text = text.Trim();
        if (isNormalizeWhitespaces) text = MyUtilities.NormalizeWhitespaces(text);

        var entries = mForbiddenTexts ?? Array.Empty<string>();
        if (entries.Length == 0 || text.Length == 0) return text;
        return _MaskForbiddenWords(text, entries, isIgnoreCase, charReplace ?? string.Empty);
    }

    /// <summary>Forgets the loaded list so the next call reads it again (for tests that swap the resources).</summary>
    internal static void UnloadData() => mForbiddenTexts = null;

    // Each piece of text is masked at the first occurrence of the first entry (in list order) found in it, and the
    // parts before and after that occurrence are masked the same way on their own. The pieces are kept on an
    // explicit stack so a text with very many hits cannot run the call stack out.
    private static string _MaskForbiddenWords(string text, string[] entries, bool isIgnoreCase, string charReplace)
    {
        // Lower-casing keeps every character in place, so positions found in it hold in the original text.
        string search = isIgnoreCase ? text.ToLowerInvariant() : text;
        var comparison = isIgnoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

        var hits = new List<(int Position, string Entry)>();
        var pieces = new Stack<(int Start, int Length)>();
        pieces.Push((0, text.Length));
        while (pieces.Count > 0)
        {
            var (start, length) = pieces.Pop();
            foreach (var entry in entries)
            {
                if (entry.Length > length) continue;
                int position = search.IndexOf(entry, start, length, comparison);
                if (position < 0) continue;

                hits.Add((position, entry));
                int end = position + entry.Length;
                if (position > start) pieces.Push((start, position - start));
                if (end < start + length) pieces.Push((end, start + length - end));
                break;
            }
        }
        if (hits.Count == 0) return text;

        hits.Sort((a, b) => a.Position.CompareTo(b.Position));
        var result = new StringBuilder(text.Length);
        int copied = 0;
        foreach (var (position, entry) in hits)
        {
            result.Append(text, copied, position - copied);
            foreach (char c in entry) result.Append(c == ' ' ? " " : charReplace);
            copied = position + entry.Length;
        }
        result.Append(text, copied, text.Length - copied);
        return result.ToString();
    }
}
