/*
 * Checks how MySoundManager plays music on one source and effects on a pool of sources that grows
 * on demand, and how it keeps volumes and the vibration switch in the settings store. xunit makes
 * a new instance for each test, so the constructor sets up a fresh folder of WAV files, a headless
 * host, a recording backend and a memory store, and Dispose takes the host and folder down. Tests
 * call the manager, step the host to let time pass, then read its sources, the backend's requests
 * or the stored values.
 */
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests;

public sealed class MySoundManagerTests : IDisposable
{
    private readonly NullAudioBackend _backend = new();
    private readonly string _root = Directory.CreateTempSubdirectory("lattice-sound-").FullName;
    private readonly HeadlessHost _host;
    private readonly MemorySettingsStore _store = new();
    private readonly MySoundManager _sound;

    /// <summary>
    /// The order matters: the sound files exist before the host gets its resource root, and
    /// Instance is read last, so the manager is first touched with this test's backend and store in
    /// place.
    /// </summary>
    public MySoundManagerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Sounds"));
        WriteWav("Sounds/sfx_click", 0.2f);
        WriteWav("Sounds/music_1", 2f);
        _host = new HeadlessHost(frameRate: 50, options: new HostOptions { ResourcesRoot = _root });
        Audio.Backend = _backend;
        StoredSettings.Store = _store;
        _sound = MySoundManager.Instance;
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Writes silence at 1000 samples a second, so the sample count is the length in milliseconds:
    /// 0.2 s gives 200 samples.
    /// </summary>
    private void WriteWav(string path, float seconds) =>
        WavWriter.Write(Path.Combine(_root, path + ".wav"), new Pcm(new short[(int)(seconds * 1000)], 1000, 1));

    /// <summary>
    /// Builds a clip in memory, so no file is needed. The backend later reports it by the bare
    /// name, such as "now" for "Sounds/now".
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.FromSamples("Sounds/" + name, new short[(int)(seconds * 1000)], 1000, 1);

    [Fact]
    public void InstanceIsOnePersistentObjectWithTheMusicSourceAndNoEffectSources()
    {
        Assert.Same(_sound, MySoundManager.Instance);
        Assert.Equal("MySoundManager", _sound.SceneObject.Name);
        Assert.True(_sound.SceneObject.IsPersistent);
        Assert.Same(_sound.AudioSourceBGM, _sound.GetComponent<AudioSource>());
        Assert.Empty(_sound.ListAudioSourceSFX);
    }

    [Fact]
    public void PreferencesDefaultToOnAndLiveUnderTheirKeys()
    {
        Assert.Equal(1f, _sound.VolumeBGM);
        Assert.True(_sound.IsEnableSFX);
        Assert.True(_sound.IsEnableVibrate);

        _sound.VolumeBGM = 0.3f;
        _sound.IsEnableSFX = false;
        _sound.IsEnableVibrate = false;
        Assert.Equal(0.3f, _store.GetFloat("MyBGM_Volume"));
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0f, _store.GetFloat("MySFX_Volume", -1f));
        Assert.Equal(0, _store.GetInt("MyVibrate", -1));

        // Writing to the store behind the manager's back shows that the getter reads the store and
        // not a remembered value.
        _store.SetFloat("MySFX_Volume", 0.25f);
        Assert.Equal(0.25f, _sound.VolumeSFX);
        // Switching music off and on does not bring back the earlier 0.3: the volume becomes full.
        _sound.IsEnableBGM = false;
        _sound.IsEnableBGM = true;
        Assert.Equal(1f, _store.GetFloat("MyBGM_Volume"));
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void VolumesAreClampedBeforeTheyAreAppliedAndStored(float given, float expected)
    {
        _sound.PlayBGM(Clip("music", 2f), true, 1f, 0f);
        _sound.VolumeBGM = given;
        _sound.VolumeSFX = given;
        Assert.Equal(expected, _store.GetFloat("MyBGM_Volume", -1f));
        Assert.Equal(expected, _store.GetFloat("MySFX_Volume", -1f));
        Assert.Equal(expected, _sound.AudioSourceBGM.Volume);
    }

