using Busway.Bench;

// The benchmark program: prints each figure beside its bound.
//   dotnet run -c Release --project bench/Busway.Bench            all figures
//   dotnet run -c Release --project bench/Busway.Bench -- store   one figure group
var only = args.Length > 0 ? args[0] : null;
var report = new Report();

if (only is null or "store") StoreBench.Run(report);
if (only is null or "engine") EngineLoopBench.Run(report);

report.PrintSummary();
return report.AllOk ? 0 : 1;
