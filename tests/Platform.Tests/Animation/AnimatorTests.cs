/*
 * Plays small JSON clips, written through a resource fixture, and compares the animated objects
 * after an exact number of frames. The host runs at ten frames a second, so a Step count divided
 * by ten is the time in seconds, and a clip moving from 0 to 10 in one second moves 1 per frame
 * when linear. The first class covers playback: states, easing, speed, pausing and templates. The
 * second covers reading: what a good clip yields, and how a broken one is reported without harming
 * others.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// The expected numbers throughout this class rest on this rate; at another rate the same Step
    /// counts would give other poses.
    /// </summary>
    private readonly ResourceFixture _fx = new(frameRate: 10);
    private HeadlessHost Host => _fx.Host;

    public void Dispose() => _fx.Dispose();

    // x goes 0 -> 10 over one second with the given easing; the clip loops or holds.
    private AnimationClip MoveClip(string name, string ease = "Linear", bool loop = false)
    {
        // In this raw string doubled braces insert values and single ones are plain JSON. No
        // length is given, so the clip ends at its last key, one second in. The name is also the
        // file name, so a test needs a different one for each clip it keeps.
        _fx.Write($"Animations/{name}.anim.json", $$"""
            { "loop": {{(loop ? "true" : "false")}},
              "tracks": [ { "property": "position.x", "keys": [ {"time": 0, "value": 0, "ease": "{{ease}}"}, {"time": 1, "value": 10} ] } ] }
            """);
        return Resources.Load<AnimationClip>($"Animations/{name}")!;
    }

    /// <summary>
    /// States keep the order of the arguments, which is why tests can reach the first one as
    /// States[0]. The caller still has to call Play.
    /// </summary>
    private static Animator MakeAnimator(params (string Name, AnimationClip Clip)[] states)
    {
        var o = new SceneObject("Animated");
        var animator = o.AddComponent<Animator>();
        foreach (var (name, clip) in states) animator.AddState(name, clip);
        return animator;
    }

    /// <summary>
    /// Five frames are half the clip. InQuad gives 0.5 squared, 0.25 of the way or 2.5; OutQuad
    /// mirrors it with 0.75, or 7.5; InOutQuad is symmetrical and meets Linear at 5.
    /// </summary>
    [Theory]
    [InlineData("Linear", 5f)]
    [InlineData("InQuad", 2.5f)]
    [InlineData("OutQuad", 7.5f)]
    [InlineData("InOutQuad", 5f)]
    public void EachKeyEasesTheStretchThatStartsAtIt(string ease, float expectedAtHalf)
    {
        var animator = MakeAnimator(("Move", MoveClip("Move", ease)));
        animator.Play("Move");
        Host.Step(5);
        Assert.Equal(expectedAtHalf, animator.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void EasingDiffersPerKeyWithinOneTrack()
    {
        _fx.Write("Animations/TwoLegs.anim.json", """
            { "tracks": [ { "property": "position.y", "keys": [
                {"time": 0, "value": 0, "ease": "InQuad"}, {"time": 1, "value": 4, "ease": "OutQuad"}, {"time": 2, "value": 8} ] } ] }
            """);
        var animator = MakeAnimator(("Go", Resources.Load<AnimationClip>("Animations/TwoLegs")!));
        animator.Play("Go");
        Host.Step(5);
        // Half way through the first leg with InQuad: 0.25 of 4 is 1.
        Assert.Equal(1f, animator.Transform.LocalPosition.Y, 3);
        Host.Step(10);
        // At 1.5 s the second leg is half done and uses its own OutQuad: 4 plus 0.75 of 4 is 7.
        // The first key's easing would have given 5.
        Assert.Equal(7f, animator.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void AHeldClipStopsOnItsLastPoseAndALoopWraps()
    {
        var held = MakeAnimator(("Move", MoveClip("Held")));
        var looped = MakeAnimator(("Move", MoveClip("Looped", loop: true)));
        held.Play("Move");
        looped.Play("Move");
        Host.Step(15);
        Assert.Equal(10f, held.Transform.LocalPosition.X, 3);
        Assert.Equal(5f, looped.Transform.LocalPosition.X, 3);
        // Normalised time is neither capped for a held clip nor wrapped for a loop. Both read 1.5
        // after 15 frames, though one rests at 10 and the other is half way through its second
        // round.
        Assert.Equal(1.5f, held.NormalizedTime, 3);
        Assert.Equal(1.5f, looped.NormalizedTime, 3);
    }

    [Fact]
    public void NormalisedTimeStartsAtZeroOnPlayAndReachesOneAtTheEnd()
    {
        var animator = MakeAnimator(("Show", MoveClip("Show")), ("Hide", MoveClip("Hide")));
        animator.Play("Show");
        Host.Step(12);
        Assert.True(animator.CurrentStateInfo.NormalizedTime >= 1f);

        // A popup plays "Hide" and then waits for the clip to finish: it must not see the finished "Show".
        animator.Play("Hide");
        Assert.True(animator.CurrentStateInfo.IsName("Hide"));
        // Play resets the time and applies the first pose immediately: no frame has run, yet the
        // position is back at 0 from the 10 that "Show" left.
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.Equal(0f, animator.Transform.LocalPosition.X);
        Host.Step(9);
        Assert.True(animator.NormalizedTime < 1f);
        Host.Step(1);
        // The small tolerance allows for rounding when ten frame times are added up.
        Assert.True(animator.NormalizedTime >= 1f - 1e-4f);
    }

    [Fact]
    public void PlayingTheCurrentStateGoesOnUnlessRestarted()
    {
        var animator = MakeAnimator(("Move", MoveClip("Move")));
        animator.Play("Move");
        Host.Step(4);
        animator.Play("Move");
        // The repeated Play changed nothing; four frames of progress remain.
        Assert.Equal(0.4f, animator.NormalizedTime, 3);
        animator.Play("Move", restart: true);
        Assert.Equal(0f, animator.NormalizedTime);
        // The number is a starting point in normalised time. It also restarts a state that is
        // already playing, and the pose at 0.5 is applied without waiting for a frame.
        animator.Play("Move", 0.5f);
        Assert.Equal(5f, animator.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void APausedGameFreezesAnimatorsUnlessTheyRunOnRealTime()
    {
        var game = MakeAnimator(("Move", MoveClip("Game")));
        var real = MakeAnimator(("Move", MoveClip("Real")));
        real.UseUnscaledTime = true;
        game.Play("Move");
        real.Play("Move");
        Host.Step(2);
        // Scaled time stands still from here while frames go on. The game animator stays at its 2
        // frames, and the one on real time reaches 2 + 5 = 7.
        Time.TimeScale = 0f;
        Host.Step(5);
        Assert.Equal(2f, game.Transform.LocalPosition.X, 3);
        Assert.Equal(7f, real.Transform.LocalPosition.X, 3);
        Time.TimeScale = 1f;
        Host.Step(1);
        Assert.Equal(3f, game.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void SpeedScalesPlayTime()
    {
        var animator = MakeAnimator(("Move", MoveClip("Move")));
        animator.Speed = 2f;
        animator.States[0].Speed = 1.5f;
        animator.Play("Move");
        Host.Step(2);
        // The animator's speed and the state's speed multiply: 2 × 1.5 = 3, so 0.2 s of frames
        // play 0.6 s of the clip.
        Assert.Equal(6f, animator.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void AnUnknownStateWarnsAndKeepsTheCurrentOne()
    {
        var animator = MakeAnimator(("Move", MoveClip("Move")));
        animator.Play("Move");
        Host.Step(3);
        animator.Play("Nope");
        Assert.Equal("Move", animator.CurrentStateName);
        Assert.Contains(Log.Warnings, w => w.Contains("no state \"Nope\""));
        // One more frame moves on from 3 to 4, which shows that the failed Play neither stopped
        // nor restarted the running state.
        Host.Step(1);
        Assert.Equal(4f, animator.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void AlphaFadesKeepTheTintAndActiveSteps()
    {
        _fx.Write("Animations/Fade.anim.json", """
            { "tracks": [
                { "path": "Body", "property": "alpha", "keys": [ {"time": 0, "value": 1}, {"time": 1, "value": 0} ] },
                { "path": "Body", "property": "active", "keys": [ {"time": 0, "value": true}, {"time": 0.75, "value": false} ] },
                { "path": "Label", "property": "color", "keys": [ {"time": 0, "value": "#FF0000"}, {"time": 1, "value": "#0000FF"} ] } ] }
            """);
        var animator = MakeAnimator(("Fade", Resources.Load<AnimationClip>("Animations/Fade")!));
        var body = new SceneObject("Body");
        body.SetParent(animator.SceneObject);
        var sprite = body.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.2f, 0.4f, 0.6f);
        var label = new SceneObject("Label", ui: true);
        label.SetParent(animator.SceneObject);
        var image = label.AddComponent<Image>();

        animator.Play("Fade");
        Host.Step(5);
        // The alpha track may write only the alpha; the red, green and blue set on the sprite
        // beforehand must come through unchanged.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), sprite.Color);
        Assert.True(body.ActiveSelf);
        // Half way from red to blue, the colour track blends each channel by itself, which gives
        // 0.5 for both.
        Assert.Equal(0.5f, image.Color.R, 3);
        Assert.Equal(0.5f, image.Color.B, 3);
        // Reaches 0.8 s, past the key at 0.75. An active track switches at its key and does not
        // blend, so the body was still on at 0.5 s.
        Host.Step(3);
        Assert.False(body.ActiveSelf);
    }

    [Fact]
    public void TheDefaultStatePlaysWhenATemplateCopyFirstRuns()
    {
        MoveClip("Idle", loop: true);
        MoveClip("Hide_Left");
        // The first state has no name and takes the last part of its clip path, "Hide_Left", which
        // is how it is found below.
        _fx.Write("Blueprints/Block.json", """
            { "name": "Block", "components": [ { "type": "Animator", "fields": {
                "defaultState": "Idle",
                "states": [ {"clip": "Animations/Hide_Left"}, {"name": "Idle", "clip": "Animations/Idle", "speed": 2} ] } } ] }
            """);
        var prototype = Resources.Load<SceneObject>("Blueprints/Block")!;
        Assert.Empty(Log.Errors);
        var a = Templates.Instantiate(prototype).GetComponent<Animator>()!;
        var b = Templates.Instantiate(prototype).GetComponent<Animator>()!;
        // The default state is already current before any frame has run.
        Assert.Equal("Idle", a.CurrentStateName);
        // Playing another state before the first frame must win over the default one.
        b.Play("Hide_Left");
        Host.Step(2);
        // Two frames at the state's speed of 2 cover 0.4 s, so 4; the copy without a speed runs at
        // 1 and reaches 2. Each copy keeps its own playing state.
        Assert.Equal(4f, a.Transform.LocalPosition.X, 3);
        Assert.Equal(2f, b.Transform.LocalPosition.X, 3);
        Assert.True(a.HasState("Hide_Left"));
    }

    [Fact]
    public void AStateGivenAnotherClipPlaysTheNewOne()
    {
        var animator = MakeAnimator(("Move", MoveClip("Move")));
        animator.Play("Move");
        var child = new SceneObject("Child");
        child.SetParent(animator.SceneObject);
        _fx.Write("Animations/Spin.anim.json", """{ "tracks": [ { "path": "Child", "property": "rotation", "keys": [ {"time": 0, "value": 0}, {"time": 1, "value": 90} ] } ] }""");
        // The new clip animates a child that the old one never named, so its targets have to be
        // looked up afresh; writing through the old clip's targets would leave the child still.
        animator.States[0].Clip = Resources.Load<AnimationClip>("Animations/Spin");
        animator.Play("Move", restart: true);
        Host.Step(5);
        Assert.Equal(45f, child.Transform.LocalRotation, 3);
        Assert.Equal(0f, animator.Transform.LocalRotation);
    }

    [Fact]
    public void ABadStateInATemplateCostsOnlyThatState()
    {
        MoveClip("Idle");
        _fx.Write("Blueprints/Odd.json", """
            { "name": "Odd", "components": [ { "type": "Animator", "fields": { "states": [ 5, {"clip": "Animations/Idle"} ], "defaultState": "Idle" } } ] }
            """);
        var animator = Templates.Instantiate(Resources.Load<SceneObject>("Blueprints/Odd")!).GetComponent<Animator>()!;
        // The 5 in the list is not a state object. It costs one error, and the entry after it is
        // still read and becomes the default.
        Assert.Single(Log.Errors);
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.AddState("Spin", null);
        animator.Play("Spin");
        // A state without a clip counts as finished at once, so code waiting for normalised time
        // to reach 1 does not wait for ever.
        Assert.Equal(1f, animator.NormalizedTime);
    }

    [Fact]
    public void AMissingPathWarnsOnceAndTheOtherTracksStillPlay()
    {
        _fx.Write("Animations/Partial.anim.json", """
            { "tracks": [
                { "path": "Ghost", "property": "scale", "keys": [ {"time": 0, "value": 1}, {"time": 1, "value": 2} ] },
                { "property": "rotation", "keys": [ {"time": 0, "value": 0}, {"time": 1, "value": 90} ] } ] }
            """);
        var animator = MakeAnimator(("Spin", Resources.Load<AnimationClip>("Animations/Partial")!));
        animator.Play("Spin");
        Host.Step(5);
        Assert.Equal(45f, animator.Transform.LocalRotation, 3);
        // Five frames have played, yet only one warning names the missing child.
        Assert.Single(Log.Warnings, w => w.Contains("\"Ghost\""));
    }
}

/// <summary>
/// Goes through Resources.Load and not the loader itself, so finding the file from a path without
/// its extension is tested too.
/// </summary>
public sealed class AnimationClipLoaderTests : IDisposable
{
    private readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void AClipReadsItsTracksLengthAndLoop()
    {
        _fx.Write("Animations/Pop.anim.json", """
            // comments and trailing commas are fine
            { "length": 0.6, "loop": true,
              "tracks": [ { "path": "Visual", "property": "scale", "keys": [ {"time": 0, "value": 0, "ease": "outBack"}, {"time": 0.3, "value": [1.2, 0.8]}, ] } ] }
            """);
        var clip = Resources.Load<AnimationClip>("Animations/Pop");
        Assert.NotNull(clip);
        // The name comes from the last part of the path, not from the JSON. The ease "outBack" in
        // this clip, with a small first letter, shows that case is ignored there.
        Assert.Equal(("Pop", 0.6f, true), (clip.Name, clip.Length, clip.Loop));
        var track = Assert.Single(clip.Tracks);
        Assert.Equal(("Visual", AnimatedProperty.Scale, 2), (track.Path, track.Property, track.KeyCount));
        // A time past the last key holds that key's value, and components that a scale does not
        // use stay 0.
        Assert.Equal(new Vector4(1.2f, 0.8f, 0, 0), track.Evaluate(5f));
        // The file exists, but asking for it as another type gives null and not a clip.
        Assert.Null(Resources.Load<SceneObject>("Animations/Pop"));
    }

    [Fact]
    public void WithoutALengthTheClipEndsAtItsLastKey()
    {
        _fx.Write("Animations/Short.anim.json", """{ "tracks": [ { "property": "alpha", "keys": [ {"time": 0.25, "value": 1}, {"time": 0.5, "value": 0} ] } ] }""");
        // The length is the time of the last key, 0.5, and not the 0.25 between the first key and
        // the last.
        Assert.Equal(0.5f, Resources.Load<AnimationClip>("Animations/Short")!.Length);
    }

    /// <summary>
    /// The second argument is the place that the error must name, as a path into the JSON with
    /// indexes from 0. Some rows guard easy slips: the ease "2" is a number in a string, which .NET
    /// enum parsing would accept; a position needs a pair where a scale may be one number; active
    /// takes a boolean, not 1; and 1e39 is valid JSON but exceeds the float maximum of about
    /// 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("{ \"tracks\": [ ", "bad JSON")]
    [InlineData("[]", "expected an object")]
    [InlineData("{ \"tracks\": [], \"speed\": 2 }", "/speed: unknown key")]
    [InlineData("{ \"tracks\": [ { \"property\": \"wobble\", \"keys\": [ {\"time\": 0, \"value\": 1} ] } ] }", "/tracks/0/property")]
    [InlineData("{ \"tracks\": [ { \"property\": \"alpha\", \"keys\": [] } ] }", "/tracks/0/keys")]
    [InlineData("{ \"tracks\": [ { \"property\": \"alpha\", \"keys\": [ {\"time\": 1, \"value\": 1}, {\"time\": 0.5, \"value\": 0} ] } ] }", "/tracks/0/keys/1/time")]
    [InlineData("{ \"tracks\": [ { \"property\": \"alpha\", \"keys\": [ {\"time\": -1, \"value\": 1} ] } ] }", "/tracks/0/keys/0/time")]
    [InlineData("{ \"tracks\": [ { \"property\": \"alpha\", \"keys\": [ {\"time\": 0, \"value\": 1, \"ease\": \"2\"} ] } ] }", "/tracks/0/keys/0/ease")]
    [InlineData("{ \"tracks\": [ { \"property\": \"position\", \"keys\": [ {\"time\": 0, \"value\": 1} ] } ] }", "/tracks/0/keys/0/value")]
    [InlineData("{ \"tracks\": [ { \"property\": \"color\", \"keys\": [ {\"time\": 0, \"value\": \"#GG0000\"} ] } ] }", "/tracks/0/keys/0/value")]
    [InlineData("{ \"tracks\": [ { \"property\": \"active\", \"keys\": [ {\"time\": 0, \"value\": 1} ] } ] }", "/tracks/0/keys/0/value")]
    [InlineData("{ \"length\": 0.5, \"tracks\": [ { \"property\": \"alpha\", \"keys\": [ {\"time\": 1, \"value\": 1} ] } ] }", "/length")]
    [InlineData("{ \"tracks\": [ { \"property\": \"rotation\", \"keys\": [ {\"time\": 0, \"value\": 1e39} ] } ] }", "out of range")]
    public void ABrokenClipLogsOneErrorNamingTheFileAndCostsOnlyThatClip(string json, string expected)
    {
        _fx.Write("Animations/Broken.anim.json", json);
        _fx.Write("Animations/Fine.anim.json", """{ "tracks": [ { "property": "alpha", "keys": [ {"time": 0, "value": 1} ] } ] }""");
        Assert.Null(Resources.Load<AnimationClip>("Animations/Broken"));
        var error = Assert.Single(Log.Errors);
        Assert.Contains("Animations/Broken.anim.json", error);
        Assert.Contains(expected, error);
        Assert.NotNull(Resources.Load<AnimationClip>("Animations/Fine"));
        // Still the one error from before: the good clip added none after the broken one had
        // failed.
        Assert.Single(Log.Errors);
    }

    [Fact]
    public void ATemplateNamingABrokenClipStillLoadsWithoutIt()
    {
        _fx.Write("Animations/Broken.anim.json", "{");
        _fx.Write("Blueprints/Thing.json", """
            { "name": "Thing", "components": [ { "type": "Animator", "fields": { "states": [ {"name": "Idle", "clip": "Animations/Broken"} ] } } ] }
            """);
        var thing = Templates.Instantiate(Resources.Load<SceneObject>("Blueprints/Thing")!);
        var animator = thing.GetComponent<Animator>()!;
        // The state survives with its name but without a clip, so it reads as finished straight
        // away.
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(1f, animator.NormalizedTime);
        // The number of errors is left open here; whatever is logged has to name the broken clip.
        Assert.All(Log.Errors, e => Assert.Contains("Animations/Broken", e));
    }
}
