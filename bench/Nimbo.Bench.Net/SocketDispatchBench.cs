/*
 * Has a game server push ready-made frames over a socket while the calling thread steps a world
 * until a shared counter shows that all of them were dispatched. Run measures twice: first with
 * CountingCommand registered as the dispatch command, then with SocketCommand and a
 * LuaNetworkCalls behind it. Both paths add to the same static counters on CountingCommand, which
 * StepUntil polls to learn that the connection is up and Burst polls to learn that its frames have
 * drained. The connection must be up before the first burst, and that burst goes unreported as
 * warm-up.
 */
using System.Diagnostics;
using System.Globalization;
using Nimbo.Dev;
using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Bench.Net;

/// <summary>
/// Frames per second from the sample game server's socket to the network manager's dispatch on the main
/// thread: the server writes a burst of frames, the main thread steps frames until every one has gone
/// through "DispatchMessage". Measured with a command that reads each frame's header, and with the real
/// dispatch command into a Lua <c>Network.OnProtocolMessage</c> reading it through the bound codec.
/// The engine log is off (the per-frame log lines are still built).
/// </summary>
internal static class SocketDispatchBench
{
    /// <summary>Stands in for the script end: reads the frame type of every received frame.</summary>
    public sealed class CountingCommand : ControllerCommand
    {
        /// <summary>
        /// Burst waits for this to grow by the number of frames it sent, so either dispatch path
        /// has to add exactly one per frame. It is static because the command is registered by
        /// type, which leaves the benchmark no instance to read.
        /// </summary>
        public static long Frames;
        public static long Checksum;
        public static int SocketEvents;

        public override void Execute(IMessage note)
        {
            if (note.Body is OctetsEvent frame)
            {
                Checksum += frame.oc.unmarshal_int();
                Frames++;
            }
            else
            {
                // A body that is not an OctetsEvent counts as a socket event, which is how Run
                // learns that the client side has connected.
                SocketEvents++;
            }
        }
    }

    /// <summary>The script end for the Lua measurement: a real script state and its module "Network".</summary>
    private sealed class LuaNetworkCalls : INetworkScriptCalls, IDisposable
    {
        /// <summary>
        /// Does the same work per message as CountingCommand, one integer read and one addition, so
        /// the two runs differ in the path to the handler and not in what it does.
        /// </summary>
        private const string NetworkModule = "Network = { checksum = 0 }\nfunction Network.OnSocket(code, value) end\nfunction Network.OnProtocolMessage(code, stream, inBackground)\n    Network.checksum = Network.checksum + stream:unmarshal_int()\nend\n";

        private readonly LuaState _lua = new();
        private readonly LuaFunction _onMessage;
        private readonly LuaFunction _onSocket;

        public LuaNetworkCalls()
        {
            _lua.DoString(NetworkModule);
            // Both functions are looked up once, after the module has defined them, so the
            // measured calls carry no lookup by name.
            _onMessage = _lua.GetFunction("Network.OnProtocolMessage")!;
            _onSocket = _lua.GetFunction("Network.OnSocket")!;
        }

        public bool OnSocket(int code, int value)
        {
            _onSocket.Call(code, value);
            // SocketCommand takes CountingCommand's place in this run, but the waiting loops still
            // poll CountingCommand's counters, so they are kept up from here.
            CountingCommand.SocketEvents++;
            return true;
        }

        public bool OnProtocolMessage(int code, OctetsStream stream, bool inBackground)
        {
            _onMessage.Call(code, stream, inBackground);
            CountingCommand.Frames++;
            return true;
        }

        public void Dispose() => _lua.Dispose();
    }

    public static void Run()
    {
        Run(lua: false);
        Run(lua: true);
    }

