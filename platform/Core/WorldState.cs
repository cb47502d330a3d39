namespace LatticeDash.Platform;

/// <summary>
/// Every piece of process-wide state, and how to put it back as a fresh process has it. A class that keeps
/// state in statics registers its reset here once (the platform's are listed below; other layers register
/// theirs from a module initializer or, for a generic class, from its static constructor). A host resets the
/// whole list when it takes the world and again when it gives it back, so nothing a test or a run left
/// behind reaches the next one. Only one host owns the world at a time: the façades are static.
/// </summary>
public static class WorldState
{
    private static readonly object Gate = new();
    private static readonly List<(Type Owner, Action Reset)> Resets = new();
    private static readonly HashSet<Type> Owners = new();
    private static object? _owner;
    private static string? _ownerOrigin;
    private static int _claims;

    static WorldState()
    {
        // The world's objects go first, so their destroy hooks still see the services they used.
        Register(typeof(Engine), Engine.Reset);
        Register(typeof(Camera), Camera.ForgetAll);
        // A counter only ever moves on: a new world is a change of what is drawn.
        Register(typeof(DrawOrder), DrawOrder.Changed);
        Register(typeof(WorldScenes), WorldScenes.ResetState);
        Register(typeof(Time), Time.Reset);
        Register(typeof(Input), Input.State.Clear);
        Register(typeof(Screen), Screen.Reset);
        Register(typeof(Resources), Resources.ResetState);
        Register(typeof(Text), Text.ResetState);
        Register(typeof(FontMetrics), () => FontMetrics.Current = FontMetrics.Approximate.Instance);
        Register(typeof(StoredSettings), StoredSettings.ResetState);
        Register(typeof(DataFolderLock), DataFolderLock.ReleaseAll);
        Register(typeof(DataDirectory), DataDirectory.ResetState);
        Register(typeof(Network), Network.ResetState);
        Register(typeof(ScreenCapture), () => ScreenCapture.Backend = null);
        Register(typeof(Physics2D), Physics2D.ResetState);
        Register(typeof(SharedRandom), () => SharedRandom.Seed(0));
        Register(typeof(QualitySettings), () => QualitySettings.Level = QualitySettings.DEFAULT_LEVEL);
        Register(typeof(Vibration), Vibration.ResetState);
        Register(typeof(Audio), () => Audio.Backend = new NullAudioBackend());
        Register(typeof(AssetBundle), AssetBundle.UnloadAll);
        Register(typeof(AssetBundleLoader), AssetBundleLoader.ResetState);
        Register(typeof(Log), Log.ResetState);
        Register(typeof(X11Display), X11Display.Forget);
    }

    /// <summary>Adds the reset of <paramref name="owner"/>'s statics to the list; a second registration of the
    /// same owner is ignored, so a static constructor or initializer may call this without care.</summary>
    public static void Register(Type owner, Action reset)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            if (Owners.Add(owner)) Resets.Add((owner, reset));
        }
    }

    /// <summary>Whether the statics of <paramref name="type"/> (or of its generic definition, for a generic
    /// class whose every closed form registers itself) are on the list.</summary>
    public static bool Covers(Type type)
    {
        lock (Gate)
        {
            if (Owners.Contains(type)) return true;
            foreach (var owner in Owners)
                if (owner.IsGenericType && type.IsGenericTypeDefinition && owner.GetGenericTypeDefinition() == type) return true;
            return false;
        }
    }

    /// <summary>The host that owns the world now, or null.</summary>
    public static object? Owner
    {
        get { lock (Gate) return _owner; }
    }

    /// <summary>Takes the world for <paramref name="owner"/> and resets it. Throws when another owner holds
    /// it: two hosts would share one set of statics, and each would undo the other.</summary>
    public static void Claim(object owner)
    {
        lock (Gate)
        {
            if (_owner != null)
                throw new InvalidOperationException(
                    $"A {_owner.GetType().Name} already owns the world (made {_ownerOrigin ?? "first in this process"}). Dispose it before making a {owner.GetType().Name}: there is one world per process.");
            _owner = owner;
            // The first walk of a stack in a process costs ~10 ms, a tenth of a launch; the first owner of a
            // process is a game's only one, and only a test run makes more, so a leak is named from the second on.
            _ownerOrigin = _claims++ == 0 ? null : Origin();
        }
        Reset();
    }

    /// <summary>Resets the world and gives it up; a call by anything but the owner does nothing.</summary>
    public static void Release(object owner)
    {
        lock (Gate)
        {
            if (!ReferenceEquals(_owner, owner)) return;
        }
        try { Reset(); }
        finally
        {
            lock (Gate)
            {
                _owner = null;
                _ownerOrigin = null;
            }
        }
    }

    /// <summary>Runs every registered reset in the order registered. One that throws is logged and the rest still run.</summary>
    public static void Reset()
    {
        (Type Owner, Action Reset)[] resets;
        lock (Gate) resets = Resets.ToArray();
        foreach (var (owner, reset) in resets)
        {
            try { reset(); }
            catch (Exception e) { Log.Error($"[WorldState] Reset(): Resetting {owner.Name} failed: {e}"); }
        }
    }

    // Where the owner was made, so a leaked host names the code that leaked it: the first few callers
    // outside the platform, innermost first.
    private static string Origin()
    {
        var callers = new List<string>();
        foreach (var frame in new System.Diagnostics.StackTrace(2, fNeedFileInfo: false).GetFrames())
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType;
            if (type == null || type.Assembly == typeof(WorldState).Assembly) continue;
            if (type.Namespace is { } ns && (ns.StartsWith("System", StringComparison.Ordinal) || ns.StartsWith("Xunit", StringComparison.Ordinal))) continue;
            callers.Add($"{type.FullName}.{method!.Name}");
            if (callers.Count == 3) break;
        }
        return callers.Count == 0 ? "earlier in this process" : "in " + string.Join(" ← ", callers);
    }
}
