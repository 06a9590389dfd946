using System.Collections.Concurrent;
using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// How an advert manager hears the two networks. Notifications of the main-thread network are handled as they
/// arrive (inside the engine's frame). Those of the worker-thread network only go into a thread-safe hand-over
/// queue on the worker thread; the owner calls <see cref="Drain"/> from its <c>Update</c>, so they are handled on
/// the main thread on the frame after they were sent. <see cref="Open"/> subscribes to the networks of the current
/// engine (on enable), <see cref="Close"/> unsubscribes and drops what was not handled (on disable).
/// </summary>
internal sealed class AdInbox(Func<AdNotification, bool> accepts, Action<SimulatedAdNetwork, AdNotification> handle)
{
    private readonly ConcurrentQueue<(SimulatedAdNetwork Network, AdNotification Notification)> _handedOver = new();
    private SimulatedAdNetwork? _a, _b;
    private Action<AdNotification>? _onA, _onB;

    public void Open()
    {
        Close();
        var a = OutsideServices.NetworkA;
        var b = OutsideServices.NetworkB;
        _onA = n => Receive(a, n);
        _onB = n => Receive(b, n);
        a.Notified += _onA;
        b.Notified += _onB;
        _a = a;
        _b = b;
    }

    public void Close()
    {
        if (_a is not null && _onA is not null) _a.Notified -= _onA;
        if (_b is not null && _onB is not null) _b.Notified -= _onB;
        _a = _b = null;
        _onA = _onB = null;
        _handedOver.Clear();
    }

    /// <summary>Handles, on the calling (main) thread, everything the worker thread handed over.</summary>
    public void Drain()
    {
        while (_handedOver.TryDequeue(out var item))
        {
            try { handle(item.Network, item.Notification); }
            catch (Exception ex) { Log.Error($"advert hand-over: {item.Notification} failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    private void Receive(SimulatedAdNetwork network, AdNotification n)
    {
        if (!accepts(n)) return;
        if (network.DeliversOnWorkerThread) _handedOver.Enqueue((network, n));
        else handle(network, n);
    }
}