    private static void Run(bool lua)
    {
        bool logWas = Log.Enabled;
        Log.Enabled = false;
        LuaNetworkCalls? calls = null;
        try
        {
            Facade.ResetRegistry();
            AppFacade.ResetInstance();
            // The counters are static and would carry over: with an event left from the first run,
            // the client half of the wait below would already be met before the second run had
            // connected.
            CountingCommand.Frames = 0;
            CountingCommand.SocketEvents = 0;
            using var world = new World();
            using GameServer server = GameServer.Start();
            _ = new SceneObject(Facade.GameManagerObjectName);
            if (lua)
            {
                calls = new LuaNetworkCalls();
                NetworkManager.ScriptCalls = calls;
                AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
            }
            else
            {
                AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(CountingCommand));
            }
            AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
            NetworkManager manager = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;
            // Host and port are known once the server has started, and must be set before
            // SendConnect.
            AppConst.SocketAddress = server.Host;
            AppConst.SocketPort = server.Port;
            manager.SendConnect();
            // Waits for both ends, a socket event on the client and one session on the server,
            // before anything is pushed.
            StepUntil(world, () => CountingCommand.SocketEvents >= 1 && server.Sessions.Count == 1);

            Console.WriteLine(lua
                ? "socket -> Network.OnProtocolMessage in Lua: frames pushed by the game server"
                : "socket -> dispatch: frames pushed by the game server, drained by the network manager");
            Burst(world, server, frames: 20_000, bodyBytes: 16, report: false); // warm-up
            Burst(world, server, frames: 200_000, bodyBytes: 16, report: true);
            Burst(world, server, frames: 200_000, bodyBytes: 256, report: true);
            Burst(world, server, frames: 20_000, bodyBytes: 16 * 1024, report: true);
            manager.StopConnect();
        }
        finally
        {
            // The server and the world are scoped to the try block and so are already disposed
            // here. The static reference is dropped before the Lua state behind it is disposed.
            NetworkManager.ScriptCalls = null;
            calls?.Dispose();
            Log.Enabled = logWas;
        }
    }

    private static void Burst(World world, GameServer server, int frames, int bodyBytes, bool report)
    {
        byte[] frame = FrameHeader.Frame(77, new byte[bodyBytes]);
        // The frames are laid end to end before the clock starts, so building them is not timed.
        // The length is an int: the largest burst, 20,000 bodies of 16,384 bytes, needs
        // 327,680,000 bytes plus headers, and a much larger one would overflow.
        byte[] wire = new byte[frame.Length * frames];
        for (int i = 0; i < frames; i++) frame.CopyTo(wire, i * frame.Length);
        // Frames keeps growing from burst to burst, so the target is relative to its present
        // value.
        long target = CountingCommand.Frames + frames;
        int steps = 0;

        long start = Stopwatch.GetTimestamp();
        // Pushing runs in a task because this thread has to keep stepping the world that
        // dispatches the frames. The 64 KiB chunks ignore frame boundaries, so a frame may be
        // split between two pushes.
        Task push = Task.Run(async () =>
        {
            for (int offset = 0; offset < wire.Length; offset += 64 * 1024)
                await server.PushRawAsync(wire.AsMemory(offset, Math.Min(64 * 1024, wire.Length - offset)));
        });
        while (CountingCommand.Frames < target)
        {
            world.Step(1f / 60f);
            steps++;
        }
        // Time is taken at the last dispatch, before waiting for the push task, so the task's own
        // ending is not counted.
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        push.Wait();
        if (!report) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {frames,7} frames of {bodyBytes,5} body bytes: {frames / seconds,10:N0} frames/s  {frames * (double)frame.Length / seconds / (1024 * 1024),7:F0} MiB/s  ({steps} engine frames)"));
    }

    private static void StepUntil(World world, Func<bool> condition)
    {
        long start = Stopwatch.GetTimestamp();
        while (!condition())
        {
            // The limit is ten seconds of real time, not of stepped time; the sleep below leaves
            // the processor to the threads that set up the connection.
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 10) throw new TimeoutException("the game server did not answer");
            world.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }
}
