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
return BenchProcesses.RunNamed(args, benches, name => !perProcess.Contains(name));
