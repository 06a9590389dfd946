using System.Collections.Concurrent;

namespace Busway.Platform;

/// <summary>
/// The background thread on which the worker-thread advert network delivers its notifications, as such
/// networks do. One thread serves the whole process. <see cref="RunAndWait"/> hands it a batch and waits until the
/// batch has run (or a time limit passed), so the frame that produced the notifications ends only once they have
/// been delivered and runs repeat; receivers must still treat the calls as coming from another thread. A fault in
/// a delivered call is logged and never reaches the engine.
/// </summary>
public static class AdWorkerThread
{
    private static readonly BlockingCollection<(Action Work, ManualResetEventSlim Done)> Queue = new();
    private static readonly Lazy<Thread> Worker = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The longest a frame waits for a batch before it goes on without it.</summary>
    public static TimeSpan WaitLimit { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The managed id of the worker thread (it is started on first use).</summary>
    public static int ManagedThreadId => Worker.Value.ManagedThreadId;

    /// <summary>True on the worker thread itself.</summary>
    public static bool IsCurrentThread => Environment.CurrentManagedThreadId == ManagedThreadId;

    /// <summary>Runs <paramref name="work"/> on the worker thread and waits for it; inline when already on it.</summary>
    public static void RunAndWait(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (IsCurrentThread)
        {
            RunGuarded(work);
            return;
        }
        using var done = new ManualResetEventSlim(false);
        Queue.Add((work, done));
        if (!done.Wait(WaitLimit))
            Log.Error($"advert worker thread: a delivery took longer than {WaitLimit.TotalSeconds:0} s; the frame goes on without waiting");
    }

    private static Thread Start()
    {
        var thread = new Thread(Loop) { IsBackground = true, Name = "advert network worker" };
        thread.Start();
        return thread;
    }

    private static void Loop()
    {
        foreach (var (work, done) in Queue.GetConsumingEnumerable())
        {
            RunGuarded(work);
            try { done.Set(); }
            catch (ObjectDisposedException) { } // the waiter gave up and went on
        }
    }

    private static void RunGuarded(Action work)
    {
        try { work(); }
        catch (Exception ex) { Log.Error($"advert worker thread: {ex.GetType().Name}: {ex.Message}"); }
    }
}
