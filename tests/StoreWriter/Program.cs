using System.Globalization;
using Busway.Platform;

// A helper process for the store's crash tests: opens the preference database given as the only
// argument and writes in an endless loop until it is killed. Each turn writes "counter" = i, then
// "slot" + (i % 64) = i as text, then "half" = i / 2 as a float, and only after all three have
// returned prints i on its own line. Whatever it printed must survive a kill.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreWriter <database file>");
    return 2;
}

using var store = new SqlitePreferenceStore(args[0]);
if (store.RecoveredFrom is not null)
{
    Console.Error.WriteLine(store.RecoveryMessage);
    return 3;
}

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
