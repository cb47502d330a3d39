namespace LatticeDash.Platform;

public enum AudioRequestKind { Play, Pause, Resume, Stop, SetVolume, SetLoop, Release }

/// <summary>One request made of a backend: the source, its clip's name, and the volume and loop flag it
/// held when asked.</summary>
public readonly record struct AudioRequest(AudioRequestKind Kind, AudioSource Source, string? Clip, float Volume, bool Loop)
{
    public override string ToString() => $"{Kind} {Clip ?? "-"} volume={Volume:0.###} loop={Loop}";
}

/// <summary>Silence that remembers every request, in order: the headless game's backend and the tests'.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private const int HistoryLimit = 4096;
    private readonly List<AudioRequest> _requests = new();

    public IReadOnlyList<AudioRequest> Requests => _requests;

    public void Clear() => _requests.Clear();

    public void Play(AudioSource source) => Record(AudioRequestKind.Play, source, source.Volume);
    public void Pause(AudioSource source) => Record(AudioRequestKind.Pause, source, source.Volume);
    public void Resume(AudioSource source) => Record(AudioRequestKind.Resume, source, source.Volume);
    public void Stop(AudioSource source) => Record(AudioRequestKind.Stop, source, source.Volume);
    public void SetVolume(AudioSource source, float volume) => Record(AudioRequestKind.SetVolume, source, volume);
    public void SetLoop(AudioSource source, bool loop) => Record(AudioRequestKind.SetLoop, source, source.Volume);
    public void Release(AudioSource source) => Record(AudioRequestKind.Release, source, source.Volume);
    public void Update() { }
    /// <summary>Silence reads no samples, so the headless game synthesises no music unless a caller asks a clip for its samples.</summary>
    public bool PlaysSamples => false;
    public void Dispose() { }

    private void Record(AudioRequestKind kind, AudioSource source, float volume)
    {
        // A long headless run keeps only the recent past, as the log does.
        if (_requests.Count == HistoryLimit) _requests.RemoveRange(0, HistoryLimit / 2);
        _requests.Add(new AudioRequest(kind, source, source.Clip?.Name, volume, source.Loop));
    }
}
