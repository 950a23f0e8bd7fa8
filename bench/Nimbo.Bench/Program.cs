/*
 * Maps names, matched without regard to case, to benchmark methods and runs those given as
 * arguments, or all when there are none; an unknown name stops the run with exit code 2.
 */
using Nimbo.Bench;

// Plain benchmark harness: `dotnet run -c Release --project bench/Nimbo.Bench [-- name ...]`.
var benches = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["frame"] = FrameBench.Run,
    ["particles"] = RuntimeBench.RunParticles,
    ["trails"] = RuntimeBench.RunTrails,
    ["skeletons"] = RuntimeBench.RunSkeletons,
    ["timelines"] = RuntimeBench.RunTimelines,
};

IEnumerable<string> names = args.Length > 0 ? args : benches.Keys;
foreach (string name in names)
{
    if (!benches.TryGetValue(name, out Action? run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benches.Keys)}");
        return 2;
    }
    run();
}
return 0;
