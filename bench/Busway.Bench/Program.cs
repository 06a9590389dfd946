using Busway.Bench;
using Busway.Content;

// The benchmark program: prints each figure beside its bound.
//   dotnet run -c Release --project bench/Busway.Bench                      all figures
//   dotnet run -c Release --project bench/Busway.Bench -- store|engine|gameplay   one group
//   dotnet run -c Release --project bench/Busway.Bench -- playthrough MODE LEVEL [--trace]  play one level headless (a line a second)
Busway.Platform.Log.MinimumLevel = Busway.Platform.LogLevel.Warning;
if (args.Length >= 1 && args[0] == "playthrough")
{
    var trace = args.Length == 4 && args[3] == "--trace";
    if (args.Length != 3 && !trace)
    {
        Console.Error.WriteLine("usage: playthrough MODE LEVEL [--trace]   (MODE 0-5, LEVEL the zero-based level index)");
        return 2;
    }
    return GameplayBench.PlayOne(ContentSet.Load(ContentPaths.Find()), args[1], args[2], trace);
}

var only = args.Length > 0 ? args[0] : null;
var report = new Report();
if (only is null or "store") StoreBench.Run(report);
if (only is null or "engine") EngineLoopBench.Run(report);
if (only is null or "gameplay") GameplayBench.Run(report, ContentSet.Load(ContentPaths.Find()));
report.PrintSummary();
return report.AllOk ? 0 : 1;
