/*
 * Pins down the results of the string helpers in MyUtilities and of the word filter in
 * MyForbbidenTextManager, mainly through tables of inputs and expected outputs. Each test gets its
 * own TextTestWorld, which supplies the log that error checks read and the resources folder that
 * the filter loads from. Filter tests must write their word list before the first filter call that
 * needs it. The last test uses the application's own resources instead, found by walking up from
 * the test binaries.
 */
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests;

public class TextUtilitiesTests : IDisposable
{
    /// <summary>
    /// Holds four words: "bad word", "bad", "damn, it" and "ugly". The quotes keep the comma inside
    /// one entry, and the comma ending the second row leaves an empty cell that must not become a
    /// word.
    /// </summary>
    private const string FORBIDDEN_LIST = "bad word,bad\n\"damn, it\",\nugly\n";

    private readonly TextTestWorld _world = new();

    /// <summary>
    /// Covers a string, a number, an empty value and nested values: {outer} becomes
    /// &lt;{greeting}&gt;, then &lt;hi {name}&gt;, then &lt;hi Ann&gt;.
    /// </summary>
    private static readonly Dictionary<string, object> Macros = new()
    {
        ["name"] = "Ann",
        ["n"] = 3,
        ["a"] = "",
        ["b"] = "x",
        ["greeting"] = "hi {name}",
        ["outer"] = "<{greeting}>",
    };

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A key runs from an opening brace to the next closing one, so "{{name}" looks up "{name" and
    /// yields "[{name_missing]". An unknown key is marked by its name plus "_missing", while a
    /// macro that is never closed stays as text.
    /// </summary>
    [Theory]
    [InlineData("Hello {name}, {n} new", "Hello Ann, 3 new")]
    [InlineData("Hello {name}, {missing} new", "Hello Ann, [missing_missing] new")]
    [InlineData("{a}{b}", "x")]
    [InlineData("Total {n}", "Total 3")]
    [InlineData("{n}{n} and {n}", "33 and 3")]
    [InlineData("{outer}!", "<hi Ann>!")]
    [InlineData("{missing}", "[missing_missing]")]
    [InlineData("text {abc", "text {abc")]
    [InlineData("{{name}", "[{name_missing]")]
    [InlineData("no macros here", "no macros here")]
    [InlineData("", "")]
    public void MacrosAreExpandedWithMissingKeysMarked(string input, string expected)
    {
        Assert.Equal(expected, MyUtilities.ReplaceTextMacros(input, Macros));
    }

    [Fact]
    public void MacrosTakeOtherDelimiters()
    {
        var values = new Dictionary<string, int> { ["hp"] = 7 };
        // With square brackets as delimiters, {hp} is plain text and stays, even though the key
        // exists.
        Assert.Equal("HP 7 of {hp}", MyUtilities.ReplaceTextMacros("HP [hp] of {hp}", values, '[', ']'));
    }

    /// <summary>
    /// Three ways to loop: a value that names itself, one that doubles itself on each round, and a
    /// ring in which loop leads to ping, ping to pong and pong back to loop.
    /// </summary>
    [Theory]
    [InlineData("again {loop}")]
    [InlineData("{loop}{loop}")]
    [InlineData("{ping}")]
    public void AValueLeadingBackToItsOwnMacroStopsWithAnError(string loopValue)
    {
        var values = new Dictionary<string, string> { ["loop"] = loopValue, ["ping"] = "{pong}", ["pong"] = "{loop}" };

        var result = MyUtilities.ReplaceTextMacros("start {loop} end", values);

        Assert.StartsWith("start ", result);
        // Expansion stops partway, so an unexpanded macro is still in the result instead of the
        // text being emptied.
        Assert.Contains("{", result);
        Assert.Single(Log.Errors, e => e.StartsWith("[MyUtilities] ReplaceTextMacros(): Stopped expanding at macro \""));
        // The shared builders are left clean for the next call.
        Assert.Equal("Hi Ann", MyUtilities.ReplaceTextMacros("Hi {name}", Macros));
    }

