/*
 * Feeds the clip loader sixty mutated copies of one valid clip for each seed and checks the
 * outcome of every load. The same file is overwritten each round and the log cleared just before
 * loading, so the errors counted belong to that case alone. A null clip must come with one located
 * error; a loaded clip must come with none and give finite values at all sampled times. Seed, case
 * number and the mutator's description go into each message, so a failure can be found again.
 */
using System.Text;
using System.Text.RegularExpressions;
using LatticeDash.Platform;

namespace Platform.Tests.Animation;

/// <summary>Clips broken in many seeded ways: the reader never throws, and either loads a clip that logged
/// nothing or loads nothing and logs exactly one error with the file and the place.</summary>
public sealed class AnimationClipFuzzTests : IDisposable
{
    /// <summary>
    /// Mixes value forms on purpose, such as a colour as hex and as an array or a scale as one
    /// number and as a pair, so mutations reach different reading paths.
    /// </summary>
    private const string ValidClip = """
        { "length": 1.5, "loop": true,
          "tracks": [
            { "path": "Body", "property": "position", "keys": [ {"time": 0, "value": [0, 1], "ease": "OutBack"}, {"time": 1, "value": [2, 3]} ] },
            { "property": "color", "keys": [ {"time": 0, "value": "#FF8800"}, {"time": 0.5, "value": [0, 1, 0, 0.5]} ] },
            { "property": "scale", "keys": [ {"time": 0.25, "value": 2, "ease": "InQuad"}, {"time": 1.5, "value": [1, 0.5]} ] },
            { "property": "active", "keys": [ {"time": 0, "value": true}, {"time": 1.2, "value": false} ] } ] }
        """;

    /// <summary>
    /// Two kinds of place are accepted: line and column for text that is not JSON, or a path
    /// starting with "/" for JSON with wrong content.
    /// </summary>
    private static readonly Regex ErrorFormat = new(@"^\[Resources\] Load\(\): Animations/Fuzz\.anim\.json: (line \d+, column \d+: bad JSON: |/)", RegexOptions.Compiled);

    private readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(7)]
    [InlineData(99)]
    [InlineData(4242)]
    [InlineData(20261224)]
    public void BrokenClipsNeverThrowAndLoadWholeOrNotAtAll(int seed)
    {
        var file = _fx.Write("Animations/Fuzz.anim.json", ValidClip);
        // Proves that the unbroken clip loads, otherwise a loader that rejected everything would
        // pass.
        Assert.NotNull(AnimationClipLoader.Load(file, "Animations/Fuzz"));
        var mutator = new FileMutator(Encoding.UTF8.GetBytes(ValidClip), seed, isJson: true);
        for (int i = 0; i < 60; i++)
        {
            var bytes = mutator.Mutate(out var how);
            var context = $"seed {seed}, case {i}: {how}";
            File.WriteAllBytes(file, bytes);
            Log.Clear();
            AnimationClip? clip = null;
            var thrown = Record.Exception(() => clip = AnimationClipLoader.Load(file, "Animations/Fuzz"));
            Assert.True(thrown == null, $"{context}\n  threw {thrown}");
            var errors = Log.Errors;
            if (clip == null)
            {
                var error = Assert.Single(errors);
                Assert.True(ErrorFormat.IsMatch(error), $"{context}\n  an error without its file and place: {error}");
                continue;
            }
            Assert.True(errors.Count == 0, $"{context}\n  loaded a clip yet logged {string.Join("; ", errors)}");
            Assert.True(float.IsFinite(clip.Length) && clip.Length >= 0f, $"{context}\n  length {clip.Length}");
            // Sampling starts half a second before the clip and ends half a second after it, to
            // cover times outside the keys. A length of 1.5 gives 21 samples from -0.5 to 2.
            foreach (var track in clip.Tracks)
                for (float t = -0.5f; t <= clip.Length + 0.5f; t += 0.125f)
                {
                    var v = track.Evaluate(t);
                    Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W), $"{context}\n  {track.Property} at {t} is {v}");
                }
        }
    }
}
