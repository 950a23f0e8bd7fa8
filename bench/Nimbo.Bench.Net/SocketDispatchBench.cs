using System.Diagnostics;
using System.Globalization;
using Nimbo.Dev;
using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Bench.Net;

/// <summary>
/// Frames per second from the sample game server's socket into the scripts, through the program's own
/// path: the real socket client, the network manager's queue and drain, "DispatchMessage" with its
/// command, the script host (<see cref="LuaManager"/>) and a Lua <c>Network.OnProtocolMessage</c> reading
/// each frame through the bound codec. A second run is the baseline: the same road with the script
/// host's earlier call (the function looked up by name, the arguments packed in an array). A third
/// stops at the bus with a command that reads each frame's header (no scripts). Bytes allocated per frame are counted on the main thread (the drain and
/// the dispatch; an idle engine frame's own allocation is subtracted) and in the whole process (which
/// includes the frame's own array and stream, made on the I/O thread, and the in-process server).
/// The engine log is off.
/// </summary>
internal static class SocketDispatchBench
{
    /// <summary>Stands in for the script end: reads the frame type of every received frame.</summary>
    public sealed class CountingCommand : ControllerCommand, IStatelessCommand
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

    private const string NetworkModule = """
        Network = { frames = 0, sockets = 0, checksum = 0 }
        function Network.OnSocket(code, value) Network.sockets = Network.sockets + 1 end
        function Network.OnProtocolMessage(code, stream, inBackground)
            Network.checksum = Network.checksum + stream:unmarshal_int()
            Network.frames = Network.frames + 1
        end
        function Network.Frames() return Network.frames end
        function Network.Sockets() return Network.sockets end
        """;

    /// <summary>The script host's earlier road, kept as the baseline: each event looks the function up by name and packs its arguments.</summary>
    private sealed class ByNameCalls(LuaState lua) : INetworkScriptCalls
    {
        public bool OnSocket(int code, int value)
        {
            lua.CallFunction("Network.OnSocket", code, value);
            return true;
        }

        public bool OnProtocolMessage(int code, OctetsStream stream, bool inBackground)
        {
            lua.CallFunction("Network.OnProtocolMessage", code, stream, inBackground);
            return true;
        }
    }

    private enum Road { ScriptHost, ByName, BusOnly }

    public static void Run()
    {
        Run(Road.ScriptHost);
        Run(Road.ByName);
        Run(Road.BusOnly);
    }

    /// <summary>Prints whether LuaJIT compiles in this process (launch counts).</summary>
    public static void Compiler()
    {
        using var state = new LuaState();
        Console.WriteLine(state.CompilerOn ? "on" : "off");
    }

    private static void Run(Road road)
    {
        bool lua = road != Road.BusOnly;
        bool logWas = Log.Enabled;
        Log.Enabled = false;
        try
        {
            Facade.ResetRegistry();
            AppFacade.ResetInstance();
            NetworkManager.ResetState();
            CountingCommand.Frames = 0;
            CountingCommand.SocketEvents = 0;
            using var world = new World();
            using GameServer server = GameServer.Start();
            _ = new SceneObject(Facade.GameManagerObjectName);
            Func<long> frames, sockets;
            if (lua)
            {
                AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
                LuaManager host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
                Console.WriteLine("LuaJIT compiler: " + (host.lua!.CompilerOn ? "on" : "off"));
                host.lua!.DoString(NetworkModule, "=Network");
                LuaFunction framesFn = host.lua.GetFunction("Network.Frames")!, socketsFn = host.lua.GetFunction("Network.Sockets")!;
                if (road == Road.ByName) NetworkManager.ScriptCalls = new ByNameCalls(host.lua);
                frames = () => (long)framesFn.Call<double>();
                sockets = () => (long)socketsFn.Call<double>();
                AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
            }
            else
            {
                frames = () => CountingCommand.Frames;
                sockets = () => CountingCommand.SocketEvents;
                AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(CountingCommand));
            }
            AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
            NetworkManager manager = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;
            AppConst.SocketAddress = server.Host;
            AppConst.SocketPort = server.Port;
            manager.SendConnect();
            StepUntil(world, () => sockets() >= 1 && server.Sessions.Count == 1);

            Console.WriteLine(road switch
            {
                Road.ScriptHost => "socket -> LuaManager -> Network.OnProtocolMessage: frames pushed by the game server",
                Road.ByName => "baseline: the same road, the function looked up by name with an object[] of arguments",
                _ => "socket -> dispatch (a counting command, no scripts): frames pushed by the game server",
            });
            double idle = IdleStepBytes(world, frames);
            Burst(world, server, frames, idle, count: 50_000, bodyBytes: 16, report: false); // warm-up
            for (int i = 0; i < 3; i++) Burst(world, server, frames, idle, count: 400_000, bodyBytes: 16, report: true);
            Burst(world, server, frames, idle, count: 200_000, bodyBytes: 256, report: true);
            Burst(world, server, frames, idle, count: 20_000, bodyBytes: 16 * 1024, report: true);
            manager.StopConnect();
        }
        finally
        {
            NetworkManager.ResetState();
            Log.Enabled = logWas;
        }
    }

    /// <summary>Main-thread bytes of one engine frame with nothing queued (the count read included).</summary>
    private static double IdleStepBytes(World world, Func<long> frames)
    {
        for (int i = 0; i < 100; i++) { world.Step(1f / 60f); _ = frames(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { world.Step(1f / 60f); _ = frames(); }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;
    }

    private static void Burst(World world, GameServer server, Func<long> frames, double idleStepBytes, int count, int bodyBytes, bool report)
    {
        byte[] frame = FrameHeader.Frame(77, new byte[bodyBytes]);
        byte[] wire = new byte[frame.Length * count];
        for (int i = 0; i < count; i++) frame.CopyTo(wire, i * frame.Length);
        long target = frames() + count;
        int steps = 0;

        long mainBefore = GC.GetAllocatedBytesForCurrentThread();
        long allBefore = GC.GetTotalAllocatedBytes(precise: true);
        long start = Stopwatch.GetTimestamp();
        Task push = Task.Run(async () =>
        {
            for (int offset = 0; offset < wire.Length; offset += 64 * 1024)
                await server.PushRawAsync(wire.AsMemory(offset, Math.Min(64 * 1024, wire.Length - offset)));
        });
        while (frames() < target)
        {
            world.Step(1f / 60f);
            steps++;
        }
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double mainBytes = (GC.GetAllocatedBytesForCurrentThread() - mainBefore - steps * idleStepBytes) / count;
        double allBytes = (GC.GetTotalAllocatedBytes(precise: true) - allBefore) / (double)count;
        push.Wait();
        if (!report) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {count,7} frames of {bodyBytes,5} body bytes: {count / seconds,10:N0} frames/s  {count * (double)frame.Length / seconds / (1024 * 1024),7:F0} MiB/s  {mainBytes,6:F1} B/frame main thread  {allBytes,7:F0} B/frame process  ({steps} engine frames)"));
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
