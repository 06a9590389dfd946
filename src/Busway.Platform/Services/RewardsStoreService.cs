namespace Busway.Platform;

/// <summary>
/// The simulated rewards store: an outside offer wall that, in the real kind, runs in a web view and reports
/// earned currency as a text payload. Here the game's own offer panel stands in for the web view and calls
/// <see cref="Open"/>, <see cref="Earn"/> and <see cref="Exit"/>; nothing leaves the computer. Listeners run on
/// the caller's thread (the main thread), each guarded so a faulty one is logged and the rest still hear.
/// </summary>
public sealed class RewardsStoreService
{
    public event Action? StoreReady;
    public event Action? StoreExit;
    public event Action<string>? CurrencyExchanged;

    /// <summary>The player's id for the store, as the game last set it.</summary>
    public string? UserId { get; private set; }

    public bool IsOpen { get; private set; }

    public void SetUserId(string id) => UserId = id;

    public void Open()
    {
        IsOpen = true;
        Raise(StoreReady, "store ready");
    }

    public void Exit()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Raise(StoreExit, "store exit");
    }

    /// <summary>Reports currency earned in the store, as the store's own text payload.</summary>
    public void Earn(string payload)
    {
        var handlers = CurrencyExchanged;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string>)d)(payload);
            }
            catch (Exception ex)
            {
                Log.Error($"rewards store: a currency listener failed: {ex}");
            }
        }
    }

    private static void Raise(Action? handlers, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception ex)
            {
                Log.Error($"rewards store: a {what} listener failed: {ex}");
            }
        }
    }
}
