using System.Text;

namespace MyClasses;

/// <summary>
/// Cuts the text of a comma-separated table into cells. Stateless; the caller loads the text.
/// Lines break at CR LF, LF or a lone CR; a cell never spans lines, so a line break inside a cell is
/// written as a token (every table uses the two characters backslash and n). Quotes only protect
/// separators: each quote character flips the state and is itself dropped, wherever it stands.
/// </summary>
public static class MyCSV
{
    private const char BYTE_ORDER_MARK = '\uFEFF';

    /// <summary>
    /// Rows keyed by their first cell, each holding the line's other cells, in the order the names first
    /// appear. A repeated name replaces the earlier cells but keeps the earlier place.
    /// </summary>
    public static OrderedDictionary<string, string[]> DeserializeByRowAndRowName(string input, bool isIgnoreFirstRow, char charComma, char charQuotationMarks, string charCarriageReturnInCell)
    {
        var table = new OrderedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var line in _ReadLines(input, isIgnoreFirstRow))
        {
            var cells = _DeserializeRowCells(line, charComma, charQuotationMarks, charCarriageReturnInCell);
            var rowName = cells[0];
            cells.RemoveAt(0);
            table[rowName] = cells.ToArray();
        }
        return table;
    }

    /// <summary>Every line as an array of all its cells, the first included.</summary>
    public static List<string[]> DeserializeByRow(string input, bool isIgnoreFirstRow, char charComma, char charQuotationMarks, string charCarriageReturnInCell)
    {
        var rows = new List<string[]>();
        foreach (var line in _ReadLines(input, isIgnoreFirstRow))
            rows.Add(_DeserializeRowCells(line, charComma, charQuotationMarks, charCarriageReturnInCell).ToArray());
        return rows;
    }

    /// <summary>The cells of all lines in one list, line after line, left to right.</summary>
    public static List<string> DeserializeByCell(string input, bool isIgnoreFirstRow, char charComma, char charQuotationMarks, string charCarriageReturnInCell)
    {
        var cells = new List<string>();
        foreach (var line in _ReadLines(input, isIgnoreFirstRow))
            cells.AddRange(_DeserializeRowCells(line, charComma, charQuotationMarks, charCarriageReturnInCell));
        return cells;
    }

    private static IEnumerable<string> _ReadLines(string? input, bool isIgnoreFirstRow)
    {
        if (string.IsNullOrEmpty(input)) yield break;
        var start = input[0] == BYTE_ORDER_MARK ? 1 : 0;
        var isFirst = true;
        // StringReader already breaks at CR LF, LF and a lone CR, and gives no empty line after a final break.
        using var reader = new StringReader(start == 0 ? input : input.Substring(start));
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            if (isFirst && isIgnoreFirstRow)
            {
                isFirst = false;
                continue;
            }
            isFirst = false;
            yield return line;
        }
    }

    private static List<string> _DeserializeRowCells(string input, char charComma, char charQuotationMarks, string charCarriageReturnInCell)
    {
        var cells = new List<string>();
        var buffer = new StringBuilder();
        var isInsideQuotes = false;
        foreach (var c in input)
        {
            if (c == charComma && !isInsideQuotes)
            {
                cells.Add(_FinishCell(buffer, charCarriageReturnInCell));
                buffer.Clear();
            }
            else if (c == charQuotationMarks)
            {
                isInsideQuotes = !isInsideQuotes;
            }
            else
            {
                buffer.Append(c);
            }
        }
        cells.Add(_FinishCell(buffer, charCarriageReturnInCell));
        return cells;
    }

    // The token is replaced after the quotes are gone, so a quoted token becomes a line feed too.
    private static string _FinishCell(StringBuilder buffer, string charCarriageReturnInCell) =>
        buffer.ToString().Replace(charCarriageReturnInCell, "\n", StringComparison.Ordinal);
}
