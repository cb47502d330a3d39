namespace LatticeDash.Platform;

/// <summary>The backend every audio source plays through: the window host installs the sound card's when a
/// device opened, otherwise sources play into a <see cref="NullAudioBackend"/>.</summary>
public static class Audio
{
    private static IAudioBackend _backend = new NullAudioBackend();

    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new NullAudioBackend();
    }
}
