using Nimbo.Bench.Screens;
using Nimbo.Bench.Shared;

// Plain benchmark harness: `dotnet run -c Release --project bench/Nimbo.Bench.Screens [-- intro|update|sample ...] [--processes N]`.
// Each screen runs in fresh processes (5 unless "--processes N") and reports medians over them.
var benches = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["intro"] = ScreenBench.RunIntro,
    ["update"] = ScreenBench.RunUpdate,
    ["sample"] = ScreenBench.RunSample,
};

bool child = BenchProcesses.IsChild(ref args);
if (args.Contains("--allocations"))
{
    ScreenBench.SampleAllocations = true;
    child = true;
    args = [.. args.Where(a => a != "--allocations")];
}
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
