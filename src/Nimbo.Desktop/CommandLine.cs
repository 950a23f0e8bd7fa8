using Nimbo.Engine;

using System.Globalization;

namespace Nimbo.Desktop;

/// <summary>
/// Reads the program's options. Options start with "--" and take their value as the next argument
/// or after '=' ("--frames 10", "--frames=10"). Anything without leading dashes (the game's own
/// key=value settings) is passed through untouched.
/// </summary>
internal static class CommandLine
{
    /// <summary>Exit code for a command line that cannot be used.</summary>
    public const int UsageExitCode = 2;

    /// <summary>Game arguments that name a real server and so switch the embedded servers off.</summary>
    private static readonly string[] RealServerKeys = ["Nimbo_ConfigServerCdn", "Nimbo_ConfigServerLogin"];

    public const string Usage =
        """
        Usage: Nimbo [options] [key=value ...]

        Options:
          --headless          run without a window, frames paced to the wall clock (60 per second)
          --manual-clock      with --headless: run the frames back to back, 1/60 s of game time each
          --frames N          run N frames, then quit
          --screenshot FILE   write the window's pixels as PNG to FILE after the last frame
                              (after frame N with --frames); not available with --headless
          --data-root DIR     keep the application data folder (Nimbo_Data) under DIR
          --scene NAME        the scene to load first (default "intro")
          --reachability none|carrier|lan
                              report this network reachability instead of the real one
          --servers dev|real  dev (the default) starts the development content server, login gateway
                              and sample game server in the program on loopback and points the game at
                              them; real uses the configured servers. Naming a server on the command line
                              (Nimbo_ConfigServerCdn=URL or Nimbo_ConfigServerLogin=URL) means real.
          --answer-dialogs confirm|quit
                              answer the boot's dialogs for unattended runs: confirm confirms the update,
                              continues on a carrier network and retries after a failure (at most 10 times),
                              and quits where a dialog offers nothing else; quit quits at the first dialog.
                              A run that quits at a dialog exits with status 1.
          --help              show this text

        Arguments of the form key=value are left to the game. With real servers the hot update is off
        unless Nimbo_ConfigHotUpdate=true is given: naming a content server alone skips the version check.
        """;

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says why and the result is null.</summary>
    public static DesktopOptions? TryParse(IReadOnlyList<string> args, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new DesktopOptions();
        var gameArguments = new List<string>();
        string? serversNamed = null;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith('-') || arg == "-")
            {
                gameArguments.Add(arg);
                continue;
            }
            string name = arg;
            string? inlineValue = null;
            int equals = arg.IndexOf('=');
            if (equals > 0)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            switch (name)
            {
                case "--help":
                case "-h":
                    if (inlineValue is not null) return Fail(out error, $"{name} takes no value.");
                    options = options with { ShowHelp = true };
                    break;
                case "--headless":
                    if (inlineValue is not null) return Fail(out error, $"{name} takes no value.");
                    options = options with { Headless = true };
                    break;
                case "--manual-clock":
                    if (inlineValue is not null) return Fail(out error, $"{name} takes no value.");
                    options = options with { ManualClock = true };
                    break;
                case "--answer-dialogs":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string value, out error)) return null;
                    DialogAnswer? answer = value switch { "confirm" => DialogAnswer.Confirm, "quit" => DialogAnswer.Quit, _ => null };
                    if (answer is null) return Fail(out error, $"--answer-dialogs takes confirm or quit, not \"{value}\".");
                    options = options with { AnswerDialogs = answer };
                    break;
                }
                case "--frames":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string value, out error)) return null;
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail(out error, $"--frames needs a whole number of at least 1, not \"{value}\".");
                    options = options with { Frames = frames };
                    break;
                }
                case "--screenshot":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string value, out error)) return null;
                    options = options with { ScreenshotPath = value };
                    break;
                }
                case "--data-root":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string value, out error)) return null;
                    options = options with { DataRoot = value };
                    break;
                }
                case Reachability.CommandLineOption:
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string value, out error)) return null;
                    if (!Reachability.TryParse(value, out NetworkReachability reachability))
                        return Fail(out error, $"{Reachability.CommandLineOption} takes none, carrier or lan, not \"{value}\".");
                    options = options with { Reachability = reachability };
                    break;
                }
                case "--scene":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string value, out error)) return null;
                    options = options with { Scene = value };
                    break;
                }
                case "--servers":
                {
                    if (!TakeValue(args, ref i, name, inlineValue, out string value, out error)) return null;
                    if (value is not ("dev" or "real")) return Fail(out error, $"--servers takes dev or real, not \"{value}\".");
                    serversNamed = value;
                    break;
                }
                default:
                    return Fail(out error, $"Unknown option \"{name}\".");
            }
        }

        if (options.ManualClock && !options.Headless)
            return Fail(out error, "--manual-clock is for runs without a window and needs --headless.");
        if (options.Headless && options.ScreenshotPath is not null)
            return Fail(out error, "--screenshot needs a window and cannot be used with --headless.");
        bool realServerNamed = gameArguments.Any(a => RealServerKeys.Any(key => a.StartsWith(key + "=", StringComparison.Ordinal)));
        if (serversNamed == "dev" && realServerNamed)
            return Fail(out error, "--servers dev cannot be used with Nimbo_ConfigServerCdn= or Nimbo_ConfigServerLogin=.");
        bool embedded = serversNamed is null ? !realServerNamed : serversNamed == "dev";
        return options with { GameArguments = gameArguments, EmbeddedServers = embedded };
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int index, string name, string? inlineValue, out string value, out string? error)
    {
        error = null;
        if (inlineValue is not null)
        {
            value = inlineValue;
        }
        else if (index + 1 < args.Count && !args[index + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++index];
        }
        else
        {
            value = "";
            error = $"{name} needs a value.";
            return false;
        }
        if (value.Length != 0) return true;
        error = $"{name} needs a non-empty value.";
        return false;
    }

    private static DesktopOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
