/*
 * Turns the argument list into a DesktopOptions, or into null and one error message. TryParse
 * builds a Syntax, runs the parser over it, then checks in a fixed order: the raw arguments, the
 * unmatched tokens, the parser's errors and last the combinations of options. The first check that
 * fails ends the parse through Fail. Syntax declares the options, and their value readers report
 * problems as parser errors, which is how those texts reach the caller. Arguments that are not
 * options go on as GameArguments and also help decide whether the embedded servers run.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>
/// Reads the program's options with System.CommandLine. Options start with "--" and take their value as the
/// next argument or after '=' ("--frames 10", "--frames=10"). Anything without leading dashes (the game's own
/// key=value settings) is passed through untouched, in order; "@name" is a game argument too, never a
/// response file.
/// </summary>
internal static class CommandLine
{
    /// <summary>Exit code for a command line that cannot be used.</summary>
    public const int UsageExitCode = 2;

    /// <summary>Game arguments that name a real server and so switch the embedded servers off.</summary>
    private static readonly string[] RealServerKeys = ["Nimbo_ConfigServerCdn", "Nimbo_ConfigServerLogin"];

    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// Written by hand, because Syntax clears the parser's built-in help: an option added, renamed
    /// or given other values there must be changed here too.
    /// </summary>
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
        var syntax = new Syntax();
        ParseResult parsed = syntax.Root.Parse(args.ToArray(), Configuration);

        // Flags given a value and tokens that are no option of ours, in the order given.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Works on the raw arguments because the parsed result no longer shows how an option was
        // written. Running before the look at parsed.Errors lets these messages win over the
        // parser's own.
        foreach (string arg in args)
        {
            // Cuts at the first '=' or ':', so "--frames=10" and "--frames" both give "--frames"
            // and count as the same option; "--data-root=C:\x" is cut at the '='.
            string name = arg.IndexOfAny(['=', ':']) is > 0 and int at ? arg[..at] : arg;
            // Only value options are refused when repeated; "--headless --headless" passes this
            // check.
            if (syntax.IsValueOption(name) && !seen.Add(name)) return Fail(out error, $"{name} is given more than once.");
            // The parser takes a bare "--" as the end of the options and would not report it, so
            // it is caught here.
            if (arg == "--") return Fail(out error, "Unknown option \"--\".");
            int split = arg.IndexOfAny(['=', ':']);
            if (split > 0 && syntax.IsFlag(arg[..split])) return Fail(out error, $"{arg[..split]} takes no value.");
            // "--scene=" leaves the parser no token at all.
            if (split == arg.Length - 1 && syntax.IsValueOption(arg[..split])) return Fail(out error, $"{arg[..split]} needs a non-empty value.");
        }
        foreach (string token in parsed.UnmatchedTokens)
        {
            // The parser is told to tolerate unmatched tokens, so unknown options must be refused
            // here. A lone "-" and words without a leading dash stay game arguments.
            if (!token.StartsWith('-') || token == "-") continue;
            // Leaves the value out of the message: "--foo=1" is reported as "--foo".
            int equals = token.IndexOf('=');
            return Fail(out error, $"Unknown option \"{(equals > 0 ? token[..equals] : token)}\".");
        }
        // Only the first error is shown. This must come before the values are read, since an
        // option whose reader failed holds just a default.
        if (parsed.Errors.Count > 0) return Fail(out error, parsed.Errors[0].Message);

        var options = new DesktopOptions
        {
            ShowHelp = parsed.GetValue(syntax.Help),
            Headless = parsed.GetValue(syntax.Headless),
            ManualClock = parsed.GetValue(syntax.ManualClock),
            AnswerDialogs = parsed.GetValue(syntax.AnswerDialogs),
            Frames = parsed.GetValue(syntax.Frames),
            ScreenshotPath = parsed.GetValue(syntax.Screenshot),
            DataRoot = parsed.GetValue(syntax.DataRoot),
            Reachability = parsed.GetValue(syntax.Reachability),
            Scene = parsed.GetValue(syntax.Scene) ?? DesktopOptions.DefaultScene,
        };
        // Null when the option is absent, which differs from an explicit "dev": only the absent
        // case lets a named server decide.
        string? serversNamed = parsed.GetValue(syntax.Servers);
        // Words in brackets at the front read as directives to the parser; to the program they are game arguments.
        List<string> gameArguments = parsed.Tokens.Where(t => t.Type == TokenType.Directive).Select(t => t.Value)
            .Concat(parsed.UnmatchedTokens).ToList();

        if (options.ManualClock && !options.Headless)
            return Fail(out error, "--manual-clock is for runs without a window and needs --headless.");
        if (options.Headless && options.ScreenshotPath is not null)
            return Fail(out error, "--screenshot needs a window and cannot be used with --headless.");
        // The '=' is part of the match and case counts: "Nimbo_ConfigServerCdn=x" names a server,
        // the bare key does not.
        bool realServerNamed = gameArguments.Any(a => RealServerKeys.Any(key => a.StartsWith(key + "=", StringComparison.Ordinal)));
        if (serversNamed == "dev" && realServerNamed)
            return Fail(out error, "--servers dev cannot be used with Nimbo_ConfigServerCdn= or Nimbo_ConfigServerLogin=.");
        // Without --servers, the embedded servers run unless a real one is named. With it, "dev"
        // gives true and "real" false; "dev" beside a named server has already been refused above.
        bool embedded = serversNamed is null ? !realServerNamed : serversNamed == "dev";
        error = null;
        return options with { GameArguments = gameArguments, EmbeddedServers = embedded };
    }

    /// <summary>
    /// Sets the message and returns null in one expression, so each check can leave TryParse with a
    /// single return.
    /// </summary>
    private static DesktopOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }

    /// <summary>The program's options. Each value option reads its value itself, so every refusal keeps its own text.</summary>
    private sealed class Syntax
    {
        public readonly Option<bool> Help = Flag("--help", "-h");
        public readonly Option<bool> Headless = Flag("--headless");
        public readonly Option<bool> ManualClock = Flag("--manual-clock");

        public readonly Option<int?> Frames = Value("--frames", (string value, out int? frames, out string? problem) =>
        {
            // NumberStyles.None admits digits only, so "+5", "-1" and " 5" fail, as does a number
            // too large for int. "0" parses but is stopped by the lower bound.
            bool whole = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && number >= 1;
            frames = whole ? number : null;
            problem = whole ? null : $"--frames needs a whole number of at least 1, not \"{value}\".";
        });

        public readonly Option<string?> Screenshot = Text("--screenshot");
        public readonly Option<string?> DataRoot = Text("--data-root");
        public readonly Option<string?> Scene = Text("--scene");

        /// <summary>
        /// The type name is written in full because this field, also called Reachability, would
        /// otherwise hide it.
        /// </summary>
        public readonly Option<NetworkReachability?> Reachability = Value(Nimbo.Engine.Reachability.CommandLineOption,
            (string value, out NetworkReachability? reachability, out string? problem) =>
            {
                bool known = Nimbo.Engine.Reachability.TryParse(value, out NetworkReachability read);
                reachability = known ? read : null;
                problem = known ? null : $"{Nimbo.Engine.Reachability.CommandLineOption} takes none, carrier or lan, not \"{value}\".";
            });

        public readonly Option<string?> Servers = Value("--servers", (string value, out string? servers, out string? problem) =>
        {
            // The match is exact, so "Dev" is refused.
            servers = value is "dev" or "real" ? value : null;
            problem = servers is null ? $"--servers takes dev or real, not \"{value}\"." : null;
        });

        public readonly Option<DialogAnswer?> AnswerDialogs = Value("--answer-dialogs", (string value, out DialogAnswer? answer, out string? problem) =>
        {
            answer = value switch { "confirm" => DialogAnswer.Confirm, "quit" => DialogAnswer.Quit, _ => null };
            problem = answer is null ? $"--answer-dialogs takes confirm or quit, not \"{value}\"." : null;
        });

        /// <summary>
        /// Field and property initializers run before this body, so Root and the options already
        /// exist here.
        /// </summary>
        public Syntax()
        {
            // No built-in help, version or directives: the program's own options only.
            Root.Options.Clear();
            Root.Directives.Clear();
            // Keeps key=value words from being parser errors; they are collected in
            // UnmatchedTokens, which TryParse then sorts into unknown options and game arguments.
            Root.TreatUnmatchedTokensAsErrors = false;
            // An option missing from this list is unknown to the parser, and TryParse would refuse
            // it as such.
            foreach (Option option in new Option[] { Help, Headless, ManualClock, Frames, Screenshot, DataRoot, Scene, Reachability, Servers, AnswerDialogs })
                Root.Options.Add(option);
        }

        public RootCommand Root { get; } = new();

        /// <summary>
        /// A new flag must be added to this array too; otherwise IsValueOption counts it as taking
        /// a value, and repeating it is refused.
        /// </summary>
        public bool IsFlag(string name) => new[] { Help, Headless, ManualClock }.Any(f => f.Name == name || f.Aliases.Contains(name));

        /// <summary>
        /// Looks at names only, not aliases, which suffices while no value option has an alias.
        /// </summary>
        public bool IsValueOption(string name) => Root.Options.Any(o => o.Name == name) && !IsFlag(name);

        /// <summary>
        /// A null problem means the result is accepted; otherwise the result is ignored and the
        /// problem becomes the error.
        /// </summary>
        private delegate void Read<T>(string value, out T result, out string? problem);

        /// <summary>
        /// Zero arity keeps a flag from taking the next word, so in "--headless true" the "true"
        /// remains a game argument.
        /// </summary>
        private static Option<bool> Flag(string name, params string[] aliases) => new(name, aliases) { Arity = ArgumentArity.Zero };

        private static Option<string?> Text(string name) => Value(name, (string value, out string? text, out string? problem) =>
        {
            text = value;
            problem = null;
        });

        /// <summary>
        /// An option with one value. A missing value, or in its place a word that starts with "--", "needs a value";
        /// an empty one "needs a non-empty value"; otherwise <paramref name="read"/> decides.
        /// </summary>
        private static Option<T> Value<T>(string name, Read<T> read) => new(name)
        {
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = result =>
            {
                // The arity allows no token at all, so a missing value reaches this reader and
                // gets the program's own text instead of the parser's.
                string value = result.Tokens.Count == 0 ? "" : result.Tokens[0].Value;
                string? problem;
                T parsed = default!;
                // The parser may hand over the following word as the value: "--scene --foo" ends
                // here, while a value with a single dash, such as "-x", goes on to the reader.
                if (result.Tokens.Count == 0 || value.StartsWith("--", StringComparison.Ordinal)) problem = $"{name} needs a value.";
                else if (value.Length == 0) problem = $"{name} needs a non-empty value.";
                else read(value, out parsed, out problem);
                if (problem is null) return parsed;
                // The error surfaces in parsed.Errors, where TryParse stops, so the default
                // returned next is never used as a setting.
                result.AddError(problem);
                return default!;
            },
        };
    }
}
