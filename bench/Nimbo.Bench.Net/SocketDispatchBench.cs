using System.Diagnostics;
using System.Globalization;
using Nimbo.Dev;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Bench.Net;

/// <summary>
/// Frames per second from the sample game server's socket to the network manager's dispatch on the main
/// thread: the server writes a burst of frames, the main thread steps frames until every one has gone
/// through "DispatchMessage". The command reads each frame's header as a script would; the Lua end is
/// not part of this measurement. The engine log is off (the per-frame log lines are still built).
/// </summary>
internal static class SocketDispatchBench
{
    /// <summary>Stands in for the script end: reads the frame type of every received frame.</summary>
    public sealed class CountingCommand : ControllerCommand
    {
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
                SocketEvents++;
            }
        }
    }

    public static void Run()
    {
        bool logWas = Log.Enabled;
        Log.Enabled = false;
        try
        {
            using var world = new World();
            using GameServer server = GameServer.Start();
            _ = new SceneObject(Facade.GameManagerObjectName);
            AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(CountingCommand));
            AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
            NetworkManager manager = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!;
            AppConst.SocketAddress = server.Host;
            AppConst.SocketPort = server.Port;
            manager.SendConnect();
            StepUntil(world, () => CountingCommand.SocketEvents >= 1 && server.Sessions.Count == 1);

            Console.WriteLine("socket -> dispatch: frames pushed by the game server, drained by the network manager");
            Burst(world, server, frames: 20_000, bodyBytes: 16, report: false); // warm-up
            Burst(world, server, frames: 200_000, bodyBytes: 16, report: true);
            Burst(world, server, frames: 200_000, bodyBytes: 256, report: true);
            Burst(world, server, frames: 20_000, bodyBytes: 16 * 1024, report: true);
            manager.StopConnect();
        }
        finally
        {
            Log.Enabled = logWas;
        }
    }

    private static void Burst(World world, GameServer server, int frames, int bodyBytes, bool report)
    {
        byte[] frame = FrameHeader.Frame(77, new byte[bodyBytes]);
        byte[] wire = new byte[frame.Length * frames];
        for (int i = 0; i < frames; i++) frame.CopyTo(wire, i * frame.Length);
        long target = CountingCommand.Frames + frames;
        int steps = 0;

        long start = Stopwatch.GetTimestamp();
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
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 10) throw new TimeoutException("the game server did not answer");
            world.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }
}
