/*
 * Measures the cost per operation of Lua cases in child processes and prints a table comparing the
 * two engines. By default the process is a parent: it starts itself again with an engine name as
 * argument, parses the tab-separated lines the child prints, and takes medians over the children.
 * Given an engine name it is the child: RunOne prepares the Lua state and passes the cases to
 * Report, which prints one line per case. The case name joins the two engines' figures, so its
 * spelling must agree in both branches of RunOne.
 */
using System.Diagnostics;
using System.Globalization;
using Nimbo.Bench.Lua;

// Compares this project's generated binding with NLua on one script, and times the "pb" module.
// Each binding runs in its own processes: LuaJIT is loaded with global symbols, which must not meet
// NLua's Lua 5.4 library. Figures are medians over the rounds of a process, then over processes.
//   dotnet run -c Release [-- --processes N]   N processes of each binding (default 5), with a summary
//   dotnet run -c Release -- nimbo|nlua        one process of one binding, raw figures
//   dotnet run -c Release -- compiler          prints whether LuaJIT compiles in this process

const string Script = """
    function bench_call(n)
      local c = calc
      local s = 0
      for i = 1, n do s = s + c:Add(i, 1) end
      return s
    end
    function bench_property(n)
      local c = calc
      for i = 1, n do c.Value = c.Value + 1 end
      return c.Value
    end
    function add(a, b) return a + b end
    function bench_plain(n)
      local c = calc
      local s = 0
      for i = 1, n do s = s + c:AddPlain(i, 1) end
      return s
    end
    """;

// The "or" belongs to the pattern, so the length check guards both names and args[0] is not read
// when there are no arguments.
if (args.Length > 0 && args[0] is "nimbo" or "nlua") return RunOne(args[0]);
if (args.Length > 0 && args[0] == "compiler")
{
    using var state = new Nimbo.Lua.LuaState();
    Console.WriteLine(state.CompilerOn ? "on" : "off");
    return 0;
}
// A bare "--processes" without a number also falls back to 5; text that is not a number throws.
int processes = args.Length > 1 && args[0] == "--processes" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;

// The keys double as the command-line argument for the child, so they must be names the check
// above accepts.
var runs = new Dictionary<string, List<Dictionary<string, double>>> { ["nimbo"] = [], ["nlua"] = [] };
var compiler = new List<string>();
for (int p = 0; p < processes; p++)
{
    // One process per engine in each pass, so a slow change in the machine's load touches both
    // engines rather than only the one measured last.
    foreach (string engine in runs.Keys)
    {
        string output = RunProcess(engine);
        var figures = new Dictionary<string, double>();
        // Lines without exactly three fields are dropped, so stray output from a child does not
        // reach the number parser.
        foreach (string[] f in output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('\t')).Where(f => f.Length == 3))
        {
            // This line carries a word, not a number, so it has to be taken out before the parse.
            if (f[1] == "compiler") compiler.Add(f[2]);
            else figures[f[1]] = double.Parse(f[2], CultureInfo.InvariantCulture);
        }
        runs[engine].Add(figures);
    }
}
Console.WriteLine($"LuaJIT compiler per process: {string.Join(" ", compiler)} ({compiler.Count(c => c == "on")} of {compiler.Count} on)");
Console.WriteLine($"medians over {processes} processes (ns per operation; min-max of the process medians)");
Console.WriteLine($"{"case",-34}{"Nimbo",10}{"spread",16}{"NLua 1.7.9",12}{"speed-up",10}");
// The rows come from the first nimbo process. Every nimbo process must report the same names,
// because the lookup below throws on a missing one; nlua may lack a case and is filtered instead.
foreach (string name in runs["nimbo"][0].Keys)
{
    double[] ours = runs["nimbo"].Select(r => r[name]).ToArray();
    double[] theirs = runs["nlua"].Where(r => r.ContainsKey(name)).Select(r => r[name]).ToArray();
    // NaN marks a case without an NLua figure and is turned into "-" when the row is printed. The
    // last column is baseline over median: 50 ns against 10 ns gives 5.0x.
    double median = Median(ours), baseline = theirs.Length > 0 ? Median(theirs) : double.NaN;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{name,-34}{median,10:F1}{$"{ours.Min():F1}-{ours.Max():F1}",16}{baseline,12:F1}{(theirs.Length > 0 ? $"{baseline / median:F1}x" : "-"),10}")
        .Replace("NaN", "-", StringComparison.Ordinal));
}
return 0;

static string RunProcess(string engine)
{
    string self = Environment.ProcessPath!;
    var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
    // Under the dotnet host the process path is the host itself, which needs the assembly as its
    // first argument; a program's own executable does not.
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BenchCalc).Assembly.Location);
    psi.ArgumentList.Add(engine);
    using Process p = Process.Start(psi)!;
    // Reading to the end comes before the wait: a child that fills the pipe while nobody reads
    // would block, and the wait would never return.
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    return output;
}

