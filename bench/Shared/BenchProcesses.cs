using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Nimbo.Bench.Shared;

/// <summary>
/// Runs one benchmark in several fresh processes and reports the median of each figure over them with its
/// spread. A child prints its figures as "@figure&lt;TAB&gt;name&lt;TAB&gt;value&lt;TAB&gt;unit" lines; every other line it
/// prints is passed through when only one process runs.
/// </summary>
internal static class BenchProcesses
{
    private const string ChildFlag = "--child";
    private const string Marker = "@figure\t";

    /// <summary>The number of processes asked for by "--processes N" (default <paramref name="fallback"/>), removed from <paramref name="args"/>.</summary>
    public static int TakeProcessCount(ref string[] args, int fallback)
    {
        int index = Array.IndexOf(args, "--processes");
        if (index < 0 || index + 1 >= args.Length) return fallback;
        int count = int.Parse(args[index + 1], CultureInfo.InvariantCulture);
        args = [.. args.Take(index), .. args.Skip(index + 2)];
        return Math.Max(1, count);
    }

    /// <summary>True in a child process, which runs the benchmark once and prints its figures.</summary>
    public static bool IsChild(ref string[] args)
    {
        if (!args.Contains(ChildFlag)) return false;
        args = [.. args.Where(a => a != ChildFlag)];
        return true;
    }

    /// <summary>
    /// A harness's entry: runs the benchmarks named in <paramref name="args"/> (all of <paramref name="benches"/>
    /// when none), each in fresh processes unless <paramref name="inProcess"/> says it runs in this one. 2 for
    /// an unknown name.
    /// </summary>
    public static int RunNamed(string[] args, IReadOnlyDictionary<string, Action> benches, Func<string, bool>? inProcess = null)
    {
        bool child = IsChild(ref args);
        int processes = TakeProcessCount(ref args, 5);
        IEnumerable<string> names = args.Length > 0 ? args : benches.Keys;
        foreach (string name in names)
        {
            if (!benches.TryGetValue(name, out Action? run))
            {
                Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benches.Keys)}");
                return 2;
            }
            if (child || inProcess?.Invoke(name) == true) run();
            else RunChildren(name, processes);
        }
        return 0;
    }

    /// <summary>One figure of a child run.</summary>
    public static void Figure(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Marker}{name}\t{value:R}\t{unit}"));

    /// <summary>
    /// Runs benchmark <paramref name="name"/> in <paramref name="processes"/> children one after the other and
    /// prints, per figure in the order of the first child, the median over the processes and the lowest and
    /// highest value.
    /// </summary>
    public static void RunChildren(string name, int processes)
    {
        var figures = new List<string>();
        var values = new Dictionary<string, List<double>>();
        var units = new Dictionary<string, string>();
        for (int i = 0; i < processes; i++)
        {
            foreach (string line in RunChild(name))
            {
                if (!line.StartsWith(Marker, StringComparison.Ordinal))
                {
                    if (i == 0) Console.WriteLine(line);
                    continue;
                }
                string[] fields = line[Marker.Length..].Split('\t');
                if (!values.TryGetValue(fields[0], out List<double>? list))
                {
                    values[fields[0]] = list = new List<double>();
                    figures.Add(fields[0]);
                    units[fields[0]] = fields[2];
                }
                list.Add(double.Parse(fields[1], CultureInfo.InvariantCulture));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: median over {processes} processes [lowest .. highest]"));
        int width = figures.Count == 0 ? 0 : figures.Max(f => f.Length);
        foreach (string figure in figures)
        {
            Spread spread = Spread.Of(values[figure]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {figure.PadRight(width)}  {Format(spread.Median),10} {units[figure],-9} [{Format(spread.Lowest)} .. {Format(spread.Highest)}]"));
        }
    }

    private static string Format(double value) =>
        Math.Abs(value) >= 100 ? value.ToString("F0", CultureInfo.InvariantCulture)
        : Math.Abs(value) >= 10 ? value.ToString("F1", CultureInfo.InvariantCulture)
        : value.ToString("F3", CultureInfo.InvariantCulture);

    private static List<string> RunChild(string name)
    {
        string host = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        start.ArgumentList.Add(name);
        start.ArgumentList.Add(ChildFlag);
        using Process child = Process.Start(start)!;
        var lines = new List<string>();
        while (child.StandardOutput.ReadLine() is { } line) lines.Add(line);
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"benchmark '{name}' exited with {child.ExitCode}"));
        return lines;
    }
}
