/*
 * Tests the folder in which ScoreDiskCache keeps synthesised music between launches. Use chooses
 * the folder and sets Current; Write and Read then work on that place, and a loading clip uses the
 * same cache by itself. The tests plant good, damaged or foreign files there and check what is
 * played, logged, deleted or left alone. Use has to come before the load that should see the
 * cache, and each test keeps to its own tempos because samples are also held in memory by score
 * text.
 */
using LatticeDash.Platform;
using LatticeDash.Platform.Synth;

namespace Platform.Tests.Audio;

public class ScoreDiskCacheTests
{
    // A score of its own per test (the tempo), since the process keeps what it synthesised by the score's text.
    private static string ScoreText(int tempo) => $$"""
    { "tempo": {{tempo}}, "bars": 1,
      "instruments": { "bell": { "fmIndex": 2, "sustain": 0 } },
      "patterns": { "a": "C5 E5 G5 C6" },
      "tracks": [ { "instrument": "bell", "step": 1, "play": "a" } ] }
    """;

    /// <summary>
    /// Parsing alone gives the length, so a test can build samples of the right size without
    /// synthesising the score and so filling the in-memory cache.
    /// </summary>
    private static int Count(string text) => ScoreReader.Parse(text).LengthSamples;

    /// <summary>
    /// Installs a backend that plays samples, so the making starts on load, and waits until it is
    /// done. It writes the same path on each call, replacing an earlier tune in that fixture.
    /// </summary>
    private static AudioClip LoadReady(ResourceFixture fixture, string text)
    {
        LatticeDash.Platform.Audio.Backend = new SilentAudioBackend();
        fixture.Write("Sounds/tune.score.json", text);
        var clip = Resources.Load<AudioClip>("Sounds/tune")!;
        Assert.True(SpinWait.SpinUntil(() => clip.IsReady, TimeSpan.FromSeconds(30)));
        return clip;
    }

    private static string CacheFolder(ResourceFixture fixture) => Path.Combine(fixture.Host.DataDirectory, ScoreDiskCache.FOLDER);

