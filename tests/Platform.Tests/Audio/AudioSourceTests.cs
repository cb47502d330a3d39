/*
 * Follows an AudioSource through play, delay, pause, loop, stop and destruction without a sound
 * device. The test steps a headless host by whole frames, and the source reports its state while
 * NullAudioBackend records the requests it receives. Comparing the two shows both what a game
 * would read and what a real backend would be told, in order.
 */
using LatticeDash.Platform;

namespace Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// At 50 frames a second one step is 0.02 s, so the frame counts in these tests convert
    /// directly to seconds.
    /// </summary>
    private readonly HeadlessHost _host = new(frameRate: 50);
    private readonly NullAudioBackend _backend = new();
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        // The full name is needed because, inside this namespace, plain Audio means the namespace
        // Platform.Tests.Audio.
        LatticeDash.Platform.Audio.Backend = _backend;
        _source = new SceneObject("Speaker").AddComponent<AudioSource>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// At 1000 Hz mono one sample is one millisecond, so Tone(0.5f) has 500 samples.
    /// </summary>
    private static AudioClip Tone(float seconds) => AudioClip.FromSamples("Sounds/tone", new short[(int)(seconds * 1000)], 1000, 1);

    private AudioRequestKind[] Kinds() => _backend.Requests.Select(r => r.Kind).ToArray();

    [Fact]
    public void APlayedClipRunsToItsEndThenCountsAsFinished()
    {
        _source.Clip = Tone(0.5f);
        _source.Play();
        Assert.True(_source.IsPlaying);
        _host.Step(10);
        Assert.Equal(0.2f, _source.Time, 3);
        // 10 + 15 frames are 0.5 s, exactly the clip's length. The source notices the end itself
        // and sends the Stop; the test never calls it.
        _host.Step(15);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0f, _source.Time);
        Assert.Equal([AudioRequestKind.Play, AudioRequestKind.Stop], Kinds());
    }

    [Fact]
    public void ALoopingClipWrapsAndKeepsPlaying()
    {
        _source.Clip = Tone(0.5f);
        _source.Loop = true;
        _source.Play();
        // 30 frames are 0.6 s, which wraps past the 0.5 s clip to 0.1 s.
        _host.Step(30);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.1f, _source.Time, 3);
        Assert.True(_backend.Requests[0].Loop);
    }

    [Fact]
    public void ADelayedPlayStartsOnceItsDelayHasPassedInRealTime()
    {
        _source.Clip = Tone(1f);
        Time.TimeScale = 0f; // a paused game does not hold a delayed sound back
        _source.PlayDelayed(0.3f);
        Assert.True(_source.IsPlaying);
        // 14 frames are 0.28 s, just short of the 0.3 s delay, and the next one reaches it. During
        // the wait IsPlaying is already true although the backend has heard nothing.
        _host.Step(14);
        Assert.Empty(_backend.Requests);
        Assert.Equal(0f, _source.Time);
        _host.Step(1);
        Assert.Equal([AudioRequestKind.Play], Kinds());
    }

    [Fact]
    public void PauseHoldsThePositionAndResumeGoesOnFromIt()
    {
        _source.Clip = Tone(1f);
        _source.Play();
        _host.Step(10);
        _source.Pause();
        // These 0.4 s must not count: the position goes from 0.2 s to 0.3 s with the five frames
        // after the resume.
        _host.Step(20);
        Assert.False(_source.IsPlaying);
        Assert.True(_source.IsPaused);
        Assert.Equal(0.2f, _source.Time, 3);
        _source.UnPause();
        _host.Step(5);
        Assert.Equal(0.3f, _source.Time, 3);
        Assert.Equal([AudioRequestKind.Play, AudioRequestKind.Pause, AudioRequestKind.Resume], Kinds());
    }

    [Fact]
    public void APausedDelayKeepsWhatIsLeftOfIt()
    {
        _source.Clip = Tone(1f);
        _source.PlayDelayed(0.2f);
        // 0.1 s of the delay is used up before the pause, and the second spent paused uses none.
        // Four frames then bring it to 0.18 s and the fifth to 0.2 s. As no voice had started, the
        // backend gets no Pause or Resume.
        _host.Step(5);
        _source.Pause();
        _host.Step(50);
        Assert.Empty(_backend.Requests);
        _source.UnPause();
        _host.Step(4);
        Assert.Empty(_backend.Requests);
        _host.Step(1);
        Assert.Equal([AudioRequestKind.Play], Kinds());
    }

    [Fact]
    public void StopResetsThePositionAndVolumeIsClampedAndPassedOn()
    {
        _source.Clip = Tone(1f);
        _source.Play();
        _host.Step(5);
        _source.Volume = 3f;
        Assert.Equal(1f, _source.Volume);
        _source.Volume = -1f;
        _source.Stop();
        Assert.Equal(0f, _source.Time);
        Assert.False(_source.IsPlaying);
        // Request 0 is the Play; 3 is clamped to 1 in request 1 and -1 to 0 in request 2. No frame
        // passes after the changes, so the requests do not wait for the next step.
        Assert.Equal(AudioRequestKind.SetVolume, _backend.Requests[1].Kind);
        Assert.Equal(1f, _backend.Requests[1].Volume);
        Assert.Equal(0f, _backend.Requests[2].Volume);
        Assert.Equal(AudioRequestKind.Stop, _backend.Requests[^1].Kind);
    }

    [Fact]
    public void WithoutAClipPlayDoesNothing()
    {
        _source.Play();
        Assert.False(_source.IsPlaying);
        Assert.Empty(_backend.Requests);
    }

    [Fact]
    public void DestroyingTheSourceStopsItAndReleasesItsVoice()
    {
        _source.Clip = Tone(1f);
        _source.Play();
        _source.SceneObject.Destroy();
        // Stop has to come before Release, since a released voice can no longer be addressed.
        _host.Step();
        Assert.Equal([AudioRequestKind.Play, AudioRequestKind.Stop, AudioRequestKind.Release], Kinds());
    }

    [Fact]
    public void MusicStillBeingMadeIsWaitedForAndThenStartsFromItsBeginning()
    {
        var making = new TaskCompletionSource<short[]>();
        // The length, 2000 samples at 1000 Hz or 2 s, is given up front, while the test decides
        // when the samples arrive.
        _source.Clip = AudioClip.FromPendingSamples("Sounds/music", making.Task, 2000, 1000, 1);
        _source.Loop = true;
        _source.Play();
        _host.Step(10);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0f, _source.Time);
        Assert.Empty(Kinds());

        making.SetResult(new short[2000]);
        // The frame that finds the samples ready sends Play with the time still at 0, so the 0.2 s
        // of waiting is not skipped from the music.
        _host.Step();
        Assert.Equal([AudioRequestKind.Play], Kinds());
        Assert.Equal(0f, _source.Time);
        _host.Step(5);
        Assert.Equal(0.1f, _source.Time, 3);
    }

    [Fact]
    public void MusicThatCouldNotBeMadeIsReportedAndPlaysAsSilenceOfItsLength()
    {
        // The task has already failed, yet the clip counts as ready and holds 1500 zero samples,
        // so code that relies on its length keeps working.
        var clip = AudioClip.FromPendingSamples("Sounds/music", Task.FromException<short[]>(new InvalidOperationException("out of notes")), 1500, 1000, 1);
        Assert.True(clip.IsReady);
        Assert.Equal(1.5f, clip.Length, 3);
        Assert.Equal(1500, clip.Samples.Length);
        Assert.All(clip.Samples.ToArray(), s => Assert.Equal(0, s));
        var error = Assert.Single(Log.Errors);
        Assert.Contains("Sounds/music", error);
        Assert.Contains("out of notes", error);
    }
}
