/*
 * Runs frames over a real socket between a sample game server and the script module "Network", in
 * both directions. The constructor starts the server, loads the module and connects; world steps
 * then carry network events to the scripts, which append a line for each to the global table
 * "received". The connect event is awaited first, so index 0 of that table is taken and frame
 * lines begin at index 1. Tests wait by stepping the world until the expected number of lines is
 * there.
 */
using Nimbo.Dev;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client.Tests.Host.Scripting;

/// <summary>The road of server frames through the script host: the sample game server, the network manager and the module "Network".</summary>
[Collection("World")]
public sealed class ScriptNetworkTests : IDisposable
{
    /// <summary>
    /// OnProtocolMessage reads the type and length before the body, so the stream it gets still has
    /// its 8-byte header. Send writes 0 as a length placeholder and then stores the total size
    /// minus those 8 bytes at offset 4, directly after the type.
    /// </summary>
    private const string NetworkModule = """
        Network = {}
        received = {}
        function Network.OnSocket(code, value) received[#received + 1] = "socket " .. code end
        function Network.OnProtocolMessage(code, stream, inBackground)
            local frameType = stream:unmarshal_int()
            local length = stream:unmarshal_int()
            received[#received + 1] = "frame " .. code .. " " .. frameType .. " " .. length .. " " .. stream:unmarshal_string() .. " " .. tostring(inBackground)
        end
        function Network.Send(frameType, text)
            local s = Tessarin.OctetsStream.New()
            s:marshal_int(frameType):marshal_int(0):marshal_string(text)
            s:replace_int(s:getSize() - 8, 4)
            Tessarin.LuaHelper.GetNetManager():SendProtocol(s.Data:GetBytes())
        end
        """;

    private readonly ScriptHostEnvironment _env = new();
    private readonly GameServer _server = GameServer.Start();
    private readonly LuaManager _host;
    private readonly NetworkManager _network;

    /// <summary>
    /// The order matters: address and command are set before connecting, and the module is loaded
    /// before the connect event, which would otherwise find no handler to record it.
    /// </summary>
    public ScriptNetworkTests()
    {
        AppConst.SocketAddress = _server.Host;
        AppConst.SocketPort = _server.Port;
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        _env.BuildPackaged(("Main.lua", "function Main() end"), ("Game/Network.lua", NetworkModule));
        _host = _env.AddHost();
        ScriptHostEnvironment.Start(_host);
        _host.DoFile("Game/Network");
        AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        _network = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;
        _network.SendConnect();
        Assert.True(StepUntil(() => Received.Contains("socket 101")), "no connect event reached the scripts");
    }

    /// <summary>
    /// The client stops before its server goes away, and the world both relied on is torn down
    /// last.
    /// </summary>
    public void Dispose()
    {
        NetworkManager.SocketClient?.StopConnect();
        _server.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// Reads the global anew on each use and copies it, so an array already taken does not grow
    /// with later frames.
    /// </summary>
    private string[] Received => ((LuaTable)_host.lua!["received"]!).ToArray().Cast<string>().ToArray();

    /// <summary>
    /// The condition is tested before the first step, and the deadline is ten seconds of real time.
    /// The short sleep lets the socket work proceed between frames.
    /// </summary>
    private bool StepUntil(Func<bool> condition)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            _env.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void A_frame_from_the_game_server_arrives_in_the_scripts_OnProtocolMessage()
    {
        // The body is marshalled without a header; the type 9 and the length seen by the script
        // come from the server's framing.
        byte[] body = new OctetsStream().marshal_string("pushed by the server").Data.GetBytes();
        Task push = _server.PushFrameAsync(9, body);

        Assert.True(StepUntil(() => push.IsCompleted && Received.Length >= 2));
        Assert.Equal("frame 104 9 " + body.Length + " pushed by the server false", Received[1]);
    }

    [Fact]
    public void A_frame_built_by_a_script_with_the_field_codec_reaches_the_server_and_its_echo_comes_back()
    {
        _host.CallFunction("Network.Send", 7, "hello from lua");

        Assert.True(_server.WaitForFrames(1, TimeSpan.FromSeconds(10)));
        ReceivedFrame frame = _server.ReceivedFrames[0];
        Assert.Equal(7, frame.FrameType);
        // The string can be read from the start of the body, so the server has already taken the
        // header off.
        Assert.Equal("hello from lua", new OctetsStream(frame.Body, frame.Body.Length).unmarshal_string());
        Assert.True(StepUntil(() => Received.Length >= 2));
        Assert.Equal("frame 104 7 " + frame.Body.Length + " hello from lua false", Received[1]);
    }

    [Fact]
    public void Frames_follow_the_scripts_when_they_replace_the_handler_or_the_whole_module()
    {
        Task first = _server.PushFrameAsync(9, new OctetsStream().marshal_string("first").Data.GetBytes());
        Assert.True(StepUntil(() => first.IsCompleted && Received.Length >= 2));

        // First the function inside the existing table changes, later the whole global table. Both
        // take effect on the next frame, so the handler is looked up by name for each frame and
        // not held from the start.
        _host.lua!.DoString("function Network.OnProtocolMessage(c, s, b) received[#received + 1] = 'replaced ' .. c end");
        Task second = _server.PushFrameAsync(9, new OctetsStream().marshal_string("second").Data.GetBytes());
        Assert.True(StepUntil(() => second.IsCompleted && Received.Length >= 3));
        Assert.Equal("replaced 104", Received[2]);

        _host.lua!.DoString("Network = { OnProtocolMessage = function(c, s, b) received[#received + 1] = 'module ' .. s:unmarshal_int() end }");
        Task third = _server.PushFrameAsync(11, new OctetsStream().marshal_string("third").Data.GetBytes());
        Assert.True(StepUntil(() => third.IsCompleted && Received.Length >= 4));
        Assert.Equal(new[] { "replaced 104", "module 11" }, Received[2..]);
        Assert.Empty(_env.Errors);
    }

    [Fact]
    public void A_failing_script_handler_is_reported_and_the_next_frame_still_arrives()
    {
        // The wrapper raises an error on its first call only and passes later frames to the saved
        // handler. The first frame thus leaves no line, and index 1 belongs to the second.
        _host.lua!.DoString("local ok = Network.OnProtocolMessage  Network.OnProtocolMessage = function(c, s, b) if not failed then failed = true error('handler-failure-7731') end ok(c, s, b) end");
        Task first = _server.PushFrameAsync(9, new OctetsStream().marshal_string("first").Data.GetBytes());
        Assert.True(StepUntil(() => first.IsCompleted));
        Task second = _server.PushFrameAsync(9, new OctetsStream().marshal_string("second").Data.GetBytes());

        Assert.True(StepUntil(() => second.IsCompleted && Received.Length >= 2));
        Assert.EndsWith("second false", Received[1]);
        Assert.Single(_env.Errors, e => e.Contains("handler-failure-7731", StringComparison.Ordinal));
    }
}
