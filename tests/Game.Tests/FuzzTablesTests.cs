using System.Text;
using LatticeDash;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>
/// Seeded, bounded fuzzing of the comma-separated tables: the cutter on its own (every table it can write
/// reads back cell for cell; any text at all cuts without throwing and consistently), and the data
/// manager over broken copies of the four game tables (it never throws, every fault is logged with the
/// table and the row, and no value it hands out is infinite or names a thing that does not exist).
/// A failure names the seed, the case and the mutation, so it replays exactly.
/// </summary>
public sealed class FuzzTablesTests : IDisposable
{
    public static readonly TheoryData<int> Seeds = new() { 11, 23, 101, 2024, 31337, 65537, 900001, 20260322 };

    // Expected faults would flood the runner's output; the test reads them from the log instead.
    private readonly TextWriter _stderr = Console.Error;

    public FuzzTablesTests() => Console.SetError(TextWriter.Null);

    public void Dispose() => Console.SetError(_stderr);

    private const string CellAlphabet = "abcXYZ019 _-.é✓😀\t";

    private static string RandomCell(Random random)
    {
        var length = random.Next(6);
        var cell = new StringBuilder();
        for (int i = 0; i < length; i++)
        {
            var pick = random.Next(10);
            if (pick == 0) cell.Append(',');
            else if (pick == 1) cell.Append('\n');
            else
            {
                // A surrogate pair is one character of the alphabet, taken whole.
                var at = random.Next(CellAlphabet.Length);
                if (char.IsLowSurrogate(CellAlphabet[at])) at--;
                cell.Append(CellAlphabet[at]);
                if (char.IsHighSurrogate(CellAlphabet[at])) cell.Append(CellAlphabet[at + 1]);
            }
        }
        return cell.ToString();
    }

    /// <summary>Any table of cells without quote characters, written as a table writer would (a cell with a
    /// separator in quotes, a line break as the token, any line ending), reads back exactly.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void EveryWrittenTableReadsBackCellForCell(int seed)
    {
        var random = new Random(seed);
        (char Comma, char Quote, string Token)[] dialects = [(',', '"', "\\n"), (';', '\'', "<br>"), ('\t', '"', "\\n")];
        // A writer ends every line of a file the same way.
        string[] lineEnds = ["\n", "\r\n", "\r"];
        for (int i = 0; i < 100; i++)
        {
            var (comma, quote, token) = dialects[random.Next(dialects.Length)];
            var rows = new List<string[]>();
            var rowCount = random.Next(1, 6);
            for (int r = 0; r < rowCount; r++)
                rows.Add(Enumerable.Range(0, random.Next(1, 5)).Select(_ => RandomCell(random)).ToArray());
            var lineEnd = lineEnds[random.Next(lineEnds.Length)];
            var text = new StringBuilder(random.Next(4) == 0 ? "\uFEFF" : "");
            for (int r = 0; r < rows.Count; r++)
            {
                text.Append(string.Join(comma, rows[r].Select(c =>
                {
                    var written = c.Replace("\n", token);
                    return written.Contains(comma) || random.Next(5) == 0 ? quote + written + quote : written;
                })));
                // Only a final line of one empty cell needs its line end to exist at all.
                var last = r == rows.Count - 1;
                if (!last || random.Next(2) == 0 || (rows[r] is [""])) text.Append(lineEnd);
            }
            var context = $"seed {seed}, case {i}: {Escape(text.ToString())}";

            var read = MyCSV.DeserializeByRow(text.ToString(), false, comma, quote, token);
            Assert.True(rows.Count == read.Count, $"{context}\n  {read.Count} rows, not {rows.Count}");
            for (int r = 0; r < rows.Count; r++)
                Assert.True(rows[r].SequenceEqual(read[r]), $"{context}\n  row {r}: [{Escape(string.Join("|", read[r]))}], not [{Escape(string.Join("|", rows[r]))}]");
            Assert.Equal(rows.SelectMany(r => r), MyCSV.DeserializeByCell(text.ToString(), false, comma, quote, token));
            Assert.Equal(rows.Skip(1).Select(r => string.Join("|", r)), MyCSV.DeserializeByRow(text.ToString(), true, comma, quote, token).Select(r => string.Join("|", r)));
        }
    }

