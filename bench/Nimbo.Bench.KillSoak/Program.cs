using System.Diagnostics;
using System.Globalization;
using Nimbo.Desktop.Tests;

namespace Nimbo.Bench.KillSoak;

/// <summary>
/// Kills the real program at random instants of a hot update (during transfers, right after verifies, during
/// list appends and the final list writes), starts it again on the same data folder, and checks that nothing
/// is lost. Chains of one to four kills on a fresh data folder, each ended by a start that completes the update.
/// </summary>
internal static class Program
{
    private const string Usage = "Usage: Nimbo.Bench.KillSoak [--instants N (default 60)] [--seed N (default 1)]";

    private static int Main(string[] args)
    {
        int instants = 60, seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "--help" or "-h") { Console.WriteLine(Usage); return 0; }
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < 1)
                return Fail($"{args[i]} needs a whole number of at least 1.");
            switch (args[i++])
            {
                case "--instants": instants = value; break;
                case "--seed": seed = value; break;
                default: return Fail($"Unknown option \"{args[i - 1]}\".");
            }
        }

        var figures = new KillSoakFigures();
        var clock = Stopwatch.StartNew();
        var random = new Random(seed);
        using var soak = new Nimbo.Desktop.Tests.KillSoak(extraFiles: 8, fileBytes: 32 * 1024, bytesPerSecond: 96 * 1024, seed);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"update of {soak.UpdateFiles} files; {instants} instants, seed {seed}"));
        while (figures.InstantsTried < instants)
        {
            int kills = Math.Min(random.Next(1, 5), instants - figures.InstantsTried);
            // After the final list writes nothing is left to fetch: that instant comes last in a chain.
            KillInstant[] chain = Enumerable.Range(0, kills).Select(_ => soak.RandomInstant())
                .OrderBy(k => k == KillInstant.FinalList).ToArray();
            soak.RunChain(chain, figures);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"chain {figures.Chains}: {string.Join(", ", chain)} -> tried {figures.InstantsTried}, completed {figures.UpdatesCompleted}, faults {figures.Faults.Count}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalSeconds:F0} s"));
        Console.WriteLine(figures);
        return figures.Faults.Count == 0 && figures.UpdatesCompleted == figures.Chains ? 0 : 1;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
