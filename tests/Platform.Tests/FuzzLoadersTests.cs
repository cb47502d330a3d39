/*
 * Feeds damaged copies of known good files to the loaders and checks what comes back against the
 * log. FileMutator scans a valid JSON file once into byte spans with paths, then derives each
 * broken copy from those spans and one seeded random stream. A test writes its fixtures through
 * ResourceFixture, puts the broken bytes on disk, clears the log (and the resource cache where a
 * stale asset would hide the change), loads under Record.Exception, and only then judges
 * Log.Errors and the result. FuzzProbe, FuzzStop and FuzzTag are the classes the fixture text
 * names, so renaming a member here means changing the JSON constants too. The last tests use small
 * hand-written inputs instead of random ones.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using LatticeDash.Platform;

namespace Platform.Tests;

/// <summary>
/// The template sets "Beta". The mutator also offers "Beta, Gamma", which Enum.Parse would combine
/// into 1 | 2 = 3, a value that is none of these three.
/// </summary>
public enum FuzzKind { Alpha, Beta, Gamma }

/// <summary>
/// Element type of FuzzProbe.Stops: plain data rather than a component. The fixture's "stops" list
/// fills all three fields, so a fault can sit several levels deep, as in
/// /components/0/fields/stops/0/at/1.
/// </summary>
[TemplateData]
public sealed class FuzzStop
{
    public string Label = "";
    public Vector2 At;
    public SceneObject? Marker;
}

/// <summary>A component with a field of every kind a template can set.</summary>
public sealed class FuzzProbe : Component
{
    public int Count;
    /// <summary>
    /// The fixture holds 200, which would not fit a signed byte, and the mutator offers 256, the
    /// first number too large for this field.
    /// </summary>
    public byte Small;
    /// <summary>
    /// The fixture holds 18446744073709551615, the largest ulong, so a reader that went through
    /// double would lose digits; the mutator's ...616 is one past the range.
    /// </summary>
    public ulong Big;
    public float Ratio;
    public double Precise;
    /// <summary>
    /// Its range ends near 7.9e28, far below double's, so 1e300 is a fault here and a sound value
    /// for Precise.
    /// </summary>
    public decimal Money;
    public bool Flag;
    public string Title = "";
    public FuzzKind Kind;
    /// <summary>
    /// Starts at 1 because the fixture sets null: had the default been null, a reader that skipped
    /// the field would look the same as one that applied it.
    /// </summary>
    public int? Maybe = 1;
    public Vector2 Offset;
    public Rect Bounds;
    public Vector4 Quad;
    /// <summary>
    /// Tint and Shade cover the two ways the fixture writes a color, a hex text and a list of four
    /// numbers; the scene fixture adds a list of three.
    /// </summary>
    public Color Tint;
    public Color Shade;
    /// <summary>
    /// Icon takes a whole image by its path, while Piece names one sprite of an atlas with
    /// "Images/atlas#b".
    /// </summary>
    public Sprite? Icon;
    public Sprite? Piece;
    public Material? Look;
    public AudioClip? Sound;
    public TextAsset? Notes;
    /// <summary>
    /// Target, Tag and Anchor are set by {"ref": path} and resolve to an object, a component on the
    /// object, or its transform. If the component type at the path is lost, Tag reports an error of
    /// its own.
    /// </summary>
    public SceneObject? Target;
    public FuzzTag? Tag;
    public Transform? Anchor;
    /// <summary>
    /// Has the same type as Target but is given as a plain path text, which loads another template
    /// instead of pointing into this tree.
    /// </summary>
    public SceneObject? Spawn;
    public int[] Steps = [];
    public List<string> Names = new();
    public List<FuzzStop> Stops = new();
    /// <summary>
    /// A private field that a template may still set, through the attribute; the fixture gives it 7
    /// and the valid-load test reads it back through Secret.
    /// </summary>
    [TemplateField] private int _secret = 0;

    public int Secret => _secret;
}

/// <summary>
/// A second component type, used as the goal of references and of the override on the nested Part.
/// Its Text tells which layer won: "part" from Part.json, "over" once the outer template's override
/// is applied.
/// </summary>
public sealed class FuzzTag : Component
{
    public string Text = "";
}

/// <summary>
/// A valid file and the places of its JSON tokens, and deterministic ways to break it: cut it short, flip,
/// insert, delete or repeat bytes, swap a value for one of another kind (huge numbers, NaN and Infinity
/// texts, deep nesting, unreadable text), rename a key, or empty it.
/// </summary>
internal sealed class FileMutator
{
    /// <summary>
    /// Start and End are byte offsets into the valid file, End exclusive, with a string's quotes
    /// included. An object or list spans from its opening to its closing bracket and carries the
    /// Start kind. Path joins keys and element numbers, such as /children/0/name; the root's path
    /// is empty.
    /// </summary>
    public readonly record struct Token(int Start, int End, string Path, bool IsName, JsonTokenType Kind);

    /// <summary>
    /// Each entry must be well-formed JSON, because AllowedErrors parses the chosen text to count
    /// the errors it may cause. The nesting of 20 stays under System.Text.Json's default depth
    /// limit of 64, whereas the 100 in Unreadable passes it.
    /// </summary>
    private static readonly string[] Values =
    [
        "0", "-1", "1.5", "1e400", "-1e400", "1e39", "-3.5e38", "123456789012345678901234567890", "-0", "1e-400", "256", "18446744073709551616",
        "\"\"", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "\"#GGHHII\"", "\"#FFF\"", "\"../../outside\"", "\"Images/icon#\"", "\"Images/atlas#zz\"",
        "\"a\\u0000b\"", "\"*\"", "\"Blueprints/Fuzz\"", "\"Blueprints/Part\"", "\"Beta, Gamma\"", "\"" + new string('x', 300) + "\"",
        "true", "false", "null", "[]", "{}", "[1, 2]", "[1e39, 0]", "[0, 0, 0, 0, 0]", "{\"x\": 1e39}", "{\"ref\": \"\"}", "{\"ref\": \"nowhere\"}",
        "{\"ref\": 5}", "{\"ref\": \"Body\", \"extra\": 1}", "[{\"ref\": \"Body\"}, null]", Nest("[", "]", 20, "1"), Nest("{\"a\": ", "}", 20, "1"),
    ];

    // Values no reader can take whole: JSON too deep to parse, and text that is not Unicode.
    private static readonly string[] Unreadable = [Nest("[", "]", 100, "0"), "\"\\uD800\"", "\"\\uDFFFx\"", "NaN", "Infinity", "-Infinity"];

    /// <summary>
    /// InsertBadUtf8 splices an entry in at any offset and BreakText puts one between the quotes of
    /// a string, so the same sequences meet both the tokenizer and the code that decodes text.
    /// </summary>
    private static readonly byte[][] BadUtf8 = [[0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xC0, 0xAF], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82]];
    /// <summary>
    /// Bytes that mean something to a JSON tokenizer. InsertBytes takes about two of three bytes
    /// from here, so an insertion often changes the structure of the file rather than merely adding
    /// noise.
    /// </summary>
    private static readonly byte[] Significant = "{}[],:\"\\0123456789-+.eE tfn/#\n\r\t"u8.ToArray();

    /// <summary>
    /// The one source of chance for a mutator. Each draw moves it on, so adding, dropping or
    /// reordering a draw changes the later cases of a seed, and an old failure message no longer
    /// replays.
    /// </summary>
    private readonly Random _random;

    /// <summary>
    /// Held by reference and used for each new case, so nothing may write into it. The steps build
    /// new arrays, or hand back the one they were given when there is nothing to change.
    /// </summary>
    public byte[] Valid { get; }
    public IReadOnlyList<Token> Tokens { get; }

    /// <summary>
    /// With isJson false the token list stays empty and Mutate keeps to the byte-level steps, as
    /// the PNG, WAV and Ogg tests need. With isJson true the bytes must parse, or Scan throws here.
    /// </summary>
    public FileMutator(byte[] valid, int seed, bool isJson)
    {
        Valid = valid;
        _random = new Random(seed);
        Tokens = isJson ? Scan(valid) : [];
    }

    /// <summary>
    /// The same stream that Mutate and Pick use, not a copy: a draw made by a test shifts what the
    /// mutator chooses next.
    /// </summary>
    public Random Random => _random;

    /// <summary>
    /// Wraps the inner text in depth pairs of brackets: Nest("[", "]", 2, "1") gives [[1]].
    /// </summary>
    public static string Nest(string open, string close, int depth, string inner) =>
        string.Concat(Enumerable.Repeat(open, depth)) + inner + string.Concat(Enumerable.Repeat(close, depth));

    public static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>The valid file broken in one to three ways; <paramref name="how"/> says which, to replay a failure.</summary>
    public byte[] Mutate(out string how)
    {
        // Collects one note for each step that did something. A step that finds nothing to work
        // on, such as a deletion from an empty file, adds no note, so the text can hold fewer
        // notes than there were steps, or none.
        var steps = new List<string>();
        var bytes = Valid;
        var count = 1 + _random.Next(3);
        for (int i = 0; i < count; i++)
        {
            // Token-aware steps need the valid file's layout, so only the first step may use them.
            var op = _random.Next(i == 0 && Tokens.Count > 0 ? 11 : 7);
            // With tokens the first step draws 0 to 10: seven blunt operations, two chances of a
            // value swap, one of a key rename and one of broken text. Later steps draw 0 to 6,
            // since offsets have moved by then. Operation 6 empties the file one time in eight and
            // otherwise cuts it, which keeps empty files rare. The result may equal the valid
            // file, for example after a cut at its very end.
            bytes = op switch
            {
                0 => Truncate(bytes, steps),
                1 => FlipBit(bytes, steps),
                2 => InsertBytes(bytes, steps),
                3 => DeleteRange(bytes, steps),
                4 => RepeatRange(bytes, steps),
                5 => InsertBadUtf8(bytes, steps),
                6 => _random.Next(8) == 0 ? Empty(steps) : Truncate(bytes, steps),
                7 or 8 => SwapValue(bytes, steps, _random.Next(4) == 0 ? Unreadable : Values),
                9 => RenameKey(bytes, steps),
                _ => BreakText(bytes, steps),
            };
        }
        how = string.Join("; ", steps);
        return bytes;
    }

    /// <summary>The valid file with the token replaced by <paramref name="replacement"/>.</summary>
    public byte[] Replace(Token token, string replacement) =>
        [.. Valid.AsSpan(0, token.Start), .. Encoding.UTF8.GetBytes(replacement), .. Valid.AsSpan(token.End)];

    /// <summary>
    /// Draws from Values and leaves Unreadable out, so a caller may hand the text to AllowedErrors
    /// and expect the rest of the file to stay parseable.
    /// </summary>
    public string AnyValue() => Values[_random.Next(Values.Length)];

    /// <summary>
    /// The list must hold something: on an empty one the index is 0 and the lookup throws.
    /// RenameKey and BreakText check first, and SwapValue can count on the root value.
    /// </summary>
    public T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];

    private static byte[] Empty(List<string> steps)
    {
        steps.Add("empty");
        return [];
    }

    /// <summary>
    /// The cut falls anywhere from 0 to the full length, both included, so it can empty the file or
    /// leave it whole. An empty input works too, as the only draw is then 0.
    /// </summary>
    private byte[] Truncate(byte[] b, List<string> steps)
    {
        var at = _random.Next(b.Length + 1);
        steps.Add($"truncate@{at}");
        return b[..at];
    }

    /// <summary>
    /// Works on a clone because in the first step b is Valid itself, and flipping a bit in place
    /// would damage the fixture for the cases that follow.
    /// </summary>
    private byte[] FlipBit(byte[] b, List<string> steps)
    {
        if (b.Length == 0) return b;
        var copy = (byte[])b.Clone();
        var at = _random.Next(b.Length);
        var bit = _random.Next(8);
        copy[at] ^= (byte)(1 << bit);
        steps.Add($"flip@{at}.{bit}");
        return copy;
    }

    /// <summary>
    /// Adds one to four bytes. The offset may equal the length, which appends them, so this step
    /// also works on a file that an earlier step emptied.
    /// </summary>
    private byte[] InsertBytes(byte[] b, List<string> steps)
    {
        var at = _random.Next(b.Length + 1);
        var n = 1 + _random.Next(4);
        var insert = new byte[n];
        for (int i = 0; i < n; i++) insert[i] = _random.Next(3) == 0 ? (byte)_random.Next(256) : Significant[_random.Next(Significant.Length)];
        steps.Add($"insert@{at}:{Convert.ToHexString(insert)}");
        return [.. b.AsSpan(0, at), .. insert, .. b.AsSpan(at)];
    }

    /// <summary>
    /// The offset is below the length, so at least one byte remains to delete, and the count is
    /// held to what remains: with 10 bytes and an offset of 8 it removes one or two.
    /// </summary>
    private byte[] DeleteRange(byte[] b, List<string> steps)
    {
        if (b.Length == 0) return b;
        var at = _random.Next(b.Length);
        var n = 1 + _random.Next(Math.Min(16, b.Length - at));
        steps.Add($"delete@{at}+{n}");
        return [.. b.AsSpan(0, at), .. b.AsSpan(at + n)];
    }

    /// <summary>
    /// Doubles a run of at most 24 bytes directly after itself: "abcd" with offset 1 and count 2
    /// becomes "abcbcd". In JSON this yields doubled digits, commas, brackets or pieces of keys.
    /// </summary>
    private byte[] RepeatRange(byte[] b, List<string> steps)
    {
        if (b.Length == 0) return b;
        var at = _random.Next(b.Length);
        var n = 1 + _random.Next(Math.Min(24, b.Length - at));
        steps.Add($"repeat@{at}+{n}");
        return [.. b.AsSpan(0, at + n), .. b.AsSpan(at, n), .. b.AsSpan(at + n)];
    }

    /// <summary>
    /// The offset is not tied to tokens, so the bytes can land between values, inside a number or
    /// in the middle of a character that takes several bytes.
    /// </summary>
    private byte[] InsertBadUtf8(byte[] b, List<string> steps)
    {
        var at = _random.Next(b.Length + 1);
        var bad = BadUtf8[_random.Next(BadUtf8.Length)];
        steps.Add($"utf8@{at}:{Convert.ToHexString(bad)}");
        return [.. b.AsSpan(0, at), .. bad, .. b.AsSpan(at)];
    }

    /// <summary>
    /// Chooses among all values, whole objects and lists included; picking the root replaces the
    /// entire file. The result is cut from Valid, not from b, which is correct only while b is
    /// still the valid file, hence the first-step rule in Mutate.
    /// </summary>
    private byte[] SwapValue(byte[] b, List<string> steps, string[] pool)
    {
        var values = Tokens.Where(t => !t.IsName).ToList();
        var token = Pick(values);
        var value = pool[_random.Next(pool.Length)];
        steps.Add($"swap {token.Path} -> {Shorten(value)}");
        return Replace(token, value);
    }

    /// <summary>
    /// The pool mixes unknown keys, keys that belong elsewhere, one in another case and texts that
    /// are hard to decode. A rename can also make a duplicate: turning "layer" into "name" gives
    /// the root two names. Like SwapValue it works from Valid.
    /// </summary>
    private byte[] RenameKey(byte[] b, List<string> steps)
    {
        var names = Tokens.Where(t => t.IsName).ToList();
        if (names.Count == 0) return b;
        var token = Pick(names);
        string[] pool = ["\"zzUnknown\"", "\"\"", "\"name\"", "\"type\"", "\"template\"", "\"COUNT\"", "\"a\\u0000\"", "\"\\uD800\""];
        var name = pool[_random.Next(pool.Length)];
        steps.Add($"rename {token.Path} -> {name}");
        return Replace(token, name);
    }

    // Bad bytes inside a string, where the JSON reader itself does not look.
    private byte[] BreakText(byte[] b, List<string> steps)
    {
        var strings = Tokens.Where(t => t.Kind is JsonTokenType.String or JsonTokenType.PropertyName).ToList();
        if (strings.Count == 0) return b;
        var token = Pick(strings);
        // Keeps the place between the quotes. For "ab" at offset 0 the token ends at 4, the draw
        // is 0 to 2 and the place 1 to 3, where 3 is just before the closing quote; an empty
        // string leaves one place, offset 1.
        var at = token.Start + 1 + _random.Next(token.End - token.Start - 1);
        var bad = BadUtf8[_random.Next(BadUtf8.Length)];
        steps.Add($"text {token.Path}@{at}:{Convert.ToHexString(bad)}");
        return [.. Valid.AsSpan(0, at), .. bad, .. Valid.AsSpan(at)];
    }

    /// <summary>
    /// Holds swapped values to 24 characters in the notes, since the pools contain a 300-letter
    /// text and deep nesting that would swamp a failure message.
    /// </summary>
    private static string Shorten(string s) => s.Length > 24 ? s[..24] + "..." : s;

    /// <summary>
    /// An object or list that Scan has entered but not yet left. Index is the number of the next
    /// element and matters for lists; Name is the key read last and matters for objects.
    /// </summary>
    private sealed class Frame(bool isArray, string path, int start)
    {
        public bool IsArray { get; } = isArray;
        public string Path { get; } = path;
        public int Start { get; } = start;
        public int Index { get; set; }
        public string Name { get; set; } = "";
    }

    /// <summary>
    /// Reads the file once with a stack of open containers and returns the tokens in the order they
    /// are finished, so a container comes after everything inside it. The offsets are bytes, not
    /// characters, which matters as the template's title holds letters of two and three bytes.
    /// </summary>
    private static List<Token> Scan(byte[] json)
    {
        var tokens = new List<Token>();
        // Comments and trailing commas must be allowed here, because the template fixture contains
        // both and the reader would otherwise throw.
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var stack = new List<Frame>();
        // Gives the path of the value being read. In a list it also moves the counter on, so it
        // must be called exactly once for each value; a second call would turn /steps/1 into
        // /steps/2 and shift the elements after it.
        string NextPath()
        {
            if (stack.Count == 0) return "";
            var top = stack[^1];
            return top.IsArray ? $"{top.Path}/{top.Index++}" : $"{top.Path}/{top.Name}";
        }
        while (reader.Read())
        {
            var start = (int)reader.TokenStartIndex;
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    // The path is worked out before the new frame is pushed, while the parent is
                    // still on top of the stack; the other way round, a container would be named
                    // as its own child.
                    stack.Add(new Frame(reader.TokenType == JsonTokenType.StartArray, NextPath(), start));
                    break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    var frame = stack[^1];
                    stack.RemoveAt(stack.Count - 1);
                    // Here start is the offset of the closing bracket, which is one byte long, so
                    // start + 1 is the exclusive end of the whole container.
                    tokens.Add(new Token(frame.Start, start + 1, frame.Path, false, frame.IsArray ? JsonTokenType.StartArray : JsonTokenType.StartObject));
                    break;
                case JsonTokenType.PropertyName:
                    stack[^1].Name = reader.GetString()!;
                    // ValueSpan holds the raw bytes between the quotes, escapes not decoded, so
                    // adding 2 for the quotes gives the length in the file: "layer" is 5 + 2 = 7
                    // bytes. The decoded name would be the wrong length for a key with an escape.
                    tokens.Add(new Token(start, start + reader.ValueSpan.Length + 2, $"{stack[^1].Path}/{stack[^1].Name}", true, JsonTokenType.PropertyName));
                    break;
                case JsonTokenType.String:
                    tokens.Add(new Token(start, start + reader.ValueSpan.Length + 2, NextPath(), false, JsonTokenType.String));
                    break;
                default:
                    // Numbers, true, false and null have no quotes, so the raw length is the full
                    // span.
                    tokens.Add(new Token(start, start + reader.ValueSpan.Length, NextPath(), false, reader.TokenType));
                    break;
            }
        }
        return tokens;
    }
}

/// <summary>
/// Seeded, bounded fuzzing of every loader of stored files: each case breaks a valid fixture and checks
/// that loading never throws, that whatever fails is logged with the file and the place, that what loads
/// is sound, and that the untouched fixture loads with no error. A failure names the seed, the case and
/// the mutation, so it replays exactly.
/// </summary>
public sealed class FuzzLoadersTests : IDisposable
{
    /// <summary>
    /// Each seed is its own test case. Replacing one gives up the cases it covered, as mutations
    /// depend on nothing but the seed and the valid file.
    /// </summary>
    public static readonly TheoryData<int> Seeds = new() { 11, 23, 101, 2024, 31337, 65537, 900001, 20260322 };

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each one gets its own
    /// fixture, and the GUID below keeps the settings folders of different runs apart.
    /// </summary>
    private readonly ResourceFixture _fx = new();
    private readonly string _settingsDir = Path.Combine(Path.GetTempPath(), "ld-fuzz-settings-" + Guid.NewGuid().ToString("N"));
    // Thousands of expected errors would flood the runner's output; the test reads them from the log instead.
    private readonly TextWriter _stderr = Console.Error;

    /// <summary>
    /// Field initializers run before this body, so _stderr already holds the real writer when the
    /// error stream is silenced. The stream belongs to the whole process, which is why Dispose must
    /// put it back.
    /// </summary>
    public FuzzLoadersTests() => Console.SetError(TextWriter.Null);

    public void Dispose()
    {
        Console.SetError(_stderr);
        _fx.Dispose();
        // Most tests here do not create the settings folder; deleting it then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed.
        try { Directory.Delete(_settingsDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Sets every field of FuzzProbe and uses nesting, a rectangle, an override and references. The
    /// tests look up its tokens by path patterns such as /fields/ and /ref, so a change of layout
    /// changes what they choose, and the expected values in ValidFixturesLoadWithNoError must
    /// follow.
    /// </summary>
    private const string Template = """
        {
          "name": "Root", "layer": 2,
          "transform": {"position": [1, 2, 3], "rotation": 30, "scale": [2, 3]},
          // hand-written files have comments and trailing commas
          "components": [
            {"type": "FuzzProbe", "enabled": true, "fields": {
              "count": 3, "small": 200, "big": 18446744073709551615, "ratio": 0.25, "precise": 1.5, "money": 12.5,
              "flag": true, "title": "héro ✓", "kind": "Beta", "maybe": null,
              "offset": [1, 2], "bounds": [0, 0, 4, 4], "quad": {"x": 1, "y": 2, "z": 3, "w": 4},
              "tint": "#FF8800", "shade": [0.5, 0.5, 0.5, 1],
              "icon": "Images/icon", "piece": "Images/atlas#b", "look": "Materials/Gray", "sound": "Sounds/click", "notes": "Configs/notes",
              "target": {"ref": "Body/Head"}, "tag": {"ref": "Body/Head"}, "anchor": {"ref": ""}, "spawn": "Blueprints/Spawned",
              "steps": [1, 2, 3], "names": ["a", "b"], "stops": [{"label": "s", "at": [0, 1], "marker": {"ref": "Body"}}],
              "_secret": 7,
            }},
          ],
          "children": [
            {"name": "Body", "active": false, "children": [
              {"name": "Head", "components": [{"type": "FuzzTag", "fields": {"text": "hi"}}]}]},
            {"name": "Panel", "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [5, 6], "sizeDelta": [10, 20]}},
            {"template": "Blueprints/Part", "name": "Part", "layer": 5, "overrides": [{"path": "Label", "type": "FuzzTag", "fields": {"text": "over"}}]},
          ],
        }
        """;

    /// <summary>
    /// Nested by both the template and the scene fixture. The outer template's override finds its
    /// target by the child name "Label", so that name must match in both texts.
    /// </summary>
    private const string Part = """
        {"name": "Part", "rect": {"sizeDelta": [100, 40]}, "children": [{"name": "Label", "components": [{"type": "FuzzTag", "fields": {"text": "part"}}]}]}
        """;

    /// <summary>
    /// A scene is a list of roots. Controller refers to Hero, which stands after it, so the
    /// reference can be met only once the later root exists; the valid-load test asserts that it
    /// is.
    /// </summary>
    private const string Scene = """
        [
          {"name": "Canvas", "rect": {}, "children": [{"name": "Title", "components": [{"type": "FuzzTag", "fields": {"text": "Lattice"}}]}]},
          {"name": "Controller", "components": [{"type": "FuzzProbe", "fields": {"count": 1, "tag": {"ref": "Canvas/Title"}, "target": {"ref": "Hero"}, "tint": [1, 0, 0]}}]},
          {"template": "Blueprints/Part", "name": "Hero"},
        ]
        """;

    /// <summary>
    /// Splits the 16 by 8 image into two 8 by 8 halves. Sprite b ends at 8 + 8 = 16, exactly the
    /// image's edge, so even a small change to its numbers can push it outside.
    /// </summary>
    private const string AtlasSidecar = """
        {"pixelsPerUnit": 16, "pivot": [0.5, 0],
         "sprites": [{"name": "a", "rect": [0, 0, 8, 8]}, {"name": "b", "rect": [8, 0, 8, 8], "pivot": [0, 0], "border": [2, 2, 2, 2]}]}
        """;

    /// <summary>
    /// Has no "sprites" list, so the image is one sprite. Its borders add up to 1 + 1 = 2 across
    /// and 2 + 2 = 4 down, within the 8 by 8 picture.
    /// </summary>
    private const string IconSidecar = """{"pivot": [0, 1], "pixelsPerUnit": 20, "border": [1, 2, 1, 2]}""";

    /// <summary>
    /// The shader name must match the file that WriteAssets puts under Shaders/, and "edge" is read
    /// back as 2 by the valid-load test.
    /// </summary>
    private const string MaterialJson = """
        {"shader": "Grayscale", "floats": {"amount": 0.75, "edge": 2}, "colors": {"tint": "#FF000080", "glow": [1, 0.5, 0, 1]}, "mask": "Images/icon"}
        """;

    /// <summary>
    /// Writes each asset that the fixtures name, so an error in the log comes from the mutation and
    /// not from a missing neighbour. The sound has 800 samples at 8000 a second, which is the 0.1
    /// seconds the valid-load test expects.
    /// </summary>
    private void WriteAssets()
    {
        _fx.WritePng("Images/icon.png", 8, 8);
        _fx.Write("Images/icon.sprite.json", IconSidecar);
        _fx.WritePng("Images/atlas.png", 16, 8);
        _fx.Write("Images/atlas.sprite.json", AtlasSidecar);
        _fx.Write("Shaders/Grayscale.fs", "");
        _fx.Write("Materials/Gray.material.json", MaterialJson);
        _fx.WriteWav("Sounds/click.wav", 8000, 800);
        _fx.Write("Configs/notes.txt", "notes");
        _fx.Write("Blueprints/Spawned.json", """{"name": "Spawned"}""");
        _fx.Write("Blueprints/Part.json", Part);
        _fx.Write("Blueprints/Fuzz.json", Template);
        _fx.Write("Scenes/Fuzz.json", Scene);
    }

    private static string Case(int seed, int i, string how) => $"seed {seed}, case {i}: {how}";

    /// <summary>Every object of the tree by its path from the root, with its components.</summary>
    private static List<string> Shape(SceneObject root, bool withComponents)
    {
        // Lists the tree parent first, so comparing two lists checks names, nesting and the order
        // of children at once. Without components an entry is just a path such as Root/Body/Head,
        // which still matches after a component was lost.
        var shape = new List<string>();
        void Walk(SceneObject o, string path)
        {
            shape.Add(withComponents ? $"{path}[{string.Join(",", o.Components.Select(c => c.GetType().Name))}]" : path);
            foreach (var child in o.Children) Walk(child, $"{path}/{child.Name}");
        }
        Walk(root, root.Name);
        return shape;
    }

    // One bad value is one error; a list put where a list belongs may hold one bad element in each slot.
    private static int AllowedErrors(string value)
    {
        // "[1e39, 0]" allows two errors and "[]" still one, thanks to Math.Max, since the list
        // itself may be wrong for the field. Objects and single values allow one. The text must be
        // valid JSON, or parsing throws.
        using var json = JsonDocument.Parse(value);
        return json.RootElement.ValueKind == JsonValueKind.Array ? Math.Max(1, json.RootElement.GetArrayLength()) : 1;
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>No number that reached the tree is infinite, and every layer is one of the 32.</summary>
    private static void AssertSound(SceneObject root, string context)
    {
        void Walk(SceneObject o)
        {
            var t = o.Transform;
            Assert.True(Finite(t.LocalPosition) && Finite(t.LocalScale) && float.IsFinite(t.LocalRotation), $"{context}\n  {o.Name} placed at {t.LocalPosition}, {t.LocalScale}, {t.LocalRotation}");
            if (o.RectTransform is { } rt)
                Assert.True(Finite(rt.AnchorMin) && Finite(rt.AnchorMax) && Finite(rt.Pivot) && Finite(rt.AnchoredPosition) && Finite(rt.SizeDelta), $"{context}\n  {o.Name} has a rectangle that is not finite");
            Assert.InRange(o.Layer, 0, 31);
            if (o.GetComponent<FuzzProbe>() is { } p)
            {
                var numbers = new[] { p.Ratio, p.Offset.X, p.Offset.Y, p.Bounds.X, p.Bounds.Y, p.Bounds.Width, p.Bounds.Height,
                    p.Quad.X, p.Quad.Y, p.Quad.Z, p.Quad.W, p.Tint.R, p.Tint.G, p.Tint.B, p.Tint.A, p.Shade.R, p.Shade.G, p.Shade.B, p.Shade.A };
                // Stops, or an element of it, may be null when the file says null; that counts as
                // sound here, and only the numbers that are present are checked.
                Assert.True(numbers.All(float.IsFinite) && double.IsFinite(p.Precise) && (p.Stops ?? []).All(s => s == null || Finite(s.At)),
                    $"{context}\n  a number that is not finite reached {o.Name}: {string.Join(", ", numbers)}, {p.Precise}");
            }
            foreach (var child in o.Children) Walk(child);
        }
        Walk(root);
    }

    /// <summary>
    /// After the file name an error must give a line and column, when the JSON does not parse, or a
    /// path that starts with a slash, when a value is wrong: "/transform/scale: 1e39 is out of
    /// range for Single" passes. Part.json is allowed because loading the outer template reads it
    /// as well.
    /// </summary>
    private static readonly Regex TemplateError = new(@"^\[Templates\] Load\(\): Blueprints/(Fuzz|Part)\.json: (line \d+, column \d+: bad JSON: |/)", RegexOptions.Compiled);
    /// <summary>
    /// A scene's errors come from the scene loader, or from the template loader when the fault lies
    /// in the nested Part.
    /// </summary>
    private static readonly Regex SceneError = new(@"^(\[WorldScenes\] Load\(\): Scenes/Fuzz\.json|\[Templates\] Load\(\): Blueprints/Part\.json): (line \d+, column \d+: bad JSON: |/)", RegexOptions.Compiled);

    /// <summary>
    /// An empty list passes, so a caller that expects an error has to check the count itself.
    /// </summary>
    private static void AssertEachNamesFileAndPlace(IReadOnlyList<string> errors, Regex format, string context)
    {
        foreach (var error in errors)
            Assert.True(format.IsMatch(error), $"{context}\n  an error without its file and place: {error}");
    }

    // The reader itself, past the cache and the safety net of Resources.Load: it may not throw at all.
    // The assets it names stay cached unless the nested template changed.
    private SceneObject? LoadTemplate(byte[] bytes, string context, bool nestedChanged = false)
    {
        var file = Path.Combine(_fx.Root, "Blueprints/Fuzz.json");
        File.WriteAllBytes(file, bytes);
        // Without this a changed Part.json would go unseen, as the earlier copy would come from
        // the cache. Clearing each time would also work but would load the sprites, sound and
        // material again for every case.
        if (nestedChanged) Resources.ClearCache();
        // Emptied directly before the read, so that Log.Errors after the return belongs to this
        // load alone. The callers rely on that and read it before they do anything else that might
        // log.
        Log.Clear();
        SceneObject? loaded = null;
        var thrown = Record.Exception(() => loaded = TemplateReader.LoadTemplate(file, "Blueprints/Fuzz"));
        Assert.True(thrown == null, $"{context}\n  threw {thrown}");
        return loaded;
    }

    /// <summary>
    /// The ground the other tests stand on: if a fixture logged an error by itself, their counts of
    /// one error for one fault would mean nothing.
    /// </summary>
    [Fact]
    public void ValidFixturesLoadWithNoError()
    {
        WriteAssets();

        var root = Resources.Load<SceneObject>("Blueprints/Fuzz")!;
        var probe = root.GetComponent<FuzzProbe>()!;
        Assert.Equal((3, (byte)200, ulong.MaxValue, 0.25f, 1.5, 12.5m), (probe.Count, probe.Small, probe.Big, probe.Ratio, probe.Precise, probe.Money));
        Assert.Equal(("héro ✓", FuzzKind.Beta, (int?)null, 7), (probe.Title, probe.Kind, probe.Maybe, probe.Secret));
        Assert.Same(root.Find("Body/Head")!.GetComponent<FuzzTag>(), probe.Tag);
        // Index 1 is sprite b because the atlas keeps the order of its sidecar; Assert.Same also
        // shows that the field and the direct load share one cached sprite.
        Assert.Same(Resources.LoadAll<Sprite>("Images/atlas")[1], probe.Piece);
        Assert.Equal(0.1f, probe.Sound!.Length, 3);
        Assert.Equal("over", root.Find("Part/Label")!.GetComponent<FuzzTag>()!.Text);
        // The fixture gives the scale as two numbers, [2, 3], and the third stays 1.
        Assert.Equal(new Vector3(2, 3, 1), root.Transform.LocalScale);

        Assert.True(WorldScenes.Load("Fuzz"));
        Assert.Equal(new[] { "Canvas", "Controller", "Hero" }, Engine.RootObjects.Select(r => r.Name));
        Assert.Same(Engine.Find("Hero"), Engine.FindObjectOfType<FuzzProbe>()!.Target);

        Assert.Equal(new[] { "a", "b" }, Resources.LoadAll<Sprite>("Images/atlas").Select(s => s.Name));
        Assert.Equal(20f, Resources.Load<Sprite>("Images/icon")!.PixelsPerUnit);
        Assert.Equal(2f, Resources.Load<Material>("Materials/Gray")!.GetFloat("edge"));
        // The log is not cleared between the loads above, so these two checks cover the template,
        // the scene, the sprites and the material together.
        Assert.Empty(Log.Errors);
        Assert.Empty(Log.Warnings);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void BrokenTemplatesNeverThrowAndLogEachProblemWithItsPlace(int seed)
    {
        WriteAssets();
        var valid = Encoding.UTF8.GetBytes(Template);
        var validPart = Encoding.UTF8.GetBytes(Part);
        var outer = new FileMutator(valid, seed, isJson: true);
        // Has its own stream, seeded one higher, so breaking Part.json does not disturb the
        // sequence of mutations of the outer file.
        var nested = new FileMutator(validPart, seed + 1, isJson: true);
        var partFile = Path.Combine(_fx.Root, "Blueprints/Part.json");
        var validShape = Shape(LoadTemplate(valid, "valid")!, withComponents: true);
        Assert.Empty(Log.Errors);

        for (int i = 0; i < 100; i++)
        {
            // Every fifth case breaks the nested template under a valid outer one.
            var breaksPart = i % 5 == 4;
            var how = "";
            var bytes = breaksPart ? valid : outer.Mutate(out how);
            // Written in each case, not just when it is to be broken, so the damage from one case
            // is gone before the next.
            File.WriteAllBytes(partFile, breaksPart ? nested.Mutate(out how) : validPart);
            var context = Case(seed, i, (breaksPart ? "Part.json: " : "") + how);
            // Part.json changes twice in each round of five: case 4 breaks it and case 5 restores
            // it. Both need the cache dropped; the cases between can keep it.
            var loaded = LoadTemplate(bytes, context, nestedChanged: i % 5 is 4 or 0);
            var errors = Log.Errors;
            AssertEachNamesFileAndPlace(errors, TemplateError, context);
            if (loaded == null)
            {
                Assert.True(errors.Count > 0, $"{context}\n  yielded nothing and logged nothing");
                continue;
            }
            AssertSound(loaded, context);
            // A mutation can leave the file as it was, for instance a cut at its full length. Only
            // then must the whole tree be there, as a broken file may rightly lose objects.
            if (errors.Count == 0 && bytes.AsSpan().SequenceEqual(valid) && !breaksPart)
                Assert.Equal(validShape, Shape(loaded, withComponents: true));
            // What loads can be put in the world.
            Log.Clear();
            var copy = Templates.Instantiate(loaded);
            Assert.Equal(Shape(loaded, withComponents: true), Shape(copy, withComponents: true));
            Assert.True(Log.Errors.Count == 0, $"{context}\n  instantiating logged {string.Join(" | ", Log.Errors)}");
            // Removes the copy, so that up to 100 instances do not pile up in the world over the
            // run.
            copy.DestroyImmediate();
        }
        File.WriteAllBytes(partFile, validPart);
    }

    /// <summary>One bad value inside "fields" costs that field alone: one error (one for each bad element of a list), every object still there.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void ABadFieldValueCostsThatFieldAloneAndTheTreeStillLoads(int seed)
    {
        WriteAssets();
        var valid = Encoding.UTF8.GetBytes(Template);
        var mutator = new FileMutator(valid, seed, isJson: true);
        var validShape = Shape(LoadTemplate(valid, "valid")!, withComponents: true);
        var validNames = Shape(LoadTemplate(valid, "valid")!, withComponents: false);
        // The trailing slash leaves out the "fields" object itself, which holds all the fields;
        // replacing that would cost far more than one. Parts of a value, such as one number of a
        // vector, do count.
        var fieldValues = mutator.Tokens.Where(t => !t.IsName && t.Path.Contains("/fields/")).ToList();
        // The key "ref" is left out because it is part of a reference and not the name of a field,
        // so renaming it would not give the "unknown" error expected below.
        var fieldNames = mutator.Tokens.Where(t => t.IsName && t.Path.Contains("/fields/") && !t.Path.EndsWith("/ref")).ToList();
        // The pattern wants the type of an entry in a components list. The "type" inside an
        // override picks an existing component and is not matched.
        var componentTypes = mutator.Tokens.Where(t => Regex.IsMatch(t.Path, @"/components/\d+/type$") && !t.IsName).ToList();
        var references = mutator.Tokens.Where(t => !t.IsName && t.Path.EndsWith("/ref")).ToList();

        for (int i = 0; i < 40; i++)
        {
            // Goes round the four kinds of fault, ten cases each in the 40.
            var kind = i % 4;
            FileMutator.Token token;
            string replacement;
            switch (kind)
            {
                case 0:
                    token = mutator.Pick(fieldValues);
                    replacement = mutator.AnyValue();
                    break;
                case 1:
                    token = mutator.Pick(fieldNames);
                    replacement = $"\"zz{mutator.Random.Next(1000)}\"";
                    break;
                case 2:
                    token = mutator.Pick(componentTypes);
                    replacement = "\"NoSuchComponent\"";
                    break;
                default:
                    token = mutator.Pick(references);
                    replacement = "\"no/such/object\"";
                    break;
            }
            var context = Case(seed, i, $"{token.Path} -> {replacement}");
            var loaded = LoadTemplate(mutator.Replace(token, replacement), context);
            var errors = Log.Errors;
            Assert.True(loaded != null, $"{context}\n  the template was lost: {string.Join(" | ", errors)}");
            AssertEachNamesFileAndPlace(errors, TemplateError, context);
            AssertSound(loaded!, context);
            switch (kind)
            {
                case 0:
                    Assert.True(errors.Count <= AllowedErrors(replacement), $"{context}\n  {errors.Count} errors: {string.Join(" | ", errors)}");
                    Assert.Equal(validShape, Shape(loaded!, withComponents: true));
                    break;
                case 1:
                    Assert.True(errors.Count == 1 && errors[0].Contains("unknown"), $"{context}\n  {string.Join(" | ", errors)}");
                    Assert.Equal(validShape, Shape(loaded!, withComponents: true));
                    break;
                case 2:
                    // What referred to the missing component reports its own loss; the unknown type is reported first.
                    Assert.True(errors.Count >= 1 && errors[0].Contains("unknown component type \"NoSuchComponent\""), $"{context}\n  {string.Join(" | ", errors)}");
                    Assert.Single(errors, e => e.Contains("NoSuchComponent"));
                    // Compares names without components, because the component with the unknown
                    // type is missing while its object must still be there.
                    Assert.Equal(validNames, Shape(loaded!, withComponents: false));
                    break;
                default:
                    Assert.True(errors.Count == 1 && errors[0].Contains("no object at \"no/such/object\""), $"{context}\n  {string.Join(" | ", errors)}");
                    Assert.Equal(validShape, Shape(loaded!, withComponents: true));
                    break;
            }
        }
    }

    /// <summary>Every value of a field, a placement or a flag, swapped for each value that is hardest to take:
    /// one error at most (one for each bad element of a list), every object still there, nothing infinite let through.</summary>
    [Fact]
    public void EveryValueTakesEveryHardValueWithOneErrorAtMost()
    {
        WriteAssets();
        var valid = Encoding.UTF8.GetBytes(Template);
        // The seed plays no part: this test goes through all pairs in order and uses just Tokens
        // and Replace, neither of which draws.
        var mutator = new FileMutator(valid, 0, isJson: true);
        var validShape = Shape(LoadTemplate(valid, "valid")!, withComponents: true);
        // The large numbers each pass a different limit: 1e39 is too big for float, 1e300 for
        // decimal but not for double, 1e400 for double, and 18446744073709551616 is one past
        // ulong.
        string[] hard = ["1e400", "1e39", "1e300", "18446744073709551616", "-1", "\"NaN\"", "\"*\"", "null", "{}", "[1e39, 1e39]"];
        var values = mutator.Tokens.Where(t => !t.IsName && (t.Path.Contains("/fields/") || Regex.IsMatch(t.Path, @"/(transform|rect)/|/(layer|active|enabled)$"))).ToList();
        // Guards the filter above: if the fixture or the path format changed so that few values
        // matched, the loops would pass while testing next to nothing. More than 60 values times
        // 10 texts is also why over 600 cases are expected at the end.
        Assert.True(values.Count > 60, $"only {values.Count} values");
        int cases = 0;
        foreach (var token in values)
            foreach (var value in hard)
            {
                var context = $"{token.Path} -> {value}";
                var loaded = LoadTemplate(mutator.Replace(token, value), context);
                var errors = Log.Errors;
                Assert.True(loaded != null, $"{context}\n  the template was lost: {string.Join(" | ", errors)}");
                AssertEachNamesFileAndPlace(errors, TemplateError, context);
                Assert.True(errors.Count <= AllowedErrors(value), $"{context}\n  {errors.Count} errors: {string.Join(" | ", errors)}");
                Assert.Equal(validShape, Shape(loaded!, withComponents: true));
                AssertSound(loaded!, context);
                cases++;
            }
        Assert.True(cases > 600, $"{cases} cases");
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void BrokenWorldScenesNeverThrowAndLeaveTheWorldWhole(int seed)
    {
        WriteAssets();
        var valid = Encoding.UTF8.GetBytes(Scene);
        var mutator = new FileMutator(valid, seed, isJson: true);
        var file = Path.Combine(_fx.Root, "Scenes/Fuzz.json");

        for (int i = 0; i < 40; i++)
        {
            var bytes = mutator.Mutate(out var how);
            var context = Case(seed, i, how);
            File.WriteAllBytes(file, bytes);
            // A copy, since loading changes the live list. The world is kept from case to case, so
            // what one case loads is the old world that the next must replace or leave alone.
            var before = Engine.RootObjects.ToArray();
            Log.Clear();
            var loaded = false;
            var thrown = Record.Exception(() => loaded = WorldScenes.Load("Fuzz"));
            Assert.True(thrown == null, $"{context}\n  threw {thrown}");
            var errors = Log.Errors;
            AssertEachNamesFileAndPlace(errors, SceneError, context);
            if (loaded)
            {
                Assert.Equal("Fuzz", WorldScenes.ActiveSceneName);
                // A scene that loads must have destroyed each earlier root. In the other branch
                // the same objects must remain in the same order, so a failed load may leave no
                // half-built roots behind.
                Assert.All(before, old => Assert.False(SceneObject.IsAlive(old)));
            }
            else
            {
                Assert.True(errors.Count > 0, $"{context}\n  failed and logged nothing");
                Assert.Equal(before, Engine.RootObjects);
            }
        }

        // After all the broken files the same process must still load the good one, which shows
        // that no failed load left something that blocks a later one.
        File.WriteAllBytes(file, valid);
        Log.Clear();
        Assert.True(WorldScenes.Load("Fuzz"));
        Assert.Equal(new[] { "Canvas", "Controller", "Hero" }, Engine.RootObjects.Select(r => r.Name));
        Assert.Empty(Log.Errors);
    }

    private static readonly Regex SidecarError = new(@"^\[Resources\] Load\(\): Images/(atlas|icon)\.sprite\.json: (line \d+, column \d+: bad JSON: |/)", RegexOptions.Compiled);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void BrokenSpriteSidecarsNeverThrowAndYieldOnlySoundSprites(int seed)
    {
        WriteAssets();
        // Each fixture carries the size of its image, against which the rectangles below are
        // checked. Even cases take the atlas and odd ones the icon.
        var fixtures = new[] { ("atlas", AtlasSidecar, 16, 8), ("icon", IconSidecar, 8, 8) };
        for (int i = 0; i < 60; i++)
        {
            var (name, json, width, height) = fixtures[i % 2];
            var valid = Encoding.UTF8.GetBytes(json);
            // A new mutator for each case, as the fixtures alternate. For the largest seed the
            // product passes the int range and wraps under C#'s default arithmetic; the result is
            // still the same seed on each run.
            var mutator = new FileMutator(valid, seed * 1000 + i, isJson: true);
            var bytes = mutator.Mutate(out var how);
            var context = Case(seed, i, $"{name}: {how}");
            File.WriteAllBytes(Path.Combine(_fx.Root, $"Images/{name}.sprite.json"), bytes);
            Resources.ClearCache();
            Log.Clear();

            Sprite[] sprites = [];
            var thrown = Record.Exception(() => sprites = Resources.LoadAll<Sprite>("Images/" + name));
            Assert.True(thrown == null, $"{context}\n  threw {thrown}");
            var errors = Log.Errors;
            AssertEachNamesFileAndPlace(errors, SidecarError, context);
            if (sprites.Length == 0) Assert.True(errors.Count > 0, $"{context}\n  yielded nothing and logged nothing");
            // A file that does not parse must give no sprites at all, while one wrong value in a
            // readable file may still leave sprites, which the loop below then checks.
            if (errors.Any(e => e.Contains("bad JSON"))) Assert.True(sprites.Length == 0, $"{context}\n  an unreadable sidecar still yielded {sprites.Length} sprites");
            foreach (var s in sprites)
            {
                var r = s.Rect;
                Assert.True(s.Name.Length > 0 && r.X >= 0 && r.Y >= 0 && r.Width > 0 && r.Height > 0 && r.XMax <= width && r.YMax <= height, $"{context}\n  sprite {s.Name} at {r}");
                Assert.True(float.IsFinite(s.Pivot.X) && float.IsFinite(s.Pivot.Y), $"{context}\n  pivot {s.Pivot}");
                Assert.True(float.IsFinite(s.PixelsPerUnit) && s.PixelsPerUnit > 0, $"{context}\n  {s.PixelsPerUnit} pixels per unit");
                var b = s.Border;
                // X and Z share the width and Y and W the height. Opposite borders may meet but
                // not overlap: on an 8 pixel side, 4 + 4 passes and 5 + 4 fails.
                Assert.True(b.X >= 0 && b.Y >= 0 && b.Z >= 0 && b.W >= 0 && b.X + b.Z <= r.Width && b.Y + b.W <= r.Height, $"{context}\n  border {b}");
            }
        }
    }

    private static readonly Regex MaterialError = new(@"^\[Resources\] Load\(\): Materials/Gray\.material\.json: (line \d+, column \d+: bad JSON: |/)", RegexOptions.Compiled);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void BrokenMaterialsNeverThrowAndKeepOnlyFiniteValues(int seed)
    {
        WriteAssets();
        var valid = Encoding.UTF8.GetBytes(MaterialJson);
        var mutator = new FileMutator(valid, seed, isJson: true);
        for (int i = 0; i < 40; i++)
        {
            var bytes = mutator.Mutate(out var how);
            var context = Case(seed, i, how);
            File.WriteAllBytes(Path.Combine(_fx.Root, "Materials/Gray.material.json"), bytes);
            Resources.ClearCache();
            Log.Clear();

            Material? material = null;
            var thrown = Record.Exception(() => material = Resources.Load<Material>("Materials/Gray"));
            Assert.True(thrown == null, $"{context}\n  threw {thrown}");
            var errors = Log.Errors;
            AssertEachNamesFileAndPlace(errors, MaterialError, context);
            if (material == null)
            {
                Assert.True(errors.Count > 0, $"{context}\n  yielded nothing and logged nothing");
                continue;
            }
            // The value pool holds "../../outside", so a swapped shader name may try to leave its
            // folder. This check comes before the name is joined to a path further down.
            Assert.True(Resources.IsSafePath(material.ShaderName), $"{context}\n  shader {material.ShaderName}");
            Assert.All(material.Floats.Values, v => Assert.True(float.IsFinite(v), $"{context}\n  float {v}"));
            // With no error logged the shader's file must exist; a name without a file is allowed
            // as long as the log says so.
            if (errors.Count == 0) Assert.True(File.Exists(Path.Combine(_fx.Root, "Shaders", material.ShaderName + ".fs")), $"{context}\n  shader \"{material.ShaderName}\" is missing and nothing said so");
        }
    }

    /// <summary>The PNG loader reads the signature and the header chunk; whatever it takes must say that, and whatever it refuses is logged.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void BrokenPngHeadersAreRefusedWithAnErrorOrReadExactly(int seed)
    {
        WriteAssets();
        var valid = File.ReadAllBytes(Path.Combine(_fx.Root, "Images/icon.png"));
        var mutator = new FileMutator(valid, seed, isJson: false);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        for (int i = 0; i < 40; i++)
        {
            var bytes = mutator.Mutate(out var how);
            var context = Case(seed, i, how);
            _fx.WriteBytes("Images/fuzz.png", bytes);
            Resources.ClearCache();
            Log.Clear();

            Texture? texture = null;
            var thrown = Record.Exception(() => texture = Resources.Load<Texture>("Images/fuzz"));
            Assert.True(thrown == null, $"{context}\n  threw {thrown}");
            // States on its own what a readable header is: 8 bytes of signature, 4 of chunk
            // length, the type IHDR at 12, then width at 16 and height at 20, both big-endian and
            // above zero. That makes 24 bytes, and the length is tested first so that the slices
            // after it stay in range. The chunk's length and checksum are not looked at, so damage
            // there still counts as sound.
            var sound = bytes.Length >= 24 && bytes.AsSpan(0, 8).SequenceEqual(signature) && bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8) &&
                        System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)) > 0 &&
                        System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)) > 0;
            if (sound)
            {
                Assert.True(texture != null, $"{context}\n  a sound header was refused: {string.Join(" | ", Log.Errors)}");
                Assert.Equal(System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), texture!.Width);
                Assert.Equal(System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)), texture.Height);
                Assert.Empty(Log.Errors);
            }
            else
            {
                Assert.True(texture == null, $"{context}\n  took a broken header as {texture?.Width} x {texture?.Height}");
                // A refusal must log exactly one error, and it must name the file.
                Assert.Contains("Images/fuzz.png", Assert.Single(Log.Errors));
            }
        }
    }

    /// <summary>The clip loaders may refuse a file only as not of their format; a clip they accept has a sound length.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void BrokenAudioHeadersAreRefusedAsSuchOrGiveASoundLength(int seed)
    {
        // The valid clips last 400 / 8000 = 0.05 seconds and 3 seconds. No other assets are
        // needed, so WriteAssets is not called.
        _fx.WriteWav("Sounds/w.wav", 8000, 400);
        _fx.WriteOgg("Sounds/o.ogg", 44100, 44100 * 3);
        foreach (var (path, file) in new[] { ("Sounds/w", "Sounds/w.wav"), ("Sounds/o", "Sounds/o.ogg") })
        {
            var full = Path.Combine(_fx.Root, file);
            var valid = File.ReadAllBytes(full);
            var mutator = new FileMutator(valid, seed, isJson: false);
            for (int i = 0; i < 50; i++)
            {
                var bytes = mutator.Mutate(out var how);
                var context = Case(seed, i, $"{file}: {how}");
                File.WriteAllBytes(full, bytes);

                AudioClip? clip = null;
                var thrown = Record.Exception(() => clip = AudioClipLoader.Load(full, path));
                if (thrown != null)
                {
                    // The loader is called directly, so it may throw, but just this one type. The
                    // same file is then loaded through Resources, which must turn the exception
                    // into null and one error with the same message; the cache is cleared first so
                    // that the file is really read again.
                    Assert.True(thrown is InvalidDataException, $"{context}\n  threw {thrown}");
                    Resources.ClearCache();
                    Log.Clear();
                    Assert.Null(Resources.Load<AudioClip>(path));
                    Assert.Contains($"{file}\": {thrown.Message}", Assert.Single(Log.Errors));
                    continue;
                }
                Assert.True(float.IsFinite(clip!.Length) && clip.Length >= 0, $"{context}\n  length {clip.Length}");
            }
        }
    }

    /// <summary>
    /// Leaves a folder with one settings file of known content: two whole numbers, a fraction, and
    /// a text with accents, quotes and a line break. There is no save call, so the caller, which
    /// reads the file next, depends on each Set writing at once.
    /// </summary>
    private void WriteValidSettings()
    {
        Directory.CreateDirectory(_settingsDir);
        foreach (var f in Directory.GetFiles(_settingsDir)) File.Delete(f);
        var store = new FileSettingsStore(_settingsDir);
        store.SetInt("Gold", 1250);
        store.SetInt("level_3", -7);
        store.SetFloat("MyBGM_Volume", 0.25f);
        store.SetString("Name", "Ünïcode \"quoted\"\n");
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void BrokenSettingsFilesAreMovedAsideOrReadWhole(int seed)
    {
        WriteValidSettings();
        var path = Path.Combine(_settingsDir, FileSettingsStore.FILE_NAME);
        var valid = File.ReadAllBytes(path);
        var mutator = new FileMutator(valid, seed, isJson: true);
        for (int i = 0; i < 40; i++)
        {
            var bytes = mutator.Mutate(out var how);
            var context = Case(seed, i, how);
            // Also removes the files that earlier cases moved aside, so that the search below
            // finds none but this case's.
            foreach (var f in Directory.GetFiles(_settingsDir)) File.Delete(f);
            File.WriteAllBytes(path, bytes);
            Log.Clear();

            FileSettingsStore? store = null;
            var thrown = Record.Exception(() => store = new FileSettingsStore(_settingsDir));
            Assert.True(thrown == null, $"{context}\n  threw {thrown}");
            var aside = Directory.GetFiles(_settingsDir, FileSettingsStore.FILE_NAME + ".corrupt-*");
            // Two outcomes are allowed. Either the file was read and stays byte for byte as it
            // was, or it was moved aside with its bytes intact, the old path is free, one error
            // says so and the store starts empty. A partly read file with no error would lose data
            // unseen.
            if (Log.Errors.Count == 0)
            {
                Assert.Empty(aside);
                Assert.Equal(bytes, File.ReadAllBytes(path));
            }
            else
            {
                Assert.Contains("moved to", Assert.Single(Log.Errors));
                Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(aside)));
                Assert.False(File.Exists(path), context);
                Assert.Empty(store!.Snapshot());
            }
            // Whatever was read, the store writes and reads back.
            store!.SetInt("Fresh", i);
            // Opens a second store on the same folder, so the number must come from the disk and
            // not from the first store's memory.
            Assert.Equal(i, new FileSettingsStore(_settingsDir).GetInt("Fresh"));
        }
    }

    /// <summary>Whatever the game stores, every write reaches the file and reads back as it was held.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void AnyValueTheGameStoresIsWrittenAndReadBack(int seed)
    {
        Directory.CreateDirectory(_settingsDir);
        var random = new Random(seed);
        // The keys must stay different after Readable has replaced lone surrogates, because
        // ToDictionary throws on duplicates when the expected values are built.
        string[] keys = ["Gold", "level_1", "Ünïcode", "a\"quoted\"\nkey", "tab\tkey", "\uD800lone", "end\uDBFF", new string('k', 500), "\u0000"];
        float[] floats = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, float.MinValue, float.Epsilon, -0f, 0.1f, 1e-40f];
        int[] ints = [int.MinValue, int.MaxValue, 0, -1, 42];
        string[] texts = ["", "plain", "\uD800", "x\uDC00y", "\u0000\u001F\u007F", "\"\\/", new string('é', 2000), "😀", "\uFFFE\uFFFF"];
        Log.Clear();
        var store = new FileSettingsStore(_settingsDir);
        for (int i = 0; i < 50; i++)
        {
            var key = keys[random.Next(keys.Length)];
            // Texts come up twice as often as each other operation, two of five draws. Deleting a
            // key that was not yet written also happens and must not throw.
            var op = random.Next(5);
            var thrown = Record.Exception(() =>
            {
                switch (op)
                {
                    case 0: store.SetInt(key, ints[random.Next(ints.Length)]); break;
                    case 1: store.SetFloat(key, floats[random.Next(floats.Length)]); break;
                    case 2 or 3: store.SetString(key, texts[random.Next(texts.Length)]); break;
                    default: store.DeleteKey(key); break;
                }
            });
            Assert.True(thrown == null, $"seed {seed}, write {i} of \"{key}\": threw {thrown}");
        }
        Assert.True(store.LastWriteSucceeded);
        Assert.Empty(Log.Errors);

        var reopened = new FileSettingsStore(_settingsDir);
        Assert.Empty(Log.Errors);
        // The first store may still hold lone surrogates that the file cannot, so keys and texts
        // are passed through Readable before comparing. Only String entries have their text
        // replaced.
        var held = store.Snapshot().ToDictionary(p => Readable(p.Key), p => p.Value.Kind == SettingKind.String ? p.Value with { Text = Readable(p.Value.Text!) } : p.Value);
        // Both sides are sorted by ordinal key, as the order in which the store lists its entries
        // is no part of what is tested.
        Assert.Equal(held.OrderBy(p => p.Key, StringComparer.Ordinal), reopened.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    // A lone surrogate has no UTF-8 form; the file holds the replacement character in its place.
    private static string Readable(string s) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s));

    // Faults the fuzzing found, each kept as its smallest case.

    [Theory]
    [InlineData(new byte[] { 0xC3 })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]
    [InlineData(new byte[] { (byte)'\\', (byte)'u', (byte)'D', (byte)'8', (byte)'0', (byte)'0' })]
    public void TextThatIsNotUnicodeIsBadJsonAtItsPlace(byte[] bad)
    {
        _fx.WriteBytes("Blueprints/X.json", [.. "{\"name\": \"X\", \"children\": [{\"name\": \"a"u8, .. bad, .. "\"}]}"u8]);

        Assert.Null(Resources.Load<SceneObject>("Blueprints/X"));
        Assert.Equal("[Templates] Load(): Blueprints/X.json: /children/0/name: bad JSON: text that is not valid UTF-8 or holds a lone surrogate", Assert.Single(Log.Errors));
    }

    [Fact]
    public void AWorldSceneWithTextThatIsNotUnicodeFailsAndLeavesTheWorldAsItWas()
    {
        // In a raw string literal C# leaves the escape alone, so the JSON reader is the one to
        // meet it. The good first entry does not save the scene: one bad name fails the whole
        // load.
        _fx.Write("Scenes/Bad.json", """[ {"name": "ok"}, {"name": "\uD800"} ]""");
        var old = new SceneObject("old");

        Assert.False(WorldScenes.Load("Bad"));

        Assert.True(SceneObject.IsAlive(old));
        Assert.Contains("Scenes/Bad.json: /1/name: bad JSON:", Assert.Single(Log.Errors));
    }

    [Fact]
    public void AByteOrderMarkIsNotBadJson()
    {
        // The three bytes that mark a file as UTF-8. The JSON reader takes them for an invalid
        // first character unless they are skipped, so each kind of JSON file gets them here; the
        // single log check at the end covers all five.
        byte[] bom = [0xEF, 0xBB, 0xBF];
        _fx.WriteBytes("Blueprints/X.json", [.. bom, .. "{\"name\": \"X\"}"u8]);
        _fx.WriteBytes("Scenes/X.json", [.. bom, .. "[{\"name\": \"X\"}]"u8]);
        _fx.Write("Shaders/Grayscale.fs", "");
        _fx.WriteBytes("Materials/X.material.json", [.. bom, .. "{\"shader\": \"Grayscale\"}"u8]);
        _fx.WritePng("Images/X.png", 4, 4);
        _fx.WriteBytes("Images/X.sprite.json", [.. bom, .. "{\"pixelsPerUnit\": 4}"u8]);
        Directory.CreateDirectory(_settingsDir);
        File.WriteAllBytes(Path.Combine(_settingsDir, FileSettingsStore.FILE_NAME), [.. bom, .. "{\"values\": {\"Gold\": {\"t\": \"i\", \"v\": 5}}}"u8]);

        Assert.Equal("X", Resources.Load<SceneObject>("Blueprints/X")!.Name);
        Assert.True(WorldScenes.Load("X"));
        Assert.NotNull(Resources.Load<Material>("Materials/X"));
        Assert.Equal(4f, Resources.Load<Sprite>("Images/X")!.PixelsPerUnit);
        Assert.Equal(5, new FileSettingsStore(_settingsDir).GetInt("Gold"));
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData("\"components\": [{\"type\": \"FuzzProbe\", \"fields\": {\"money\": 1e300}}]", "/components/0 (FuzzProbe).money: 1e300 is out of range for Decimal")]
    [InlineData("\"components\": [{\"type\": \"FuzzProbe\", \"fields\": {\"precise\": 1e400}}]", "/components/0 (FuzzProbe).precise: 1e400 is out of range for Double")]
    [InlineData("\"transform\": {\"scale\": 1e39}", "/transform/scale: 1e39 is out of range for Single")]
    public void ANumberPastItsRangeIsOneErrorAtItsPlaceAndTheRestLoads(string member, string expected)
    {
        // With two dollar signs only the doubled braces insert the member, and single ones are
        // plain JSON. The child "kept" shows that what follows the fault is still read.
        _fx.Write("Blueprints/X.json", $$"""{"name": "X", {{member}}, "children": [{"name": "kept"}]}""");

        var x = Resources.Load<SceneObject>("Blueprints/X");

        Assert.Equal("[Templates] Load(): Blueprints/X.json: " + expected, Assert.Single(Log.Errors));
        Assert.NotNull(x!.Find("kept"));
        Assert.Equal(Vector3.One, x.Transform.LocalScale);
        // A refused number leaves the field at its default of 0 instead of a clamped or infinite
        // value. The case with the bad scale has no probe and skips this.
        if (x.GetComponent<FuzzProbe>() is { } probe) Assert.Equal((0m, 0.0), (probe.Money, probe.Precise));
    }

    /// <summary>
    /// A count of 0 means the sidecar as a whole is unusable; with 1 a single setting is wrong, the
    /// error is logged and the sprite loads with the default for it. The text "2" is refused
    /// although Enum.Parse would take it as a number.
    /// </summary>
    [Theory]
    [InlineData("{\"pivot\": [0, 1]", 0, "Images/s.sprite.json: line 1, column")]
    [InlineData("[1, 2]", 0, "Images/s.sprite.json: /: expected an object, not a list")]
    [InlineData("{\"sprites\": []}", 0, "Images/s.sprite.json: /sprites: the atlas lists no sprite")]
    [InlineData("{\"pixelsPerUnit\": 1e39}", 1, "Images/s.sprite.json: /pixelsPerUnit: expected a number above 0, not 1e39")]
    [InlineData("{\"filtering\": \"blurry\"}", 1, "Images/s.sprite.json: /filtering: expected \"automatic\", \"smooth\" or \"mipmapped\", not \"blurry\"")]
    [InlineData("{\"filtering\": \"2\"}", 1, "Images/s.sprite.json: /filtering: expected")]
    public void ASidecarThatCannotBeReadYieldsNoSpriteAndEveryFaultIsLogged(string sidecar, int count, string expected)
    {
        _fx.WritePng("Images/s.png", 8, 8);
        _fx.Write("Images/s.sprite.json", sidecar);

        var sprites = Resources.LoadAll<Sprite>("Images/s");

        Assert.Equal(count, sprites.Length);
        // 100 is the pixels per unit a sprite gets when its sidecar gives no usable number. Where
        // the count is 0 there is nothing to check.
        Assert.All(sprites, sprite => Assert.Equal(100f, sprite.PixelsPerUnit));
        Assert.Contains(expected, Assert.Single(Log.Errors));
    }

    /// <summary>
    /// "Smooth" has a capital and the others do not, so case must not matter. The choice is written
    /// for the sprite but read from its texture.
    /// </summary>
    [Theory]
    [InlineData("\"mipmapped\"", TextureFiltering.Mipmapped)]
    [InlineData("\"Smooth\"", TextureFiltering.Smooth)]
    [InlineData("\"automatic\"", TextureFiltering.Automatic)]
    public void ASidecarChoosesHowItsImageIsFiltered(string filtering, TextureFiltering expected)
    {
        _fx.WritePng("Images/f.png", 8, 8);
        _fx.Write("Images/f.sprite.json", $$"""{"filtering": {{filtering}}}""");

        Assert.Equal(expected, Resources.Load<Sprite>("Images/f")!.Texture.Filtering);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// As a file search pattern both names would match Grayscale.fs: the star matches anything and
    /// the question mark stands for the s. The lookup must therefore compare names literally. The
    /// material still loads and keeps the name as written.
    /// </summary>
    [Theory]
    [InlineData("*")]
    [InlineData("Gray?cale")]
    public void AShaderNameMatchesOnlyAFileOfThatName(string shader)
    {
        _fx.Write("Shaders/Grayscale.fs", "");
        _fx.Write("Materials/X.material.json", $$"""{"shader": "{{shader}}"}""");

        Assert.Equal(shader, Resources.Load<Material>("Materials/X")!.ShaderName);
        Assert.Contains($"Materials/X.material.json: /shader: no shader \"{shader}\" under Shaders/", Assert.Single(Log.Errors));
    }

    [Fact]
    public void APngWhoseFirstChunkIsNotItsHeaderIsRefused()
    {
        _fx.WritePng("Images/x.png", 8, 8);
        var bytes = File.ReadAllBytes(Path.Combine(_fx.Root, "Images/x.png"));
        "IDAT"u8.CopyTo(bytes.AsSpan(12));
        // The type of the first chunk lies at bytes 12 to 15, after the signature and the chunk
        // length. Only those four are overwritten, so the width and height behind them are still
        // good and the type alone must cause the refusal.
        _fx.WriteBytes("Images/x.png", bytes);

        Assert.Null(Resources.Load<Texture>("Images/x"));
        Assert.Contains("\"Images/x.png\": a PNG without its header chunk", Assert.Single(Log.Errors));
    }

    [Fact]
    public void AnOggPageLongerThanTheFileIsRefusedAsBroken()
    {
        var bytes = new byte[40];
        "OggS"u8.CopyTo(bytes);
        // Byte 26 of an Ogg page header counts its segments. A table of 200 entries would run from
        // byte 27 to 227, far past the 40 bytes of this file.
        bytes[26] = 200;
        _fx.WriteBytes("Sounds/x.ogg", bytes);

        Assert.Null(Resources.Load<AudioClip>("Sounds/x"));
        Assert.Contains("\"Sounds/x.ogg\": broken Ogg page", Assert.Single(Log.Errors));
    }

    [Fact]
    public void NonFiniteFloatsAndLoneSurrogatesAreWrittenAndReadBack()
    {
        // The folder does not exist yet; the store has to create it for the write to succeed.
        var store = new FileSettingsStore(_settingsDir);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("up", float.PositiveInfinity);
        store.SetFloat("down", float.NegativeInfinity);
        store.SetString("text", "a\uD800b");
        store.SetString("\uDC00key", "v");

        Assert.True(store.LastWriteSucceeded);
        var reopened = new FileSettingsStore(_settingsDir);
        // Assert.Equal compares the tuples with Equals, for which NaN equals NaN; an == test would
        // fail here.
        Assert.Equal((float.NaN, float.PositiveInfinity, float.NegativeInfinity), (reopened.GetFloat("nan"), reopened.GetFloat("up"), reopened.GetFloat("down")));
        Assert.Equal("a\uFFFDb", reopened.GetString("text"));
        Assert.Equal("v", reopened.GetString("\uFFFDkey"));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Both files are well-formed JSON with a value that cannot be a stored float: 1e39 is past the
    /// float range, and the text merely begins like an accepted one. One such entry condemns the
    /// whole file, which is moved aside, so the store starts without the key.
    /// </summary>
    [Theory]
    [InlineData("{\"values\": {\"v\": {\"t\": \"f\", \"v\": 1e39}}}")]
    [InlineData("{\"values\": {\"v\": {\"t\": \"f\", \"v\": \"Infinityx\"}}}")]
    public void AFloatNoWriterWritesMakesTheSettingsFileCorrupt(string content)
    {
        Directory.CreateDirectory(_settingsDir);
        File.WriteAllText(Path.Combine(_settingsDir, FileSettingsStore.FILE_NAME), content);

        Assert.False(new FileSettingsStore(_settingsDir).HasKey("v"));
        Assert.Contains("moved to", Assert.Single(Log.Errors));
    }
}
