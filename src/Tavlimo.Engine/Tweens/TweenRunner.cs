namespace Tavlimo.Engine;

/// <summary>Advances every tween once a frame.</summary>
public sealed class TweenRunner
{
    private static readonly Predicate<Tween> IsOver = t => !t.IsActive;
    private readonly App _app;
    private readonly List<Tween> _tweens = new();

    internal TweenRunner(App app) => _app = app;

    /// <summary>Tweens still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>The running tweens whose target is the transform.</summary>
    public IReadOnlyList<Tween> On(Transform t)
    {
        var found = new List<Tween>();
        foreach (var tw in _tweens)
            if (tw.IsActive && tw.Target == t) found.Add(tw);
        return found;
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    internal void KillAll(Transform t)
    {
        foreach (var tw in _tweens)
            if (tw.Target == t) tw.Kill();
    }

    /// <summary>The tween step of a frame; tweens started by completion callbacks begin next frame.</summary>
    internal void Advance()
    {
        int n = _tweens.Count;
        if (n == 0) return;
        bool ended = false;
        for (int i = 0; i < n; i++)
            if (!_tweens[i].Advance(_app)) ended = true;
        if (ended) _tweens.RemoveAll(IsOver);
    }
}