    [Fact]
    public void MusicMadeOnceIsKeptAndALaterLaunchPlaysTheKeptSamples()
    {
        var text = ScoreText(61);
        using var fixture = new ResourceFixture();
        var folder = CacheFolder(fixture);
        ScoreDiskCache.Use(folder);

        var made = LoadReady(fixture, text).Samples.ToArray();
        var entry = ScoreDiskCache.EntryPath(folder, text);
        // The clip can be ready before its entry is on disk, so the file is waited for separately.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(entry), TimeSpan.FromSeconds(10)));
        var place = ScoreDiskCache.Current!;
        Assert.Equal(made, ScoreDiskCache.Read(place, text, made.Length, Score.SAMPLE_RATE, 1));
        // The header, the samples and their checksum: nothing else.
        Assert.Equal(44 + 2L * made.Length + 16, new FileInfo(entry).Length);

        // What a later launch finds for a score it has not made is what it plays: these samples were never synthesised.
        var other = ScoreText(62);
        // A ramp from -1000 to 999, repeated, which the synthesiser would not produce; hearing it
        // back proves the samples came from the file.
        var kept = Enumerable.Range(0, Count(other)).Select(i => (short)(i % 2000 - 1000)).ToArray();
        ScoreDiskCache.Write(place, other, kept, Score.SAMPLE_RATE, 1);
        fixture.Write("Sounds/other.score.json", other);
        var clip = Resources.Load<AudioClip>("Sounds/other")!;
        Assert.Equal(kept, clip.Samples.ToArray());
        Assert.Empty(Log.Warnings);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Pairs each kind of damage with a fragment of the warning it should cause. The names are also
    /// the cases of the switch below, so both have to change together.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "truncated", "bytes where" },
        { "a sample changed", "checksum" },
        { "another synthesiser version", "synthesiser version" },
        { "another score's entry", "another score" },
        { "not a cache entry", "not a music cache entry" },
        { "a link", "not a plain file" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedEntryIsLoggedDeletedAndMadeAgain(string damage, string fault)
    {
        // The row's index gives each case its own tempo, 70 to 75: "a sample changed" is row 1 and
        // uses 71. A shared score would already be in memory after the first case and would not be
        // made again.
        var text = ScoreText(70 + Damage.ToList().FindIndex(row => (string)row[0] == damage));
        using var fixture = new ResourceFixture();
        var folder = CacheFolder(fixture);
        ScoreDiskCache.Use(folder);
        var place = ScoreDiskCache.Current!;
        var count = Count(text);
        var good = Enumerable.Range(0, count).Select(i => (short)(i * 7)).ToArray();
        ScoreDiskCache.Write(place, text, good, Score.SAMPLE_RATE, 1);
        var entry = ScoreDiskCache.EntryPath(folder, text);
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(entry, bytes[..^10]); break;
            // Byte 1044 is in sample 500, past the 44-byte header. Size and header stay right, so
            // the checksum alone can reveal it.
            case "a sample changed": bytes[44 + 1000] ^= 0x10; File.WriteAllBytes(entry, bytes); break;
            // Byte 12 belongs to the version in the header. XOR with a nonzero value is sure to
            // change it, whatever the current version is.
            case "another synthesiser version": bytes[12] ^= 0x7F; File.WriteAllBytes(entry, bytes); break;
            case "another score's entry":
                // The copied file is intact in itself; it merely sits under the wrong score's
                // name, so the header has to identify the score too.
                var stranger = ScoreText(99);
                ScoreDiskCache.Write(place, stranger, good, Score.SAMPLE_RATE, 1);
                File.Copy(ScoreDiskCache.EntryPath(folder, stranger), entry, overwrite: true);
                break;
            case "not a cache entry": File.WriteAllBytes(entry, Enumerable.Repeat((byte)'x', bytes.Length).ToArray()); break;
            case "a link":
                // The link leads to a perfectly good entry, so the refusal rests on the entry
                // being a link and not on its bytes.
                var elsewhere = Path.Combine(fixture.Host.DataDirectory, "elsewhere.pcm");
                File.Move(entry, elsewhere);
                File.CreateSymbolicLink(entry, elsewhere);
                break;
        }

        // Damage gives null instead of an exception, so a caller can fall back to synthesis. The
        // one warning names the path, and the entry is gone afterwards.
        Assert.Null(ScoreDiskCache.Read(place, text, count, Score.SAMPLE_RATE, 1));
        var warning = Assert.Single(Log.Warnings);
        Assert.Contains(entry, warning);
        Assert.Contains(fault, warning);
        Assert.Equal(FileKind.Missing, FileKinds.Of(entry));

        // The clip synthesises the music and keeps a good entry in its place.
        var made = LoadReady(fixture, text).Samples.ToArray();
        Assert.True(SpinWait.SpinUntil(() => File.Exists(entry), TimeSpan.FromSeconds(10)));
        Assert.Equal(made, ScoreDiskCache.Read(place, text, count, Score.SAMPLE_RATE, 1));
        // The planted samples were never valid music for this score; a difference shows that the
        // new entry was synthesised and not recovered from the old one.
        Assert.NotEqual(good, made);
    }

    [Fact]
    public void AFolderThatTakesNoFileIsReportedOnceAndTheMusicStillPlays()
    {
        using var fixture = new ResourceFixture();
        // A plain file where the cache's folder would go: no folder can be made there.
        var blocker = Path.Combine(fixture.Host.DataDirectory, "blocker");
        File.WriteAllText(blocker, "");
        ScoreDiskCache.Use(Path.Combine(blocker, ScoreDiskCache.FOLDER));
        var place = ScoreDiskCache.Current!;
        var text = ScoreText(81);

        var clip = LoadReady(fixture, text);
        Assert.Contains(clip.Samples.ToArray(), s => s != 0);
        // A second score fails to be stored as well, yet the log may hold one warning: the folder
        // is reported once, not per file.
        ScoreDiskCache.Write(place, ScoreText(82), new short[Count(ScoreText(82))], Score.SAMPLE_RATE, 1);

        var warning = Assert.Single(Log.Warnings);
        Assert.Contains("takes no new file", warning);
        Assert.Null(ScoreDiskCache.Read(place, text, clip.Samples.Length, Score.SAMPLE_RATE, 1));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void WritingClearsOtherVersionsLeftoversAndTheOldestPastTheLimit()
    {
        using var fixture = new ResourceFixture();
        var folder = CacheFolder(fixture);
        Directory.CreateDirectory(folder);
        string Make(string name, long bytes, int minutesAgo)
        {
            var path = Path.Combine(folder, name);
            // SetLength gives the file its size without writing data. The time is set after the
            // file is closed, so that creating it cannot overwrite the chosen age.
            using (var file = File.Create(path)) file.SetLength(bytes);
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-minutesAgo));
            return path;
        }
        // Any version other than the current one will do; adding 1 keeps the test right when
        // VERSION changes.
        var oldVersion = Make($"{ScoreDiskCache.PREFIX}00-v{Synthesizer.VERSION + 1}{ScoreDiskCache.EXTENSION}", 10, 1);
        // This version's music in the entry format before the current one.
        var oldFormat = Make($"{ScoreDiskCache.PREFIX}02-v{Synthesizer.VERSION}{ScoreDiskCache.EXTENSION}", 10, 1);
        var leftover = Make($"{ScoreDiskCache.PREFIX}01{ScoreDiskCache.Suffix}.tmp-999999", 10, 1);
        var unrelated = Make("notes.txt", 10, 1);
        // Four entries of a third of the limit each (sparse files): the two oldest must go.
        var third = ScoreDiskCache.MAX_BYTES / 3;
        // Ages run from 40 minutes for k = 0 down to 10 for k = 3. Dropping one entry leaves three
        // thirds, which with the newly written one is still over the limit, so a second has to go.
        var entries = Enumerable.Range(0, 4)
            .Select(k => Make($"{ScoreDiskCache.PREFIX}1{k}{ScoreDiskCache.Suffix}", third, 40 - 10 * k)).ToArray();

        ScoreDiskCache.Use(folder);
        var text = ScoreText(90);
        ScoreDiskCache.Write(ScoreDiskCache.Current!, text, new short[Count(text)], Score.SAMPLE_RATE, 1);

        Assert.False(File.Exists(oldVersion));
        Assert.False(File.Exists(oldFormat));
        Assert.False(File.Exists(leftover));
        // The file lacks the cache's prefix and ending. Clearing must pass over it, since the
        // folder may hold files that are not the cache's.
        Assert.True(File.Exists(unrelated));
        Assert.Equal([false, false, true, true], entries.Select(File.Exists));
        Assert.True(File.Exists(ScoreDiskCache.EntryPath(folder, text)));
        Assert.Empty(Log.Warnings);
    }