    private static string Escape(string s) => s.Replace("\r", "\\r").Replace("\n", "\\n").Replace("\t", "\\t");

    /// <summary>Any text at all, with any separator, quote and line-break token: no throw, and the three readings agree.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void AnyTextCutsWithoutThrowingAndTheThreeReadingsAgree(int seed)
    {
        var random = new Random(seed);
        // An empty token is the caller's fault, not the text's, and is refused as such.
        string[] tokens = ["\\n", "\n", ",", "\"", "ab", "\uD800"];
        const string alphabet = ",;\"'\\n\r\n\t a1é\uFEFF\uD800\uDC00\0";
        for (int i = 0; i < 100; i++)
        {
            var text = new string(Enumerable.Range(0, random.Next(60)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
            var comma = alphabet[random.Next(alphabet.Length)];
            var quote = alphabet[random.Next(alphabet.Length)];
            var token = tokens[random.Next(tokens.Length)];
            var skipFirst = random.Next(2) == 0;
            var context = $"seed {seed}, case {i}: {Escape(text)} comma {(int)comma} quote {(int)quote} token {Escape(token)}";

            List<string[]>? rows = null;
            List<string>? cells = null;
            OrderedDictionary<string, string[]>? keyed = null;
            var thrown = Record.Exception(() =>
            {
                rows = MyCSV.DeserializeByRow(text, skipFirst, comma, quote, token);
                cells = MyCSV.DeserializeByCell(text, skipFirst, comma, quote, token);
                keyed = MyCSV.DeserializeByRowAndRowName(text, skipFirst, comma, quote, token);
            });
            Assert.True(thrown == null, $"{context}\n  threw {thrown}");
            Assert.True(rows!.All(r => r.Length >= 1), context);
            Assert.Equal(rows!.SelectMany(r => r), cells!);
            var expected = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (var row in rows!) expected[row[0]] = row[1..];
            Assert.Equal(rows!.Select(r => r[0]).Distinct(StringComparer.Ordinal), keyed!.Keys);
            foreach (var (key, value) in keyed!) Assert.Equal(expected[key], value);
        }
    }

    // What each row of the fixture tables means to the game; a cell outside these is not read.
    private enum Cell { Text, Int, Float, McRef, MapRef, Block, Header }

    private static Cell KindOf(string table, string row, int cell)
    {
        if (table == "campaign_level")
        {
            if (row == "level") return Cell.Header;
            return cell switch { 0 or 1 => Cell.Float, 2 => Cell.MapRef, _ => Cell.Block };
        }
        if (table == "general")
        {
            if (row == "mc_default") return Cell.McRef;
            if (row == "map_default") return Cell.MapRef;
            return row.EndsWith("_price") || row.EndsWith("_campaign_level_unlock") || row == "video_ads_gold" ? Cell.Int : Cell.Text;
        }
        return row is "camera_height" or "mc_move_speed" or "mc_move_offset_speed" or "mc_move_max_speed" ? Cell.Float : Cell.Int;
    }

    // Values and what they are: a whole number, a finite number, a reference to the third thing.
    private static readonly (string Text, bool IsInt, bool IsFloat, bool IsRef)[] HardValues =
    [
        ("", false, false, false), ("NaN", false, false, false), ("Infinity", false, false, false), ("-Infinity", false, false, false),
        ("1e40", false, false, false), ("99999999999", false, true, false), ("abc", false, false, false), ("0x10", false, false, false),
        ("1.5", false, true, false), ("-3", true, true, false), ("7", true, true, false), ("21", true, true, false), ("ref_3", false, false, true),
        ("ref_9", false, false, false), ("ref_0", false, false, false), ("ref_", false, false, false), ("ref_-1", false, false, false), ("é\uFFFD", false, false, false),
    ];

    private static readonly string[] TableNames = ["general", "campaign", "endless", "campaign_level"];

    private static Dictionary<string, string[]> ValidTables() => new()
    {
        ["general"] = GameTableFixture.GeneralLines(),
        ["campaign"] = GameTableFixture.CampaignLines(),
        ["endless"] = GameTableFixture.EndlessLines(),
        ["campaign_level"] = ["level,speed,boost,map,track", "1,0.3,0.6,map_2,20,20,22,,10,13,,29", "2,0.35,0.7,map_5,10,10,20,20", "3,0.4,0.8,map_1,20,11,12,21,22,23,13"],
    };

    /// <summary>Reads everything the game reads; returns the numbers handed out, for checking.</summary>
    private static List<float> ReadEverything(DataManager data)
    {
        var numbers = new List<float> { data.McId, data.MapId, data.VideoAdsGold, data.CampaignDiamond2Stars, data.CampaignDiamond3Stars, data.CampaignHighestLevel };
        _ = (data.RateURL, data.MoreGameURL, data.Mc, data.IsMcBought(1), data.IsMapBought(1), data.IsRatingEndless(), data.IsRatingCampaignLevel(2));
        foreach (var mc in data.Mcs) numbers.AddRange([mc.Price, mc.CampaignLevelUnlock]);
        foreach (var map in data.Maps) numbers.Add(map.Price);
        for (var level = 1; level <= 3; level++)
        {
            data.CampaignLevel = level;
            data.GetCampaignConfig(out var camera, out var diamondGold, out var blockGold, out var speed, out var boost, out var boostCost, out var boostBlock, out _, out _, out var map);
            numbers.AddRange([camera, diamondGold, blockGold, speed, boost, boostCost, boostBlock]);
            Assert.InRange(map, 0, DataManager.MAP_COUNT);
            numbers.Add(data.GetCampaignLevelDiamond(level));
            _ = data.GetUnlockedMc(level);
        }
        var e = data.GetEndlessConfig();
        numbers.AddRange([e.CameraSize, e.McMoveSpeed, e.McMoveOffsetSpeed, e.McMoveMaxSpeed]);
        var families = new[]
        {
            e.Branch4x4Rates, e.Branch3x3Rates, e.BranchSquareDiamondRates, e.BranchSingleRates, e.BranchSingleLengths, e.BranchSingleZigZagRates,
            e.BranchSingleDiamondRates, e.BranchDualLengths, e.BranchDualStraight2Rates, e.BranchDualStraight3Rates, e.BranchDualStraight4Rates, e.BranchDualDiamondRates,
        };
        foreach (var bands in families) numbers.AddRange(bands.Select(v => (float)v));
        return numbers;
    }

    private static void AssertFaultsNameTheirTable(IReadOnlyList<string> errors, string context)
    {
        foreach (var error in errors)
            Assert.True(error.StartsWith("[DataManager] ") && TableNames.Any(t => error.Contains($"\"{t}\"") || error.Contains($"\"Settings/Game/{t}\"")),
                $"{context}\n  a fault without its table: {error}");
    }

    [Fact]
    public void TheValidTablesReadWithNoFault()
    {
        using var tables = GameTableFixture.Complete();
        Assert.All(ReadEverything(new DataManager()), v => Assert.True(float.IsFinite(v)));
        Assert.Empty(Log.Errors);
    }

    /// <summary>One cell of one row changed to a hard value: a fault exactly when the value does not fit what the row means.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void ACellThatDoesNotFitItsRowIsAFaultNamingTheRow(int seed)
    {
        var random = new Random(seed);
        using var tables = new GameTableFixture();
        foreach (var (name, content) in ValidTables()) tables.Table(name, content);
        var changed = "";
        // Every value cell by what it means, so the rare kinds (the default character) are hit as often as the rest.
        // Lines with quoted cells are left whole: their cells are not where a split by commas puts them.
        var byKind = (from pair in ValidTables()
                      from line in pair.Value.Select((text, index) => (text, index))
                      where !line.text.Contains('"')
                      let cells = line.text.Split(',')
                      from cell in Enumerable.Range(1, cells.Length - 1)
                      group (Table: pair.Key, Line: line.index, Cell: cell) by KindOf(pair.Key, cells[0], cell - 1)).ToArray();
        for (int n = 0; n < 40; n++)
        {
            var valid = ValidTables();
            var group = byKind[random.Next(byKind.Length)];
            var kind = group.Key;
            var (table, lineIndex, cellIndex) = group.ElementAt(random.Next(group.Count()));
            var lines = valid[table];
            var cells = lines[lineIndex].Split(',');
            var row = cells[0];
            var (text, isInt, isFloat, isRef) = HardValues[random.Next(HardValues.Length)];
            var prefix = kind == Cell.McRef ? "mc_" : "map_";
            cells[cellIndex] = text.Replace("ref_", prefix);
            lines[lineIndex] = string.Join(',', cells);
            // Only the table the last case broke needs putting back.
            if (changed != table && changed.Length > 0) tables.Table(changed, valid[changed]);
            tables.Table(table, lines);
            changed = table;
            var context = $"seed {seed}, case {n}: {table} row \"{row}\" cell {cellIndex - 1} ({kind}) -> \"{cells[cellIndex]}\"";
            Log.Clear();

            List<float>? numbers = null;
            var thrown = Record.Exception(() => numbers = ReadEverything(new DataManager()));
            Assert.True(thrown == null, $"{context}\n  threw {thrown}");
            var errors = Log.Errors;
            AssertFaultsNameTheirTable(errors, context);
            Assert.True(numbers!.All(float.IsFinite), $"{context}\n  handed out {string.Join(", ", numbers!)}");
            var fits = kind switch
            {
                Cell.Text or Cell.Header => true,
                Cell.Int => isInt,
                Cell.Float => isFloat,
                Cell.McRef or Cell.MapRef => isRef,
                _ => text.Length == 0 || (isInt && Enum.IsDefined(typeof(EBlockType), int.Parse(text))),
            };
            // A number of the right kind may still lie outside its row's sane range: then it is reported once, by row.
            if (fits) Assert.True(errors.Count == 0 || (errors.Count == 1 && errors[0].Contains($"\"{row}\"") && errors[0].Contains(", outside ")),
                $"{context}\n  a value that fits was a fault: {string.Join(" | ", errors)}");
            else Assert.True(errors.Any(e => e.Contains($"\"{row}\"")), $"{context}\n  a value that does not fit went unreported: {string.Join(" | ", errors)}");
        }
    }

    private static byte[] MutateBytes(byte[] valid, Random random, out string how)
    {
        var bytes = valid;
        var steps = new List<string>();
        byte[][] bad = [[0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF]];
        byte[] significant = ",\"\n\r\\0123456789-.e_ "u8.ToArray();
        for (int s = 1 + random.Next(3); s > 0; s--)
        {
            var at = random.Next(bytes.Length + 1);
            switch (random.Next(6))
            {
                case 0:
                    steps.Add($"truncate@{at}");
                    bytes = bytes[..at];
                    break;
                case 1 when bytes.Length > 0:
                    var flip = random.Next(bytes.Length);
                    var bit = random.Next(8);
                    steps.Add($"flip@{flip}.{bit}");
                    bytes = (byte[])bytes.Clone();
                    bytes[flip] ^= (byte)(1 << bit);
                    break;
                case 2:
                    var insert = new[] { significant[random.Next(significant.Length)], significant[random.Next(significant.Length)] };
                    steps.Add($"insert@{at}:{Convert.ToHexString(insert)}");
                    bytes = [.. bytes.AsSpan(0, at), .. insert, .. bytes.AsSpan(at)];
                    break;
                case 3 when at < bytes.Length:
                    var n = 1 + random.Next(Math.Min(12, bytes.Length - at));
                    steps.Add($"delete@{at}+{n}");
                    bytes = [.. bytes.AsSpan(0, at), .. bytes.AsSpan(at + n)];
                    break;
                case 4:
                    var b = bad[random.Next(bad.Length)];
                    steps.Add($"utf8@{at}:{Convert.ToHexString(b)}");
                    bytes = [.. bytes.AsSpan(0, at), .. b, .. bytes.AsSpan(at)];
                    break;
                default:
                    steps.Add("empty");
                    bytes = [];
                    break;
            }
        }
        how = string.Join("; ", steps);
        return bytes;
    }

    /// <summary>A table file broken at the byte level, or gone: no throw, faults name their table, nothing infinite.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void BrokenTableFilesNeverThrowAndEveryFaultNamesItsTable(int seed)
    {
        var random = new Random(seed);
        using var tables = new GameTableFixture();
        var folder = Path.Combine(tables.Root, "Settings", "Game");
        for (int n = 0; n < 20; n++)
        {
            var valid = ValidTables();
            foreach (var (name, content) in valid) tables.Table(name, content);
            var table = TableNames[random.Next(TableNames.Length)];
            var file = Path.Combine(folder, table + ".csv");
            string how;
            if (random.Next(10) == 0)
            {
                File.Delete(file);
                how = "deleted";
            }
            else File.WriteAllBytes(file, MutateBytes(File.ReadAllBytes(file), random, out how));
            Resources.UnloadUnused();
            var context = $"seed {seed}, case {n}: {table}: {how}";
            Log.Clear();

            List<float>? numbers = null;
            var thrown = Record.Exception(() => numbers = ReadEverything(new DataManager()));
            Assert.True(thrown == null, $"{context}\n  threw {thrown}");
            AssertFaultsNameTheirTable(Log.Errors, context);
            Assert.True(numbers!.All(float.IsFinite), $"{context}\n  handed out {string.Join(", ", numbers!)}");
            if (how is "deleted" or "empty") Assert.Contains(Log.Errors, e => e.Contains($"\"{table}\"") || e.Contains($"\"Settings/Game/{table}\""));
        }
    }

    // A fault the fuzzing found: a reference read its digits wherever they stood and named things that do not exist.
    [Theory]
    [InlineData("general", "mc_default", "mc_9")]
    [InlineData("general", "mc_default", "mc_0")]
    [InlineData("general", "map_default", "99999999999")]
    [InlineData("general", "map_default", "mc_3")]
    [InlineData("campaign_level", "1", "map_8")]
    [InlineData("campaign_level", "1", "xap_3")]
    public void AReferenceToNothingIsAFaultAndReadsAsZero(string table, string row, string value)
    {
        using var tables = GameTableFixture.Complete();
        var lines = ValidTables()[table];
        var at = Array.FindIndex(lines, l => l.StartsWith(row + ","));
        var cells = lines[at].Split(',');
        cells[table == "general" ? 1 : 3] = value;
        lines[at] = string.Join(',', cells);
        tables.Table(table, lines);
        var data = new DataManager { CampaignLevel = 1 };

        data.GetCampaignConfig(out _, out _, out _, out _, out _, out _, out _, out _, out _, out var map);

        Assert.Equal(table == "campaign_level" ? 0 : 2, map);
        Assert.Equal(1, data.McId);
        Assert.Equal(1, data.MapId);
        Assert.Contains(Log.Errors, e => e.Contains($"\"{row}\"") && e.Contains($"\"{value}\""));
    }
}