    /// <summary>
    /// Just the value 1 means on; 2 counts as off, so the stored number is not read as "anything
    /// but zero".
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void VibrationFollowsTheStoredSwitchExactly(int stored, bool vibrates)
    {
        _store.SetInt("MyVibrate", stored);
        // The counter is compared with its value before the call, so earlier vibrations do not
        // matter.
        var before = Vibration.Count;
        _sound.Vibrate();
        Assert.Equal(vibrates ? before + 1 : before, Vibration.Count);
        Assert.Equal(vibrates, Vibration.IsShaking);
    }

    /// <summary>
    /// The stored volume is multiplied by the factor of the call: 0.5 * 0.2 = 0.1 for the effect
    /// and 0.8 * 0.5 = 0.4 for the music. Halving a float is exact, so no tolerance is needed.
    /// </summary>
    [Fact]
    public void LaterSoundsPlayAtTheStoredVolumeTimesTheirFactor()
    {
        _sound.VolumeSFX = 0.5f;
        _sound.VolumeBGM = 0.8f;
        _sound.PlaySFX("Sounds/sfx_click", 0.2f, 0f);
        _sound.PlayBGM("Sounds/music_1", true, 0.5f, 0f);
        var plays = _backend.Requests.Where(r => r.Kind == AudioRequestKind.Play).ToArray();
        Assert.Equal(("sfx_click", 0.1f, false), (plays[0].Clip, plays[0].Volume, plays[0].Loop));
        Assert.Equal(("music_1", 0.4f, true), (plays[1].Clip, plays[1].Volume, plays[1].Loop));
        // Music is matched by the clip's bare name: the resource path does not match, while a
        // separately built clip of another length does.
        Assert.True(_sound.IsPlayingBGM("music_1"));
        Assert.False(_sound.IsPlayingBGM("Sounds/music_1"));
        Assert.True(_sound.IsPlayingBGM(Clip("music_1", 1f)));
    }

    [Fact]
    public void ChangingTheMusicVolumeWhilePlayingDropsTheCallsFactor()
    {
        _sound.PlayBGM(Clip("music", 2f), true, 0.5f, 0f);
        Assert.Equal(0.5f, _sound.AudioSourceBGM.Volume);
        // Off and on sets the source to the plain stored volume of 1, not to 0.5 again. The music
        // is muted in between but not stopped, so it is still playing at the end.
        _sound.IsEnableBGM = false;
        _sound.IsEnableBGM = true;
        Assert.Equal(1f, _sound.AudioSourceBGM.Volume);
        Assert.True(_sound.IsPlayingBGM());
    }

    /// <summary>
    /// The factor of the call is lost here as well: the second effect ends at 0.3, not at 0.3 * 0.5
    /// = 0.15.
    /// </summary>
    [Fact]
    public void ChangingTheEffectsVolumeReachesEveryEffectSourceIncludingPlayingOnes()
    {
        _sound.PlaySFX(Clip("a", 1f), 1f, 0f);
        _sound.PlaySFX(Clip("b", 1f), 0.5f, 0f);
        _sound.VolumeSFX = 0.3f;
        Assert.All(_sound.ListAudioSourceSFX, s => Assert.Equal(0.3f, s.Volume));
        Assert.All(_sound.ListAudioSourceSFX, s => Assert.True(s.IsPlaying));
    }