    [Fact]
    public void AReadingSessionChangesNothingInTheFolder()
    {
        using var fixture = new ResourceFixture();
        var folder = CacheFolder(fixture);
        ScoreDiskCache.Use(folder);
        var damaged = ScoreText(91);
        ScoreDiskCache.Write(ScoreDiskCache.Current!, damaged, new short[Count(damaged)], Score.SAMPLE_RATE, 1);
        var entry = ScoreDiskCache.EntryPath(folder, damaged);
        // The entry loses one byte, enough for Read to reject it; with writes on, it would then be
        // deleted.
        File.WriteAllBytes(entry, File.ReadAllBytes(entry)[..^1]);

        // A second Use replaces Current, so the read below goes through the place that may not
        // write.
        ScoreDiskCache.Use(folder, writes: false);
        Assert.Null(ScoreDiskCache.Read(ScoreDiskCache.Current!, damaged, Count(damaged), Score.SAMPLE_RATE, 1));
        LoadReady(fixture, ScoreText(92));

        Assert.True(File.Exists(entry));
        // The exact listing checks both halves: the damaged entry is still there, and the music
        // just made for tempo 92 has added none.
        Assert.Equal([entry], Directory.GetFiles(folder));
    }

    [Fact]
    public void TheCacheIsOffUnlessTheGameTurnsItOn()
    {
        using (var fixture = new ResourceFixture())
        {
            // Turned on in the first world so that the second can show the setting ends with its
            // world, even though Current is static.
            ScoreDiskCache.Use(CacheFolder(fixture));
        }
        using (var fixture = new ResourceFixture())
        {
            // A new world starts with it off: a test's music, like a headless run's, leaves no file.
            Assert.Null(ScoreDiskCache.Current);
            LoadReady(fixture, ScoreText(93));
            // The folder itself is missing, so a cache that is off does not even create it.
            Assert.False(Directory.Exists(CacheFolder(fixture)));
        }
    }
}
