/*
 * Checks the program's command line from outside: each test starts it headless through
 * ProgramProcess and looks at the exit code and the two output streams. The codes expected here
 * are 0 for a clean end, 1 for a scene that cannot be found and 2 for refused arguments.
 */
namespace Nimbo.Desktop.Tests;

public sealed class HeadlessRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Fact]
    public void A_headless_run_of_three_frames_exits_cleanly()
    {
        // The key=value argument must be let through, unlike the unknown option in the next test.
        ProgramProcess.Result result = ProgramProcess.Run(Timeout, "--headless", "--frames", "3", "some.key=value");
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; error output:\n{result.Error}");
    }

    [Fact]
    public void An_unknown_option_exits_2_with_the_usage_on_standard_error()
    {
        ProgramProcess.Result result = ProgramProcess.Run(Timeout, "--headless", "--no-such-option");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--no-such-option", result.Error);
        Assert.Contains("Usage: Nimbo", result.Error);
        // The usage text belongs on standard error alone, so a caller that reads standard output
        // does not get it mixed in.
        Assert.DoesNotContain("Usage", result.Output);
    }

    [Fact]
    public void A_screenshot_without_a_window_is_refused_before_anything_runs()
    {
        string path = Path.Combine(Path.GetTempPath(), $"nimbo-headless-{Guid.NewGuid():N}.png");
        ProgramProcess.Result result = ProgramProcess.Run(Timeout, "--headless", "--frames", "1", "--screenshot", path);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--headless", result.Error);
        // Together with exit code 2 this shows that the refusal left no image behind.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void An_unknown_scene_fails_with_a_message()
    {
        ProgramProcess.Result result = ProgramProcess.Run(Timeout, "--headless", "--frames", "1", "--scene", "no-such-scene");
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("no-such-scene", result.Error);
    }

    [SkippableFact]
    public void A_headless_run_without_a_frame_count_quits_cleanly_on_SIGTERM()
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGTERM is POSIX");
        // No frame count is given, so the signal is what ends this run; it is sent once the
        // first-frame message is seen.
        ProgramProcess.Result result = ProgramProcess.RunAndSignal(Timeout, HeadlessHost.FirstFrameMessage, "--headless");
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; error output:\n{result.Error}");
        Assert.Contains(HeadlessHost.FirstFrameMessage, result.Output);
    }
}
