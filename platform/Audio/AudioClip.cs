namespace LatticeDash.Platform;

/// <summary>
/// A sound: a stored file (.wav, .ogg, or a format a loader registered) that the backend decodes on play, or
/// 16-bit samples held in memory (a synthesised clip). Long clips are streamed as music; short ones are kept
/// whole as effects. A clip's samples may still be in the making on a worker thread (music synthesised when
/// it loads): its length is known at once, <see cref="IsReady"/> says when the samples are there, and a
/// source waits for them before it starts. Music that is made on demand is not made at all while the backend
/// plays no samples (the headless game's silence): its length is known, which is all a silent source needs.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Clips longer than this are played as a stream, never decoded whole.</summary>
    public const float STREAM_ABOVE_SECONDS = 8f;

    private short[]? _samples;
    private Task<short[]>? _pending;
    private readonly Func<int, Task<short[]>>? _make;
    private readonly int _pendingLength;

    public string Path { get; }
    /// <summary>The stored file; empty for a clip made from samples.</summary>
    public string File { get; }
    /// <summary>The resource's own name, without its folder.</summary>
    public string Name { get; }
    /// <summary>Seconds; 0 when unknown.</summary>
    public float Length { get; }
    /// <summary>Samples per second of each channel; 0 for a stored file until it is decoded.</summary>
    public int SampleRate { get; }
    public int Channels { get; }
    public bool IsFromSamples => _samples != null || _pending != null || _make != null;
    /// <summary>False while the samples are still being made; every stored file and finished clip is ready. Asking
    /// starts the making of samples made on demand when the backend plays samples; a backend that plays none
    /// finds such a clip ready at once.</summary>
    public bool IsReady
    {
        get
        {
            if (_samples != null) return true;
            var pending = _pending ?? (_make != null && Audio.Backend.PlaysSamples ? _Start() : null);
            return pending == null || pending.IsCompleted;
        }
    }

    /// <summary>Whether the samples exist or are being made (false for samples made on demand that nobody asked for yet).</summary>
    internal bool IsMaking => _samples != null || _pending != null;
    /// <summary>Whether the backend streams it (music) rather than holding it whole (an effect).</summary>
    public bool IsStreamed => Length > STREAM_ABOVE_SECONDS;
    /// <summary>The backend's own object for this clip.</summary>
    public object? Handle { get; set; }

    public AudioClip(string path, string file, float length)
    {
        Path = path;
        Name = System.IO.Path.GetFileName(path);
        File = file;
        Length = length;
    }

    private AudioClip(string path, short[] samples, int sampleRate, int channels)
    {
        Path = path;
        Name = System.IO.Path.GetFileName(path);
        File = "";
        _samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Length = samples.Length / (float)channels / sampleRate;
    }

    private AudioClip(string path, Task<short[]> pending, int sampleCount, int sampleRate, int channels)
    {
        Path = path;
        Name = System.IO.Path.GetFileName(path);
        File = "";
        _pending = pending;
        _pendingLength = sampleCount;
        SampleRate = sampleRate;
        Channels = channels;
        Length = sampleCount / (float)channels / sampleRate;
    }

    private AudioClip(string path, Func<int, Task<short[]>> make, int sampleCount, int sampleRate, int channels)
    {
        Path = path;
        Name = System.IO.Path.GetFileName(path);
        File = "";
        _make = make;
        _pendingLength = sampleCount;
        SampleRate = sampleRate;
        Channels = channels;
        Length = sampleCount / (float)channels / sampleRate;
    }

    /// <summary>A clip whose <paramref name="sampleCount"/> interleaved samples a task is making. The task's
    /// array is the clip's own from then on: it is not copied, so clips made from one task share it.</summary>
    internal static AudioClip FromPendingSamples(string path, Task<short[]> samples, int sampleCount, int sampleRate, int channels)
    {
        Check(sampleCount, sampleRate, channels);
        return new AudioClip(path, samples, sampleCount, sampleRate, channels);
    }

    /// <summary>A clip whose <paramref name="sampleCount"/> interleaved samples <paramref name="make"/> starts making
    /// on a worker: at once when the backend plays samples, otherwise the first time they are asked for. As with
    /// <see cref="FromPendingSamples"/> the task's array is the clip's own; <paramref name="make"/> may be called
    /// more than once and should hand back the same task. It is given the most cores the making may take (0: every
    /// one).</summary>
    internal static AudioClip FromDeferredSamples(string path, Func<int, Task<short[]>> make, int sampleCount, int sampleRate, int channels)
    {
        Check(sampleCount, sampleRate, channels);
        var clip = new AudioClip(path, make, sampleCount, sampleRate, channels);
        if (Audio.Backend.PlaysSamples) clip._Start();
        return clip;
    }

    /// <summary>Starts making the samples of music made on demand ahead of its first play, so that it is made
    /// while little else holds memory and is ready when asked for: at once when the backend plays samples, or
    /// as soon as a sound device still opening has opened (<see cref="SoundDeviceOpening"/>). Without a device
    /// that plays them nothing is made, as before; clips with samples or a stored file are left as they are.</summary>
    public void Prepare()
    {
        if (_make == null || _pending != null) return;
        if (Audio.Backend.PlaysSamples) _Start();
        else SoundDeviceOpening.WhenOpen(() => _Start(SoundDeviceOpening.START_UP_CORES));
    }

    private Task<short[]> _Start(int cores = 0)
    {
        var started = _make!(cores);
        return Interlocked.CompareExchange(ref _pending, started, null) ?? started;
    }

    /// <summary>A clip from interleaved 16-bit samples. Throws <see cref="ArgumentException"/> for a rate
    /// outside 1..384000, channels other than 1 or 2, or a sample count that does not fill whole frames.</summary>
    public static AudioClip FromSamples(string path, ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        Check(samples.Length, sampleRate, channels);
        return new AudioClip(path, samples.ToArray(), sampleRate, channels);
    }

    /// <summary>A clip from interleaved float samples in -1..1; values beyond are clipped, not wrapped.</summary>
    public static AudioClip FromSamples(string path, ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        Check(samples.Length, sampleRate, channels);
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm16(samples[i]);
        return new AudioClip(path, pcm, sampleRate, channels);
    }

    public static short ToPcm16(float sample)
    {
        if (float.IsNaN(sample)) return 0;
        var scaled = MathF.Round(Math.Clamp(sample, -1f, 1f) * 32767f);
        return (short)scaled;
    }

    private static void Check(int count, int sampleRate, int channels)
    {
        if (sampleRate is < 1 or > 384000) throw new ArgumentException($"a sample rate of {sampleRate} is not one a sound card plays");
        if (channels is not (1 or 2)) throw new ArgumentException($"{channels} channels: a clip is mono or stereo");
        if (count == 0 || count % channels != 0) throw new ArgumentException($"{count} samples do not make whole frames of {channels} channels");
    }

    /// <summary>The clip's samples when it was made from samples; empty otherwise. Samples still in the making
    /// are waited for.</summary>
    public ReadOnlySpan<short> Samples => _samples ?? _TakePending();

    private short[]? _TakePending()
    {
        var pending = _pending ?? (_make != null ? _Start() : null);
        if (pending == null) return null;
        try
        {
            var samples = pending.GetAwaiter().GetResult();
            if (samples.Length != _pendingLength) throw new InvalidDataException($"{samples.Length} samples were made, not {_pendingLength}");
            _samples = samples;
        }
        catch (Exception e)
        {
            // Silence of the promised length keeps every player of the clip in step, and nothing crashes.
            Log.Error($"[AudioClip] Samples(): The samples of \"{Path}\" could not be made: {e.Message}");
            _samples = new short[_pendingLength];
        }
        return _samples;
    }

    public override string ToString() => Path;
}
