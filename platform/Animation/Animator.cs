using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// Plays one of its named states at a time. A state's clip drives properties of this object and of the
/// objects below it (by child path) and advances with game time, so a paused game (time scale 0) pauses it.
/// A looping clip wraps; any other holds its last pose. Playing a state applies its first pose at once, so
/// nothing shows the old pose for a frame, and <see cref="NormalizedTime"/> starts again from 0: code that
/// waits for a clip to finish reads it right after <see cref="Play(string, bool)"/> and sees it unfinished.
/// Until something is played the default state plays when the object first runs.
/// </summary>
public sealed class Animator : Component
{
    private struct Binding
    {
        public SceneObject? Object;
        public SpriteRenderer? Sprite;
        public Graphic? Graphic;
        public IAlphaGroup? Group;
    }

    private readonly Dictionary<AnimatorState, (AnimationClip Clip, Binding[] Bindings)> _bindings = new();
    private List<AnimatorState> _states = new();
    private AnimatorState? _current;
    private float _elapsed;
    private bool _settled;

    /// <summary>The states this animator can play; templates fill it.</summary>
    public List<AnimatorState> States
    {
        get => _states;
        set => _states = value ?? new List<AnimatorState>();
    }

    /// <summary>The state played when the object first runs and nothing was played yet; empty means the first.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Multiplies every state's own speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Advance by real time instead, for interface that must move while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The name of the state playing, or null before anything played.</summary>
    public string? CurrentStateName => _current?.StateName;

    /// <summary>Play time over the clip's length: 0 at the start, 1 at the end, above 1 after it (a loop
    /// counts its rounds in the whole part). A state without length is at 1 at once; 0 when nothing plays.</summary>
    public float NormalizedTime
    {
        get
        {
            if (_current == null) return 0f;
            var length = _current.Clip?.Length ?? 0f;
            return length > 0f ? _elapsed / length : 1f;
        }
    }

    public AnimatorStateInfo CurrentStateInfo =>
        _current == null ? new AnimatorStateInfo("", 0f, 0f, false) : new AnimatorStateInfo(_current.StateName, NormalizedTime, _current.Clip?.Length ?? 0f, _current.Clip?.Loop ?? false);

    /// <summary>Adds (or replaces) a state; for animators made in code.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        States.RemoveAll(s => s == null || s.StateName == name);
        var state = new AnimatorState { Name = name, Clip = clip, Speed = speed };
        States.Add(state);
        return state;
    }

    public bool HasState(string name) => Find(name) != null;

    public bool IsPlaying(string name) => _current != null && _current.StateName == name;

    /// <summary>Plays the state from its start; a state that is already playing goes on unless
    /// <paramref name="restart"/>. An unknown name logs a warning and changes nothing.</summary>
    public void Play(string stateName, bool restart = false)
    {
        if (!restart && _current != null && _current.StateName == stateName) return;
        Play(stateName, 0f);
    }

    /// <summary>Plays the state from <paramref name="normalizedTime"/> through it (0 start, 1 end).</summary>
    public void Play(string stateName, float normalizedTime)
    {
        var state = Find(stateName);
        if (state == null)
        {
            Log.Warning($"[Animator] Play(): \"{SceneObject.Name}\" has no state \"{stateName}\".");
            return;
        }
        _current = state;
        _elapsed = Math.Max(0f, normalizedTime) * (state.Clip?.Length ?? 0f);
        _settled = false;
        Sample();
    }

    private AnimatorState? Find(string name)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i] != null && States[i].StateName == name) return States[i];
        return null;
    }

    protected internal override void OnEnable()
    {
        if (_current != null || States.Count == 0) return;
        var name = string.IsNullOrEmpty(DefaultState) ? States[0]?.StateName : DefaultState;
        if (name != null) Play(name, 0f);
    }

    protected internal override void Update()
    {
        if (_current == null) return;
        var delta = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        _elapsed = Math.Max(0f, _elapsed + delta * Speed * _current.Speed);
        if (!_settled) Sample();
    }

    /// <summary>Applies the current state's pose at its play time; a held clip past its end is left alone after.</summary>
    private void Sample()
    {
        var state = _current!;
        var clip = state.Clip;
        if (clip == null)
        {
            _settled = true;
            return;
        }
        var time = clip.TimeAt(_elapsed);
        var bindings = BindingsOf(state, clip);
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            ref var b = ref bindings[i];
            if (b.Object == null || b.Object.IsDestroyed) continue;
            Apply(tracks[i].Property, tracks[i].Evaluate(time), ref b);
        }
        if (!clip.Loop && _elapsed >= clip.Length) _settled = true;
    }

    private static void Apply(AnimatedProperty property, Vector4 v, ref Binding b)
    {
        var t = b.Object!.Transform;
        switch (property)
        {
            case AnimatedProperty.Position:
            {
                var p = t.LocalPosition;
                t.LocalPosition = new Vector3(v.X, v.Y, p.Z);
                break;
            }
            case AnimatedProperty.PositionX:
            {
                var p = t.LocalPosition;
                t.LocalPosition = new Vector3(v.X, p.Y, p.Z);
                break;
            }
            case AnimatedProperty.PositionY:
            {
                var p = t.LocalPosition;
                t.LocalPosition = new Vector3(p.X, v.X, p.Z);
                break;
            }
            case AnimatedProperty.Scale:
                t.LocalScale = new Vector3(v.X, v.Y, t.LocalScale.Z);
                break;
            case AnimatedProperty.ScaleX:
                t.LocalScale = t.LocalScale with { X = v.X };
                break;
            case AnimatedProperty.ScaleY:
                t.LocalScale = t.LocalScale with { Y = v.X };
                break;
            case AnimatedProperty.Rotation:
                t.LocalRotation = v.X;
                break;
            case AnimatedProperty.Color:
            {
                var c = new Color(v.X, v.Y, v.Z, v.W);
                if (b.Sprite != null) b.Sprite.Color = c;
                if (b.Graphic != null) b.Graphic.Color = c;
                break;
            }
            case AnimatedProperty.Alpha:
                if (b.Group != null)
                {
                    b.Group.Alpha = v.X;
                    break;
                }
                if (b.Sprite != null) b.Sprite.Color = b.Sprite.Color.WithAlpha(v.X);
                if (b.Graphic != null) b.Graphic.Color = b.Graphic.Color.WithAlpha(v.X);
                break;
            case AnimatedProperty.Active:
                b.Object.SetActive(v.X > 0.5f);
                break;
        }
    }

    // Objects are looked up once per state and clip: the tree a template builds keeps its names while it plays.
    private Binding[] BindingsOf(AnimatorState state, AnimationClip clip)
    {
        if (_bindings.TryGetValue(state, out var cached) && cached.Clip == clip) return cached.Bindings;
        var bindings = new Binding[clip.Tracks.Count];
        for (int i = 0; i < bindings.Length; i++)
        {
            var track = clip.Tracks[i];
            var target = track.Path.Length == 0 ? SceneObject : SceneObject.Find(track.Path);
            if (target == null)
            {
                Log.Warning($"[Animator] Play(): \"{SceneObject.Name}\" has no object \"{track.Path}\" that clip \"{clip.Name}\" animates.");
                continue;
            }
            // A colour track on an object with nothing coloured does nothing: a shared popup clip may fade a
            // root that only holds layout.
            bindings[i] = new Binding
            {
                Object = target,
                Sprite = target.GetComponent<SpriteRenderer>(),
                Graphic = target.GetComponent<Graphic>(),
                Group = target.GetComponent<IAlphaGroup>(),
            };
        }
        _bindings[state] = (clip, bindings);
        return bindings;
    }
}
