namespace LatticeDash.Platform;

/// <summary>
/// Plays one clip at a time: play now or after a delay, pause, resume, stop, loop, volume. The source keeps
/// its own clock in real time, so a paused game (time scale 0) does not stop the music; pausing sound is the
/// caller's call. A clip of unknown length plays until stopped.
/// </summary>
public sealed class AudioSource : Component
{
    private enum State { Stopped, Waiting, Playing, Paused }

    // Frame times are floats: 25 frames of 0.02 s sum to a hair under half a second.
    private const double Tolerance = 1e-5;

    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _loop;
    private State _state;
    private State _pausedFrom;
    private double _delay;
    private double _position;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_state != State.Stopped) Stop();
            _clip = value;
        }
    }

    /// <summary>0 to 1; other values are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            _volume = v;
            if (_state != State.Stopped) Audio.Backend.SetVolume(this, v);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            if (_state != State.Stopped) Audio.Backend.SetLoop(this, value);
        }
    }

    /// <summary>Starts the clip when the source first runs.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True from a play request (also while its delay runs) until it ends, is stopped or paused.</summary>
    public bool IsPlaying => _state is State.Playing or State.Waiting;
    public bool IsPaused => _state == State.Paused;

    /// <summary>Seconds into the clip; 0 before it starts and after it ends or is stopped.</summary>
    public float Time => (float)_position;

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play() => PlayDelayed(0f);

    /// <summary>Restarts the clip from its beginning after <paramref name="delay"/> seconds of real time, or once
    /// its samples are ready when they are still being made. Without a clip nothing happens.</summary>
    public void PlayDelayed(float delay)
    {
        if (_state != State.Stopped) Stop();
        if (_clip == null || IsDestroyed) return;
        _position = 0;
        _delay = float.IsFinite(delay) ? Math.Max(0f, delay) : 0f;
        if (_delay <= 0 && _clip.IsReady) Begin(0);
        else _state = State.Waiting;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        _pausedFrom = _state;
        _state = State.Paused;
        if (_pausedFrom == State.Playing) Audio.Backend.Pause(this);
    }

    public void UnPause()
    {
        if (_state != State.Paused) return;
        _state = _pausedFrom;
        if (_state == State.Playing) Audio.Backend.Resume(this);
    }

    public void Stop()
    {
        var wasHeard = _state == State.Playing || (_state == State.Paused && _pausedFrom == State.Playing);
        _state = State.Stopped;
        _position = 0;
        _delay = 0;
        if (wasHeard) Audio.Backend.Stop(this);
    }

    protected internal override void Update() => Advance(LatticeDash.Platform.Time.UnscaledDeltaTime);

    internal void Advance(double seconds)
    {
        if (_state == State.Waiting)
        {
            if (_delay > 0) _delay -= seconds;
            if (_delay > Tolerance) return;
            // A clip still being made is waited for, and then starts from its beginning.
            if (!_clip!.IsReady)
            {
                _delay = 0;
                return;
            }
            Begin(-Math.Min(0, _delay));
            return;
        }
        if (_state != State.Playing) return;
        _position += seconds;
        var length = _clip!.Length;
        if (length <= 0 || _position + Tolerance < length) return;
        if (_loop) _position = Math.Max(0, _position - length * Math.Floor((_position + Tolerance) / length));
        else Stop();
    }

    private void Begin(double position)
    {
        _state = State.Playing;
        _position = position;
        Audio.Backend.Play(this);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Audio.Backend.Release(this);
}
