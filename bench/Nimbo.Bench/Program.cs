using Nimbo.Bench;
using Nimbo.Bench.Shared;

// Plain benchmark harness: `dotnet run -c Release --project bench/Nimbo.Bench [-- name ...] [--processes N]`.
// Each benchmark runs in fresh processes (5 unless "--processes N") and reports medians over them.
var benches = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["frame"] = FrameBench.Run,
    ["particles"] = RuntimeBench.RunParticles,
    ["trails"] = RuntimeBench.RunTrails,
    ["skeletons"] = RuntimeBench.RunSkeletons,
    ["timelines"] = RuntimeBench.RunTimelines,
};

bool child = BenchProcesses.IsChild(ref args);
int processes = BenchProcesses.TakeProcessCount(ref args, 5);
IEnumerable<string> names = args.Length > 0 ? args : benches.Keys;
foreach (string name in names)
{
    if (!benches.TryGetValue(name, out Action? run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benches.Keys)}");
        return 2;
    }
    if (child) run();
    else BenchProcesses.RunChildren(name, processes);
}
return 0;
