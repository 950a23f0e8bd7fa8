using System.Globalization;
using Nimbo.Dev;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Desktop;

/// <summary>
/// The servers of a self-contained run, on loopback with ephemeral ports: the development content server
/// over the tree the build publishes into "DevContent/" beside the program (the next resource revision),
/// the login gateway of the same server, and the sample game server.
/// </summary>
internal sealed class EmbeddedServers : IDisposable
{
    /// <summary>Folder beside the program that holds the content-server tree, one folder per platform.</summary>
    public const string ContentFolderName = "DevContent";

    private readonly DevServer _web;
    private readonly GameServer _game;
    private readonly string _platform;

    private EmbeddedServers(DevServer web, GameServer game, string platform)
    {
        _web = web;
        _game = game;
        _platform = platform;
    }

    /// <summary>Starts both servers over <paramref name="programFolder"/>/DevContent; null with the reason when the tree is missing.</summary>
    public static EmbeddedServers? TryStart(string programFolder, string platform, out string? problem)
    {
        string root = Path.Combine(programFolder, ContentFolderName);
        if (!Directory.Exists(Path.Combine(root, platform)))
        {
            problem = $"the development content {Path.Combine(root, platform)} is missing; build the program to make it, or run with --servers real.";
            return null;
        }
        problem = null;
        DevServer web = DevServer.Start(new DevServerOptions { ContentRoot = root });
        try
        {
            return new EmbeddedServers(web, GameServer.Start(), platform);
        }
        catch
        {
            web.Dispose();
            throw;
        }
    }

    /// <summary>The content-server base: the server's root and the platform folder.</summary>
    public string ContentBaseUrl => _web.BaseUrl + _platform + "/";

    public string LoginGatewayUrl => _web.GatewayUrl;

    public string GameServerHost => _game.Host;

    public int GameServerPort => _game.Port;

    /// <summary>Native configuration that points the game at these servers, with the hot update on.</summary>
    public IReadOnlyList<string> NativeConfigDefaults =>
    [
        "Nimbo_ConfigHotUpdate=true",
        "Nimbo_ConfigServerCdn=" + ContentBaseUrl,
        "Nimbo_ConfigServerLogin=" + LoginGatewayUrl,
    ];

    /// <summary>The game server the scripts connect to.</summary>
    public void SetSocketAddress()
    {
        AppConst.SocketAddress = GameServerHost;
        AppConst.SocketPort = GameServerPort;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Embedded servers: content {ContentBaseUrl}, login {LoginGatewayUrl}, game {GameServerHost}:{GameServerPort}."));
    }

    public void Dispose()
    {
        _game.Dispose();
        _web.Dispose();
    }
}
