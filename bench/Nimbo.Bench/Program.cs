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

return BenchProcesses.RunNamed(args, benches);
