/*
 * Pins the desktop program's command line: which words become options, which are left to the game,
 * and which are refused with a reason. Most checks go through Parse, which fails the test if the
 * line is refused; the refusal theory calls CommandLine.TryParse directly and expects null plus an
 * error. The last two tests run Program.Run with string writers, to check the exit code and which
 * stream gets the text.
 */
namespace Nimbo.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void No_arguments_run_the_demo_scene_in_a_window_until_closed()
    {
        DesktopOptions options = Parse();
        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        Assert.Null(options.ScreenshotPath);
        Assert.Null(options.DataRoot);
        Assert.Equal("intro", options.Scene);
        Assert.Empty(options.GameArguments);
    }

    /// <summary>
    /// Both spellings must give the same result: "--frames 12" takes the next word, while
    /// "--screenshot=out/shot.png" carries its value after the equals sign.
    /// </summary>
    [Fact]
    public void Every_option_is_read_with_separate_and_inline_values()
    {
        DesktopOptions options = Parse("--frames", "12", "--screenshot=out/shot.png", "--data-root", "/tmp/root", "--scene=battle");
        Assert.Equal(12, options.Frames);
        Assert.Equal("out/shot.png", options.ScreenshotPath);
        Assert.Equal("/tmp/root", options.DataRoot);
        Assert.Equal("battle", options.Scene);
    }

    [Theory]
    [InlineData("none", Nimbo.Engine.NetworkReachability.None)]
    [InlineData("carrier", Nimbo.Engine.NetworkReachability.ViaCarrierDataNetwork)]
    [InlineData("lan", Nimbo.Engine.NetworkReachability.ViaLocalAreaNetwork)]
    public void Reachability_can_be_fixed_from_the_command_line(string value, Nimbo.Engine.NetworkReachability expected)
        => Assert.Equal(expected, Parse("--reachability", value).Reachability);

    [Fact]
    public void Headless_and_help_are_flags()
    {
        Assert.True(Parse("--headless", "--frames", "3").Headless);
        Assert.True(Parse("--help").ShowHelp);
    }

    /// <summary>
    /// The answer is compared by its name, so a lower-case "confirm" on the command line must come
    /// out as "Confirm". The last row passes no arguments and expects null, meaning that no dialog
    /// is answered.
    /// </summary>
    [Theory]
    [InlineData("Confirm", "--answer-dialogs", "confirm")]
    [InlineData("Quit", "--answer-dialogs=quit")]
    [InlineData(null)]
    public void The_dialogs_are_answered_only_when_asked(string? expected, params string[] args)
        => Assert.Equal(expected, Parse(args).AnswerDialogs?.ToString());

    [Fact]
    public void Headless_runs_are_paced_unless_the_manual_clock_is_asked_for()
    {
        Assert.False(Parse("--headless").ManualClock);
        Assert.True(Parse("--headless", "--manual-clock").ManualClock);
    }

    [Fact]
    public void Key_value_arguments_are_left_to_the_game_in_order()
    {
        // The "2" belongs to --frames and must not reach the game. A lone "-" is not an option and
        // is passed on in its place.
        DesktopOptions options = Parse("server=127.0.0.1:9000", "--frames", "2", "lang=zh", "-", "word");
        Assert.Equal(new[] { "server=127.0.0.1:9000", "lang=zh", "-", "word" }, options.GameArguments);
        Assert.Equal(2, options.Frames);
    }

    [Fact]
    public void Words_that_a_parser_would_read_as_response_files_or_directives_are_game_arguments()
    {
        DesktopOptions options = Parse("[debug]", "@settings.rsp", "--headless", "lang=zh");
        Assert.Equal(new[] { "[debug]", "@settings.rsp", "lang=zh" }, options.GameArguments);
        Assert.True(options.Headless);
    }

    [Fact]
    public void A_value_may_contain_an_equals_sign()
    {
        // Only the first equals sign separates name from value, so the rest, "a=b.png", stays
        // whole.
        Assert.Equal("a=b.png", Parse("--screenshot=a=b.png").ScreenshotPath);
    }

    /// <summary>
    /// Besides --servers=real, a CDN or login address is enough to turn the embedded servers off. A
    /// pay address or the hot update switch is not, and the LoginX row shows that the key must
    /// match in full, not just by its beginning.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--servers", "dev")]
    [InlineData(true, "Nimbo_ConfigHotUpdate=false", "Nimbo_ConfigServerPay=https://pay.example/")]
    [InlineData(false, "--servers=real")]
    [InlineData(false, "Nimbo_ConfigServerCdn=https://cdn.example/Windows/")]
    [InlineData(false, "Nimbo_ConfigServerLogin=http://127.0.0.1:9/")]
    [InlineData(true, "Nimbo_ConfigServerLoginX=http://127.0.0.1:9/")]
    public void The_embedded_servers_run_unless_real_servers_are_asked_for(bool embedded, params string[] args)
        => Assert.Equal(embedded, Parse(args).EmbeddedServers);

    /// <summary>
    /// Each reason is a fragment that the error must contain. A following option is not swallowed
    /// as a value, so "--frames --headless" lacks one, yet "-3" is read as a value and fails the
    /// range check. "99999999999" is above the int maximum of 2147483647 and gets the same "at
    /// least 1" answer as a word or a fraction. The --headless and --screenshot pair appears in
    /// both orders because the clash must not depend on which comes first.
    /// </summary>
    [Theory]
    [InlineData("Unknown option \"--bogus\"", "--bogus")]
    [InlineData("--servers takes dev or real", "--servers", "local")]
    [InlineData("--servers dev cannot be used with", "--servers", "dev", "Nimbo_ConfigServerCdn=https://cdn.example/")]
    [InlineData("Unknown option \"-x\"", "-x")]
    [InlineData("Unknown option \"--Frames\"", "--Frames", "3")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("at least 1", "--frames", "0")]
    [InlineData("at least 1", "--frames", "-3")]
    [InlineData("takes none, carrier or lan", "--reachability", "satellite")]
    [InlineData("at least 1", "--frames", "ten")]
    [InlineData("at least 1", "--frames", "1.5")]
    [InlineData("at least 1", "--frames", "99999999999")]
    [InlineData("at least 1", "--frames", " 5")]
    [InlineData("--scene needs a non-empty value", "--scene=")]
    [InlineData("--screenshot needs a value", "--screenshot")]
    [InlineData("--data-root needs a value", "--data-root")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("cannot be used with --headless", "--screenshot", "a.png", "--headless")]
    [InlineData("--answer-dialogs takes confirm or quit, not \"yes\"", "--answer-dialogs", "yes")]
    [InlineData("--answer-dialogs needs a value", "--answer-dialogs")]
    [InlineData("--manual-clock is for runs without a window and needs --headless", "--manual-clock")]
    [InlineData("--manual-clock takes no value", "--headless", "--manual-clock=1")]
    [InlineData("--headless takes no value", "--headless:yes")]
    [InlineData("Unknown option \"--version\"", "--version")]
    [InlineData("Unknown option \"--\"", "--", "--headless")]
    [InlineData("--scene needs a value", "--scene", "--nope")]
    [InlineData("--frames is given more than once", "--frames", "1", "--frames=2")]
    public void Unusable_command_lines_are_refused_with_a_reason(string reason, params string[] args)
    {
        DesktopOptions? options = CommandLine.TryParse(args, out string? error);
        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Program_prints_usage_to_standard_error_and_exits_2_on_an_unknown_option()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The writers stand in for the console, so the test can see that the usage text goes to
        // the error stream and nothing to standard output.
        int code = Program.Run(new[] { "--nope" }, output, error);
        Assert.Equal(CommandLine.UsageExitCode, code);
        Assert.Contains("--nope", error.ToString());
        Assert.Contains("Usage: Nimbo", error.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Help_goes_to_standard_output_and_exits_0()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--help" }, output, error));
        Assert.Contains("--screenshot FILE", output.ToString());
        Assert.Contains("--answer-dialogs confirm|quit", output.ToString());
        // The sentence may be broken over several lines in the help text, so it is compared after
        // Flat has joined them.
        Assert.Contains("With real servers the hot update is off unless Nimbo_ConfigHotUpdate=true is given", Flat(output.ToString()));
        Assert.Equal("", error.ToString());
    }

    /// <summary>
    /// Turns each run of spaces and line breaks into one space, so a search does not depend on
    /// where the text wraps.
    /// </summary>
    private static string Flat(string text) => string.Join(' ', text.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// Passes the parser's error as the assertion message, so a line refused by mistake shows its
    /// reason in the test result.
    /// </summary>
    private static DesktopOptions Parse(params string[] args)
    {
        DesktopOptions? options = CommandLine.TryParse(args, out string? error);
        Assert.True(options is not null, error);
        return options!;
    }
}
