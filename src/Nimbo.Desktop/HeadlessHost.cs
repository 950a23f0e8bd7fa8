using System.Diagnostics;
using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>
/// Runs the world without a window and without a drawing device. By default the frames are paced to the
/// game's target frame rate on the wall clock and each step takes the real time since the last one, so web
/// replies, transfers and timers arrive as they do in a window. With the manual clock the frames run back
/// to back, 1/60 s of game time each.
/// </summary>
internal static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>The longest step of a paced frame: a frame that fell further behind does not race to catch up.</summary>
    public const float MaxFrameSeconds = 0.25f;

    /// <summary>Logged once the first frame has run.</summary>
    public const string FirstFrameMessage = "First headless frame done";

    public static int Run(DesktopOptions options, TextWriter error)
    {
        using var quit = new QuitSignal();
        using var world = new World();
        if (!SceneLauncher.TryLoad(world, options.Scene, error)) return Program.FailureExitCode;
        DialogAnswerer? answerer = options.AnswerDialogs is DialogAnswer answer ? DialogAnswerer.ForBoot(answer) : null;

        var clock = Stopwatch.StartNew();
        double nextFrameAt = 0, lastFrameAt = 0;
        int frames = 0;
        while (!quit.IsRequested && !Application.IsQuitting && !world.IsQuitting)
        {
            float step = FrameSeconds;
            if (!options.ManualClock && frames > 0)
            {
                double now = clock.Elapsed.TotalSeconds;
                step = (float)Math.Min(now - lastFrameAt, MaxFrameSeconds);
                lastFrameAt = now;
            }
            world.Step(step);
            answerer?.Step(Time.UnscaledTime);
            frames++;
            if (frames == 1) Log.Info($"{FirstFrameMessage} (scene \"{options.Scene}\").");
            if (options.Frames is int limit && frames >= limit) break;
            if (options.ManualClock) continue;
            nextFrameAt += 1.0 / WindowHost.TargetFrameRate();
            double wait = nextFrameAt - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -MaxFrameSeconds) nextFrameAt = clock.Elapsed.TotalSeconds;
        }
        world.Quit();
        return Program.StoppedAtDialog(answerer, error) ? Program.FailureExitCode : 0;
    }
}
