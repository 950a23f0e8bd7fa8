/*
 * Times calls between C# and Lua in both directions and prints nanoseconds per call for two
 * bindings side by side. Without arguments the program starts itself once per engine, echoes each
 * child's output and parses it into a table. With an argument it is such a child: RunOne loads the
 * script, wraps each case in a delegate that takes an iteration count, and hands it to Report.
 * Report's tab-separated line is the only link between child and parent, so its format and the
 * parser must change together.
 */
using System.Diagnostics;
using System.Globalization;
using Nimbo.Bench.Lua;

// Compares this project's generated binding with NLua on one script. Each binding runs in its own
// process: LuaJIT is loaded with global symbols, which must not meet NLua's Lua 5.4 library.
//   dotnet run -c Release                 both, with a summary
//   dotnet run -c Release -- nimbo|nlua   one binding, raw figures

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
    """;

if (args.Length > 0) return RunOne(args[0]);

var results = new Dictionary<string, Dictionary<string, double>>();
foreach (string engine in new[] { "nimbo", "nlua" })
{
    var psi = new ProcessStartInfo(Environment.ProcessPath!, [.. Environment.GetCommandLineArgs().Skip(1).Where(a => a.EndsWith(".dll")), engine])
    {
        RedirectStandardOutput = true,
        UseShellExecute = false,
    };
    // When the process is the dotnet host, the assembly to run has to come before the engine name.
    if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)) psi.ArgumentList.Insert(0, typeof(BenchCalc).Assembly.Location);
    using Process p = Process.Start(psi)!;
    // Reading to the end before waiting avoids a hang on a full pipe.
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    Console.Write(output);
    // "nimbo, bound call, 12.34", separated by tabs, is stored as 12.34 under the case name. Lines
    // without exactly three fields are ignored, and a case name repeated within one engine would
    // throw.
    results[engine] = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(l => l.Split('\t'))
        .Where(f => f.Length == 3)
        .ToDictionary(f => f[1], f => double.Parse(f[2], CultureInfo.InvariantCulture));
}
Console.WriteLine();
Console.WriteLine($"{"case",-34}{"Nimbo ns",12}{"NLua ns",12}{"speed-up",10}");
foreach (string name in results["nimbo"].Keys)
{
    double ours = results["nimbo"][name];
    // A case NLua did not report becomes NaN in the table rather than an exception.
    double theirs = results["nlua"].GetValueOrDefault(name, double.NaN);
    // The speed-up is NLua's time over Nimbo's, so 50 ns against 10 ns shows 5.0x.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-34}{ours,12:F1}{theirs,12:F1}{theirs / ours,9:F1}x"));
}
return 0;

// Any name other than "nimbo" selects NLua.
static int RunOne(string engine)
{
    const int N = 2_000_000;
    var calc = new BenchCalc();
    Func<int, double> call, property, nativeToLua;
    IDisposable owner;
    if (engine == "nimbo")
    {
        var lua = new Nimbo.Lua.LuaState();
        lua["calc"] = calc;
        lua.DoString(Script, "=bench");
        Nimbo.Lua.LuaFunction callFn = lua.GetFunction("bench_call")!, propFn = lua.GetFunction("bench_property")!, add = lua.GetFunction("add")!;
        call = n => callFn.Call<int, double>(n);
        property = n => propFn.Call<int, double>(n);
        nativeToLua = n => { double s = 0; for (int i = 0; i < n; i++) s += add.Call<double, double, double>(i, 1); return s; };
        // The untyped call passes its arguments as objects and unboxes the first result. The cast
        // requires that result to be exactly a double.
        Func<int, double> boxed = n => { double s = 0; for (int i = 0; i < n; i++) s += (double)add.Call(i, 1.0)[0]!; return s; };
        owner = lua;
        Report(engine, "bound call, two numbers", call, N);
        Report(engine, "property get+set on userdata", property, N);
        Report(engine, "native->Lua call (typed)", nativeToLua, N);
        Report(engine, "native->Lua call (object[])", boxed, N / 4);
    }
    else
    {
        var lua = new NLua.Lua();
        lua["calc"] = calc;
        lua.DoString(Script);
        NLua.LuaFunction callFn = lua.GetFunction("bench_call"), propFn = lua.GetFunction("bench_property"), add = lua.GetFunction("add");
        // Convert accepts whichever numeric type comes back boxed, where a cast would insist on
        // one.
        call = n => Convert.ToDouble(callFn.Call(n)[0], CultureInfo.InvariantCulture);
        property = n => Convert.ToDouble(propFn.Call(n)[0], CultureInfo.InvariantCulture);
        nativeToLua = n => { double s = 0; for (int i = 0; i < n; i++) s += Convert.ToDouble(add.Call(i, 1.0)[0], CultureInfo.InvariantCulture); return s; };
        owner = lua;
        // A tenth of the iterations, 200,000, keeps the run shorter; Report divides by the count
        // it is given, so the figures stay comparable.
        Report(engine, "bound call, two numbers", call, N / 10);
        Report(engine, "property get+set on userdata", property, N / 10);
        Report(engine, "native->Lua call (typed)", nativeToLua, N / 10);
        // Measures the same delegate as the line above, so that both native->Lua rows of the table
        // have an NLua figure.
        Report(engine, "native->Lua call (object[])", nativeToLua, N / 10);
    }
    // Only now, because the delegates call functions belonging to this state.
    owner.Dispose();
    return 0;
}

// Reports the fastest of five rounds divided by n, which leaves out rounds slowed by other
// activity. The warm-up adds a tenth of n untimed.
static void Report(string engine, string name, Func<int, double> run, int n)
{
    run(n / 10); // warm up (JIT of both sides)
    double best = double.MaxValue;
    for (int round = 0; round < 5; round++)
    {
        var sw = Stopwatch.StartNew();
        run(n);
        sw.Stop();
        best = Math.Min(best, sw.Elapsed.TotalNanoseconds / n);
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{engine}\t{name}\t{best:F2}"));
}
