using Nimbo.Bench.Shared;
using Nimbo.Bench.Toolkit;

// Plain benchmark harness: `dotnet run -c Release --project bench/Nimbo.Bench.Toolkit [-- --processes N]`.
// Runs in fresh processes (5 unless "--processes N") and reports medians over them.
if (BenchProcesses.IsChild(ref args)) PanelBench.Run();
else BenchProcesses.RunChildren("panels", BenchProcesses.TakeProcessCount(ref args, 5));
return 0;
