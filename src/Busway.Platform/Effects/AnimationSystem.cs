namespace Busway.Platform;

/// <summary>A behaviour the animation system moves on once a frame.</summary>
internal interface IAnimated
{
    /// <summary>Index in the system's list while enabled, else -1.</summary>
    int TickSlot { get; set; }

    /// <summary>One frame: <paramref name="realDelta"/> and <paramref name="gameDelta"/> seconds passed.</summary>
    void Tick(float realDelta, float gameDelta);
}

/// <summary>
/// Moves animators, legacy animations, particle systems and cut-scene timelines on once a frame, after the
/// timed routines and tweens and before LateUpdate, so values set in Update (a trigger, a Play call) show in
/// the same frame and LateUpdate sees the animated result. Each member picks its own clock (game time unless
/// it says otherwise). Members enabled during the pass start with the next frame; members disabled during the
/// pass are skipped at once. A driver that throws is logged with its object's name and the others go on.
/// A frame allocates nothing.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly List<IAnimated?> _members = new(64);
    private int _holes;

    int IEngineSystem.Order => 10;

    /// <summary>Members enabled now.</summary>
    public int Count => _members.Count - _holes;

    void IEngineSystem.AfterRoutines(float realDelta, float gameDelta)
    {
        var count = _members.Count;
        for (var i = 0; i < count; i++)
        {
            var m = _members[i];
            if (m is null) continue;
            try { m.Tick(realDelta, gameDelta); }
            catch (Exception ex) when (m is EngineObject o) { Engine.ReportFault(o, "animation", ex); }
        }
        if (_holes > 0) Compact();
    }

    internal void Add(IAnimated m)
    {
        if (m.TickSlot >= 0) return;
        m.TickSlot = _members.Count;
        _members.Add(m);
    }

    internal void Remove(IAnimated m)
    {
        if (m.TickSlot < 0) return;
        _members[m.TickSlot] = null;
        m.TickSlot = -1;
        _holes++;
    }

    private void Compact()
    {
        var w = 0;
        for (var i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            if (m is null) continue;
            m.TickSlot = w;
            _members[w++] = m;
        }
        _members.RemoveRange(w, _members.Count - w);
        _holes = 0;
    }

    /// <summary>Calls a user driver, logging a fault with the object's name instead of letting it escape.</summary>
    internal static void Drive(EngineObject owner, string what, string detail, Action<float> driver, float value)
    {
        try { driver(value); }
        catch (Exception ex) { Engine.ReportFault(owner, $"{what} '{detail}'", ex); }
    }
}
