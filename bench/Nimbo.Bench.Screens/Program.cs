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

// "--allocations" samples the allocated types in this one process.
bool sample = args.Contains("--allocations");
if (sample)
{
    ScreenBench.SampleAllocations = true;
    args = [.. args.Where(a => a != "--allocations")];
}
return BenchProcesses.RunNamed(args, benches, _ => sample);
