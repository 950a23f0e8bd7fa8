using System.Diagnostics;
using Nimbo.Bench.Shared;

namespace Nimbo.Bench.Screens;

/// <summary>
/// Bytes allocated on the main thread per frame, and the frame time, of the program's screens run headless
/// into the null recording device: the intro (the logo sequence, measured over its frames and started again
/// each time before it loads "main"), the update screen (waiting at its dialog after the content server
/// could not be reached) and the sample game's screen (after the scripts' battle panel played its timeline).
/// Each warms up for at least 2 s of wall time before it measures.
/// </summary>
internal static class ScreenBench
{
    private static readonly TimeSpan s_warmup = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_reachLimit = TimeSpan.FromMinutes(2);
    private const int MeasuredFrames = 1200;
    // The intro loads "main" after 6.8 s of game time (408 frames); it is started again before that.
    private const int IntroFrames = 390;

    public static void RunIntro()
    {
        using var session = new ScreenSession("intro", []);
        // The first play, as the program shows it once a start; its first frame, which starts every
        // component of the scene, is not counted.
        var first = new FrameRecord(IntroFrames - 1);
        session.Step();
        while (!first.Full) first.Step(session);
        first.Report("intro, first play", "in a fresh process", session);
        var warmup = Stopwatch.StartNew();
        while (warmup.Elapsed < s_warmup) PlayIntro(session, null);
        if (SampleAllocations)
        {
            using var sampler = new AllocationSampler();
            sampler.Start();
            for (int i = 0; i < 500; i++) PlayIntro(session, null, sampler);
            sampler.Stop();
            sampler.Print();
        }
        var frames = new FrameRecord(MeasuredFrames);
        while (!frames.Full) PlayIntro(session, frames);
        frames.Report("intro, played again", WarmedUp, session);
    }

    public static void RunUpdate()
    {
        // The content server's address refuses connections: the version check fails and the update
        // screen waits at its dialog.
        using var session = new ScreenSession("main", ["Nimbo_ConfigServerCdn=http://127.0.0.1:9/"]);
        session.StepUntilLogged("low hotVersion", s_reachLimit);
        Measure("update screen", session);
    }

    public static void RunSample()
    {
        using var session = new ScreenSession("main", ["Nimbo_ConfigHotUpdate=false"]);
        session.StepUntilLogged("BattlePanel: the timeline ended", s_reachLimit);
        Measure("sample screen", session);
    }

    private static string WarmedUp => FormattableString.Invariant($"after {s_warmup.TotalSeconds:F0} s of warm-up");

    /// <summary>Set by "--allocations": sample the allocated types over many more frames before measuring.</summary>
    public static bool SampleAllocations;

    private static void Measure(string screen, ScreenSession session)
    {
        var warmup = Stopwatch.StartNew();
        while (warmup.Elapsed < s_warmup) session.Step();
        if (SampleAllocations)
        {
            using var sampler = new AllocationSampler();
            sampler.Start();
            for (int i = 0; i < 200_000; i++) session.Step();
            sampler.Stop();
            sampler.Print();
        }
        var frames = new FrameRecord(MeasuredFrames);
        session.TakeLogCount();
        while (!frames.Full) frames.Step(session);
        frames.Report(screen, WarmedUp, session);
    }

    /// <summary>One run of the intro from its load; frames after the first are recorded into <paramref name="frames"/>.</summary>
    private static void PlayIntro(ScreenSession session, FrameRecord? frames, AllocationSampler? sampler = null)
    {
        sampler?.Stop();
        session.World.LoadSceneNow("intro");
        session.Step();
        sampler?.Start();
        for (int i = 1; i < IntroFrames && frames is not { Full: true }; i++)
        {
            if (frames is null) session.Step();
            else frames.Step(session);
        }
    }

    private sealed class FrameRecord(int capacity)
    {
        private readonly long[] _bytes = new long[capacity];
        private readonly double[] _microseconds = new double[capacity];
        private int _count;

        public bool Full => _count == capacity;

        public void Step(ScreenSession session)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            session.Step();
            _microseconds[_count] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            _bytes[_count] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            _count++;
        }

        public void Report(string screen, string how, ScreenSession session)
        {
            if (Environment.GetEnvironmentVariable("NIMBO_BENCH_FRAMES") is not null)
                for (int i = 0; i < _count; i++)
                    if (_bytes[i] > 0) Console.WriteLine(FormattableString.Invariant($"    frame {i}: {_bytes[i]} B"));
            Spread time = Spread.Of(_microseconds);
            Spread bytes = Spread.Of(_bytes.Select(b => (double)b));
            int draws = (session.World.RenderDevice as Nimbo.Engine.RecordingDevice)?.LastFrameDrawCount ?? -1;
            Console.WriteLine(FormattableString.Invariant($"{screen}: {_count} frames {how} ({session.Frames} frames in all, {draws} draws in the last)"));
            BenchProcesses.Figure(screen + ": allocated per frame, mean", _bytes.Sum() / (double)_count, "B");
            BenchProcesses.Figure(screen + ": allocated per frame, median", bytes.Median, "B");
            BenchProcesses.Figure(screen + ": allocated in the worst frame", bytes.Highest, "B");
            BenchProcesses.Figure(screen + ": frames that allocated", _bytes.Count(b => b > 0), "frames");
            BenchProcesses.Figure(screen + ": log lines", session.TakeLogCount(), "lines");
            BenchProcesses.Figure(screen + ": frame time, median", time.Median, "us");
            BenchProcesses.Figure(screen + ": frame time, p95", time.P95, "us");
        }
    }
}
