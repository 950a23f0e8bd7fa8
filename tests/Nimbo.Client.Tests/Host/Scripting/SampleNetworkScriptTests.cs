/*
 * Runs the sample Lua network script end to end against a game server started inside the test. The
 * scripts are read from the source tree, packed into bundles and loaded by a started host, after
 * which Game.OnInitOK opens the connection. The test steps the world until the script stores the
 * server's answer, then compares both ends: the Lua global and the frame the server received.
 */
using Nimbo.Dev;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Tests.Host.Scripting;

/// <summary>The sample content's "Game/Network.lua" against the sample game server.</summary>
[Collection("World")]
public sealed class SampleNetworkScriptTests : IDisposable
{
    private readonly ScriptHostEnvironment _env = new();
    private readonly GameServer _server = GameServer.Start();

    /// <summary>
    /// The client connection is stopped before the server goes away, and the environment both
    /// depend on is disposed last.
    /// </summary>
    public void Dispose()
    {
        NetworkManager.SocketClient?.StopConnect();
        _server.Dispose();
        _env.Dispose();
    }

    private static string SampleScript(string path)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "lua", path);
            // Walks up from the test binaries. The tools folder must exist beside the content, so
            // a lone content folder lower down is not taken for the source tree.
            if (File.Exists(candidate) && Directory.Exists(Path.Combine(dir.FullName, "tools", "Nimbo.Content")))
                return File.ReadAllText(candidate);
        }
        throw new InvalidOperationException("the sample content was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void OnInitOK_connects_greets_the_server_and_reads_its_answer()
    {
        // Address, port and message command are in place before OnInitOK runs, because that call
        // starts the connection.
        AppConst.SocketAddress = _server.Host;
        AppConst.SocketPort = _server.Port;
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        _env.BuildPackaged(("Main.lua", "function Main() end"),
            ("Game/Game.lua", SampleScript("Game/Game.lua")), ("Game/Network.lua", SampleScript("Game/Network.lua")));
        LuaManager host = _env.AddHost();
        ScriptHostEnvironment.Start(host);
        host.DoFile("Game/Game");
        host.DoFile("Game/Network");
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);

        // The explicit array passes one nil argument; a bare null could be taken as the argument
        // array itself.
        host.CallFunction("Game.OnInitOK", new object?[] { null });

        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        // The answer arrives over a real socket, so the world is stepped until the global is set.
        // After ten seconds the loop gives up and the next assertion fails instead of the test
        // hanging.
        while (host.lua!["Network.lastHello"] is null && DateTime.UtcNow < deadline)
        {
            _env.Step();
            Thread.Sleep(1);
        }
        Assert.Equal("hello from Nimbo", host.lua!["Network.lastHello"]);
        // Exactly one frame of this type is accepted, so a script that greeted twice would fail.
        ReceivedFrame hello = Assert.Single(_server.ReceivedFrames, f => f.FrameType == 1001);
        Assert.Equal("hello from Nimbo", new OctetsStream(new Octets(hello.Body)).unmarshal_string());
    }
}
