/*
 * Queues enabled behaviours until their Start has run, then calls their per-frame callbacks.
 * Behaviour.Activate registers a behaviour after OnEnable; one that has not started waits in the
 * pending list until RunStarts moves it into the call lists, and a started one joins them
 * directly. Each behaviour stores its own index in each list, so Unregister can blank its entries
 * without searching. Compact moves entries and rewrites those indices, so it must not run during a
 * pass.
 */
namespace Busway.Platform;

/// <summary>
/// The live behaviours, kept in three call lists (update, fixed update, late update) holding only the
/// types that override each callback. Removal leaves a hole that is compacted at the end of the frame,
/// so lists can change while they are being walked and nothing is allocated per frame.
/// </summary>
internal sealed class BehaviourRegistry
{
    private readonly List<Behaviour?> _update = new(256);
    private readonly List<Behaviour?> _fixed = new(64);
    private readonly List<Behaviour?> _late = new(64);
    private readonly List<Behaviour> _pendingStart = new(64);
    private readonly List<Behaviour> _startBatch = new(64);
    private bool _holes;

    public int LiveCount { get; private set; }

    public void Register(Behaviour b)
    {
        LiveCount++;
        if (!b.Started)
        {
            // The flag outlives a disable, so a behaviour switched off and on again before its
            // Start is queued once.
            if (!b.PendingStart)
            {
                b.PendingStart = true;
                _pendingStart.Add(b);
            }
            return;
        }
        AddToLists(b);
    }

    /// <summary>
    /// A slot of -1 means not listed, which keeps a behaviour from being added twice and called
    /// twice a frame.
    /// </summary>
    private void AddToLists(Behaviour b)
    {
        if (b.Callbacks.Update && b.UpdateSlot < 0) { b.UpdateSlot = _update.Count; _update.Add(b); }
        if (b.Callbacks.FixedUpdate && b.FixedSlot < 0) { b.FixedSlot = _fixed.Count; _fixed.Add(b); }
        if (b.Callbacks.LateUpdate && b.LateSlot < 0) { b.LateSlot = _late.Count; _late.Add(b); }
    }

    public void Unregister(Behaviour b)
    {
        LiveCount--;
        if (b.UpdateSlot >= 0) { _update[b.UpdateSlot] = null; b.UpdateSlot = -1; _holes = true; }
        if (b.FixedSlot >= 0) { _fixed[b.FixedSlot] = null; b.FixedSlot = -1; _holes = true; }
        if (b.LateSlot >= 0) { _late[b.LateSlot] = null; b.LateSlot = -1; _holes = true; }
    }

    /// <summary>Runs Start for every behaviour enabled since the last start step (and those its Starts enable).</summary>
    public void RunStarts(Engine engine)
    {
        // A Start may enable others, which wait for the next round. After eight rounds the rest
        // stay queued for the next call, so an endless chain cannot hang the frame.
        for (var round = 0; round < 8 && _pendingStart.Count > 0; round++)
        {
            _startBatch.Clear();
            // Starts run from a copy because Register may add to the pending list meanwhile, which
            // would break the enumeration.
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startBatch)
            {
                b.PendingStart = false;
                if (!b.Live || b.Started) continue;
                // Set before the call, so a Start that disables and re-enables its behaviour does
                // not queue it again.
                b.Started = true;
                engine.Guard(b, "Start", static x => x.Start());
                if (!b.Live) continue;
                AddToLists(b);
                b.DeliverDeferred();
            }
        }
        _startBatch.Clear();
    }

    public void RunFixedUpdate(Engine engine)
    {
        var n = _fixed.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _fixed[i];
            if (b is null) continue;
            try { b.FixedUpdate(); }
            catch (Exception ex) { Engine.ReportFault(b, "FixedUpdate", ex); }
        }
    }

    public void RunUpdate(Engine engine)
    {
        // The count is taken once: behaviours added during the pass are first called in the next
        // one.
        var n = _update.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _update[i];
            if (b is null) continue;
            try { b.Update(); }
            catch (Exception ex) { Engine.ReportFault(b, "Update", ex); }
        }
    }

    public void RunLateUpdate(Engine engine)
    {
        var n = _late.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _late[i];
            if (b is null) continue;
            try { b.LateUpdate(); }
            catch (Exception ex) { Engine.ReportFault(b, "LateUpdate", ex); }
        }
    }

    public void Compact()
    {
        if (!_holes) return;
        _holes = false;
        Compact(_update, static (b, i) => b.UpdateSlot = i);
        Compact(_fixed, static (b, i) => b.FixedSlot = i);
        Compact(_late, static (b, i) => b.LateSlot = i);
    }

    /// <summary>
    /// Slides entries down in order: [A, null, C] becomes [A, C], and C's slot changes from 2 to 1.
    /// </summary>
    private static void Compact(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b is null) continue;
            list[w] = b;
            setSlot(b, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
