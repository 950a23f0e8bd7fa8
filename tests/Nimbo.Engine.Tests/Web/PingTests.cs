/*
 * Checks Ping both as something a routine can yield on and as an object polled without a world.
 * Replies arrive in real time, so the tests wait with a bounded loop or SpinUntil, and a Time of
 * -1 stands for failure. The last two tests require that no World is current.
 */
using System.Collections;

namespace Nimbo.Engine.Tests.Web;

[Collection("World")]
public sealed class PingTests
{
    private sealed class RoutineHost : Behaviour { }

    [Fact]
    public void A_routine_waiting_on_a_ping_of_loopback_gets_a_time_in_a_later_frame()
    {
        using var world = new World();
        var host = new SceneObject("pinger").AddComponent<RoutineHost>();
        // These start values lie outside the expected results, so a routine that never finishes
        // fails the checks below.
        int startFrame = -1, endFrame = -1, time = -2;
        IEnumerator Body()
        {
            startFrame = Time.FrameCount;
            using var ping = new Ping("127.0.0.1");
            yield return ping;
            endFrame = Time.FrameCount;
            time = ping.Time;
        }

        host.StartRoutine(Body());
        // The sleep gives the reply real time to arrive, as stepping alone moves just the world's
        // time.
        for (int i = 0; i < 3000 && endFrame < 0; i++) { world.Step(1f / 60f); Thread.Sleep(2); }

        Assert.True(endFrame > startFrame);
        Assert.InRange(time, 0, 1000);
    }

    [Theory]
    [InlineData("")]
    [InlineData("127.0.0.1:8080")]
    [InlineData("no-such-host.invalid")]
    public void Addresses_that_cannot_be_pinged_give_minus_one(string address)
    {
        Assert.False(World.HasCurrent);
        using var ping = new Ping(address, 1000);

        Assert.True(SpinWait.SpinUntil(() => ping.IsDone, TimeSpan.FromSeconds(30)));
        Assert.Equal(-1, ping.Time);
    }

    [Fact]
    public void Without_a_world_the_result_arrives_by_itself()
    {
        Assert.False(World.HasCurrent);
        using var ping = new Ping("localhost");

        Assert.True(SpinWait.SpinUntil(() => ping.IsDone, TimeSpan.FromSeconds(30)));
        Assert.True(ping.Time >= 0);
        Assert.False(((IEnumerator)ping).MoveNext());
    }
}
