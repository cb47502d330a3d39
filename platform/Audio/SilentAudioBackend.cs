namespace LatticeDash.Platform;

/// <summary>
/// A backend that is asked for samples as a sound card's is (so music made on demand is made) but plays
/// nothing and, unlike <see cref="NullAudioBackend"/>, keeps no history of requests: for benchmarks that must
/// not count that history, and tests of what a sound card's backend makes happen.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
    public void SetLoop(AudioSource source, bool loop) { }
    public void Release(AudioSource source) { }
    public void Update() { }
    public void Dispose() { }
}
