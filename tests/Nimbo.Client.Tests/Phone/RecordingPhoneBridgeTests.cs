/*
 * Checks the bridge double that other tests can use in place of a phone. A test sets answers or
 * failures by class and method name, makes calls, and reads them back in order from Calls or by
 * method name from CallsTo. Each call is recorded even when it then throws, so the counts include
 * failed ones.
 */
using Nimbo.Engine;

namespace Nimbo.Client.Tests.Phone;

public sealed class RecordingPhoneBridgeTests
{
    [Fact]
    public void Records_every_call_with_its_kind_target_arguments_and_asked_type()
    {
        var bridge = new RecordingPhoneBridge();
        bridge.Answer("a.Api", "count", 3);

        PhoneObject activity = bridge.GetCurrentActivity();
        bridge.CallStatic("a.Api", "ping", 1, "two");
        int count = bridge.CallStatic<int>("a.Api", "count");
        PhoneObject made = bridge.NewObject("a.Thing", true);
        bridge.Call(activity, "doInit");

        Assert.Equal(3, count);
        Assert.Equal(
            [PhoneCallKind.CurrentActivity, PhoneCallKind.Static, PhoneCallKind.Static, PhoneCallKind.NewObject, PhoneCallKind.Instance],
            bridge.Calls.Select(c => c.Kind));
        PhoneCall ping = bridge.CallsTo("ping")[0];
        Assert.Equal(new object?[] { 1, "two" }, ping.Arguments);
        // An untyped call has no asked type, which tells it apart from the typed count call below.
        Assert.Null(ping.ResultType);
        Assert.Equal(typeof(int), bridge.CallsTo("count")[0].ResultType);
        Assert.Equal("a.Thing", made.ClassName);
        Assert.Same(activity, bridge.CallsTo("doInit")[0].Target);
        // The instance call names no class itself; the recorded one comes from the activity object
        // it was made on.
        Assert.Equal(RecordingPhoneBridge.ActivityClassName, bridge.CallsTo("doInit")[0].ClassName);
    }

    [Fact]
    public void An_unanswered_typed_call_fails_while_an_untyped_one_succeeds()
    {
        var bridge = new RecordingPhoneBridge();

        Assert.Throws<PhoneBridgeException>(() => bridge.CallStatic<string>("a.Api", "name"));
        bridge.CallStatic("a.Api", "name");
        // The typed call has no answer to return and throws, yet it is recorded before the untyped
        // call.
        Assert.Equal(2, bridge.Calls.Count);
    }

    [Fact]
    public void A_call_told_to_fail_fails_and_the_others_still_answer()
    {
        var bridge = new RecordingPhoneBridge();
        bridge.Answer("a.Api", "one", 1);
        bridge.Answer("a.Api", "two", 2);
        bridge.Fail("a.Api", "one", "java.lang.RuntimeException");

        var error = Assert.Throws<PhoneBridgeException>(() => bridge.CallStatic<int>("a.Api", "one"));
        Assert.Contains("java.lang.RuntimeException", error.Message);
        // Fail wins over the answer set earlier for the same method, and it holds for the untyped
        // form too.
        Assert.Throws<PhoneBridgeException>(() => bridge.CallStatic("a.Api", "one"));
        Assert.Equal(2, bridge.CallStatic<int>("a.Api", "two"));
        Assert.Equal(3, bridge.Calls.Count);
    }

    [Fact]
    public void Recorded_arguments_do_not_change_when_the_caller_reuses_its_array()
    {
        var bridge = new RecordingPhoneBridge();
        object?[] args = ["first"];

        bridge.CallStatic("a.Api", "m", args);
        args[0] = "changed";

        // The array is passed as the params array itself, so the bridge has to copy it; keeping
        // the reference would show "changed" here.
        Assert.Equal("first", bridge.Calls[0].Arguments[0]);
    }

    [Fact]
    public void Without_an_activity_the_activity_call_fails()
    {
        var bridge = new RecordingPhoneBridge { HasActivity = false };
        Assert.Throws<PhoneBridgeException>(() => bridge.GetCurrentActivity());
    }
}
