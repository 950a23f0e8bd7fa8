using Nimbo.Bench.Net;
using Nimbo.Bench.Shared;

// Plain benchmark harness: `dotnet run -c Release --project bench/Nimbo.Bench.Net [-- codec|socket ...]`.
// "codec" runs in fresh processes (5 unless "--processes N") and reports medians over them.
var benches = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["codec"] = CodecBench.Run,
    ["socket"] = SocketDispatchBench.Run,
    ["compiler"] = SocketDispatchBench.Compiler,
};
var perProcess = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "codec" };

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
    if (child || !perProcess.Contains(name)) run();
    else BenchProcesses.RunChildren(name, processes);
}
return 0;
