/*
 * Tests music written as .score.json files: how they load as clips, how faults in them are
 * reported, and when their samples are synthesised. Loading parses the score and fixes the clip's
 * length; the synthesis may start at load, on Prepare or on the first read of Samples, depending
 * on the audio backend and on SoundDeviceOpening. Synthesised samples are kept for the process by
 * the score's text, so tests that observe the making change the tempo to get a score of their own.
 */
using LatticeDash.Platform;
using LatticeDash.Platform.Synth;

namespace Platform.Tests.Audio;

public class ScoreClipTests
{
    /// <summary>
    /// Two bars are 8 beats, and four notes of 2 beats each fill them exactly. A pattern that did
    /// not divide the loop would be refused.
    /// </summary>
    private const string Good = """
    // Comments are allowed: scores are written by hand.
    { "tempo": 90, "bars": 2,
      "instruments": { "bell": { "fmIndex": 2, "sustain": 0 } },
      "patterns": { "a": "C5 E5 G5 C6" },
      "tracks": [ { "instrument": "bell", "step": 2, "play": "a" } ] }
    """;

    [Fact]
    public void ScoreLoadsAsAClipOfItsLoopLength()
    {
        using var fixture = new ResourceFixture();
        fixture.Write("Sounds/tune.score.json", Good);

        var clip = Resources.Load<AudioClip>("Sounds/tune");

        Assert.NotNull(clip);
        Assert.True(clip.IsFromSamples);
        Assert.Equal("tune", clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(Score.SAMPLE_RATE, clip.SampleRate);
        // 8 beats at 90 BPM.
        Assert.Equal((int)Math.Round(8 * 60.0 / 90 * Score.SAMPLE_RATE), clip.Samples.Length);
        // 8 * 60 / 90 is 5.333 s, or 16 / 3.
        Assert.Equal(16f / 3, clip.Length, 3);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// Each row has one fault and a fragment of the message expected for it. A misspelt property
    /// such as "atack" is an error, not ignored. "C4:3" lasts 3 beats in a 4-beat loop, and 400
    /// bars at tempo 20 would be 1600 beats of 3 s, or 80 minutes.
    /// </summary>
    [Theory]
    [InlineData("{ \"bars\": 1, ", "not valid JSON")]
    [InlineData("[1, 2]", "a score is a JSON object")]
    [InlineData("""{ "bars": 1, "instruments": {}, "patterns": {}, "tracks": [] }""", "no instruments")]
    [InlineData("""{ "bars": 1, "instruments": { "a": { "wave": "sawz" } }, "patterns": {}, "tracks": [] }""", "instrument \"a\": \"wave\" is not one of")]
    [InlineData("""{ "bars": 1, "instruments": { "a": { "atack": 1 } }, "patterns": {}, "tracks": [] }""", "unknown property \"atack\"")]
    [InlineData("""{ "bars": 1, "instruments": { "a": { "resonance": 3 } }, "patterns": {}, "tracks": [] }""", "\"resonance\" is 3, outside")]
    [InlineData("""{ "bars": 1, "instruments": { "a": {} }, "patterns": { "p": "C4:4" }, "tracks": [ { "instrument": "b", "step": 1, "play": "p" } ] }""", "unknown instrument \"b\"")]
    [InlineData("""{ "bars": 1, "instruments": { "a": {} }, "patterns": { "p": "C4:4" }, "tracks": [ { "instrument": "a", "step": 1, "play": "q" } ] }""", "unknown pattern \"q\"")]
    [InlineData("""{ "bars": 1, "instruments": { "a": {} }, "patterns": { "p": "H4:4" }, "tracks": [ { "instrument": "a", "step": 1, "play": "p" } ] }""", "\"H4:4\" is not a note")]
    [InlineData("""{ "bars": 1, "instruments": { "a": {} }, "patterns": { "p": "C4:3" }, "tracks": [ { "instrument": "a", "step": 1, "play": "p" } ] }""", "lasts 3 beats, which does not divide the loop's 4")]
    [InlineData("""{ "bars": 1, "instruments": { "k": { "drum": "kick" } }, "patterns": { "p": "x.y." }, "tracks": [ { "instrument": "k", "step": 1, "play": "p" } ] }""", "'y' is not one of")]
    [InlineData("""{ "bars": 400, "tempo": 20, "instruments": { "a": {} }, "patterns": {}, "tracks": [] }""", "the loop lasts over")]
    [InlineData("""{ "loop": false, "instruments": { "a": {} }, "patterns": {}, "tracks": [] }""", "needs \"seconds\"")]
    public void BrokenScoreLogsOneErrorNamingTheFileAndCostsOnlyThatClip(string json, string fault)
    {
        using var fixture = new ResourceFixture();
        fixture.Write("Sounds/broken.score.json", json);
        fixture.Write("Sounds/tune.score.json", Good);

        Assert.Null(Resources.Load<AudioClip>("Sounds/broken"));
        // The sound score loads after the broken one, and the single error below covers both
        // loads, so the good file must add none.
        Assert.NotNull(Resources.Load<AudioClip>("Sounds/tune"));

        var error = Assert.Single(Log.Errors);
        Assert.Contains("Sounds/broken.score.json", error);
        Assert.Contains(fault, error);
    }

    [Fact]
    public void AScoreIsSynthesisedOnceForTheProcessAndItsSamplesAreShared()
    {
        // A score of its own, so no other test has made it yet.
        var score = Good.Replace("\"tempo\": 90", "\"tempo\": 97");
        AudioClip first, second;
        // The first world is disposed before the second is built, so what the second finds ready
        // can only have been kept outside both.
        using (var fixture = new ResourceFixture())
        {
            LatticeDash.Platform.Audio.Backend = new SilentAudioBackend();
            fixture.Write("Sounds/tune.score.json", score);
            first = Resources.Load<AudioClip>("Sounds/tune")!;
            // A backend that plays samples has them made from the moment the clip loads.
            Assert.True(first.IsMaking);
            // The samples are made away from this thread, so the test waits, with a limit that
            // turns a hang into a failure.
            Assert.True(SpinWait.SpinUntil(() => first.IsReady, TimeSpan.FromSeconds(30)));
        }
        using (var fixture = new ResourceFixture())
        {
            LatticeDash.Platform.Audio.Backend = new SilentAudioBackend();
            fixture.Write("Sounds/other.score.json", score);
            second = Resources.Load<AudioClip>("Sounds/other")!;
            // Made in the first world: ready at once in the next.
            Assert.True(second.IsReady);
        }
        // The clips stay separate objects with their own names, although both files hold the same
        // text.
        Assert.NotSame(first, second);
        Assert.Equal("other", second.Name);
        // Comparing contents would also pass for a copy. Samples is a span, so the test compares
        // the addresses of the first elements to prove one shared array.
        Assert.True(System.Runtime.CompilerServices.Unsafe.AreSame(
            ref System.Runtime.InteropServices.MemoryMarshal.GetReference(first.Samples),
            ref System.Runtime.InteropServices.MemoryMarshal.GetReference(second.Samples)));
    }

    [Fact]
    public void BehindSilenceAScoreIsSynthesisedOnlyWhenItsSamplesAreAskedFor()
    {
        using var fixture = new ResourceFixture();
        var text = Good.Replace("\"tempo\": 90", "\"tempo\": 101");
        fixture.Write("Sounds/tune.score.json", text);
        var clip = Resources.Load<AudioClip>("Sounds/tune")!;
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        // Play needs the clip's name and length, both known from parsing, so it can go ahead
        // without a single sample.
        source.Play();
        fixture.Host.Step(30);

        // The silent backend was asked to play at once, with the clip's known length, and nothing was made.
        var backend = (NullAudioBackend)LatticeDash.Platform.Audio.Backend;
        Assert.Contains(backend.Requests, r => r.Kind == AudioRequestKind.Play && r.Clip == "tune");
        Assert.Equal(0.5f, source.Time, 2);
        Assert.False(clip.IsMaking);

        // Asking for the samples makes them, the score's full length.
        Assert.Equal((int)Math.Round(8 * 60.0 / 101 * Score.SAMPLE_RATE), clip.Samples.Length);
        // Still true although the samples are complete: IsMaking tells that the making was begun,
        // not that it is in progress.
        Assert.True(clip.IsMaking);
        Assert.Contains(clip.Samples.ToArray(), s => s != 0);
        // Asked for during play, it takes every core.
        Assert.Equal(0, ScoreCache.CoresFor(text));
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void PreparedMusicIsMadeOnceTheOpeningDeviceOpensAndNeverWhenItFails(bool opens, bool made)
    {
        using var fixture = new ResourceFixture();
        // The two rows need different tempos, or samples made in the row that opens could already
        // be there for the row that fails.
        var text = Good.Replace("\"tempo\": 90", opens ? "\"tempo\": 103" : "\"tempo\": 107");
        fixture.Write("Sounds/tune.score.json", text);
        // With this option SetResult does not run the waiting continuations inline on the test's
        // thread.
        var opening = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The opening has to be announced before Prepare, which otherwise finds a silent backend
        // with no device on its way and makes nothing.
        SoundDeviceOpening.Began(opening.Task);
        var clip = Resources.Load<AudioClip>("Sounds/tune")!;

        clip.Prepare();
        // The backend is still the silent one: nothing is made before the device has answered.
        Assert.False(clip.IsMaking);
        opening.SetResult(opens);

        // The wait ends as soon as making begins. For the failing device it runs the full second,
        // so the result means nothing began within that time.
        Assert.Equal(made, SpinWait.SpinUntil(() => clip.IsMaking, TimeSpan.FromSeconds(made ? 30 : 1)));
        if (made)
        {
            Assert.Contains(clip.Samples.ToArray(), s => s != 0);
            // Made while the window opens, it leaves most cores to the window's own work.
            Assert.Equal(SoundDeviceOpening.START_UP_CORES, ScoreCache.CoresFor(text));
        }
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void PreparedMusicBehindSilenceWithNoDeviceOpeningIsNotMade()
    {
        using var fixture = new ResourceFixture();
        fixture.Write("Sounds/tune.score.json", Good.Replace("\"tempo\": 90", "\"tempo\": 109"));
        var clip = Resources.Load<AudioClip>("Sounds/tune")!;

        clip.Prepare();

        // An absence can only be watched for a while: 300 ms without a start counts as not made.
        Assert.False(SpinWait.SpinUntil(() => clip.IsMaking, TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public void ScoreIsNotMistakenForATextAsset()
    {
        using var fixture = new ResourceFixture();
        fixture.Write("Sounds/tune.score.json", Good);

        // Taken as plain .json, the file would be the text asset "Sounds/tune.score". The score
        // format claims the whole ".score.json" ending, so the clip's path is "Sounds/tune".
        Assert.False(Resources.Exists<TextAsset>("Sounds/tune.score"));
        Assert.True(Resources.Exists<AudioClip>("Sounds/tune"));
    }
}