    [Fact]
    public void OverlappingEffectsGrowThePoolAndLaterOnesReuseTheFirstFreeSource()
    {
        var click = Clip("click", 0.2f);
        // No time passes between these calls, so each one finds the earlier sources busy and needs
        // a new one.
        for (int i = 0; i < 3; i++) _sound.PlaySFX(click, 1f, 0f);
        Assert.Equal(3, _sound.ListAudioSourceSFX.Count);
        // 0.3 s outlasts the 0.2 s clip, which frees the three sources for the calls below.
        _host.StepSeconds(0.3);
        Assert.All(_sound.ListAudioSourceSFX, s => Assert.False(s.IsPlaying));

        _sound.PlaySFX(click, 1f, 0f);
        _sound.PlaySFX(click, 1f, 0f);
        Assert.Equal(3, _sound.ListAudioSourceSFX.Count);
        Assert.True(_sound.ListAudioSourceSFX[0].IsPlaying);
        Assert.True(_sound.ListAudioSourceSFX[1].IsPlaying);
        Assert.False(_sound.ListAudioSourceSFX[2].IsPlaying);
    }

    /// <summary>
    /// Switching effects off changes the volume and not the flow: a play request still reaches the
    /// backend, with volume 0.
    /// </summary>
    [Fact]
    public void WithEffectsOffSourcesAreStillTakenAndPlayAtZero()
    {
        _sound.IsEnableSFX = false;
        _sound.PlaySFX(Clip("click", 0.2f), 1f, 0f);
        Assert.Single(_sound.ListAudioSourceSFX);
        Assert.True(_sound.ListAudioSourceSFX[0].IsPlaying);
        Assert.Equal(0f, _backend.Requests.Single(r => r.Kind == AudioRequestKind.Play).Volume);
    }

    [Fact]
    public void ADelayedEffectIsHeardOnlyAfterItsDelayAndKeepsItsSourceBusyMeanwhile()
    {
        // The waiting effect holds the first source although nothing is heard from it yet, so the
        // next call has to add a second one.
        _sound.PlaySFX(Clip("late", 0.2f), 1f, 0.5f);
        _sound.PlaySFX(Clip("now", 0.2f), 1f, 0f);
        Assert.Equal(2, _sound.ListAudioSourceSFX.Count);
        Assert.Equal(["now"], _backend.Requests.Where(r => r.Kind == AudioRequestKind.Play).Select(r => r.Clip));
        _host.StepSeconds(0.5);
        Assert.Equal(["now", "late"], _backend.Requests.Where(r => r.Kind == AudioRequestKind.Play).Select(r => r.Clip));
    }

    [Fact]
    public void PausedEffectsAreNeverReusedAndResumeWhereTheyStopped()
    {
        var clip = Clip("long", 1f);
        _sound.PlaySFX(clip, 1f, 0f);
        // This one is still waiting out its delay when the pause comes at 0.1 s, so the pause
        // meets both a playing and a pending source.
        _sound.PlaySFX(clip, 1f, 0.2f);
        _host.StepSeconds(0.1);
        _sound.PauseAllSFXs();
        _sound.PlaySFX(clip, 1f, 0f);
        Assert.Equal(3, _sound.ListAudioSourceSFX.Count);

        _sound.ResumeAllSFXs();
        Assert.True(_sound.ListAudioSourceSFX[0].IsPlaying);
        Assert.Equal(0.1f, _sound.ListAudioSourceSFX[0].Time, 3);
        _sound.StopAllSFXs();
        // Stopping clears the paused state too and rewinds, unlike a pause, which keeps the
        // position.
        Assert.All(_sound.ListAudioSourceSFX, s => Assert.False(s.IsPlaying || s.IsPaused));
        Assert.All(_sound.ListAudioSourceSFX, s => Assert.Equal(0f, s.Time));
    }

    [Fact]
    public void MusicPausesResumesStopsAndRestartsWhenPlayedAgain()
    {
        var music = Clip("music", 2f);
        _sound.PlayBGM(music, true, 1f, 0f);
        _host.StepSeconds(0.5);
        _sound.PauseBGM();
        Assert.False(_sound.IsPlayingBGM());
        _sound.ResumeBGM();
        Assert.True(_sound.IsPlayingBGM());
        // Playing the clip that is already playing starts it over from zero; the call is not
        // ignored.
        _sound.PlayBGM(music, true, 1f, 0f);
        Assert.Equal(0f, _sound.AudioSourceBGM.Time);
        _sound.StopBGM();
        Assert.False(_sound.IsPlayingBGM());
        // The two PlayBGM calls account for both play requests: resuming does not send another
        // one.
        Assert.Equal(2, _backend.Requests.Count(r => r.Kind == AudioRequestKind.Play));
    }

