/*
 * Turns the tool's argument list into one options record, or into a single sentence saying why it
 * cannot. TryParse checks the verb itself, lets System.CommandLine match options to that verb,
 * then checks the values in order and stops at the first problem. The static Option objects serve
 * both as the grammar and as the keys for reading values back, so an option has to be in a
 * command's list to be accepted there.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Nimbo.Content;

/// <summary>The command line of the tool: a verb and its options.</summary>
internal sealed record ContentOptions
{
    public const string Usage = """
        Usage:
          Nimbo.Content build   --content DIR --out DIR [--platform Windows] [--types ASSEMBLY]...
          Nimbo.Content publish --content DIR --out DIR --revision N [--platform Windows] [--types ASSEMBLY]...
                                [--folders A/StreamingAssets/,B/StreamingAssets/]

        build    writes the built-in resources (OUT/Resources.nimbo3d) and the packaged content (OUT/StreamingAssets/)
                 into OUT, the program's Nimbo_Data folder.
        publish  writes a content-server tree for resource revision N into OUT: the rollout files at its base and
                 the newer revision in every rollout folder.
        --types  an assembly whose component and data types templates may name (repeatable; the engine's are always known).
        """;

    /// <summary>
    /// Matched by exact case, which is why "iOS" and "IOS" both stand here; the chosen spelling is
    /// passed on as typed.
    /// </summary>
    public static readonly string[] Platforms = { "Android", "iOS", "IOS", "Windows", "WebGL" };

    public required string Verb { get; init; }
    public required string ContentDir { get; init; }
    public required string OutDir { get; init; }
    public string Platform { get; init; } = "Windows";
    /// <summary>
    /// Null for build; TryParse refuses a publish without it.
    /// </summary>
    public int? Revision { get; init; }
    public IReadOnlyList<string> TypeAssemblies { get; init; } = Array.Empty<string>();
    public IReadOnlyList<string> RolloutFolders { get; init; } = new[] { "A/StreamingAssets/", "B/StreamingAssets/" };

    private static readonly Option<string> ContentOption = new("--content");
    private static readonly Option<string> OutOption = new("--out");
    private static readonly Option<string> PlatformOption = new("--platform");
    /// <summary>
    /// Read as text so that a bad number gets the message written in TryParse rather than the
    /// library's conversion error.
    /// </summary>
    private static readonly Option<string> RevisionOption = new("--revision");
    private static readonly Option<string> FoldersOption = new("--folders");
    private static readonly Option<string[]> TypesOption = new("--types") { AllowMultipleArgumentsPerToken = false };

    /// <summary>
    /// Only publish lists --revision and --folders, so "build --revision 3" fails with '--revision'
    /// as the unknown option.
    /// </summary>
    private static readonly RootCommand Verbs = new()
    {
        new Command("build") { ContentOption, OutOption, PlatformOption, TypesOption },
        new Command("publish") { ContentOption, OutOption, PlatformOption, RevisionOption, FoldersOption, TypesOption },
    };

    /// <summary>Reads the arguments; null with the reason when they are not usable.</summary>
    public static ContentOptions? TryParse(IReadOnlyList<string> args, out string? problem)
    {
        problem = null;
        if (args.Count == 0 || args[0] is not ("build" or "publish"))
        {
            problem = args.Count == 0 ? "no verb given" : $"unknown verb '{args[0]}'";
            return null;
        }
        string verb = args[0];
        ParseResult parsed = Verbs.Parse(args);
        // Unmatched tokens are looked at first because they name the culprit directly; an error
        // tied to an option, such as a trailing "--out", becomes "--out needs a value".
        if (parsed.Errors.Count > 0)
        {
            problem = parsed.UnmatchedTokens.Count > 0
                ? $"unknown option '{parsed.UnmatchedTokens[0]}' for {verb}"
                : parsed.Errors[0].SymbolResult is OptionResult { Option: { } option } && option.Name.StartsWith("--", StringComparison.Ordinal)
                    ? $"{option.Name} needs a value"
                    : parsed.Errors[0].Message;
            return null;
        }
        string? content = parsed.GetValue(ContentOption), output = parsed.GetValue(OutOption), platform = parsed.GetValue(PlatformOption);
        string? revision = parsed.GetValue(RevisionOption), folders = parsed.GetValue(FoldersOption);
        var types = new List<string>();
        // One value may hold several assemblies: "--types A.dll;B.dll --types C.dll" gives three
        // entries, in that order.
        foreach (string value in parsed.GetValue(TypesOption) ?? [])
            types.AddRange(value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        if (content is null || output is null)
        {
            problem = "--content and --out are required";
            return null;
        }
        if (platform is not null && !Platforms.Contains(platform, StringComparer.Ordinal))
        {
            problem = $"unknown platform '{platform}' (one of {string.Join(", ", Platforms)})";
            return null;
        }
        int? revisionNumber = null;
        if (verb == "publish")
        {
            // NumberStyles.None admits digits only, so "-1", "+5" and "1,000" fail, as does
            // 2147483648, which overflows an int; "007" gives 7.
            if (revision is null || !int.TryParse(revision, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                problem = "publish needs --revision N (a whole number, 0 or more)";
                return null;
            }
            revisionNumber = n;
        }
        // Repeats the RolloutFolders default, and this value overwrites that one on every parse,
        // so change both together.
        string[] rollout = { "A/StreamingAssets/", "B/StreamingAssets/" };
        if (folders is not null)
        {
            // Each name ends up with no leading slash and exactly one trailing slash: "\A\Data\"
            // becomes "A/Data/".
            rollout = folders.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(f => f.Replace('\\', '/').Trim('/') + "/").ToArray();
            // "," leaves no entries, and "/" trims to nothing and comes back as "/", which the
            // StartsWith test catches; "A/../B" fails on its ".." part.
            if (rollout.Length == 0 || rollout.Any(f => f.Split('/').Any(p => p is ".." or ".") || f.StartsWith('/')))
            {
                problem = "--folders takes relative folder names separated by commas";
                return null;
            }
        }
        return new ContentOptions
        {
            Verb = verb,
            ContentDir = content,
            OutDir = output,
            Platform = platform ?? "Windows",
            Revision = revisionNumber,
            TypeAssemblies = types,
            RolloutFolders = rollout,
        };
    }
}
