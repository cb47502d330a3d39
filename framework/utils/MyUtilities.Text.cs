using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// Text helpers: macro expansion, input validators, accent folding, length limiting and white-space clean-up.
/// </summary>
public static partial class MyUtilities
{
    /// <summary>How many replacements beyond the macros the input itself holds one expansion may make before
    /// it is taken for a value that expands to its own macro.</summary>
    public const int MAX_MACRO_EXPANSIONS = 1000;

    /// <summary>How much an expanding text may grow beyond the input; a value holding its own macro twice
    /// doubles the text at every step and would exhaust memory long before the replacement limit.</summary>
    public const int MAX_MACRO_TEXT_LENGTH = 1 << 16;

    private static readonly StringBuilder mStringBuilderInput = new();
    private static readonly StringBuilder mStringBuilderMacroKey = new();

    // Generated at build time: parsing four patterns when the class is first touched cost the launch ~8 ms.
    [GeneratedRegex(@"^([a-z0-9_\.-]+)@([\da-z\.-]+)\.([a-z\.]{2,6})$", RegexOptions.CultureInvariant)]
    private static partial Regex _RegexEmail();
    [GeneratedRegex(@"^(([0-9]|[1-9][0-9]|1[0-9]{2}|2[0-4][0-9]|25[0-5])\.){3}([0-9]|[1-9][0-9]|1[0-9]{2}|2[0-4][0-9]|25[0-5])$", RegexOptions.CultureInvariant)]
    private static partial Regex _RegexIP();
    // One flat class for the path, so a long path that fails cannot make the matcher backtrack without end.
    [GeneratedRegex(@"^(https?://)?[a-z0-9\.-]+\.[a-z\.]{2,6}[/\w \.-]*/?$", RegexOptions.CultureInvariant)]
    private static partial Regex _RegexURL();
    [GeneratedRegex(@"^#?([A-Fa-f0-9]{6}|[A-Fa-f0-9]{3})$", RegexOptions.CultureInvariant)]
    private static partial Regex _RegexHexColor();

    private static readonly Dictionary<char, char> mVietnameseFolding = _BuildVietnameseFolding();
    private static readonly Dictionary<char, char> mLatinFolding = _BuildLatinFolding();

    /// <summary>
    /// Expands every macro (<paramref name="charBeginMacro"/> key <paramref name="charEndMacro"/>) with its value's
    /// text; a key the dictionary lacks becomes "[key_missing]". Values may hold further macros, which are expanded
    /// in turn; a value that leads back to its own macro stops the expansion with an error.
    /// </summary>
    public static string ReplaceTextMacros<T>(string input, IReadOnlyDictionary<string, T> macro, char charBeginMacro = '{', char charEndMacro = '}')
    {
        mStringBuilderInput.Clear().Append(input);
        mStringBuilderMacroKey.Clear();

        // The scan reads a snapshot of the builder: indexing a builder that has grown in pieces walks its pieces.
        string text = mStringBuilderInput.ToString();
        int state = 0;
        int expansions = 0;
        int index = 0;
        // Limits grow with the input, so a long text full of ordinary macros is never mistaken for a loop.
        int maxExpansions = MAX_MACRO_EXPANSIONS + text.Count(c => c == charBeginMacro);
        long maxLength = (long)text.Length + MAX_MACRO_TEXT_LENGTH;
        while (index < text.Length)
        {
            if (state == 2)
            {
                if (expansions >= maxExpansions || text.Length > maxLength)
                {
                    Log.Error("[MyUtilities] ReplaceTextMacros(): Stopped expanding at macro \"" + mStringBuilderMacroKey +
                              "\": a value expands to its own macro.");
                    mStringBuilderMacroKey.Clear();
                    return text;
                }
                text = _ReplaceMacro(macro, charBeginMacro, charEndMacro);
                expansions++;
                mStringBuilderMacroKey.Clear();
                state = 0;
                index = 0;
                continue;
            }

            char c = text[index];
            if (state == 0)
            {
                if (c == charBeginMacro) state = 1;
            }
            else if (c == charEndMacro)
            {
                state = 2;
            }
            else
            {
                mStringBuilderMacroKey.Append(c);
            }
            index++;
        }

        if (mStringBuilderMacroKey.Length > 0)
        {
            text = _ReplaceMacro(macro, charBeginMacro, charEndMacro);
            mStringBuilderMacroKey.Clear();
        }
        return text;
    }

    /// <summary>3 to 16 (by default) characters from a-z, 0-9, "_" and "-".</summary>
    public static bool CheckUsername(string? username, int minLength = 3, int maxLength = 16) =>
        username != null && _IsLengthRange(minLength, maxLength) && _IsWholeMatch(new Regex("^[a-z0-9_-]{" + minLength + "," + maxLength + "}$", RegexOptions.CultureInvariant), username);

    /// <summary>6 to 20 (by default) word characters of any script or any of - ! @ # $ % ^ &amp; *.</summary>
    public static bool CheckPassword(string? password, int minLength = 6, int maxLength = 20) =>
        password != null && _IsLengthRange(minLength, maxLength) && _IsWholeMatch(new Regex(@"^[\w-!@#$%^&*]{" + minLength + "," + maxLength + "}$", RegexOptions.CultureInvariant), password);

    /// <summary>6 to 20 (by default) characters on one line holding an upper-case letter, a lower-case letter,
    /// a digit and one of - ! @ # $ % ^ &amp; *.</summary>
    // "." alone would let a carriage return through, and a lone CR breaks a line as surely as a line feed.
    public static bool CheckStrongPassword(string? password, int minLength = 6, int maxLength = 20) =>
        password != null && _IsLengthRange(minLength, maxLength) && _IsWholeMatch(new Regex(@"^(?=.*[A-Z])(?=.*[a-z])(?=.*\d)(?=.*[-!@#$%^&*])[^\r\n]{" + minLength + "," + maxLength + "}$", RegexOptions.CultureInvariant), password);

