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
        Assert.True(SoundEffects.RenderWav(root, name).AsSpan().SequenceEqual(committed),
            $"{name}.wav differs from the generator's output; run `dotnet run --project tools/SoundGenerator` and commit the result.");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void EveryEffectLoadsAsAShortClip(string name)
    {
        Resources.UnloadUnused();
        Log.Clear();
        var clip = Resources.Load<AudioClip>("Sounds/" + name);
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, 0.03f, 1.5f);
        Assert.False(clip.IsStreamed);
        Assert.Empty(Log.Errors);
    }
}
