/*
 * Runs the boot in a BootRig and checks which tracking calls reach the recording phone bridge. The
 * channel number passed to the rig decides the outcome: 900 reports each of four steps to four
 * sinks, 200 reports nothing.
 */
using Nimbo.Engine;

namespace Nimbo.Client.Tests.Boot;

[Collection("World")]
public sealed class BootFunnelTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each has its own published content. The rig
    /// is a local and is disposed before it.
    /// </summary>
    private readonly PublishedContent _content = PublishedContent.Create(bundles: 1, changedBundles: 0);

    public void Dispose() => _content.Dispose();

    private static readonly string[] SinkMethods = { "onEvent", "adjustTrackEvent", "addAppEvents", "doLumhallCustomEvent" };

    [Fact]
    public void On_channel_900_the_boot_steps_reach_the_sinks_in_order()
    {
        using var rig = new BootRig(_content, channel: 900);
        rig.RunUntil(() => FakeScriptHost.InitOkArguments.Count > 0);

        PhoneCall[] sinks = rig.Bridge.Calls.Where(c => SinkMethods.Contains(c.MethodName)).ToArray();
        string[] steps = sinks.Where(c => c.MethodName == "onEvent").Select(c => (string)c.Arguments[0]!).ToArray();
        Assert.Equal(new[] { "before_guide_1_1", "before_guide_1_2", "before_guide_2", "before_guide_3" }, steps);
        // each step: analytics, attribution, social network, user centre; the second tracking sink is silent
        Assert.Equal(
            Enumerable.Repeat(new[] { "onEvent", "adjustTrackEvent", "addAppEvents", "doLumhallCustomEvent" }, 4).SelectMany(s => s),
            sinks.Select(c => c.MethodName));
        PhoneCall last = sinks[^1];
        Assert.Equal("before_guide_3", last.Arguments[0]);
        // "dev-1" is the device id that BootRig has the bridge answer.
        Assert.Contains("\"step_3\":\"dev-1\"", (string)last.Arguments[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void On_channel_200_no_step_reaches_the_phone()
    {
        using var rig = new BootRig(_content, channel: 200);
        // Waiting for the script host's InitOK call gives the absence below its meaning, since the
        // boot has then passed its steps.
        rig.RunUntil(() => FakeScriptHost.InitOkArguments.Count > 0);
        Assert.DoesNotContain(rig.Bridge.Calls, c => SinkMethods.Contains(c.MethodName));
    }
}
