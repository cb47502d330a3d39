using LatticeDash.Platform;
using LatticeDash.Platform.Synth;

namespace Platform.Tests.Audio;

public class SynthesizerTests
{
    // Two bars at 120 BPM: 4 s. The pad's last chord rings a second past the end, the delay and the room
    // carry on beyond that, so a seam would show if the wrap or the effects' steady state were wrong.
    private const string RingingLoop = """
    {
      "tempo": 120, "bars": 2, "gain": 1.2,
      "delay": { "beats": 0.75, "feedback": 0.5, "tone": 3000, "mix": 0.6 },
      "reverb": { "size": 0.8, "damp": 0.3, "mix": 0.8 },
      "instruments": {
        "pad": { "wave": "saw", "unison": 3, "detune": 10, "attack": 0.2, "release": 1.0, "cutoff": 1500, "resonance": 0.3, "gain": 0.3, "delay": 0.4, "reverb": 0.5 },
        "lead": { "wave": "pulse", "width": 0.2, "vibratoDepth": 30, "release": 0.5, "gain": 0.3, "delay": 0.6 },
        "kick": { "drum": "kick", "gain": 0.8, "reverb": 0.2 },
        "hat": { "drum": "openhat", "gain": 0.4 }
      },
      "patterns": {
        "chords": "C3+E3+G3:4 A2+C3+E3:4",
        "tune": "E5:3 G5 A5:2 . C6:2 B5 G5! E5? D5:2 _ .",
        "four": "X...x...X...x..o",
        "off": "..x...x...x...x."
      },
      "tracks": [
        { "instrument": "pad", "step": 1, "play": "chords" },
        { "instrument": "lead", "step": 0.5, "play": "tune" },
        { "instrument": "kick", "step": 0.25, "play": "four" },
        { "instrument": "hat", "step": 0.25, "play": "off" }
      ]
    }
    """;

    private static Score Parse(string json) => ScoreReader.Parse(json);

    [Fact]
    public async Task TwoScoresAskedForAtOnceAreSynthesisedOneAfterTheOtherInTheWorkingSpaceOfOne()
    {
        // Scores of their own (no other test has them made), 16 seconds each so that their renders would overlap.
        var texts = new[] { "\"tempo\": 121, \"bars\": 8", "\"tempo\": 119, \"bars\": 8" }
            .Select(head => RingingLoop.Replace("\"tempo\": 120, \"bars\": 2", head)).ToArray();
        var scores = texts.Select(Parse).ToArray();
        Assert.True(SpinWait.SpinUntil(() => SampleBuffer.LiveBytes == 0, TimeSpan.FromSeconds(30)), "a render of another test still runs");
        var alone = 0L;
        foreach (var score in scores)
        {
            Synthesizer.ResetWorkingPeak();
            Synthesizer.RenderPcm16(score);
            alone = Math.Max(alone, Synthesizer.WorkingPeakBytes);
        }

        Synthesizer.ResetWorkingPeak();
        var renders = scores.Select((score, i) => ScoreCache.Render(texts[i], score)).ToArray();
        var made = await Task.WhenAll(renders).WaitAsync(TimeSpan.FromSeconds(120));

        // The voices the cores have in hand differ a little from render to render; two at once held twice.
        Assert.InRange(Synthesizer.WorkingPeakBytes, alone / 2, alone * 3 / 2);
        Assert.Equal(Synthesizer.RenderPcm16(scores[1]), made[1]);
    }

    [Fact]
    public void SameScoreRendersTheSameSamples()
    {
        var first = Synthesizer.Render(Parse(RingingLoop));
        var second = Synthesizer.Render(Parse(RingingLoop));
        var oneThread = Synthesizer.Render(Parse(RingingLoop), parallel: false);
        Assert.Equal(4 * Score.SAMPLE_RATE, first.Length);
        Assert.True(first.AsSpan().SequenceEqual(second));
        Assert.True(first.AsSpan().SequenceEqual(oneThread), "threads change the samples");
        Assert.Contains(first, x => Math.Abs(x) > 0.1f);
    }

