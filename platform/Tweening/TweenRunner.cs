namespace LatticeDash.Platform;

/// <summary>The frame system that steps the running tweens in order of creation.</summary>
internal sealed class TweenRunner : IFrameSystem
{
    private readonly List<Tween> _tweens = new();

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    public void Add(Tween tween) => _tweens.Add(tween);

    public void OnFrame(FramePhase phase)
    {
        if (phase != FramePhase.AfterUpdate) return;
        // Tweens made by a callback of this pass take their first step in the next frame.
        int count = _tweens.Count;
        int live = 0;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            bool running;
            try { running = t.Step(t.UsesUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime); }
            catch (Exception e)
            {
                Log.Error($"[Tweens] A tween's callback failed: {e}");
                t.Kill();
                running = false;
            }
            if (running) _tweens[live++] = t;
        }
        for (int i = count; i < _tweens.Count; i++) _tweens[live++] = _tweens[i];
        _tweens.RemoveRange(live, _tweens.Count - live);
    }

    public int Kill(SceneObject? target, bool complete)
    {
        int n = 0;
        // Completing may start new tweens, so walk a copy.
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && (target == null || t.Target == target))
            {
                t.Kill(complete);
                n++;
            }
        return n;
    }
}
