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
    // explicit stack so a text with very many hits cannot run the call stack out, and every entry's occurrences
    // are found once up front so a long text is not searched again for each piece.
    private static string _MaskForbiddenWords(string text, string[] entries, bool isIgnoreCase, string charReplace)
    {
        // Lower-casing keeps every character in place, so positions found in it hold in the original text.
        string search = isIgnoreCase ? text.ToLowerInvariant() : text;
        var comparison = isIgnoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

        var occurrences = new List<int>[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            occurrences[i] = new List<int>();
            for (int at = search.IndexOf(entries[i], comparison); at >= 0; at = search.IndexOf(entries[i], at + 1, comparison))
                occurrences[i].Add(at);
        }

        var hits = new List<(int Position, string Entry)>();
        var pieces = new Stack<(int Start, int End)>();
        pieces.Push((0, text.Length));
        while (pieces.Count > 0)
        {
            var (start, end) = pieces.Pop();
            for (int i = 0; i < entries.Length; i++)
            {
                int position = _FirstOccurrenceWithin(occurrences[i], start, end - entries[i].Length);
                if (position < 0) continue;

                hits.Add((position, entries[i]));
                int after = position + entries[i].Length;
                if (position > start) pieces.Push((start, position));
                if (after < end) pieces.Push((after, end));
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

    // The first sorted position from start to lastStart, or -1.
    private static int _FirstOccurrenceWithin(List<int> positions, int start, int lastStart)
    {
        if (lastStart < start) return -1;
        int index = positions.BinarySearch(start);
        if (index < 0) index = ~index;
        return index < positions.Count && positions[index] <= lastStart ? positions[index] : -1;
    }
}
