using System.Globalization;
using Busway.Platform;
using Busway.State;

namespace Busway.Monetisation;

/// <summary>
/// The game's bridge to the rewards store. Contract:
/// <list type="bullet">
/// <item>When it starts it listens to the store's ready, exit and currency notifications, makes the player's store
/// id once ("UserID", a 36-character GUID text drawn from the game's random source) and gives it to the store;
/// when disabled it stops listening.</item>
/// <item>The store's exit puts the top banner back ("Ombrix"); <see cref="ShowHideBanner"/> hides it while the
/// store is open.</item>
/// <item>A currency payload pays the number after the first <c>"currencyEarned":</c> (optional white space, then
/// decimal digits). The payload comes from outside: the number must be 1 to <see cref="MostPerCredit"/>, given in
/// at most <see cref="MostDigits"/> digits; a quoted number, a sign, anything larger or no number credits nothing
/// and is logged. The credit never carries the balance past the largest balance, goes through
/// <see cref="CoinLedger.Credit"/> (so the scene's coin labels follow) and then sets every label of
/// <see cref="gameCurrency"/>.</item>
/// </list>
/// </summary>
public sealed class RewardStoreInit : Behaviour
{
    public const string UserIdKey = "UserID";
    public const string CurrencyKey = "\"currencyEarned\"";
    public const int MostPerCredit = 100_000;
    public const int MostDigits = 6;
    public const string CoinReason = "Rewards store";

    public List<Text> gameCurrency = new();

    private Action? _ready, _exit;
    private Action<string>? _currency;

    private static RewardsStoreService Store => OutsideServices.RewardsStore;

    protected override void OnEnable()
    {
        _ready ??= () => Log.Error("Store ID:-----Before");
        _exit ??= HideStore;
        _currency ??= OnCurrencyExchanged;
        Store.StoreReady += _ready;
        Store.StoreExit += _exit;
        Store.CurrencyExchanged += _currency;
    }

    protected override void Start()
    {
        if (!Prefs.HasKey(UserIdKey) || Prefs.GetString(UserIdKey, "").Length == 0) Prefs.SetString(UserIdKey, NewUserId());
        Store.SetUserId(Prefs.GetString(UserIdKey, ""));
    }

    protected override void OnDisable()
    {
        Store.StoreReady -= _ready;
        Store.StoreExit -= _exit;
        Store.CurrencyExchanged -= _currency;
    }

    /// <summary>The store closed: the top banner comes back.</summary>
    public void HideStore() =>
        Trevalux.Instance?.ShowBanner("Ombrix", AdSize.Banner, 0, 1, true, false);

    /// <summary>The store opens: the banner makes way.</summary>
    public void ShowHideBanner() => Trevalux.Instance?.hideBanner();

    public void OnCurrencyExchanged(string payload)
    {
        if (!TryReadAmount(payload, out var amount, out var why))
        {
            Log.Warning("rewards store: nothing credited: " + why);
            return;
        }
        var room = int.MaxValue - (long)GameConstants.TotalCoins;
        if (room < amount)
        {
            Log.Warning($"rewards store: {amount.ToString(CultureInfo.InvariantCulture)} coins would overflow the balance; {Math.Max(0L, room).ToString(CultureInfo.InvariantCulture)} credited");
            amount = (int)Math.Max(0L, room);
        }
        CoinLedger.Credit(amount, CoinReason);
        var text = GameConstants.TotalCoins.ToString(CultureInfo.InvariantCulture);
        foreach (var label in gameCurrency)
            if (IsAlive(label)) label.text = text;
    }

    /// <summary>The amount a payload reports, or false with the reason it cannot be paid.</summary>
    public static bool TryReadAmount(string? payload, out int amount, out string why)
    {
        amount = 0;
        if (string.IsNullOrEmpty(payload))
        {
            why = "an empty payload";
            return false;
        }
        var at = payload.IndexOf(CurrencyKey, StringComparison.Ordinal);
        if (at < 0)
        {
            why = "the payload names no currencyEarned";
            return false;
        }
        var i = at + CurrencyKey.Length;
        if (i >= payload.Length || payload[i] != ':')
        {
            why = "currencyEarned is not followed by a colon";
            return false;
        }
        i++;
        while (i < payload.Length && char.IsWhiteSpace(payload[i])) i++;
        var start = i;
        while (i < payload.Length && payload[i] is >= '0' and <= '9') i++;
        var digits = i - start;
        if (digits == 0)
        {
            why = "currencyEarned is not a plain number";
            return false;
        }
        if (digits > MostDigits || !int.TryParse(payload.AsSpan(start, digits), NumberStyles.None, CultureInfo.InvariantCulture, out amount) ||
            amount < 1 || amount > MostPerCredit)
        {
            amount = 0;
            why = $"currencyEarned {payload.Substring(start, Math.Min(digits, 20))} is outside 1 to {MostPerCredit.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>A random identifier in the usual GUID text (36 characters with hyphens), from the game's random source.</summary>
    internal static string NewUserId()
    {
        var bytes = new byte[16];
        for (var b = 0; b < bytes.Length; b++) bytes[b] = (byte)GameRandom.RangeInt(0, 256);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40); // version 4
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes).ToString("D");
    }
}
