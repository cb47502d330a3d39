/*
 * Pins down how MyCSV cuts text into cells and returns them in three shapes: a list of rows, an
 * ordered table keyed by the first cell, and one flat list of cells. The Keyed and Rows helpers
 * fix the comma, the double quote and the line-break token, so the tests vary only the text and
 * whether the first row is ignored. The cases cover quoting, line endings, the byte order mark,
 * repeated or empty names and empty input.
 */
using MyClasses;

namespace Framework.Tests;

public class MyCSVTests
{
    /// <summary>
    /// Two characters, a backslash and an n, which a cell may hold in place of a real line break.
    /// The parser turns the pair into a newline, while a backslash before another letter stays.
    /// </summary>
    private const string TOKEN = "\\n";

    private static OrderedDictionary<string, string[]> Keyed(string text, bool ignoreFirst = false) =>
        MyCSV.DeserializeByRowAndRowName(text, ignoreFirst, ',', '"', TOKEN);

    private static List<string[]> Rows(string text, bool ignoreFirst = false) =>
        MyCSV.DeserializeByRow(text, ignoreFirst, ',', '"', TOKEN);

    // Each case is one line; the expected cells are joined with '|' so the table stays readable.
    [Theory]
    [InlineData("a,1,2", "a|1|2")]
    [InlineData("a,\"x,y\",2", "a|x,y|2")]
    [InlineData("a,ab\"\"cd", "a|abcd")]
    [InlineData("a,we\"ird,o\"ne", "a|weird,one")]
    [InlineData("a,1,", "a|1|")]
    [InlineData("a", "a")]
    [InlineData("\"\"", "")]
    [InlineData(",,", "||")]
    [InlineData(" a , b ", " a | b ")]
    [InlineData("a,\"never closed,still,here", "a|never closed,still,here")]
    [InlineData("a,one\\ntwo", "a|one\ntwo")]
    [InlineData("a,\"one\\ntwo\"", "a|one\ntwo")]
    [InlineData("a,back\\slash", "a|back\\slash")]
    public void OneLine_IsCutIntoTheseCells(string line, string expected)
    {
        var rows = Rows(line);
        Assert.Single(rows);
        // Splitting an empty string gives one empty cell, so the case with just a pair of quotes
        // expects one cell and not none.
        Assert.Equal(expected.Split('|'), rows[0]);
    }

    [Theory]
    [InlineData("a,1\r\nb,2\r\n")]
    [InlineData("a,1\nb,2\n")]
    [InlineData("a,1\rb,2\r")]
    [InlineData("a,1\nb,2")]
    [InlineData("\uFEFFa,1\r\nb,2")]
    public void LineBreaksOfEveryKind_AndAByteOrderMark_GiveTheSameTable(string text)
    {
        var table = Keyed(text);
        Assert.Equal(new[] { "a", "b" }, table.Keys);
        Assert.Equal(new[] { "1" }, table["a"]);
        Assert.Equal(new[] { "2" }, table["b"]);
        // Catches a carriage return left at the end of a cell when lines are cut at the newline
        // alone.
        Assert.DoesNotContain(table.Values.SelectMany(v => v), c => c.Contains('\r'));
    }

    [Fact]
    public void KeyedForm_RowWithOnlyAName_HasAnEmptyArray()
    {
        var table = Keyed("solo\nnext,1");
        Assert.Empty(table["solo"]);
        Assert.Equal(new[] { "1" }, table["next"]);
    }

    [Fact]
    public void KeyedForm_RepeatedName_TakesTheLaterCells_InTheEarlierPlace()
    {
        var table = Keyed("a,1\nb,2\na,3,4");
        // The later row replaces the cells as a whole, so 1 is gone, but the key keeps its first
        // position.
        Assert.Equal(new[] { "a", "b" }, table.Keys);
        Assert.Equal(new[] { "3", "4" }, table["a"]);
    }

    [Fact]
    public void KeyedForm_EmptyLineInTheMiddle_IsARowWithAnEmptyName()
    {
        var table = Keyed("a,1\n\nb,2\n");
        // The blank line in the middle counts as a row, while the line break ending the text adds
        // none.
        Assert.Equal(new[] { "a", "", "b" }, table.Keys);
        Assert.Empty(table[""]);
    }

    [Fact]
    public void KeyedForm_KeepsTheOrderOfTheText()
    {
        var table = Keyed("zeta,1\nalpha,2\nmid,3");
        Assert.Equal(new[] { "zeta", "alpha", "mid" }, table.Keys);
    }

    [Fact]
    public void IgnoringTheFirstRow_DropsTheHeaderOnly()
    {
        Assert.Empty(Keyed("header,x,y", ignoreFirst: true));
        var table = Keyed("header,x,y\r\nrow,1,2", ignoreFirst: true);
        Assert.Equal(new[] { "row" }, table.Keys);
        // Rows keeps the name as cell 0, so the slice removes it to compare with the keyed form.
        Assert.Equal(new[] { "1", "2" }, Rows("h\nrow,1,2", ignoreFirst: true)[0][1..]);
    }

    [Fact]
    public void EmptyText_GivesEmptyResults()
    {
        Assert.Empty(Keyed(""));
        Assert.Empty(Rows(""));
        Assert.Empty(MyCSV.DeserializeByCell("", false, ',', '"', TOKEN));
        // A lone byte order mark is dropped first, which leaves empty text and so no row with an
        // empty name.
        Assert.Empty(Keyed("\uFEFF"));
    }

    [Fact]
    public void FlatForm_ListsEveryCellLineAfterLine()
    {
        var cells = MyCSV.DeserializeByCell("a,b\r\nc\n\"d,e\",f", false, ',', '"', TOKEN);
        Assert.Equal(new[] { "a", "b", "c", "d,e", "f" }, cells);
    }

    [Fact]
    public void ByteOrderMark_IsDroppedOnlyAtTheStart()
    {
        var rows = Rows("\uFEFFa,\uFEFFb");
        Assert.Equal(new[] { "a", "\uFEFFb" }, rows[0]);
    }

    [Fact]
    public void EmptyLineBreakToken_IsTheCallersFault()
    {
        // Assert.Throws wants exactly this type, so a derived exception would fail here.
        Assert.Throws<ArgumentException>(() => MyCSV.DeserializeByRow("a,b", false, ',', '"', ""));
    }
}
