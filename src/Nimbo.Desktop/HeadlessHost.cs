using System.Diagnostics;
using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>
/// Runs the world without a window: a manual clock of 1/60 s per frame and the engine's null drawing device.
/// With a frame count the frames run back to back; without one they are paced to the target frame rate
/// so the game's timers keep up with the wall clock.
/// </summary>
internal static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Logged once the first frame has run.</summary>
    public const string FirstFrameMessage = "First headless frame done";

    public static int Run(DesktopOptions options, TextWriter error)
    {
        using var quit = new QuitSignal();
        using var world = new World();
        if (!SceneLauncher.TryLoad(world, options.Scene, error)) return Program.FailureExitCode;

        var clock = Stopwatch.StartNew();
        double nextFrameAt = 0;
        int frames = 0;
        while (!quit.IsRequested && !Application.IsQuitting && !world.IsQuitting)
        {
            world.Step(FrameSeconds);
            frames++;
            if (frames == 1) Log.Info($"{FirstFrameMessage} (scene \"{options.Scene}\").");
            if (options.Frames is int limit)
            {
                if (frames >= limit) break;
                continue;
            }
            nextFrameAt += 1.0 / WindowHost.TargetFrameRate();
            double wait = nextFrameAt - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) nextFrameAt = clock.Elapsed.TotalSeconds; // fell behind: do not race to catch up
        }
        world.Quit();
        return 0;
    }
}
