namespace Busway.Platform;

/// <summary>
/// An ordered listener list shared by the UI events. An invocation calls the listeners present when it
/// starts, in the order they were added (a listener added or removed meanwhile counts from the next
/// invocation). Each call is guarded: a listener that throws is logged with its widget's name and the
/// others still run. Invoking does not allocate unless an invocation is nested inside another.
/// </summary>
public abstract class UiEventBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] _items = [];
    private TDelegate[] _snapshot = [];
    private int _count;
    private bool _invoking;

    /// <summary>The widget whose name a listener fault is logged with.</summary>
    internal EngineObject? Owner;

    internal abstract string EventName { get; }

    public int ListenerCount => _count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (_count == _items.Length) Array.Resize(ref _items, Math.Max(4, _count * 2));
        _items[_count++] = listener;
    }

    /// <summary>Removes the earliest added occurrence of the listener; nothing when it is not there.</summary>
    public void RemoveListener(TDelegate listener)
    {
        for (var i = 0; i < _count; i++)
        {
            if (!Equals(_items[i], listener)) continue;
            Array.Copy(_items, i + 1, _items, i, _count - i - 1);
            _items[--_count] = null!;
            return;
        }
    }

    public void RemoveAllListeners()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>Copies the listeners for one invocation; pair with <see cref="EndInvoke"/>.</summary>
    private protected TDelegate[] BeginInvoke(out int count, out bool pooled)
    {
        count = _count;
        pooled = !_invoking;
        var buffer = pooled ? _snapshot : new TDelegate[count];
        if (pooled)
        {
            if (_snapshot.Length < count) _snapshot = buffer = new TDelegate[Math.Max(4, _items.Length)];
            _invoking = true;
        }
        Array.Copy(_items, buffer, count);
        return buffer;
    }

    private protected void EndInvoke(TDelegate[] buffer, int count, bool pooled)
    {
        Array.Clear(buffer, 0, count);
        if (pooled) _invoking = false;
    }

    private protected void Fault(Exception ex)
    {
        if (Owner is not null) Engine.ReportFault(Owner, EventName, ex);
        else Log.Error($"UI listener ({EventName}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }
}

/// <summary>A parameterless UI event (a button's click).</summary>
public sealed class UiEvent : UiEventBase<Action>
{
    private readonly string _name;

    public UiEvent(string name = "event") => _name = name;

    internal override string EventName => _name;

    public void Invoke()
    {
        var buffer = BeginInvoke(out var count, out var pooled);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try { buffer[i](); }
                catch (Exception ex) { Fault(ex); }
            }
        }
        finally
        {
            EndInvoke(buffer, count, pooled);
        }
    }
}

/// <summary>A UI event with a value (a field's text).</summary>
public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    private readonly string _name;

    public UiEvent(string name = "event") => _name = name;

    internal override string EventName => _name;

    public void Invoke(T value)
    {
        var buffer = BeginInvoke(out var count, out var pooled);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try { buffer[i](value); }
                catch (Exception ex) { Fault(ex); }
            }
        }
        finally
        {
            EndInvoke(buffer, count, pooled);
        }
    }
}
