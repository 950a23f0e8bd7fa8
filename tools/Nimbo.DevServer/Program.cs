using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Nimbo.Dev;

/// <summary>Runs a <see cref="DevServer"/> from the command line until Ctrl+C or SIGTERM.</summary>
internal static class Program
{
    private const string Usage =
        """
        Usage: Nimbo.DevServer --root DIR [--port N] [--country N]

          --root DIR      folder served as the content-server tree
          --port N        port on 127.0.0.1 (default: a free one)
          --country N     "country" answered by the login gateway's queryIp (default 1)
        """;

    private static readonly Option<string> RootOption = new("--root");
    private static readonly Option<string> PortOption = new("--port");
    private static readonly Option<string> CountryOption = new("--country");

    private static int Main(string[] args)
    {
        ParseResult parsed = new RootCommand { RootOption, PortOption, CountryOption }.Parse(args);
        if (parsed.Action is HelpAction) { Console.WriteLine(Usage); return 0; }
        if (parsed.Errors.Count > 0)
        {
            return Fail(parsed.UnmatchedTokens.Count > 0
                ? $"Unknown option \"{parsed.UnmatchedTokens[0]}\"."
                : parsed.Errors[0].SymbolResult is OptionResult { Option: { } option } ? $"{option.Name} needs a value." : parsed.Errors[0].Message);
        }
        string? root = parsed.GetValue(RootOption);
        int port = 0, country = 1;
        if (parsed.GetValue(PortOption) is { } portText
            && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
            return Fail($"--port needs a port number, not \"{portText}\".");
        if (parsed.GetValue(CountryOption) is { } countryText
            && !int.TryParse(countryText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out country))
            return Fail($"--country needs a whole number, not \"{countryText}\".");
        if (root is null) return Fail("--root is required.");
        if (!Directory.Exists(root)) return Fail($"The folder \"{root}\" does not exist.");

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });

        using DevServer server = DevServer.Start(new DevServerOptions { ContentRoot = root, Port = port, GatewayCountry = country });
        Console.WriteLine(server.BaseUrl);
        Console.WriteLine($"content:  {server.BaseUrl} <- {server.ContentRoot}");
        Console.WriteLine($"gateway:  {server.GatewayUrl}queryIp");
        Console.WriteLine($"payment:  {server.PaymentNotifyUrl}");
        Console.WriteLine("Press Ctrl+C to stop.");
        stop.Wait();
        return 0;
    }

    /// <summary>
    /// Writes to standard error, leaving standard output to the addresses and help, and returns
    /// exit code 2 for Main to pass on.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