    [Fact]
    public void ALongTextFullOfOrdinaryMacrosExpandsCompletely()
    {
        var values = new Dictionary<string, string> { ["a"] = "x" };
        // There are 1,501 macros, the last one after 70,000 dots. A guard against loops that
        // merely counted macros or limited text length could stop too early here.
        var input = string.Concat(Enumerable.Repeat("{a}", 1500)) + new string('.', 70_000) + "{a}";

        var result = MyUtilities.ReplaceTextMacros(input, values);

        Assert.Equal(new string('x', 1500) + new string('.', 70_000) + "x", result);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The username rows show default bounds of 3 and 16. "abc\n" is there because $ in a .NET
    /// regex also matches before a final newline. The four strong password rows from "aa1!bc" to
    /// "Aa1bcd" each lack one thing: an uppercase letter, a lowercase letter, a digit, a symbol.
    /// For IP, 256 is out of range and 01 has a leading zero; a hex colour has three or six digits,
    /// with or without the #.
    /// </summary>
    [Theory]
    [InlineData("user", "abc", true)]
    [InlineData("user", "a_b-c9", true)]
    [InlineData("user", "abcdefghijklmnop", true)]
    [InlineData("user", "ab", false)]
    [InlineData("user", "Abc", false)]
    [InlineData("user", "abcdefghijklmnopq", false)]
    [InlineData("user", "abc\n", false)]
    [InlineData("user", null, false)]
    [InlineData("password", "pass_word-!", true)]
    [InlineData("password", "mậtkhẩu1", true)]
    [InlineData("password", "abc de1", false)]
    [InlineData("password", "abc+12", false)]
    [InlineData("password", "abc12", false)]
    [InlineData("strong", "Aa1!bc", true)]
    [InlineData("strong", "Aa1!bcdefghijklmnopqr", false)]
    [InlineData("strong", "aa1!bc", false)]
    [InlineData("strong", "AA1!BC", false)]
    [InlineData("strong", "Aab!bc", false)]
    [InlineData("strong", "Aa1bcd", false)]
    [InlineData("strong", "Aa1!b\nc", false)]
    [InlineData("strong", "Aa1!b\rc", false)]
    [InlineData("email", "ann.lee_01@mail.example.com", true)]
    [InlineData("email", "Ann@mail.com", false)]
    [InlineData("email", "ann@mail", false)]
    [InlineData("email", "ann.mail.com", false)]
    [InlineData("ip", "192.168.0.1", true)]
    [InlineData("ip", "0.0.0.0", true)]
    [InlineData("ip", "255.255.255.255", true)]
    [InlineData("ip", "256.1.1.1", false)]
    [InlineData("ip", "01.2.3.4", false)]
    [InlineData("ip", "1.2.3", false)]
    [InlineData("url", "https://example.com/path/to page.html", true)]
    [InlineData("url", "example.co.uk/", true)]
    [InlineData("url", "http://Example.com", false)]
    [InlineData("url", "ftp://example.com", false)]
    [InlineData("url", "example", false)]
    [InlineData("hex", "#fff", true)]
    [InlineData("hex", "FFAA00", true)]
    [InlineData("hex", "#ffff", false)]
    [InlineData("hex", "#ggg", false)]
    [InlineData("hex", null, false)]
    public void Validators(string validator, string? input, bool expected)
    {
        // The last arm takes any name not listed above it, so a new validator needs its own arm or
        // its rows will test CheckHexColor.
        bool result = validator switch
        {
            "user" => MyUtilities.CheckUsername(input),
            "password" => MyUtilities.CheckPassword(input),
            "strong" => MyUtilities.CheckStrongPassword(input),
            "email" => MyUtilities.CheckEmail(input),
            "ip" => MyUtilities.CheckIP(input),
            "url" => MyUtilities.CheckURL(input),
            _ => MyUtilities.CheckHexColor(input),
        };
        Assert.Equal(expected, result);
    }

    [Fact]
    public void LengthBoundsOfTheValidatorsAreTheCallers()
    {
        Assert.True(MyUtilities.CheckUsername("ab", 2, 4));
        Assert.False(MyUtilities.CheckUsername("abcde", 2, 4));
        // Both bounds are inclusive: with 4 and 4, exactly four characters pass.
        Assert.True(MyUtilities.CheckPassword("abcd", 4, 4));
        // A minimum above the maximum matches nothing and gives false, not an exception.
        Assert.False(MyUtilities.CheckUsername("abc", 5, 3));
    }

    /// <summary>
    /// Spaces and digits stay while punctuation is dropped. With vietnameseOnly, letters outside
    /// that alphabet are removed rather than folded: in "Ñandú Ärger" the ú becomes u, but Ñ and Ä
    /// vanish.
    /// </summary>
    [Theory]
    [InlineData("Tiếng Việt 2024!", false, "Tieng Viet 2024")]
    [InlineData("Ơn ơn", false, "On on")]
    [InlineData("ĐƯỜNG đi Ỷ", true, "DUONG di Y")]
    [InlineData("Ñandú Ärger", false, "Nandu Arger")]
    [InlineData("Ñandú Ärger", true, "andu rger")]
    [InlineData("Straße ÞÖR", false, "StraBe POR")]
    [InlineData("ðÿ", false, "đy")]
    [InlineData("a-b_c.d", false, "abcd")]
    public void AccentsFoldToTheirBaseLetters(string input, bool vietnameseOnly, string expected)
    {
        Assert.Equal(expected, MyUtilities.ConvertAccentedStringToAsciiString(input, vietnameseOnly));
    }

    /// <summary>
    /// The limit includes the suffix: 9 less 3 leaves "Hello ", whose trailing space is dropped
    /// before the dots. A limit shorter than the suffix still returns the whole suffix, and null
    /// gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("Hello world", 9, "...", "Hello...")]
    [InlineData("Hello world", 11, "...", "Hello world")]
    [InlineData("Hello world", 8, "~", "Hello w~")]
    [InlineData("Hello", 5, "...", "Hello")]
    [InlineData(null, 5, "...", "")]
    [InlineData("Hello world", 2, "...", "...")]
    public void LimitStringLength(string? text, int length, string suffix, string expected)
    {
        Assert.Equal(expected, MyUtilities.LimitStringLength(text, length, suffix));
    }

    /// <summary>
    /// Only runs of two or more whitespace characters become one space, which is why the single tab
    /// in the last row survives.
    /// </summary>
    [Theory]
    [InlineData("a  b\t\tc d", "a b c d")]
    [InlineData("a\r\n\r\nb", "a b")]
    [InlineData("a\tb c", "a\tb c")]
    public void NormalizeWhitespaces(string input, string expected)
    {
        Assert.Equal(expected, MyUtilities.NormalizeWhitespaces(input));
    }

    /// <summary>
    /// Quotes come off only as a pair at both ends. A lone quote is both first and last character,
    /// yet must not count as a pair.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", "abc")]
    [InlineData("\"\"", "")]
    [InlineData("\"", "\"")]
    [InlineData("\"abc", "\"abc")]
    [InlineData("a\"b\"", "a\"b\"")]
    [InlineData(null, null)]
    public void RemoveQuotationMarks(string? input, string? expected)
    {
        Assert.Equal(expected, MyUtilities.RemoveQuotationMarks(input));
    }

    [Fact]
    public void RemoveWhitespacesDropsOnlySpaces()
    {
        Assert.Equal("ab\tc\nd", MyUtilities.RemoveWhitespaces(" a b\tc\n d "));
    }

    /// <summary>
    /// "a badge" is caught because it contains "bad". The double space in "damn,  it" hides the
    /// entry until normalizing collapses it. Text made only of spaces counts as forbidden, but a
    /// tab with a space or an empty text does not.
    /// </summary>
    [Theory]
    [InlineData("what a bad day", false, true, true)]
    [InlineData("BAD", false, true, true)]
    [InlineData("BAD", false, false, false)]
    [InlineData("a badge", false, true, true)]
    [InlineData("Damn, it", false, true, true)]
    [InlineData("damn,  it", false, true, false)]
    [InlineData("damn,  it", true, true, true)]
    [InlineData("a fine day", false, true, false)]
    [InlineData("   ", false, true, true)]
    [InlineData("\t ", false, true, false)]
    [InlineData("", false, true, false)]
    public void ForbiddenWordsAreFoundAsSubstrings(string text, bool normalize, bool ignoreCase, bool expected)
    {
        _world.WriteResource("Configs/fobbiden_word", FORBIDDEN_LIST);
        Assert.Equal(expected, MyForbbidenTextManager.ExistForbiddenWord(text, normalize, ignoreCase));
    }

    /// <summary>
    /// The mask is written once per character and spaces inside a hit are kept, so "bad word"
    /// becomes "### ####" and a three-character mask triples the length. "bad word" has to win over
    /// the shorter "bad", or "word" would stay readable.
    /// </summary>
    [Theory]
    [InlineData("Bad day, bad", true, false, true, "#", "### day, ###")]
    [InlineData("a bad word here", true, false, true, "#", "a ### #### here")]
    [InlineData("  a fine day  ", true, false, true, "*", "a fine day")]
    [InlineData("  a fine day  ", false, false, true, "*", "  a fine day  ")]
    [InlineData("UGLY and Bad", true, false, true, "*", "**** and ***")]
    [InlineData("Bad bad", true, false, false, "*", "Bad ***")]
    [InlineData("bad", true, false, true, "[x]", "[x][x][x]")]
    [InlineData("bad   word", true, true, true, "#", "### ####")]
    [InlineData("so damn, it is ugly", true, false, true, "#", "so ##### ## is ####")]
    public void ForbiddenWordsAreMasked(string text, bool trim, bool normalize, bool ignoreCase, string mask, string expected)
    {
        _world.WriteResource("Configs/fobbiden_word", FORBIDDEN_LIST);
        Assert.Equal(expected, MyForbbidenTextManager.ReplaceForbiddenWords(text, trim, normalize, ignoreCase, mask));
    }

    [Fact]
    public void MaskingAVeryLongTextWithManyHitsCompletes()
    {
        _world.WriteResource("Configs/fobbiden_word", FORBIDDEN_LIST);
        // 1,400,000 characters with 200,000 hits: rebuilding the whole string for each hit would
        // copy about 280 billion characters.
        var text = string.Concat(Enumerable.Repeat("bad ok ", 200_000));

        // Trimming is off because the text ends in a space that the expected result keeps.
        var masked = MyForbbidenTextManager.ReplaceForbiddenWords(text, isTrim: false);

        Assert.Equal(string.Concat(Enumerable.Repeat("*** ok ", 200_000)), masked);
    }

    [Fact]
    public void AMissingListIsReportedOnEachAttemptAndFiltersNothing()
    {
        Assert.False(MyForbbidenTextManager.ExistForbiddenWord("bad"));
        // The default trim still applies when there is no list to filter with.
        Assert.Equal("bad", MyForbbidenTextManager.ReplaceForbiddenWords("  bad "));
        Assert.True(MyForbbidenTextManager.ExistForbiddenWord("  "));

        const string error = "[MyForbbidenTextManager] LoadData(): Could not find file \"Configs/fobbiden_word\"";
        // One error per call shows that a failed load is not remembered as done, which is what
        // lets the last check succeed once the file exists.
        Assert.Equal(new[] { error, error, error }, Log.Errors);

        _world.WriteResource("Configs/fobbiden_word", FORBIDDEN_LIST);
        Assert.True(MyForbbidenTextManager.ExistForbiddenWord("bad"));
    }

    [Fact]
    public void TheShippedListLoadsWithoutEmptyEntries()
    {
        // Replaces the world's temporary folder as root, so the filter reads the application's
        // list.
        Resources.Root = FindAppResources();
        MyForbbidenTextManager.LoadData();

        Assert.Empty(Log.Errors);
        // An empty entry is a substring of every text, so a single one would make this harmless
        // sentence forbidden.
        Assert.False(MyForbbidenTextManager.ExistForbiddenWord("a clean run up the lattice"));
        Assert.True(MyForbbidenTextManager.ExistForbiddenWord("you BASTARD"));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries and returns the first app/Resources it meets, so
    /// it does not depend on how deep the build output lies. Parent is null above the drive root,
    /// which ends the loop; the exception then names the cause, where a null would fail later and
    /// less clearly.
    /// </summary>
    internal static string FindAppResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "app", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("app/Resources not found above the test binaries");
    }
}