// Sorts a copy, so the caller's array keeps its order. An even count averages the middle two (1,
// 2, 3, 10 gives 2.5); an empty array throws.
static double Median(double[] values)
{
    double[] sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

static int RunOne(string engine)
{
    // Slower cases run a fraction of this count. Report divides by the count it was given, so the
    // figures stay comparable.
    const int N = 2_000_000;
    var calc = new BenchCalc();
    if (engine == "nimbo")
    {
        using var lua = new Nimbo.Lua.LuaState();
        Console.WriteLine($"nimbo\tcompiler\t{(lua.CompilerOn ? "on" : "off")}");
        lua["calc"] = calc;
        lua.DoString(Script, "=bench");
        // Must be set before the next script runs, because that script loads the descriptors while
        // it is being loaded.
        lua["descriptor_set"] = ProtoBench.DescriptorSet();
        lua.DoString(ProtoBench.Script, "=pbbench");
        Nimbo.Lua.LuaFunction callFn = lua.GetFunction("bench_call")!, propFn = lua.GetFunction("bench_property")!, add = lua.GetFunction("add")!;
        Nimbo.Lua.LuaFunction encode = lua.GetFunction("bench_pb_encode")!, decode = lua.GetFunction("bench_pb_decode")!, load = lua.GetFunction("bench_pb_load")!;
        // The loop runs inside Lua, so the one call into the script is spread over n bound calls
        // and hardly counts.
        Report(engine, "bound call, two numbers", n => callFn.Call<int, double>(n), N);
        Report(engine, "property get+set on userdata", n => propFn.Call<int, double>(n), N);
        Nimbo.Lua.LuaFunction plainFn = lua.GetFunction("bench_plain")!;
        Report(engine, "ordinary bound call, two numbers", n => plainFn.Call<int, double>(n), N / 4);
        // A second state with the same script and object, differing in the compiler option, shows
        // what the bound calls cost when Lua code is interpreted.
        using (var interpreted = new Nimbo.Lua.LuaState(new Nimbo.Lua.LuaStateOptions { Compiler = false }))
        {
            interpreted["calc"] = calc;
            interpreted.DoString(Script, "=bench");
            Nimbo.Lua.LuaFunction quick = interpreted.GetFunction("bench_call")!, plain = interpreted.GetFunction("bench_plain")!;
            Report(engine, "compiler off: quick member", n => quick.Call<int, double>(n), N / 4);
            Report(engine, "compiler off: ordinary member", n => plain.Call<int, double>(n), N / 4);
        }
        // Here the loop is on the C# side, so each iteration pays for one full crossing into Lua
        // and back.
        Report(engine, "native->Lua call (typed)", n => { double s = 0; for (int i = 0; i < n; i++) s += add.Call<double, double, double>(i, 1); return s; }, N);
        Report(engine, "native->Lua call (object[])", n => { double s = 0; for (int i = 0; i < n; i++) s += (double)add.Call(i, 1.0)[0]!; return s; }, N / 4);
        Report(engine, "pb.encode, 11 fields", n => encode.Call<int, double>(n), N / 20);
        Report(engine, "pb.decode, 11 fields", n => decode.Call<int, double>(n), N / 20);
        Report(engine, "pb.load, descriptor set", n => load.Call<int, double>(n), N / 200);
        // Built once outside the timed code. The four wire cases below do not enter Lua.
        byte[] player = WireBench.Message();
        Report(engine, "wire read, own reader", n => WireBench.ReadOwn(player, n), N / 4);
        Report(engine, "wire read, Google coded stream", n => WireBench.ReadGoogle(player, n), N / 4);
        Report(engine, "wire write, own writer", n => WireBench.WriteOwn(n), N / 4);
        Report(engine, "wire write, Google coded stream", n => WireBench.WriteGoogle(n), N / 4);
    }
    else
    {
        using var lua = new NLua.Lua();
        lua["calc"] = calc;
        lua.DoString(Script);
        NLua.LuaFunction callFn = lua.GetFunction("bench_call"), propFn = lua.GetFunction("bench_property"), add = lua.GetFunction("add");
        Report(engine, "bound call, two numbers", n => Convert.ToDouble(callFn.Call(n)[0], CultureInfo.InvariantCulture), N / 10);
        Report(engine, "property get+set on userdata", n => Convert.ToDouble(propFn.Call(n)[0], CultureInfo.InvariantCulture), N / 10);
        // One delegate serves both rows below, so each of the two nimbo call styles has a baseline
        // to be divided by.
        Func<int, double> nativeToLua = n => { double s = 0; for (int i = 0; i < n; i++) s += Convert.ToDouble(add.Call(i, 1.0)[0], CultureInfo.InvariantCulture); return s; };
        Report(engine, "native->Lua call (typed)", nativeToLua, N / 10);
        Report(engine, "native->Lua call (object[])", nativeToLua, N / 10);
    }
    return 0;
}

// Median of 7 rounds after a warm-up round (JIT of both sides).
static void Report(string engine, string name, Func<int, double> run, int n)
{
    // A tenth of the count, with its time thrown away.
    run(n / 10);
    var rounds = new double[7];
    for (int round = 0; round < rounds.Length; round++)
    {
        long start = Stopwatch.GetTimestamp();
        run(n);
        // Nanoseconds per operation: 20 ms for 2,000,000 operations gives 10.
        rounds[round] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / n;
    }
    // The parent splits this line on tabs and expects three fields, so a case name must not
    // contain a tab. The invariant culture matches its parse.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{engine}\t{name}\t{Median(rounds):F2}"));
}
