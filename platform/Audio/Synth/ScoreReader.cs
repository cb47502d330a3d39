/*
 * Turns score JSON into a Score whose notes sit at absolute sample positions, and refuses bad
 * input on the way. Parse drives it: it checks the root and its timing, reads instruments and raw
 * pattern texts, then builds a Score without notes and hands that to ReadTracks, which needs its
 * tempo and length. ReadTracks picks ParseNotes or ParseDrums by the track's instrument, so a
 * pattern's text has no meaning until a track plays it. Positions go from steps to beats to
 * samples. No state is kept between calls; the static fields are settings and key lists.
 */
using System.Globalization;
using System.Text.Json;

namespace LatticeDash.Platform.Synth;

/// <summary>
/// Reads the ".score.json" format. A score names instruments, writes short patterns in a compact note text, and
/// lists per track which patterns play in turn (each optionally transposed and repeated):
/// <code>
/// { "tempo": 96, "bars": 8,
///   "instruments": { "bass": { "wave": "saw", "cutoff": 600 }, "kick": { "drum": "kick" } },
///   "patterns": { "walk": "C2:2 . G2 Bb2:2 _ C3 |", "four": "x... x... x... x..." },
///   "tracks": [ { "instrument": "bass", "step": 0.5, "play": "walk walk+5*2 walk" },
///               { "instrument": "kick", "step": 0.25, "play": "four" } ] }
/// </code>
/// Notes: a name and octave ("C4", "F#3", "Bb2"), chords joined by "+", ":n" for n steps, a trailing "!" for an
/// accent or "?" for a soft note; "." rests a step (".:n" n steps), "_" holds the last note a step longer, "|"
/// is only for the eye. Drum patterns are one character a step: "X" accent, "x" hit, "o" ghost, "." rest.
/// A track's patterns repeat until the loop is full, so their length must divide it. Anything malformed throws
/// <see cref="InvalidDataException"/> with a message that says where.
/// </summary>
public static class ScoreReader
{
    /// <summary>
    /// Applies to melodic notes without "!" or "?". ParseDrums writes its own 0.8 for "x", so
    /// changing this constant alone shifts notes against drum hits.
    /// </summary>
    private const double DefaultVelocity = 0.8;
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// A new property has to be added here as well as read in Parse; CheckKeys refuses a score that
    /// uses a key missing from this list.
    /// </summary>
    private static readonly string[] TopKeys = ["tempo", "beatsPerBar", "bars", "loop", "seconds", "gain", "delay", "reverb", "instruments", "patterns", "tracks"];
    /// <summary>
    /// "delay" and "reverb" are send levels here, plain numbers, while the keys of the same name at
    /// the top of the score hold objects with the effects' settings.
    /// </summary>
    private static readonly string[] InstrumentKeys = ["drum", "wave", "width", "unison", "detune", "octave", "attack", "decay", "sustain", "release",
        "cutoff", "cutoffEnv", "resonance", "gain", "delay", "reverb", "vibratoRate", "vibratoDepth", "vibratoDelay",
        "fmRatio", "fmIndex", "fmDecay", "noise", "bend", "bendTime", "tune", "length"];

