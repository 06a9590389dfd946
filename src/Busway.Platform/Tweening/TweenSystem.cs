namespace Busway.Platform;

/// <summary>
/// The engine system that runs every tween. It advances them once a frame after the timed routines and
/// invokes and before LateUpdate: real-time tweens by the frame's real delta, game-time tweens by its game
/// delta (so they stand still at time scale 0). A tween made before that point of the frame (in Start,
/// Update, a routine) advances in the same frame; one made from inside a tween callback advances from the
/// next frame. Killed tweens are dropped after the pass, in place: a frame allocates nothing.
/// Reach it through <c>Engine.Current.GetSystem&lt;TweenSystem&gt;()</c>, or through <see cref="Tweens"/>.
/// </summary>
public sealed class TweenSystem : IEngineSystem
{
    private readonly List<Tween> _tweens = new(64);
    private bool _running;

    /// <summary>Tweens that have not been killed (playing, paused, waiting or kept after completion).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>Puts a new tween under this system's clock.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!tween.IsActive) throw new InvalidOperationException("a killed tween cannot be added again");
        if (!_tweens.Contains(tween)) _tweens.Add(tween);
        return tween;
    }

    void IEngineSystem.AfterRoutines(float realDelta, float gameDelta) => Advance(realDelta, gameDelta);

    /// <summary>One pass: advances every playing tween by the delta of its clock, then drops the killed ones.</summary>
    internal void Advance(float realDelta, float gameDelta)
    {
        if (_running) return;
        _running = true;
        try
        {
            var count = _tweens.Count;     // tweens added during the pass wait for the next frame
            for (var i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive) continue;
                if (t.TargetIsDead()) { t.End(); continue; }
                if (!t.IsPlaying) continue;
                t.Advance(t.IsRealTime ? realDelta : gameDelta);
            }
        }
        finally
        {
            _running = false;
        }
        Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (!t.IsActive) continue;
            _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    // ----- by target or id -----

    /// <summary>
    /// True when the tween belongs to <paramref name="targetOrId"/>: its target or its id equals it, or, for
    /// an object, its target is one of that object's components.
    /// </summary>
    private static bool Matches(Tween t, object targetOrId)
    {
        var target = t.Target;
        if (target is not null)
        {
            if (ReferenceEquals(target, targetOrId) || target.Equals(targetOrId)) return true;
            if (targetOrId is GameObject go && target is Component c && !c.IsDestroyed && ReferenceEquals(c.GameObject, go)) return true;
        }
        return t.Id is not null && t.Id.Equals(targetOrId);
    }

    /// <summary>Kills the tweens of a target or id; with <paramref name="complete"/> they jump to their end first.</summary>
    /// <returns>How many were killed.</returns>
    public int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        var n = 0;
        var count = _tweens.Count;     // completion callbacks may add tweens; those stay
        for (var i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !Matches(t, targetOrId)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween.</summary>
    public int KillAll(bool complete = false)
    {
        var n = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>True when a tween of the target or id is active (with <paramref name="playingOnly"/>: playing).</summary>
    public bool IsTweening(object targetOrId, bool playingOnly = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        foreach (var t in _tweens)
        {
            if (!t.IsActive || !Matches(t, targetOrId)) continue;
            if (t.TargetIsDead()) continue;
            if (!playingOnly || t.IsPlaying) return true;
        }
        return false;
    }

    /// <summary>Runs an operation on every active tween (of the target or id, when one is given).</summary>
    public int ForEach(object? targetOrId, Action<Tween> operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        var n = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || (targetOrId is not null && !Matches(t, targetOrId))) continue;
            operation(t);
            n++;
        }
        return n;
    }

    /// <summary>Fills <paramref name="results"/> with the active tweens of a target or id.</summary>
    public void GetTweens(object targetOrId, List<Tween> results)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var t in _tweens) if (t.IsActive && Matches(t, targetOrId)) results.Add(t);
    }

    // ----- faults -----

    /// <summary>Logs a fault of a tween's callback or value write, naming the object it animates.</summary>
    internal static void Report(Tween tween, string what, Exception ex)
    {
        if (tween.Target is EngineObject eo) Engine.ReportFault(eo, "tween " + what, ex);
        else Log.Error($"{tween} ({what}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }
}
