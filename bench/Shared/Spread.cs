/*
 * Reduces frame times or per-process figures to median, extremes and 95th percentile, working on a
 * sorted copy.
 */
namespace Nimbo.Bench.Shared;

/// <summary>Median and range of a set of measurements.</summary>
internal readonly record struct Spread(double Median, double Lowest, double Highest, double P95)
{
    public static Spread Of(IEnumerable<double> values)
    {
        double[] sorted = values.ToArray();
        if (sorted.Length == 0) throw new ArgumentException("no values", nameof(values));
        Array.Sort(sorted);
        int n = sorted.Length;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        // Of 1000 values the percentile is sorted[950]; of 5 it is sorted[4], the highest.
        return new Spread(median, sorted[0], sorted[^1], sorted[Math.Min(n - 1, (int)(n * 0.95))]);
    }
}