    public static Score Parse(string json)
    {
        JsonDocument document;
        // Syntax errors are rethrown as InvalidDataException so that a caller handles one
        // exception type for broken JSON and for broken scores alike.
        try { document = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new InvalidDataException($"not valid JSON: {e.Message}"); }
        // The JsonElements are views into the document and die with it, so whatever the Score
        // keeps must be turned into strings, numbers or records inside this block.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a score is a JSON object");
            CheckKeys(root, TopKeys, "the score");
            var loop = root.TryGetProperty("loop", out var loopElement) ? ReadBool(loopElement, "loop") : true;
            var tempo = Number(root, "tempo", "the score", 120, 20, 400);
            var beatsPerBar = (int)Number(root, "beatsPerBar", "the score", 4, 1, 16, integer: true);
            var bars = (int)Number(root, "bars", "the score", 1, 1, 512, integer: true);
            // NaN marks a missing "seconds": Number returns its fallback without a range check, so
            // the next line can tell absence from a bad value. For a loop the key is not looked at
            // and Seconds is 0, since bars and tempo give the length.
            var seconds = loop ? 0 : Number(root, "seconds", "the score", double.NaN, 0.01, Score.MAX_SECONDS);
            if (!loop && double.IsNaN(seconds)) throw new InvalidDataException("a one-shot (\"loop\": false) needs \"seconds\"");
            // Beats times 60 over tempo gives seconds: 8 bars of 4 at tempo 96 last 32 * 60 / 96 =
            // 20 s. The product stays small, at most 512 * 16 * 60, and dividing by the double
            // tempo keeps the fraction.
            if (loop && bars * beatsPerBar * 60 / tempo > Score.MAX_SECONDS)
                throw new InvalidDataException($"the loop lasts over {Score.MAX_SECONDS} s");

            var instruments = ReadInstruments(Required(root, "instruments", "the score"));
            var patterns = ReadPatterns(Required(root, "patterns", "the score"));
            var score = new Score
            {
                Tempo = tempo, BeatsPerBar = beatsPerBar, Bars = bars, Loop = loop, Seconds = seconds,
                Gain = Number(root, "gain", "the score", 1, 0, 4),
                Delay = root.TryGetProperty("delay", out var delay) ? ReadDelay(delay) : null,
                Reverb = root.TryGetProperty("reverb", out var reverb) ? ReadReverb(reverb) : null,
                Instruments = instruments,
                Notes = [],
            };
            // The timing of the notes needs the score's tempo and length, so they are read last.
            return score with { Notes = ReadTracks(Required(root, "tracks", "the score"), score, instruments, patterns) };
        }
    }

    /// <summary>
    /// The list keeps the order of the JSON object, and that order matters: notes refer to an
    /// instrument by its index here, not by name. If a name occurs twice, both entries are kept and
    /// ReadTracks finds the first.
    /// </summary>
    private static List<ScoreInstrument> ReadInstruments(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"instruments\" is an object of named instruments");
        var list = new List<ScoreInstrument>();
        foreach (var property in element.EnumerateObject())
        {
            var name = property.Name;
            var e = property.Value;
            var where = $"instrument \"{name}\"";
            if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} is not an object");
            CheckKeys(e, InstrumentKeys, where);
            // Each property is set, so the initialisers in ScoreInstrument have no effect on a
            // parsed score. The fallbacks here repeat those values; change a default in both
            // places to keep instruments built in code and read from JSON alike.
            list.Add(new ScoreInstrument
            {
                Name = name,
                Drum = e.TryGetProperty("drum", out var drum) ? ParseEnum<DrumKind>(drum, where, "drum") : DrumKind.None,
                Wave = e.TryGetProperty("wave", out var wave) ? ParseEnum<Waveform>(wave, where, "wave") : Waveform.Sine,
                Width = Number(e, "width", where, 0.5, 0.05, 0.95),
                Unison = (int)Number(e, "unison", where, 1, 1, 4, integer: true),
                Detune = Number(e, "detune", where, 0, 0, 100),
                Octave = (int)Number(e, "octave", where, 0, -4, 4, integer: true),
                Attack = Number(e, "attack", where, 0.005, 0, 10),
                Decay = Number(e, "decay", where, 0.3, 0, 10),
                Sustain = Number(e, "sustain", where, 0.7, 0, 1),
                Release = Number(e, "release", where, 0.2, 0, 10),
                Cutoff = Number(e, "cutoff", where, 0, 0, 20000),
                CutoffEnv = Number(e, "cutoffEnv", where, 0, 0, 20000),
                Resonance = Number(e, "resonance", where, 0, 0, 0.98),
                Gain = Number(e, "gain", where, 0.5, 0, 2),
                DelaySend = Number(e, "delay", where, 0, 0, 1),
                ReverbSend = Number(e, "reverb", where, 0, 0, 1),
                VibratoRate = Number(e, "vibratoRate", where, 5, 0, 20),
                VibratoDepth = Number(e, "vibratoDepth", where, 0, 0, 200),
                VibratoDelay = Number(e, "vibratoDelay", where, 0.2, 0, 10),
                FmRatio = Number(e, "fmRatio", where, 1, 0, 16),
                FmIndex = Number(e, "fmIndex", where, 0, 0, 20),
                FmDecay = Number(e, "fmDecay", where, 0.5, 0, 10),
                Noise = Number(e, "noise", where, 0, 0, 1),
                Bend = Number(e, "bend", where, 0, -48, 48),
                BendTime = Number(e, "bendTime", where, 0.1, 0, 10),
                Tune = Number(e, "tune", where, 1, 0.25, 4),
                Length = Number(e, "length", where, 1, 0.05, 8),
            });
        }
        if (list.Count == 0) throw new InvalidDataException("the score has no instruments");
        return list;
    }

    /// <summary>
    /// Texts are stored unparsed because the same text may be read as notes or as drum hits,
    /// depending on the track. An error inside a pattern therefore shows up when a track plays it.
    /// With a repeated name the last text wins.
    /// </summary>
    private static Dictionary<string, string> ReadPatterns(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"patterns\" is an object of named patterns");
        var patterns = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            // The name must be free of spaces, "+", "-" and "*", because ParsePlayToken cuts a
            // play token at those characters.
            if (!IsName(property.Name)) throw new InvalidDataException($"pattern name \"{property.Name}\" may hold only letters, digits and '_'");
            // Lines of a list are joined by a space so that the last token of one line and the
            // first of the next stay apart; a "_" opening a line still holds the note that ended
            // the line before.
            patterns[property.Name] = property.Value.ValueKind switch
            {
                JsonValueKind.String => property.Value.GetString()!,
                JsonValueKind.Array => string.Join(' ', property.Value.EnumerateArray().Select(line =>
                    line.ValueKind == JsonValueKind.String ? line.GetString()! : throw new InvalidDataException($"pattern \"{property.Name}\" has a line that is not text"))),
                _ => throw new InvalidDataException($"pattern \"{property.Name}\" is neither text nor a list of text"),
            };
        }
        return patterns;
    }

    /// <summary>
    /// For each track, lays its patterns end to end as events counted in steps, works out how often
    /// that sequence fills the loop, then writes each repeat out as notes in samples. Notes come
    /// out in track order, not sorted by start time across tracks.
    /// </summary>
    private static List<ScoreNote> ReadTracks(JsonElement element, Score score, List<ScoreInstrument> instruments, Dictionary<string, string> patterns)
    {
        if (element.ValueKind != JsonValueKind.Array) throw new InvalidDataException("\"tracks\" is a list");
        var notes = new List<ScoreNote>();
        var loopBeats = (double)score.Bars * score.BeatsPerBar;
        var trackIndex = 0;
        foreach (var track in element.EnumerateArray())
        {
            var where = $"track {trackIndex + 1}";
            if (track.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} is not an object");
            CheckKeys(track, ["instrument", "step", "play"], where);
            var instrumentName = Text(Required(track, "instrument", where), where, "instrument");
            var instrumentIndex = instruments.FindIndex(i => i.Name == instrumentName);
            if (instrumentIndex < 0) throw new InvalidDataException($"{where} plays unknown instrument \"{instrumentName}\"");
            var step = Number(track, "step", where, 0.25, 1.0 / 64, 16);
            // A "drum" of "none" counts as melodic, the same as leaving the key out.
            var isDrum = instruments[instrumentIndex].Drum != DrumKind.None;

            var events = new List<PatternEvent>();
            var steps = 0.0;
            foreach (var token in Text(Required(track, "play", where), where, "play").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (name, transpose, repeat) = ParsePlayToken(token, where);
                if (!patterns.TryGetValue(name, out var text)) throw new InvalidDataException($"{where} plays unknown pattern \"{name}\"");
                if (isDrum && transpose != 0) throw new InvalidDataException($"{where} transposes drum pattern \"{name}\"");
                var pattern = isDrum ? ParseDrums(text, name) : ParseNotes(text, name);
                // The pattern is parsed once and copied per repeat, shifted by the steps laid so
                // far: the second round of a 16-step pattern starts 16 steps later. Rests at a
                // pattern's end count, as the shift uses Steps and not the last event.
                for (int r = 0; r < repeat; r++)
                {
                    foreach (var e in pattern.Events) events.Add(e with { Step = e.Step + steps, Pitch = e.Pitch + transpose });
                    steps += pattern.Steps;
                }
            }
            // Catches an empty "play" and patterns without steps, and keeps the division below
            // from meeting zero. A track of rests alone passes, for it has a length, and yields no
            // notes.
            if (steps <= 0) throw new InvalidDataException($"{where} plays nothing");
            var trackBeats = steps * step;
            var repeats = 1;
            if (score.Loop)
            {
                // With the walk example, 4 rounds of 8 steps at 0.5 beat last 16 beats, and a loop
                // of 32 gives exactly 2 repeats. A 48-beat track gives 0.67, which rounds to 1 but
                // misses it by far more than the tolerance, so it is refused. The tolerance is
                // there for rounding in fractional steps.
                var ratio = loopBeats / trackBeats;
                repeats = (int)Math.Round(ratio);
                if (repeats < 1 || Math.Abs(ratio - repeats) > 1e-9)
                    throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                        $"{where} lasts {trackBeats} beats, which does not divide the loop's {loopBeats}"));
            }
            var noteIndex = 0;
            for (int r = 0; r < repeats; r++)
            {
                foreach (var e in events)
                {
                    // Both ends are computed from the beat counted from the start of the sound and
                    // rounded only then, so rounding errors do not pile up over the repeats as
                    // they would if sample lengths were added.
                    var beat = r * trackBeats + e.Step * step;
                    var start = (long)Math.Round(beat * score.SamplesPerBeat);
                    var end = (long)Math.Round((beat + e.Length * step) * score.SamplesPerBeat);
                    // A one-shot drops notes that begin at or after its end; one that begins
                    // earlier keeps its full length even if it runs past it.
                    if (!score.Loop && start >= score.LengthSamples) continue;
                    // The seed depends on the track's position and the note's running number
                    // alone, so reading a score again gives the same seeds. The number runs on
                    // through repeats, so a repeated pattern gets new seeds each round. Reordering
                    // tracks changes them.
                    var seed = (uint)((trackIndex + 1) * 0x9E3779B1u ^ (uint)(noteIndex + 1) * 0x85EBCA77u);
                    // A note so short that both ends round to the same sample still gets a length
                    // of one.
                    notes.Add(new ScoreNote(instrumentIndex, start, Math.Max(1, end - start), e.Pitch, e.Velocity, seed));
                    noteIndex++;
                }
            }
            trackIndex++;
        }
        return notes;
    }

    /// <summary>
    /// Step and Length count pattern steps, which become beats only in ReadTracks, where the
    /// track's "step" is known. Pitch is a MIDI number before transposition, and 0 for drums.
    /// </summary>
    private readonly record struct PatternEvent(double Step, double Length, double Pitch, double Velocity);

    /// <summary>
    /// Steps is the full length including rests, so it cannot be worked out from the last event.
    /// </summary>
    private sealed record Pattern(List<PatternEvent> Events, double Steps);

    /// <summary>
    /// Walks the tokens with a running step. "C2:2 . G2 Bb2:2 _ C3 |" puts C2 at 0 for 2 steps, G2
    /// at 3, Bb2 at 4 for 2 + 1 steps and C3 at 7, and ends with 8 steps.
    /// </summary>
    private static Pattern ParseNotes(string text, string name)
    {
        var events = new List<PatternEvent>();
        var step = 0.0;
        // Index of the first event of the latest note or chord, -1 before there is one. It starts
        // afresh for each pattern, so a "_" cannot reach back into the pattern played before.
        var chordStart = -1;
        foreach (var token in text.Split((char[])[' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            // A run such as "..." rests three steps in one token.
            if (token.All(c => c == '.')) { step += token.Length; continue; }
            if (token.StartsWith(".:", StringComparison.Ordinal)) { step += Steps(token[2..], name, token); continue; }
            if (token.All(c => c == '_'))
            {
                if (chordStart < 0) throw new InvalidDataException($"pattern \"{name}\": \"_\" holds no note");
                // All notes of the chord are lengthened, not just the last. Events are structs, so
                // the changed copy must be stored back into the list.
                for (int i = chordStart; i < events.Count; i++) events[i] = events[i] with { Length = events[i].Length + token.Length };
                step += token.Length;
                continue;
            }
            var body = token;
            var velocity = DefaultVelocity;
            // The mark is taken off before the length is looked for, so it has to come last:
            // "C4:2!" is read, while "C4!:2" leaves "C4!" for Pitch, which refuses it.
            if (body.EndsWith('!')) { velocity = 1; body = body[..^1]; }
            else if (body.EndsWith('?')) { velocity = 0.5; body = body[..^1]; }
            var length = 1.0;
            var colon = body.IndexOf(':');
            if (colon >= 0)
            {
                length = Steps(body[(colon + 1)..], name, token);
                body = body[..colon];
            }
            chordStart = events.Count;
            // Chord notes share start, length and velocity, and the step advances once for all of
            // them: "C4+E4+G4:2" adds three events and 2 steps. An empty piece, as in "C4+", is
            // refused by Pitch.
            foreach (var pitchName in body.Split('+'))
                events.Add(new PatternEvent(step, length, Pitch(pitchName, name, token), velocity));
            step += length;
        }
        return new Pattern(events, step);
    }

    /// <summary>
    /// Reads character by character, so hits need no spaces between them: "x... x... x... x..."
    /// gives hits at 0, 4, 8 and 12 and a length of 16. The holds and ":n" lengths of note patterns
    /// do not exist here and throw.
    /// </summary>
    private static Pattern ParseDrums(string text, string name)
    {
        var events = new List<PatternEvent>();
        var step = 0;
        foreach (var c in text)
        {
            switch (c)
            {
                // "continue" goes on to the next character without reaching step++, whereas
                // "break" only leaves the switch and so counts a step.
                case ' ' or '\t' or '\n' or '\r' or '|': continue;
                case '.': break;
                case 'X': events.Add(new PatternEvent(step, 1, 0, 1)); break;
                case 'x': events.Add(new PatternEvent(step, 1, 0, 0.8)); break;
                case 'o': events.Add(new PatternEvent(step, 1, 0, 0.45)); break;
                default: throw new InvalidDataException($"drum pattern \"{name}\": '{c}' is not one of X x o .");
            }
            step++;
        }
        return new Pattern(events, step);
    }

    /// <summary>
    /// Reads the n of ":n". Fractions such as "1.5" are allowed, with "." as the decimal point
    /// whatever the machine's culture; 0 and values above 4096 are refused. The whole token is
    /// passed in for the message only.
    /// </summary>
    private static double Steps(string text, string pattern, string token)
    {
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var steps) || steps <= 0 || steps > 4096)
            throw new InvalidDataException($"pattern \"{pattern}\": \"{token}\" has no valid length");
        return steps;
    }

    /// <summary>A note name as a MIDI number: "C4" is 60, "A4" 69.</summary>
    internal static int Pitch(string text, string pattern, string token)
    {
        // Letters are taken in either case, but a flat is a lower-case "b" in second place, so
        // "bb2" is B flat.
        int? semitone = text.Length == 0 ? null : char.ToUpperInvariant(text[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => null,
        };
        var i = 1;
        if (semitone != null && i < text.Length && (text[i] == '#' || text[i] == 'b'))
        {
            semitone += text[i] == '#' ? 1 : -1;
            i++;
        }
        // The null test must come first: for empty text i is already past the end, and slicing
        // there would throw another exception type.
        if (semitone == null || !int.TryParse(text.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave))
            throw new InvalidDataException($"pattern \"{pattern}\": \"{token}\" is not a note");
        // "Bb2" gives (2 + 1) * 12 + 11 - 1 = 46. The octave belongs to the letter, so "Cb4" is
        // 59, one below C4. The range check leaves "C-1" (0) to "G9" (127).
        var midi = (octave + 1) * 12 + semitone.Value;
        if (midi < 0 || midi > 127) throw new InvalidDataException($"pattern \"{pattern}\": \"{token}\" is out of range");
        return midi;
    }

    /// <summary>
    /// Peels the token from the right: "walk+5*2" first loses "*2", then "+5", and leaves "walk".
    /// The order is fixed; in "walk*2+5" the text after the star is "2+5", which is no count.
    /// </summary>
    private static (string Name, int Transpose, int Repeat) ParsePlayToken(string token, string where)
    {
        var repeat = 1;
        var star = token.IndexOf('*');
        if (star >= 0)
        {
            if (!int.TryParse(token.AsSpan(star + 1), NumberStyles.None, CultureInfo.InvariantCulture, out repeat) || repeat < 1 || repeat > 256)
                throw new InvalidDataException($"{where}: \"{token}\" has no valid repeat count");
            token = token[..star];
        }
        var transpose = 0;
        var sign = token.IndexOfAny(['+', '-']);
        if (sign >= 0)
        {
            // The span begins at the sign itself, so "+5" and "-5" parse with their direction.
            if (!int.TryParse(token.AsSpan(sign), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out transpose) || Math.Abs(transpose) > 48)
                throw new InvalidDataException($"{where}: \"{token}\" has no valid transposition");
            token = token[..sign];
        }
        if (!IsName(token)) throw new InvalidDataException($"{where}: \"{token}\" is not a pattern name");
        return (token, transpose, repeat);
    }

    /// <summary>
    /// The empty name is refused too, which catches tokens such as "*2" or "+5".
    /// </summary>
    private static bool IsName(string text) => text.Length > 0 && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>
    /// Runs only if the key is there: an empty object gives a delay with all defaults, while
    /// leaving "delay" out gives a null Delay and no effect.
    /// </summary>
    private static DelaySettings ReadDelay(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"delay\" is not an object");
        CheckKeys(e, ["beats", "feedback", "tone", "mix"], "the delay");
        return new DelaySettings(Number(e, "beats", "the delay", 0.75, 1.0 / 64, 16), Number(e, "feedback", "the delay", 0.35, 0, 0.95),
            Number(e, "tone", "the delay", 3000, 20, 20000), Number(e, "mix", "the delay", 0.5, 0, 2));
    }

    private static ReverbSettings ReadReverb(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"reverb\" is not an object");
        CheckKeys(e, ["size", "damp", "mix"], "the reverb");
        return new ReverbSettings(Number(e, "size", "the reverb", 0.5, 0, 1), Number(e, "damp", "the reverb", 0.4, 0, 0.95),
            Number(e, "mix", "the reverb", 0.5, 0, 2));
    }

    /// <summary>
    /// A misspelt key would otherwise go unnoticed, since Number falls back to its default for what
    /// it does not find. Matching is case-sensitive. The element must already be known to be an
    /// object, or enumerating it throws another exception type.
    /// </summary>
    private static void CheckKeys(JsonElement e, string[] allowed, string where)
    {
        foreach (var property in e.EnumerateObject())
            if (Array.IndexOf(allowed, property.Name) < 0) throw new InvalidDataException($"{where} has unknown property \"{property.Name}\"");
    }

    /// <summary>
    /// A JSON null counts as present here and is turned down by the caller's check of the value's
    /// kind.
    /// </summary>
    private static JsonElement Required(JsonElement e, string key, string where) =>
        e.TryGetProperty(key, out var value) ? value : throw new InvalidDataException($"{where} has no \"{key}\"");

    private static string Text(JsonElement e, string where, string key) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new InvalidDataException($"{where}: \"{key}\" is not text");

    private static bool ReadBool(JsonElement e, string key) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"\"{key}\" is neither true nor false"),
    };

    private static T ParseEnum<T>(JsonElement e, string where, string key) where T : struct, Enum
    {
        // Enum.TryParse also takes numbers as text: IsDefined drops those without a member, and
        // the digit test drops the likes of "1", which would otherwise pass as a name. Indexing
        // [0] is fine because an empty string has already failed to parse.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse<T>(e.GetString(), ignoreCase: true, out var value) && Enum.IsDefined(value)
            && !char.IsAsciiDigit(e.GetString()![0]))
            return value;
        throw new InvalidDataException($"{where}: \"{key}\" is not one of {string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}");
    }

    /// <summary>
    /// A missing key returns the fallback unchecked, even one outside the range; a key that is
    /// present must hold a number within min and max, both included. With integer set, 4.0 passes
    /// and 3.5 does not, so callers can cast to int without losing anything.
    /// </summary>
    private static double Number(JsonElement e, string key, string where, double fallback, double min, double max, bool integer = false)
    {
        if (!e.TryGetProperty(key, out var value)) return fallback;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || double.IsNaN(number))
            throw new InvalidDataException($"{where}: \"{key}\" is not a number");
        if (number < min || number > max || (integer && number != Math.Floor(number)))
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"{where}: \"{key}\" is {number}, outside {min}..{max}{(integer ? " or not whole" : "")}"));
        return number;
    }
}
