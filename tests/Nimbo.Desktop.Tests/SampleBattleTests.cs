using StbImageSharp;

namespace Nimbo.Desktop.Tests;

/// <summary>
/// The sample battle panel that the scripts open beside the login panel: a skeleton with a pooled aura, a
/// timeline whose tracks call the scripts and spawn a burst, and a clipped view with a skeleton and snow.
/// </summary>
public sealed class SampleBattleTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private const string TimelineEnded = "BattlePanel: the timeline ended";

    // What the scripts print on the way, in this order.
    private static readonly string[] Steps =
    [
        "LoginPanel.Awake: LoginPanel",
        "BattlePanel.Awake: BattlePanel",
        "BattlePanel: skeleton stickman loaded (wave)",
        "BattlePanel: clipped skeleton loaded (idle)",
        "BattlePanel: effect Aura spawned from BattleEffectPool",
        "BattlePanel: effect Snow spawned and clipped",
        "BattlePanel: timeline BattleIntro (TimelineAsset) playing",
        "BattlePanel.OnTimelineHit: the timeline's script event fired",
        "BattlePanel: the timeline spawned Burst",
        TimelineEnded,
    ];

    private static readonly string[] ShutdownNotes = ["'LuaManger' Close()", "在关闭时发现client已经为null"];

    private readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "nimbo-battle-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_scripts_load_the_skeletons_spawn_the_pooled_effects_and_play_the_timeline_without_errors()
    {
        ProgramProcess.Result run = ProgramProcess.RunAndSignal(Timeout, TimelineEnded,
            "--headless", "--manual-clock", "--frames", "100000000", "--data-root", _dataRoot, "Nimbo_ConfigHotUpdate=false");
        string log = run.Output + run.Error;
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{log}");
        AssertSteps(log);
    }

    [SkippableFact]
    public void The_window_shows_the_skeleton_and_cuts_the_clipped_skeleton_at_its_view()
    {
        string? noDisplay = DisplayCheck.WhyNoDisplay();
        Skip.If(noDisplay is not null, noDisplay + "; run the tests under xvfb-run");
        string path = Path.Combine(Path.GetTempPath(), $"nimbo-battle-{Guid.NewGuid():N}.png");
        try
        {
            // Asked to quit, the window saves its last frame: the one right after the timeline ended.
            ProgramProcess.Result run = ProgramProcess.RunAndSignal(Timeout, TimelineEnded,
                "--screenshot", path, "--data-root", _dataRoot, "Nimbo_ConfigHotUpdate=false");
            Skip.If(run.ExitCode == 3, $"the window could not be opened: {run.Error.Trim()}");
            string log = run.Output + run.Error;
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{log}");
            AssertSteps(log);

            ImageResult shot = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            // The hero's lower body is red (the aura's sparks may cross it), the corner above it is empty.
            AssertMostlyRed(shot, 140, 200, 470, 540);
            AssertDark(shot, 20, 60, 200, 300);
            // The clipped giant: its body inside the view is drawn, the part below the view's bottom edge is cut away.
            AssertMostlyRed(shot, 1110, 1190, 460, 505);
            AssertDark(shot, 1100, 1200, 535, 570);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static void AssertSteps(string log)
    {
        int at = 0;
        foreach (string step in Steps)
        {
            int found = log.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{step}\" is missing or out of order:\n{log}");
            at = found + step.Length;
        }
        // The quit request can come before the game server connection; the host's notes at shutdown are not the battle's.
        string[] errors = log.Split('\n')
            .Where(l => l.Contains("[Error]", StringComparison.Ordinal) && !ShutdownNotes.Any(n => l.Contains(n, StringComparison.Ordinal)))
            .ToArray();
        Assert.True(errors.Length == 0, "errors:\n" + string.Join("\n", errors));
    }

    private static (byte R, byte G, byte B) At(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>At least 90 % of the pixels in x [x0, x1), y [y0, y1) (from the top-left) are the skeleton's red.</summary>
    private static void AssertMostlyRed(ImageResult image, int x0, int x1, int y0, int y1)
    {
        int red = 0, total = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                (byte r, byte g, byte b) = At(image, x, y);
                total++;
                if (r > 170 && r > g + 60 && r > b + 60) red++;
            }
        Assert.True(red >= total * 9 / 10, $"only {red} of {total} pixels in x {x0}..{x1}, y {y0}..{y1} are the skeleton's red");
    }

    /// <summary>Every pixel in x [x0, x1), y [y0, y1) (from the top-left) is the dark background.</summary>
    private static void AssertDark(ImageResult image, int x0, int x1, int y0, int y1)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                (byte r, byte g, byte b) = At(image, x, y);
                Assert.True(r < 40 && g < 40 && b < 40, $"pixel ({x}, {y}) is ({r}, {g}, {b}), expected the dark background");
            }
    }
}
