/*
 * Checks the shipped sounds from two sides: the bytes of the effect files in the source tree, and
 * the clips the resource loader gives for their names. The effect tests run one case per name in
 * SoundEffects.NAMES, so a name added there is tested with no change here. The music test walks
 * the maps of DataManager instead and holds each clip against its own parsed score.
 */
using LatticeDash;
using LatticeDash.Platform;
using LatticeDash.Platform.Synth;
using LatticeDash.Tools.SoundGenerator;

namespace Game.Tests;

/// <summary>The sounds the game ships: the effects are what the generator makes, and every name the game plays loads.</summary>
public class ShippedSoundsTests
{
    private static string SourceRoot() =>
        SoundEffects.FindSourceRoot(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("The source tree is not above the test's folder.");

    public static TheoryData<string> Effects() => new(SoundEffects.NAMES);

    [Theory]
    [MemberData(nameof(Effects))]
    public void Generator_ReproducesTheCommittedEffect_ByteForByte(string name)
    {
        var root = SourceRoot();
        var committed = File.ReadAllBytes(SoundEffects.OutputFile(root, name));
        // Whole files are compared, header included, so a change to the generator passes only
        // together with its newly written output.
        Assert.True(SoundEffects.RenderWav(root, name).AsSpan().SequenceEqual(committed),
            $"{name}.wav differs from the generator's output; run `dotnet run --project tools/SoundGenerator` and commit the result.");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void EveryEffectLoadsAsAShortClip(string name)
    {
        using var host = new HeadlessHost(options: new HostOptions { InMemorySettings = true });
        var clip = Resources.Load<AudioClip>("Sounds/" + name);
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, 0.03f, 1.5f);
        Assert.False(clip.IsStreamed);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void EveryMapsMusicLoadsAsASeamlessLoopOfAtLeastThirtySeconds()
    {
        using var host = new HeadlessHost(options: new HostOptions { InMemorySettings = true });
        var maps = new DataManager().Maps;
        Assert.Equal(maps.Length, maps.Select(m => m.BGM).Distinct().Count());
        foreach (var map in maps)
        {
            var clip = Resources.Load<AudioClip>("Sounds/" + map.BGM);
            Assert.True(clip != null, $"map {map.Id}: no clip at Sounds/{map.BGM}");
            var score = ScoreReader.Parse(File.ReadAllText(Resources.FileFor<AudioClip>("Sounds/" + map.BGM)!));
            // Equal counts mean that no tail or padding follows the score's end, where a loop
            // would play it as a gap.
            Assert.Equal(score.LengthSamples, clip.Samples.Length);
            Assert.True(clip.Length >= 30f, $"{map.BGM} lasts {clip.Length} s");
            Assert.True(clip.IsStreamed, $"{map.BGM} is music");

            var samples = clip.Samples;
            // The jump from the last sample back to the first must stay under 5% of full scale,
            // about 1638, and must not exceed the largest step between neighbours inside the
            // music.
            var largestStep = 0;
            long sum = 0;
            for (int i = 1; i < samples.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));
            foreach (var x in samples) sum += x;
            var join = Math.Abs(samples[^1] - samples[0]);
            Assert.True(join < 0.05 * 32767 && join <= largestStep, $"{map.BGM}: a step of {join} across the loop point");
            Assert.True(Math.Abs(sum / (double)samples.Length) < 3, $"{map.BGM}: DC of {sum / (double)samples.Length}");
        }
        Assert.Empty(Log.Errors);
    }
}
