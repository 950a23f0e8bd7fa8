using Nimbo.Bench.Net;

// Plain benchmark harness: `dotnet run -c Release --project bench/Nimbo.Bench.Net [-- codec|socket ...]`.
var benches = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["codec"] = CodecBench.Run,
    ["socket"] = SocketDispatchBench.Run,
    ["compiler"] = SocketDispatchBench.Compiler,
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