    // A drone through the whole loop starts the first stretch, so the notes after it there wait for it while the
    // other stretches go on; a busy hat, chords and a lead give every stretch notes that overlap.
    private const string DroneUnderBusyParts = """
    { "tempo": 240, "bars": 4,
      "reverb": { "size": 0.6, "damp": 0.4, "mix": 0.5 },
      "delay": { "beats": 0.5, "feedback": 0.4, "tone": 2500, "mix": 0.4 },
      "instruments": {
        "drone": { "wave": "saw", "unison": 4, "detune": 12, "release": 2, "cutoff": 800, "resonance": 0.3, "gain": 0.2, "reverb": 0.5 },
        "keys": { "wave": "square", "release": 0.6, "cutoff": 2000, "gain": 0.2, "delay": 0.4, "reverb": 0.3 },
        "hat": { "drum": "hat", "gain": 0.3, "delay": 0.2 }
      },
      "patterns": { "drone": "D2+A2:16", "keys": "D4+F4+A4 C4+E4+G4 . A3+C4+E4", "hat": "xxxxxxxxxxxxxxxx" },
      "tracks": [
        { "instrument": "drone", "step": 1, "play": "drone" },
        { "instrument": "keys", "step": 1, "play": "keys*4" },
        { "instrument": "hat", "step": 0.25, "play": "hat*4" }
      ] }
    """;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(16)]
    public void EveryNumberOfCoresMakesTheSameBitsAsOne(int workers)
    {
        var score = Parse(DroneUnderBusyParts);
        var oneCore = Synthesizer.Mix(score, parallel: false);
        var shared = Synthesizer.Mix(score, parallel: true, workers: workers);
        Assert.True(oneCore.AsSpan().SequenceEqual(shared), $"{workers} workers change the samples");
        Assert.Contains(oneCore, x => Math.Abs(x) > 0.1f);
    }

    // One drone of 50 s, longer than all the voices the workers may hold at once, under a hat and short keys:
    // it is voiced on its own, and the notes behind it wait for it rather than for room that never comes.
    private const string DroneLongerThanTheVoicesHeld = """
    { "tempo": 60, "bars": 13,
      "instruments": {
        "drone": { "wave": "triangle", "release": 0.5, "gain": 0.3 },
        "keys": { "wave": "square", "release": 0.2, "gain": 0.2 },
        "hat": { "drum": "hat", "gain": 0.3 }
      },
      "patterns": { "drone": "A2:50 .:2", "keys": "C4 E4 G4 .", "hat": "xxxx" },
      "tracks": [
        { "instrument": "drone", "step": 1, "play": "drone" },
        { "instrument": "keys", "step": 1, "play": "keys*13" },
        { "instrument": "hat", "step": 0.25, "play": "hat*13" }
      ] }
    """;

    [Fact]
    public void ANoteLongerThanTheVoicesHeldAtOnceIsVoicedAndAddedInTurn()
    {
        var score = Parse(DroneLongerThanTheVoicesHeld);
        var oneCore = Synthesizer.Mix(score, parallel: false);
        var shared = Synthesizer.Mix(score, parallel: true, workers: 16);
        Assert.True(oneCore.AsSpan().SequenceEqual(shared), "the long drone changes the samples on several cores");
        // The drone sounds 45 s in, where only it and the hats play.
        var late = 45 * Score.SAMPLE_RATE;
        Assert.Contains(oneCore[late..(late + 4410)], x => Math.Abs(x) > 0.1f);
    }

    // The disk cache keeps samples under the synthesiser's version: a change to what a score sounds like that
    // leaves the version as it was would play a player the old samples. When this fails on purpose, raise
    // Synthesizer.VERSION and put the new digest here.
    [Fact]
    public void SamplesChangeOnlyWithTheSynthesiserVersion()
    {
        var pcm = Synthesizer.RenderPcm16(Parse(RingingLoop));
        var digest = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pcm.AsSpan())));
        Assert.Equal((1, "9ee1ca73c11e9bf664e3d3097b679fb9881422d94981ec2dfbf697f5925876b8"), (Synthesizer.VERSION, digest));
    }

    // Half a second a lap, and every chord rings on for three seconds: its tail comes round the loop several
    // times, over several of the stretches the notes are voiced in.
    private const string ShortLoopLongTail = """
    { "tempo": 240, "beatsPerBar": 2, "bars": 1,
      "instruments": { "pad": { "wave": "triangle", "attack": 0.01, "release": 3, "sustain": 0.8, "gain": 0.4 } },
      "patterns": { "a": "C4+G4 E4 A3+E4 D4" },
      "tracks": [ { "instrument": "pad", "step": 0.5, "play": "a" } ] }
    """;

    [Theory]
    // The third time through has two loops of echoes behind it, as any later repeat has.
    [InlineData(RingingLoop, 3)]
    [InlineData(ShortLoopLongTail, 9)]
    public void LoopEqualsTheSteadyStateOfPlayingItOverAndOver(string json, int times)
    {
        var loop = Parse(json);
        var n = loop.LengthSamples;
        // The same notes laid out several times in a row and played once, straight through; the last time
        // sounds as any repeat of the loop does.
        var notes = new List<ScoreNote>();
        for (int k = 0; k < times; k++) notes.AddRange(loop.Notes.Select(note => note with { Start = note.Start + k * n }));
        var straight = loop with { Loop = false, Seconds = (double)times * n / Score.SAMPLE_RATE, Notes = notes };

        var wrapped = Synthesizer.Mix(loop);
        var played = Synthesizer.Mix(straight);
        var worst = 0.0;
        for (int i = 0; i < n; i++) worst = Math.Max(worst, Math.Abs(wrapped[i] - played[(times - 1) * n + i]));
        Assert.True(worst < 1e-5, $"the loop differs from continuous playing by up to {worst}");
        Assert.Contains(wrapped, x => Math.Abs(x) > 0.1f);
    }

    [Fact]
    public void LoopPointIsNoStepAtAll()
    {
        var samples = Synthesizer.Render(Parse(RingingLoop));
        var join = Math.Abs(samples[^1] - samples[0]);
        var steps = new double[samples.Length - 1];
        for (int i = 1; i < samples.Length; i++) steps[i - 1] = Math.Abs(samples[i] - samples[i - 1]);
        Array.Sort(steps);
        // Sound is ringing across the join (so this is not trivially zero), yet the jump is an ordinary one.
        Assert.True(Math.Abs(samples[0]) > 1e-3);
        Assert.True(join <= steps[(int)(steps.Length * 0.99)], $"join {join}, 99th percentile step {steps[(int)(steps.Length * 0.99)]}");
    }

    [Theory]
    [InlineData(RingingLoop)]
    // A narrow pulse is mostly negative: plenty of DC to take away.
    [InlineData("""{ "bars": 1, "instruments": { "p": { "wave": "pulse", "width": 0.1, "sustain": 1, "gain": 0.9 } }, "patterns": { "a": "A2:4" }, "tracks": [ { "instrument": "p", "step": 1, "play": "a" } ] }""")]
    public void LoopHasNoDcOffset(string json)
    {
        var samples = Synthesizer.Render(Parse(json));
        var mean = samples.Average(x => (double)x);
        Assert.True(Math.Abs(mean) < 1e-5, $"mean {mean}");
    }

    [Fact]
    public void HotMixStaysBelowFullScaleAndIsLimitedSmoothly()
    {
        const string loud = """
        { "bars": 1, "gain": 4,
          "instruments": { "s": { "wave": "saw", "unison": 4, "sustain": 1, "gain": 2 }, "k": { "drum": "kick", "gain": 2 } },
          "patterns": { "c": "C2+G2+C3+E3+G3+C4:4", "k": "XXXX" },
          "tracks": [ { "instrument": "s", "step": 1, "play": "c" }, { "instrument": "k", "step": 1, "play": "k" } ] }
        """;
        var samples = Synthesizer.Render(Parse(loud));
        var peak = samples.Max(x => Math.Abs(x));
        Assert.True(peak < 1f && peak <= Synthesizer.CEILING + 1e-3, $"peak {peak}");
        Assert.True(peak > 0.9f, "a mix this hot reaches the limiter");
    }

    [Theory]
    [InlineData(0.3, 0.3)]
    [InlineData(0.6, 0.6)]
    [InlineData(-0.5, -0.5)]
    [InlineData(5.0, 0.95)]
    public void LimiterPassesQuietSamplesAndBendsLoudOnesBelowTheCeiling(double input, double expected)
    {
        Assert.Equal(expected, Synthesizer.Limit(input), 3);
        Assert.True(Math.Abs(Synthesizer.Limit(input)) <= Synthesizer.CEILING);
    }

    [Fact]
    public void NotesStartOnTheirStepAndOneShotsEndInSilence()
    {
        const string json = """
        { "loop": false, "seconds": 1, "tempo": 120,
          "instruments": { "k": { "drum": "kick" } },
          "patterns": { "late": "..X." },
          "tracks": [ { "instrument": "k", "step": 0.5, "play": "late" } ] }
        """;
        var samples = Synthesizer.Render(Parse(json));
        Assert.Equal(Score.SAMPLE_RATE, samples.Length);
        // Step 2 of half-beats at 120 BPM is 0.5 s; the filtered noise of the click shows within a sample or two.
        var first = Array.FindIndex(samples, x => Math.Abs(x) > 1e-3f);
        Assert.InRange(first, Score.SAMPLE_RATE / 2 - 2, Score.SAMPLE_RATE / 2 + 40);
        Assert.Equal(0f, samples[^1]);
    }

    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("C-1", 0)]
    [InlineData("g9", 127)]
    public void NoteNamesAreMidiNumbers(string name, int midi) => Assert.Equal(midi, ScoreReader.Pitch(name, "p", name));

    [Fact]
    public void PlayListTransposesAndRepeatsPatterns()
    {
        const string json = """
        { "bars": 1, "instruments": { "b": {} }, "patterns": { "a": "C3 . E3:2" },
          "tracks": [ { "instrument": "b", "step": 0.25, "play": "a a+5*2 a-12" } ] }
        """;
        var score = Parse(json);
        Assert.Equal([48.0, 52, 53, 57, 53, 57, 36, 40], score.Notes.Select(n => n.Pitch));
        var spb = score.SamplesPerBeat;
        Assert.Equal([0L, (long)Math.Round(0.5 * spb), (long)Math.Round(1 * spb)], score.Notes.Take(3).Select(n => n.Start));
        Assert.Equal((long)Math.Round(0.5 * spb), score.Notes[1].Gate);
    }
}
