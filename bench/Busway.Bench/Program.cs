using Busway.Bench;
using Busway.Content;

// The benchmark program: prints each figure beside its bound.
//   dotnet run -c Release --project bench/Busway.Bench                      all figures
//   dotnet run -c Release --project bench/Busway.Bench -- store|engine|gameplay|startup   one group
//   dotnet run -c Release --project bench/Busway.Bench -- playthrough MODE LEVEL [--driver keys] [--trace]
//                                                            play one level headless (--trace: a line a second)
Busway.Platform.Log.MinimumLevel = Busway.Platform.LogLevel.Warning;
if (args.Length >= 1 && args[0] == "playthrough")
{
    const string usage = "usage: playthrough MODE LEVEL [--driver autopilot|keys] [--trace]   (MODE 0-5, LEVEL the zero-based level index)";
    var trace = false;
    var driver = Busway.Scenes.PlaythroughDriver.Autopilot;
    for (var i = 3; i < args.Length; i++)
    {
        if (args[i] == "--trace") trace = true;
        else if (args[i] == "--driver" && i + 1 < args.Length && args[i + 1] is "keys" or "autopilot")
            driver = args[++i] == "keys" ? Busway.Scenes.PlaythroughDriver.Keys : Busway.Scenes.PlaythroughDriver.Autopilot;
        else
        {
            Console.Error.WriteLine($"playthrough: unknown option '{args[i]}'");
            Console.Error.WriteLine(usage);
            return 2;
        }
    }
    if (args.Length < 3)
    {
        Console.Error.WriteLine(usage);
        return 2;
    }
    return GameplayBench.PlayOne(ContentSet.Load(ContentPaths.Find()), args[1], args[2], trace, driver);
}

var only = args.Length > 0 ? args[0] : null;
var report = new Report();
if (only is null or "store") StoreBench.Run(report);
if (only is null or "engine") EngineLoopBench.Run(report);
if (only is null or "gameplay") GameplayBench.Run(report, ContentSet.Load(ContentPaths.Find()));
if (only is null or "startup") StartupBench.Run(report);
report.PrintSummary();
return report.AllOk ? 0 : 1;
