/*
 * Loads the game's own animation files and plays some of them at ten frames a second to check
 * where they leave the sprite. One test names clips and whether they loop, another walks the
 * folder so that unnamed files are read as well, and the rest play the block and pick-up clips.
 * Those put several clips on one animator and switch between them, because a clip has to leave the
 * right look after the one before it.
 */
using LatticeDash.Platform;

namespace Platform.Tests.Animation;

/// <summary>The game's own clips: every state the blocks, pick-ups and popups play loads, and ends where its name says.</summary>
public sealed class ShippedAnimationsTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameRate: 10);

    public void Dispose() => _host.Dispose();


    /// <summary>
    /// Puts the logged errors into the failure message, since a bare null would not say what is
    /// wrong with the file. Callers get a clip that is not null.
    /// </summary>
    private static AnimationClip Load(string path)
    {
        var clip = Resources.Load<AnimationClip>(path);
        Assert.True(clip != null, $"{path} did not load: {string.Join("; ", Log.Errors)}");
        return clip;
    }

    [Theory]
    [InlineData("Animations/Block/Idle", false)]
    [InlineData("Animations/Block/Hide_Left", false)]
    [InlineData("Animations/Block/Hide_Right", false)]
    [InlineData("Animations/Diamond/Idle", true)]
    [InlineData("Animations/Diamond/Hide", false)]
    [InlineData("Animations/Diamond/Default", false)]
    [InlineData("Animations/Gas/Idle", true)]
    [InlineData("Animations/Gas/Hide", false)]
    [InlineData("Animations/Gas/Default", false)]
    [InlineData("Animations/Popup/Show", false)]
    [InlineData("Animations/Popup/Hide", false)]
    [InlineData("Animations/Loading/Spin", true)]
    public void EveryShippedClipLoads(string path, bool loops)
    {
        Assert.Equal(loops, Load(path).Loop);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void EveryClipUnderAnimationsLoadsWithoutAnError()
    {
        var folder = Path.Combine(Resources.Root, "Animations");
        var files = Directory.GetFiles(folder, "*.anim.json", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            // Turns a file name back into the path Resources.Load expects: relative to the root,
            // with forward slashes and no ending, so Animations\Popup\Show.anim.json becomes
            // Animations/Popup/Show.
            var path = Path.GetRelativePath(Resources.Root, file).Replace('\\', '/')[..^".anim.json".Length];
            Assert.NotEmpty(Load(path).Tracks);
        }
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The states are given no names, so each answers to the last part of its clip path; two clips
    /// with the same last part would clash.
    /// </summary>
    private static SpriteRenderer Play(string state, params string[] clips)
    {
        var o = new SceneObject("Visual");
        var sprite = o.AddComponent<SpriteRenderer>();
        var animator = o.AddComponent<Animator>();
        foreach (var c in clips) animator.States.Add(new AnimatorState { Clip = Load(c) });
        animator.Play(state);
        return sprite;
    }

    [Theory]
    [InlineData("Hide_Left", -1)]
    [InlineData("Hide_Right", 1)]
    public void ABlockFallsAwayToItsSideAndVanishesThenIdleBringsItBack(string hide, int side)
    {
        var sprite = Play(hide, "Animations/Block/Idle", "Animations/Block/Hide_Left", "Animations/Block/Hide_Right");
        // Ten frames are one second, by which time the fall has to be over and the sprite fully
        // clear.
        _host.Step(10);
        var p = sprite.Transform.LocalPosition;
        Assert.Equal(side, Math.Sign(p.X));
        Assert.True(p.Y < -0.5f);
        Assert.Equal(0f, sprite.Color.A);

        sprite.GetComponent<Animator>()!.Play("Idle");
        // Idle gets 0.3 s to undo everything the fall changed: position, rotation, scale and
        // alpha. Otherwise a reused block would come back tilted or invisible.
        _host.Step(3);
        Assert.Equal((0f, 0f, 0f, 1f, 1f), (sprite.Transform.LocalPosition.X, sprite.Transform.LocalPosition.Y, sprite.Transform.LocalRotation, sprite.Transform.LocalScale.X, sprite.Color.A));
    }

    [Theory]
    [InlineData("Diamond")]
    [InlineData("Gas")]
    public void APickUpPopsWhenCollectedAndShowsNothingByDefault(string kind)
    {
        var sprite = Play("Hide", $"Animations/{kind}/Idle", $"Animations/{kind}/Hide", $"Animations/{kind}/Default");
        _host.Step(1);
        // The pop has to show after the first 0.1 s, and the sprite has to be gone by 0.6 s.
        Assert.True(sprite.Transform.LocalScale.X > 1f);
        _host.Step(5);
        Assert.Equal(0f, sprite.Color.A);
        var animator = sprite.GetComponent<Animator>()!;
        animator.Play("Idle");
        // No frame runs between Play and the checks from here on, so each clip's first pose alone
        // must show or hide the sprite.
        Assert.Equal(1f, sprite.Color.A);
        animator.Play("Default");
        Assert.Equal(0f, sprite.Color.A);
        // "Default" counts as finished the moment it is played.
        Assert.Equal(1f, animator.NormalizedTime);
    }
}
