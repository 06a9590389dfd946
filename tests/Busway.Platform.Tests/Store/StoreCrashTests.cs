using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Busway.Platform.Tests.Store;

/// <summary>
/// A process that writes to the store in a loop is killed with SIGKILL at an arbitrary point; every
/// write it reported as done must be on disk, and the database must be sound. The writer is the
/// StoreWriter helper copied next to this assembly.
/// </summary>
public sealed class StoreCrashTests : IDisposable
{
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(60);
    private readonly TempFolder _folder = new();
    private string DbPath => _folder.File("prefs.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    [Fact]
    public void A_killed_writer_loses_no_write_it_reported()
    {
        var expectedStart = 0;
        // Several rounds: each kill lands at a different point, and each round resumes from the last.
        foreach (var reportsBeforeKill in new[] { 150, 1111, 3000, 400 })
        {
            var (start, lastReported) = RunWriterAndKill(reportsBeforeKill);
            Assert.Equal(expectedStart, start);

            Assert.Equal("ok", IntegrityCheck());

            using var store = new SqlitePreferenceStore(DbPath);
            Assert.Null(store.RecoveredFrom);
            var counter = store.GetInt("counter", -1);
            // Reported writes are all there; at most the one turn in progress went further.
            Assert.InRange(counter, lastReported, lastReported + 1);
            for (var j = Math.Max(1, lastReported - 63); j <= lastReported; j++)
            {
                var slot = store.GetString(string.Create(CultureInfo.InvariantCulture, $"slot{j % 64}"), "");
                Assert.True(int.Parse(slot, CultureInfo.InvariantCulture) >= j, $"slot of turn {j} holds '{slot}'");
            }
            Assert.True(store.GetFloat("half", -1f) >= lastReported * 0.5f);
            expectedStart = counter;
        }
    }

    /// <summary>
    /// Purchases pay and own in one batch: killed anywhere in a loop of them, the reopened store's balance is
    /// exactly the starting coins less what the owned items cost (no coins gone without the item, no item
    /// without its coins), and every reported purchase is owned.
    /// </summary>
    [Fact]
    public void A_writer_killed_while_buying_never_parts_coins_from_ownership()
    {
        const int startingCoins = 1_000_000, price = 7;
        var expectedStart = 0;
        foreach (var reportsBeforeKill in new[] { 90, 700, 33, 1500 })
        {
            var (start, lastReported) = RunWriterAndKill(reportsBeforeKill, "purchases");
            Assert.Equal(expectedStart, start);
            Assert.Equal("ok", IntegrityCheck());

            using var store = new SqlitePreferenceStore(DbPath);
            var owned = 0;
            while (store.GetInt(string.Create(CultureInfo.InvariantCulture, $"owned{owned + 1}"), 0) == 1) owned++;
            Assert.InRange(owned, lastReported, lastReported + 1);
            Assert.False(store.HasKey(string.Create(CultureInfo.InvariantCulture, $"owned{owned + 1}")));
            Assert.Equal(owned, store.GetInt("bought", -1));
            Assert.Equal(startingCoins - price * owned, store.GetInt("TotalCoins", -1));
            expectedStart = owned;
        }
    }

    /// <summary>Starts the writer, waits for the given number of reports, kills it; returns its start and last report.</summary>
    private (int start, int lastReported) RunWriterAndKill(int reportsBeforeKill, string? mode = null)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "store-writer", "StoreWriter.dll");
        Assert.True(File.Exists(writer), $"the writer helper is missing at {writer}");

        var info = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(DbPath);
        if (mode is not null) info.ArgumentList.Add(mode);
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            var first = ReadLine(process, errors);
            Assert.StartsWith("start ", first, StringComparison.Ordinal);
            var start = int.Parse(first["start ".Length..], CultureInfo.InvariantCulture);

            var last = start;
            for (var n = 0; n < reportsBeforeKill; n++) last = ParseReport(ReadLine(process, errors), last);

            process.Kill(); // SIGKILL on Unix: no chance to finish anything
            Assert.True(process.WaitForExit(HangGuard), "the killed writer did not exit");

            // Lines printed before the kill landed were reported too. A line cut short by the kill is
            // shorter than the next number, so it never reads as that number and ends the count.
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null
                   && int.TryParse(line, CultureInfo.InvariantCulture, out var value) && value == last + 1)
                last = value;
            return (start, last);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }

    private static int ParseReport(string line, int previous)
    {
        var value = int.Parse(line, CultureInfo.InvariantCulture);
        Assert.Equal(previous + 1, value);
        return value;
    }

    private static string ReadLine(Process process, Task<string> errors)
    {
        var read = process.StandardOutput.ReadLineAsync();
        if (!read.Wait(HangGuard)) Assert.Fail("the writer stopped reporting");
        return read.Result ?? throw new Xunit.Sdk.XunitException(
            $"the writer ended early (exit {WaitExit(process)}): {(errors.Wait(HangGuard) ? errors.Result : "")}");
    }

    private static int WaitExit(Process process) => process.WaitForExit(HangGuard) ? process.ExitCode : -1;

    private string IntegrityCheck()
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check;";
        return (string)command.ExecuteScalar()!;
    }

    /// <summary>The dotnet host running these tests (the SDK names it in DOTNET_HOST_PATH).</summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