    public static bool CheckEmail(string? email) => email != null && _IsWholeMatch(_RegexEmail(), email);

    /// <summary>A dotted IPv4 address: four numbers 0 to 255 without leading zeros.</summary>
    public static bool CheckIP(string? ip) => ip != null && _IsWholeMatch(_RegexIP(), ip);

    /// <summary>A lower-case web address with an optional http or https scheme.</summary>
    public static bool CheckURL(string? url) => url != null && _IsWholeMatch(_RegexURL(), url);

    /// <summary>"#" optional, then 6 or 3 hexadecimal digits.</summary>
    public static bool CheckHexColor(string? hex) => hex != null && _IsWholeMatch(_RegexHexColor(), hex);

    /// <summary>
    /// Folds accented letters to their plain base letter (Vietnamese always, a few other Latin letters unless
    /// <paramref name="isVietnameseOnly"/>). ASCII letters, digits and spaces stay; everything else is dropped.
    /// </summary>
    public static string ConvertAccentedStringToAsciiString(string accentedString, bool isVietnameseOnly = false)
    {
        var result = new StringBuilder(accentedString.Length);
        foreach (char c in accentedString)
        {
            if (c is >= '0' and <= '9' or >= 'A' and <= 'Z' or >= 'a' and <= 'z')
                result.Append(c);
            else if (mVietnameseFolding.TryGetValue(c, out char folded))
                result.Append(folded);
            else if (!isVietnameseOnly && mLatinFolding.TryGetValue(c, out folded))
                result.Append(folded);
        }
        return result.ToString();
    }

    /// <summary>The text cut to <paramref name="length"/> characters with <paramref name="suffix"/> at the end;
    /// a suffix longer than the allowed length is shown alone.</summary>
    public static string LimitStringLength(string? text, int length, string suffix = "...")
    {
        if (text == null) return string.Empty;
        if (length >= text.Length) return text;
        suffix ??= string.Empty;
        int keep = Math.Max(0, length - suffix.Length);
        return text.Substring(0, keep).TrimEnd() + suffix;
    }

    /// <summary>Every run of two or more white-space characters becomes one space.</summary>
    [return: NotNullIfNotNull(nameof(text))]
    public static string? NormalizeWhitespaces(string? text) => text == null ? null : Regex.Replace(text, @"\s{2,}", " ");

    /// <summary>Drops one pair of double quotes around the whole text.</summary>
    [return: NotNullIfNotNull(nameof(text))]
    public static string? RemoveQuotationMarks(string? text)
    {
        if (text != null && text.Length >= 2 && text[0] == '"' && text[^1] == '"') return text.Substring(1, text.Length - 2);
        return text;
    }

    /// <summary>Removes every space character; tabs and line breaks stay.</summary>
    [return: NotNullIfNotNull(nameof(text))]
    public static string? RemoveWhitespaces(string? text) => text?.Replace(" ", string.Empty);

    private static string _ReplaceMacro<T>(IReadOnlyDictionary<string, T> macro, char charBeginMacro, char charEndMacro)
    {
        string key = mStringBuilderMacroKey.ToString();
        string pattern = charBeginMacro + key + charEndMacro;
        string value = macro.TryGetValue(key, out T? found)
            ? Convert.ToString(found, CultureInfo.CurrentCulture) ?? string.Empty
            : "[" + key + "_missing]";
        string text = mStringBuilderInput.ToString().Replace(pattern, value, StringComparison.Ordinal);
        mStringBuilderInput.Clear().Append(text);
        return text;
    }

    // Bounds the matcher would reject with an exception (a minimum above the maximum) accept nothing.
    private static bool _IsLengthRange(int minLength, int maxLength) => minLength >= 0 && minLength <= maxLength;

    // "$" also matches before a final line feed, which would let "name\n" pass as a name: the match must
    // cover the whole text.
    private static bool _IsWholeMatch(Regex regex, string text)
    {
        var match = regex.Match(text);
        return match.Success && match.Index == 0 && match.Length == text.Length;
    }

    private static Dictionary<char, char> _BuildVietnameseFolding()
    {
        var table = new Dictionary<char, char> { [' '] = ' ', ['đ'] = 'd', ['Đ'] = 'D' };
        _AddFolding(table, 'a', "áàảãạâấầẩẫậăắằẳẵặ");
        _AddFolding(table, 'e', "éèẻẽẹêếềểễệ");
        _AddFolding(table, 'i', "íìỉĩị");
        _AddFolding(table, 'o', "óòỏõọôốồổỗộơớờởỡợ");
        _AddFolding(table, 'u', "úùủũụưứừửữự");
        _AddFolding(table, 'y', "ýỳỷỹỵ");
        return table;
    }

    private static void _AddFolding(Dictionary<char, char> table, char baseLetter, string lowerLetters)
    {
        char upperBase = char.ToUpperInvariant(baseLetter);
        foreach (char letter in lowerLetters)
        {
            table[letter] = baseLetter;
            table[char.ToUpperInvariant(letter)] = upperBase;
        }
    }

    private static Dictionary<char, char> _BuildLatinFolding()
    {
        const string from = "ÄÅĀÇËĒÎÏĪÑÖØÛÜŪÞß" + "äåāçëēîïīðñöøûüūþÿ";
        const string to = "AAACEEIIINOOUUUPB" + "aaaceeiiiđnoouuupy";
        var table = new Dictionary<char, char>();
        for (int i = 0; i < from.Length; i++) table[from[i]] = to[i];
        return table;
    }
}
