using System.Collections;

namespace Busway.Platform;

/// <summary>Something a timed routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits this many seconds of game time: stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition is true (checked once a frame, after the updates).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition is true.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits until the end of the current frame's late updates (resumes in the same frame's routine pass of the next frame).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>
/// A running timed routine. It resumes in the frame's routine step, never twice in one frame and never in
/// the frame it yielded in. Yielding another <see cref="IEnumerator"/> runs it nested; yielding a
/// <see cref="Coroutine"/> waits for it to finish.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new(2);
    private enum Wait { Frame, Game, Real, Until, While, Routine }
    private Wait _wait;
    private double _resumeAt;
    private Func<bool>? _condition;
    private Coroutine? _awaited;
    private int _yieldFrame;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end, was stopped, or failed.</summary>
    public bool IsDone { get; private set; }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        _condition = null;
        _awaited = null;
    }

    internal bool Ready(Engine engine)
    {
        if (IsDone || engine.Time.FrameCount <= _yieldFrame) return false;
        switch (_wait)
        {
            case Wait.Frame: return true;
            case Wait.Game: return engine.Time.Elapsed >= _resumeAt;
            case Wait.Real: return engine.Time.UnscaledElapsed >= _resumeAt;
            case Wait.Until: return _condition!();
            case Wait.While: return !_condition!();
            case Wait.Routine: return _awaited!.IsDone;
            default: return true;
        }
    }

    /// <summary>Runs the routine up to its next yield. Exceptions end the routine and are logged.</summary>
    internal void Step(Engine engine)
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Engine.ReportFault(Owner, "routine", ex);
                End();
                return;
            }
            if (IsDone) return; // the routine stopped itself (or its object) while it ran
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) { End(); return; }
                continue;
            }
            _yieldFrame = engine.Time.FrameCount;
            switch (top.Current)
            {
                case null:
                    _wait = Wait.Frame;
                    return;
                case WaitForSeconds w:
                    _wait = Wait.Game;
                    _resumeAt = engine.Time.Elapsed + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    _wait = Wait.Real;
                    _resumeAt = engine.Time.UnscaledElapsed + w.Seconds;
                    return;
                case WaitUntil w:
                    _wait = Wait.Until;
                    _condition = w.Condition;
                    return;
                case WaitWhile w:
                    _wait = Wait.While;
                    _condition = w.Condition;
                    return;
                case Coroutine c:
                    _wait = Wait.Routine;
                    _awaited = c;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    _wait = Wait.Frame;
                    return;
            }
        }
    }

    private void End()
    {
        Finish();
        Owner.RoutineEnded(this);
    }
}

/// <summary>The engine's list of running routines, resumed once a frame after the updates.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine> _running = new();

    public int Count => _running.Count;

    public void Add(Coroutine co) => _running.Add(co);

    public void Resume(Engine engine)
    {
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.Ready(engine)) co.Step(engine);
        }
        _running.RemoveAll(static c => c.IsDone);
    }
}

/// <summary>Invokes by method name, in game time.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Method;
        public required Action Call;
        public double NextAt;
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();
    private static readonly Dictionary<(Type, string), System.Reflection.MethodInfo?> Methods = new();

    public void Add(Behaviour owner, string method, float delay, float rate)
    {
        var mi = Resolve(owner.GetType(), method);
        if (mi is null)
        {
            Log.Error($"Invoke: '{owner.Name}' has no parameterless method '{method}' on {owner.GetType().Name}");
            return;
        }
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, mi);
        _entries.Add(new Entry
        {
            Owner = owner, Method = method, Call = call, Rate = rate,
            NextAt = Engine.Current.Time.Elapsed + Math.Max(0f, delay),
        });
    }

    private static System.Reflection.MethodInfo? Resolve(Type t, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((t, name), out var m)) return m;
            for (var type = t; type is not null && m is null; type = type.BaseType)
                m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                         System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly,
                    Type.EmptyTypes);
            Methods[(t, name)] = m;
            return m;
        }
    }

    public void Cancel(Behaviour owner, string method)
    {
        foreach (var e in _entries) if (e.Owner == owner && e.Method == method) e.Cancelled = true;
    }

    public void CancelAll(Behaviour owner)
    {
        foreach (var e in _entries) if (e.Owner == owner) e.Cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && (method is null || e.Method == method)) return true;
        return false;
    }

    public void Run(Engine engine)
    {
        var now = engine.Time.Elapsed;
        var n = _entries.Count;
        for (var i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Owner.IsDestroyed || now < e.NextAt) continue;
            if (e.Rate > 0)
            {
                e.NextAt += e.Rate;
                if (e.NextAt <= now) e.NextAt = now + e.Rate; // a long frame does not fire a burst
            }
            else e.Cancelled = true;
            try { e.Call(); }
            catch (Exception ex) { Engine.ReportFault(e.Owner, e.Method, ex); }
        }
        _entries.RemoveAll(static e => e.Cancelled || e.Owner.IsDestroyed);
    }
}
