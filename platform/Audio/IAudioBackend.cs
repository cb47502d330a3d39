namespace LatticeDash.Platform;

/// <summary>
/// What makes sources heard. Sources keep their own state and clock (delay, position, loop) and tell the
/// backend only what changed; a backend plays, and may drop a request it cannot serve.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts the source's clip from its beginning with the source's loop flag and volume.</summary>
    void Play(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    void SetLoop(AudioSource source, bool loop);
    /// <summary>The source is gone: free what was held for it.</summary>
    void Release(AudioSource source);
    /// <summary>Once a frame: refill streams, restart looping effects.</summary>
    void Update();
    /// <summary>Whether the backend reads clips' samples. One that does not (silence) lets music that is made
    /// on demand go unmade.</summary>
    bool PlaysSamples => true;
}
