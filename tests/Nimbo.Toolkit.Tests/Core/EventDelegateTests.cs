/*
 * Checks how EventDelegate adds, replaces and runs callbacks in a list, using counters and
 * recorded names to see which entries ran and in what order.
 */
namespace Nimbo.Toolkit.Tests.Core;

public sealed class EventDelegateTests
{
    private sealed class Sink : IUILogSink
    {
        public readonly List<string> Warnings = new();
        public void Message(string text) { }
        public void Warning(string text) => Warnings.Add(text);
        public void Error(string text) { }
    }

    [Fact]
    public void Set_replaces_the_list_and_add_returns_the_equal_entry()
    {
        var list = new List<EventDelegate>();
        int a = 0, b = 0;
        EventDelegate.Callback first = () => a++, second = () => b++;
        EventDelegate.Add(list, first);
        EventDelegate? set = EventDelegate.Set(list, second);
        Assert.Single(list);
        // Adding a callback already in the list returns its entry instead of appending a second,
        // so Execute runs it once.
        Assert.Same(set, EventDelegate.Add(list, second));
        Assert.Single(list);
        EventDelegate.Execute(list);
        Assert.Equal((0, 1), (a, b));
        Assert.Null(EventDelegate.Set(null, second));
    }

    [Fact]
    public void Adding_to_a_missing_list_warns()
    {
        var sink = new Sink();
        // The sink is static, so the finally block clears it even when an assert fails.
        UIToolkit.LogSink = sink;
        try
        {
            Assert.Null(EventDelegate.Add(null, () => { }));
            Assert.Equal(new[] { "Attempting to add a callback to a list that's null" }, sink.Warnings);
        }
        finally { UIToolkit.LogSink = null!; }
    }

    [Fact]
    public void One_shot_entries_run_once_and_entries_added_while_running_wait()
    {
        var list = new List<EventDelegate>();
        var calls = new List<string>();
        EventDelegate.Add(list, () => calls.Add("once"), oneShot: true);
        EventDelegate.Add(list, () =>
        {
            calls.Add("adder");
            EventDelegate.Add(list, () => calls.Add("late"));
        });
        // The first pass runs once and adder; late joins the list but waits. The second pass runs
        // adder and late, while once has been removed.
        EventDelegate.Execute(list);
        EventDelegate.Execute(list);
        Assert.Equal(new[] { "once", "adder", "adder", "late" }, calls);
    }
}
