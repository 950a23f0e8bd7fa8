using System.Diagnostics;

namespace Nimbo.Bench.Shared;

/// <summary>
/// Times frames one by one after a warm-up of at least <see cref="WarmupTime"/> (and a number of frames), long
/// enough for the tiered JIT to have compiled the frame's methods with optimisations; reports the median and
/// 95th percentile frame time and the bytes the measuring thread allocated per frame as figures.
/// </summary>
internal static class FrameSampler
{
    public static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(2);

    /// <param name="earlierWarmupFrames">
    /// When given, first measures as an earlier harness did: the mean frame time of <paramref name="measuredFrames"/>
    /// frames after only this many frames of warm-up, reported beside the figures after the full warm-up.
    /// </param>
    public static void Measure(string label, Action frame, int measuredFrames, int warmupFrames = 300, Func<string>? describe = null,
        int? earlierWarmupFrames = null)
    {
        var warmup = Stopwatch.StartNew();
        int done = 0;
        if (earlierWarmupFrames is int earlier)
        {
            for (; done < earlier; done++) frame();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < measuredFrames; i++, done++) frame();
            BenchProcesses.Figure(label + FormattableString.Invariant($": frame time, mean after {earlier} frames of warm-up"),
                Stopwatch.GetElapsedTime(start).TotalMicroseconds / measuredFrames, "us");
        }
        for (; done < warmupFrames || warmup.Elapsed < WarmupTime; done++) frame();

        var microseconds = new double[measuredFrames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            frame();
            microseconds[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Spread time = Spread.Of(microseconds);
        string extra = describe is null ? "" : " (" + describe() + ")";
        Console.WriteLine(FormattableString.Invariant($"{label}: {measuredFrames} frames after {warmup.Elapsed.TotalSeconds:F1} s of warm-up{extra}"));
        BenchProcesses.Figure(label + ": frame time, median", time.Median, "us");
        BenchProcesses.Figure(label + ": frame time, p95", time.P95, "us");
        BenchProcesses.Figure(label + ": allocated per frame", allocated / (double)measuredFrames, "B");
    }
}
