using System.Globalization;
using Busway.Platform;

// A helper process for the store's crash tests: opens the preference database given as the only
// argument and writes in an endless loop until it is killed. Each turn writes "counter" = i, then
// "slot" + (i % 64) = i as text, then "half" = i / 2 as a float, and only after all three have
// returned prints i on its own line. Whatever it printed must survive a kill.
//
// With "purchases" after the file it buys instead: each turn i pays Price coins from "TotalCoins" and
// marks "owned" + i as 1 in one batch (as the garage does), then prints i. The balance starts at
// StartingCoins. After any kill the balance must be exactly what the owned items cost.

const int StartingCoins = 1_000_000;
const int Price = 7;

if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] != "purchases"))
{
    Console.Error.WriteLine("usage: StoreWriter <database file> [purchases]");
    return 2;
}

using var store = new SqlitePreferenceStore(args[0]);
if (store.RecoveredFrom is not null)
{
    Console.Error.WriteLine(store.RecoveryMessage);
    return 3;
}

if (args.Length == 2) return Purchases(store);

var i = store.GetInt("counter", 0);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start {i}"));
while (true)
{
    i++;
    store.SetInt("counter", i);
    store.SetString(string.Create(CultureInfo.InvariantCulture, $"slot{i % 64}"), i.ToString(CultureInfo.InvariantCulture));
    store.SetFloat("half", i * 0.5f);
    if (store.WriteFailures > 0)
    {
        Console.Error.WriteLine("a write failed");
        return 4;
    }
    Console.WriteLine(i.ToString(CultureInfo.InvariantCulture));
}

static int Purchases(SqlitePreferenceStore store)
{
    Prefs.Store = store;
    var bought = store.GetInt("bought", 0);
    if (!store.HasKey("TotalCoins")) store.SetInt("TotalCoins", StartingCoins);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start {bought}"));
    while (true)
    {
        var item = ++bought;
        Prefs.Batch(() =>
        {
            Prefs.SetInt("TotalCoins", Prefs.GetInt("TotalCoins") - Price);
            // a little work between paying and owning, so kills land inside the batch too
            Thread.SpinWait(2000);
            Prefs.SetInt(string.Create(CultureInfo.InvariantCulture, $"owned{item}"), 1);
            Prefs.SetInt("bought", item);
        });
        if (store.WriteFailures > 0)
        {
            Console.Error.WriteLine("a write failed");
            return 4;
        }
        Console.WriteLine(item.ToString(CultureInfo.InvariantCulture));
    }
}
