using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// Music on one source, effects on a pool of sources that grows as sounds overlap, and the player's three sound
/// preferences in the stored settings, read at every use so the settings screens only flip switches.
/// </summary>
public class MySoundManager : Component
{
    public const string KEY_BGM_VOLUME = "MyBGM_Volume";
    public const string KEY_SFX_VOLUME = "MySFX_Volume";
    public const string KEY_VIBRATE = "MyVibrate";

    private static readonly object mSingletonLock = new();
    private static MySoundManager? mInstance;

    internal static void ResetState() => mInstance = null;

    private AudioSource? mAudioSourceBGM;
    private readonly List<AudioSource> mListAudioSourceSFX = new();
    // The music rests while the window is minimised; only what was paused for that is resumed on restore.
    private bool mIsBGMPausedByMinimize;

    public static MySoundManager Instance => MySceneSingleton.FindOrCreate(ref mInstance, mSingletonLock);

    /// <summary>The effect sources, in creation order.</summary>
    public IReadOnlyList<AudioSource> ListAudioSourceSFX => mListAudioSourceSFX;

    public AudioSource AudioSourceBGM => mAudioSourceBGM ??= AddComponent<AudioSource>();

    protected override void Awake()
    {
        mAudioSourceBGM ??= AddComponent<AudioSource>();
        Screen.MinimizedChanged += _OnMinimizedChanged;
    }

    protected override void OnDestroy() => Screen.MinimizedChanged -= _OnMinimizedChanged;

    /// <summary>Whether the music was paused because the window is minimised (and resumes on restore).</summary>
    public bool IsBGMPausedByMinimize => mIsBGMPausedByMinimize;

    public float VolumeBGM
    {
        get => StoredSettings.GetFloat(KEY_BGM_VOLUME, 1f);
        set
        {
            var volume = _Clamp(value);
            AudioSourceBGM.Volume = volume;
            StoredSettings.SetFloat(KEY_BGM_VOLUME, volume);
        }
    }

    public float VolumeSFX
    {
        get => StoredSettings.GetFloat(KEY_SFX_VOLUME, 1f);
        set
        {
            var volume = _Clamp(value);
            for (int i = mListAudioSourceSFX.Count - 1; i >= 0; i--) mListAudioSourceSFX[i].Volume = volume;
            StoredSettings.SetFloat(KEY_SFX_VOLUME, volume);
        }
    }

    public bool IsEnableBGM
    {
        get => VolumeBGM > 0;
        set => VolumeBGM = value ? 1f : 0f;
    }

    public bool IsEnableSFX
    {
        get => VolumeSFX > 0;
        set => VolumeSFX = value ? 1f : 0f;
    }

    public bool IsEnableVibrate
    {
        get => StoredSettings.GetInt(KEY_VIBRATE, 1) == 1;
        set => StoredSettings.SetInt(KEY_VIBRATE, value ? 1 : 0);
    }

    public void PlayBGM(string filename, bool isLoop, float volume, float delayTime) =>
        PlayBGM(_LoadClip(filename), isLoop, volume, delayTime);

    /// <summary>Restarts the music even when this clip is already playing.</summary>
    public void PlayBGM(AudioClip? audioClip, bool isLoop, float volume, float delayTime)
    {
        var source = AudioSourceBGM;
        source.Clip = audioClip;
        source.Loop = isLoop;
        source.Volume = VolumeBGM * volume;
        source.PlayDelayed(delayTime);
        mIsBGMPausedByMinimize = false;
        // Music asked for behind a minimised window waits for the window to come back.
        if (Screen.IsMinimized) _PauseForMinimize();
    }

    public void PauseBGM()
    {
        mIsBGMPausedByMinimize = false;
        mAudioSourceBGM?.Pause();
    }

    public void ResumeBGM()
    {
        if (Screen.IsMinimized)
        {
            // Resumed by the game while the window is away: it plays once the window is restored.
            if (mAudioSourceBGM is { IsPaused: true }) mIsBGMPausedByMinimize = true;
            return;
        }
        mAudioSourceBGM?.UnPause();
    }

    public void StopBGM()
    {
        mIsBGMPausedByMinimize = false;
        mAudioSourceBGM?.Stop();
    }

    public bool IsPlayingBGM() => mAudioSourceBGM != null && mAudioSourceBGM.Clip != null && mAudioSourceBGM.IsPlaying;

    /// <summary>Compares clip names, which carry no folder: "music_1", not "Sounds/music_1".</summary>
    public bool IsPlayingBGM(string filename) => IsPlayingBGM() && mAudioSourceBGM!.Clip!.Name == filename;

    public bool IsPlayingBGM(AudioClip? audioClip) => IsPlayingBGM() && audioClip != null && mAudioSourceBGM!.Clip!.Name == audioClip.Name;

    public void PlaySFX(string filename, float volume, float delayTime) => PlaySFX(_LoadClip(filename), volume, delayTime);

    public void PlaySFX(AudioClip? audioClip, float volume, float delayTime)
    {
        var source = _GetFreeAudioSourceSFX();
        source.Clip = audioClip;
        source.Volume = VolumeSFX * volume;
        source.PlayDelayed(delayTime);
    }

    public void PauseAllSFXs()
    {
        for (int i = mListAudioSourceSFX.Count - 1; i >= 0; i--) mListAudioSourceSFX[i].Pause();
    }

    public void ResumeAllSFXs()
    {
        for (int i = mListAudioSourceSFX.Count - 1; i >= 0; i--) mListAudioSourceSFX[i].UnPause();
    }

    public void StopAllSFXs()
    {
        for (int i = mListAudioSourceSFX.Count - 1; i >= 0; i--) mListAudioSourceSFX[i].Stop();
    }

    public void Vibrate()
    {
        if (IsEnableVibrate) Vibration.Vibrate();
    }

    private void _OnMinimizedChanged(bool isMinimized)
    {
        if (isMinimized)
        {
            _PauseForMinimize();
            return;
        }
        if (!mIsBGMPausedByMinimize) return;
        mIsBGMPausedByMinimize = false;
        mAudioSourceBGM?.UnPause();
    }

    private void _PauseForMinimize()
    {
        if (mAudioSourceBGM is not { IsPlaying: true }) return;
        mAudioSourceBGM.Pause();
        mIsBGMPausedByMinimize = true;
    }

    // A source is free when it holds no clip or has finished or been stopped (not playing, at position 0). A
    // paused one is never free, also when it was paused before its delay ran out, so its sound is not lost.
    private AudioSource _GetFreeAudioSourceSFX()
    {
        foreach (var source in mListAudioSourceSFX)
            if (source.Clip == null || (!source.IsPlaying && !source.IsPaused && source.Time == 0f))
                return source;
        var added = AddComponent<AudioSource>();
        added.PlayOnAwake = false;
        mListAudioSourceSFX.Add(added);
        return added;
    }

    private static AudioClip? _LoadClip(string filename) => Resources.Load<AudioClip>(filename);

    private static float _Clamp(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