    [Fact]
    public void AMissingSoundGivesNoClipAndNoErrorOfTheManager()
    {
        // A real track comes first, so the null clip below proves that the missing one replaced
        // it.
        _sound.PlayBGM("Sounds/music_1", true, 1f, 0f);
        _sound.PlayBGM("Sounds/nothing", true, 1f, 0f);
        _sound.PlaySFX("Sounds/nothing", 1f, 0f);
        Assert.Null(_sound.AudioSourceBGM.Clip);
        Assert.False(_sound.IsPlayingBGM());
        Assert.Null(_sound.ListAudioSourceSFX[0].Clip);
        Assert.DoesNotContain(Log.Errors, e => e.StartsWith("[MySoundManager]", StringComparison.Ordinal));
    }

    [Fact]
    public void MusicCarriesOnAcrossAWorldSceneChangeAndAPausedGame()
    {
        _sound.PlayBGM(Clip("music", 2f), true, 1f, 0f);
        // Music time keeps running at a time scale of zero.
        Time.TimeScale = 0f;
        _host.StepSeconds(0.4);
        Assert.Equal(0.4f, _sound.AudioSourceBGM.Time, 3);
        // Destroying the roots that are not persistent stands for the scene change; the copy keeps
        // the loop independent of changes to the root list.
        foreach (var root in Engine.RootObjects.ToArray())
            if (!root.IsPersistent) root.Destroy();
        _host.Step();
        Assert.True(_sound.IsPlayingBGM());
    }

    [Fact]
    public void MusicRestsWhileTheWindowIsMinimisedAndGoesOnFromWhereItWas()
    {
        _sound.PlayBGM(Clip("music", 2f), true, 1f, 0f);
        _host.StepSeconds(0.4);
        _host.SetMinimized(true);
        _host.Step();
        Assert.True(_sound.AudioSourceBGM.IsPaused);
        var position = _sound.AudioSourceBGM.Time;
        _host.StepSeconds(1);
        Assert.Equal(position, _sound.AudioSourceBGM.Time);

        _host.SetMinimized(false);
        _host.Step();
        Assert.True(_sound.IsPlayingBGM());
        // The last request is a resume and not a new play, so the music goes on instead of
        // starting over; the range below allows for the frame just stepped.
        Assert.Equal(AudioRequestKind.Resume, _backend.Requests[^1].Kind);
        Assert.InRange(_sound.AudioSourceBGM.Time, position, position + 0.05f);
    }

    /// <summary>
    /// A pause asked for by the game outlives minimising and restoring: only music that the window
    /// itself put to rest may come back with it.
    /// </summary>
    [Fact]
    public void MusicPausedByTheGameStaysPausedWhenTheWindowIsRestored()
    {
        _sound.PlayBGM(Clip("music", 2f), true, 1f, 0f);
        _host.Step();
        _sound.PauseBGM();
        _host.SetMinimized(true);
        _host.SetMinimized(false);
        _host.Step(3);
        Assert.True(_sound.AudioSourceBGM.IsPaused);
    }

    /// <summary>
    /// Music started while minimised stays at position zero, even after half a second, and begins
    /// to move once the window is back.
    /// </summary>
    [Fact]
    public void MusicStartedBehindAMinimisedWindowWaitsForTheWindow()
    {
        _host.SetMinimized(true);
        _host.Step();
        _sound.PlayBGM(Clip("music", 2f), true, 1f, 0f);
        _host.StepSeconds(0.5);
        Assert.Equal(0f, _sound.AudioSourceBGM.Time);
        _host.SetMinimized(false);
        _host.StepSeconds(0.2);
        Assert.True(_sound.IsPlayingBGM());
        Assert.True(_sound.AudioSourceBGM.Time > 0f);
    }
}
