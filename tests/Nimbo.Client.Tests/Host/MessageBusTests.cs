/*
 * Checks how a Controller routes a message: to the command registered for its name if there is
 * one, otherwise to the views listening for that name. Each routing test builds its own bus and
 * needs no engine world. Commands are created by the bus from their type, so they report through
 * static members, chiefly a record keyed by message name. Unique names keep the entries of
 * different tests apart in that shared record. Two tests at the end cover the Message class alone.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Tessarin;

namespace Nimbo.Client.Tests.Host;

public sealed class MessageBusTests
{
    /// <summary>Records every command object that executed, by message name.</summary>
    private static readonly ConcurrentDictionary<string, ConcurrentQueue<(object Command, IMessage Note)>> Executed = new();

    public sealed class RecordingCommand : ControllerCommand
    {
        /// <summary>
        /// Stores the command instance beside the note, so a test can tell by reference whether two
        /// messages shared one command object.
        /// </summary>
        public override void Execute(IMessage note) => Executed.GetOrAdd(note.Name, _ => new()).Enqueue((this, note));
    }

    /// <summary>
    /// Records the text "other" in place of itself, which shows which of two command types handled
    /// a name.
    /// </summary>
    public sealed class OtherCommand : ControllerCommand
    {
        public override void Execute(IMessage note) => Executed.GetOrAdd(note.Name, _ => new()).Enqueue(("other", note));
    }

    /// <summary>
    /// The IStatelessCommand interface is what lets the bus reuse one instance; otherwise it
    /// records just as RecordingCommand does.
    /// </summary>
    public sealed class StatelessRecordingCommand : ControllerCommand, IStatelessCommand
    {
        /// <summary>
        /// Counts constructions over the whole process, so tests compare it with a value read
        /// beforehand and not with zero.
        /// </summary>
        public static int Created;

        public StatelessRecordingCommand() => Interlocked.Increment(ref Created);

        public override void Execute(IMessage note) => Executed.GetOrAdd(note.Name, _ => new()).Enqueue((this, note));
    }

    /// <summary>Sends a second message from inside its execution.</summary>
    public sealed class ForwardingCommand : ControllerCommand
    {
        /// <summary>
        /// Must be set before the message is sent, since the bus creates the command without
        /// handing it a controller.
        /// </summary>
        public static Controller? Bus;

        /// <summary>
        /// Keeps the body and extends the name, so "x" with body 7 goes out again as "x.forwarded"
        /// with body 7.
        /// </summary>
        public override void Execute(IMessage note) => Bus!.ExecuteCommand(new Message(note.Name + ".forwarded", note.Body));
    }

    /// <summary>
    /// Lacks the command base class on purpose. Its constructor count is the only trace that the
    /// bus created one.
    /// </summary>
    public sealed class NotACommand
    {
        public static int Created;

        public NotACommand() => Interlocked.Increment(ref Created);
    }

    private sealed class RecordingView : IView
    {
        public List<IMessage> Received { get; } = new();

        public void OnMessage(IMessage message) => Received.Add(message);
    }

    private static string UniqueName() => "msg-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Returns a snapshot, and an empty list for a name that no command has recorded, so tests can
    /// assert that nothing ran without a special case.
    /// </summary>
    private static IReadOnlyList<(object Command, IMessage Note)> ExecutedFor(string name) =>
        Executed.TryGetValue(name, out var queue) ? queue.ToArray() : [];

    [Fact]
    public void Each_message_gets_a_fresh_command_and_the_views_get_nothing()
    {
        var bus = new Controller();
        string name = UniqueName();
        var view = new RecordingView();
        bus.RegisterViewCommand(view, [name]);
        bus.RegisterCommand(name, typeof(RecordingCommand));

        var first = new Message(name, "one");
        var second = new Message(name, "two");
        bus.ExecuteCommand(first);
        bus.ExecuteCommand(second);

        var executed = ExecutedFor(name);
        Assert.Equal(2, executed.Count);
        Assert.NotSame(executed[0].Command, executed[1].Command);
        Assert.Same(first, executed[0].Note);
        Assert.Same(second, executed[1].Note);
        // The view listens for the same name, yet a registered command keeps both messages from
        // it.
        Assert.Empty(view.Received);
    }

    [Fact]
    public void A_stateless_command_is_made_once_per_bus_and_executes_every_message_of_its_names()
    {
        var bus = new Controller();
        string name = UniqueName(), other = UniqueName();
        bus.RegisterCommand(name, typeof(StatelessRecordingCommand));
        bus.RegisterCommand(other, typeof(StatelessRecordingCommand));
        int createdBefore = StatelessRecordingCommand.Created;

        // Index 1 goes to the other name and indexes 0 and 2 to the first, so one instance has to
        // serve two names and the first name ends with two entries.
        var notes = Enumerable.Range(0, 3).Select(i => new Message(i == 1 ? other : name, i)).ToArray();
        foreach (Message note in notes) bus.ExecuteCommand(note);

        var executed = ExecutedFor(name).Concat(ExecutedFor(other)).ToArray();
        Assert.Equal(3, executed.Length);
        Assert.All(executed, e => Assert.Same(executed[0].Command, e.Command));
        // Compared as sets because joining the two queues groups the notes by name, giving 0, 2, 1
        // instead of the order sent.
        Assert.Equal(notes.ToHashSet<IMessage>(), executed.Select(e => e.Note).ToHashSet());
        Assert.Equal(1, StatelessRecordingCommand.Created - createdBefore);

        bus.RemoveCommand(name);
        bus.ExecuteCommand(new Message(name, 9));
        // Still 2: an instance kept for reuse must not go on serving a name whose command was
        // removed.
        Assert.Equal(2, ExecutedFor(name).Count);
    }

    [Fact]
    public void Without_a_command_every_view_registered_for_the_name_receives_the_message()
    {
        var bus = new Controller();
        string name = UniqueName();
        var listening = new RecordingView();
        var other = new RecordingView();
        bus.RegisterViewCommand(listening, [name]);
        bus.RegisterViewCommand(other, ["something else"]);

        bus.ExecuteCommand(new Message(name));

        Assert.Single(listening.Received);
        Assert.Empty(other.Received);
    }

    [Fact]
    public void Registering_again_replaces_the_command_type()
    {
        var bus = new Controller();
        string name = UniqueName();
        bus.RegisterCommand(name, typeof(RecordingCommand));
        bus.RegisterCommand(name, typeof(OtherCommand));

        bus.ExecuteCommand(new Message(name));

        // The single entry shows that the later type ran and that the earlier one did not run
        // beside it.
        Assert.Equal("other", Assert.Single(ExecutedFor(name)).Command);
    }

    /// <summary>
    /// The view is registered before the command and never again, so its one message shows that a
    /// command only hides the views of a name and does not unregister them.
    /// </summary>
    [Fact]
    public void A_removed_command_no_longer_runs_and_the_views_receive_the_name_again()
    {
        var bus = new Controller();
        string name = UniqueName();
        var view = new RecordingView();
        bus.RegisterViewCommand(view, [name]);
        bus.RegisterCommand(name, typeof(RecordingCommand));
        Assert.True(bus.HasCommand(name));

        bus.RemoveCommand(name);
        bus.ExecuteCommand(new Message(name));

        Assert.False(bus.HasCommand(name));
        Assert.Empty(ExecutedFor(name));
        Assert.Single(view.Received);
    }

    [Fact]
    public void A_known_view_gains_only_the_names_it_lacks_and_a_new_view_keeps_repeats()
    {
        var bus = new Controller();
        string a = UniqueName(), b = UniqueName();
        var repeated = new RecordingView();
        bus.RegisterViewCommand(repeated, [a, a]);
        bus.ExecuteCommand(new Message(a));
        // The name was given twice, but delivery is once per view and message.
        Assert.Single(repeated.Received);

        var known = new RecordingView();
        bus.RegisterViewCommand(known, [a]);
        bus.RegisterViewCommand(known, [a, b]);
        bus.ExecuteCommand(new Message(a));
        bus.ExecuteCommand(new Message(b));
        // The second registration overlaps the first on one name. Receiving exactly the two names
        // in sending order shows that the overlap caused no double delivery and that the missing
        // name was added.
        Assert.Equal([a, b], known.Received.Select(m => m.Name));
    }

    [Fact]
    public void A_view_without_names_stays_registered_and_receives_nothing()
    {
        var bus = new Controller();
        string a = UniqueName();
        var view = new RecordingView();
        bus.RegisterViewCommand(view, [a, a]);

        // One removal has to clear both repeats; if one entry were left, the next message would
        // still arrive.
        bus.RemoveViewCommand(view, [a]);
        bus.ExecuteCommand(new Message(a));
        Assert.Empty(view.Received);

        // Registering again must work for a view whose list of names has become empty.
        bus.RegisterViewCommand(view, [a]);
        bus.ExecuteCommand(new Message(a));
        Assert.Single(view.Received);
    }

    [Fact]
    public async Task A_command_may_send_further_messages_while_it_runs()
    {
        var bus = new Controller();
        string name = UniqueName();
        ForwardingCommand.Bus = bus;
        bus.RegisterCommand(name, typeof(ForwardingCommand));
        bus.RegisterCommand(name + ".forwarded", typeof(RecordingCommand));

        // Runs on another thread with a time limit, so a bus that blocked on a nested send would
        // fail the test after ten seconds instead of hanging the run.
        await Task.Run(() => bus.ExecuteCommand(new Message(name, 7))).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(7, Assert.Single(ExecutedFor(name + ".forwarded")).Note.Body);
    }

    [Fact]
    public void A_registered_type_that_is_no_command_is_created_and_dropped()
    {
        var bus = new Controller();
        string name = UniqueName();
        var view = new RecordingView();
        bus.RegisterViewCommand(view, [name]);
        bus.RegisterCommand(name, typeof(NotACommand));
        int before = Volatile.Read(ref NotACommand.Created);

        bus.ExecuteCommand(new Message(name));

        Assert.True(Volatile.Read(ref NotACommand.Created) > before);
        // The registered type counts as the handler of the name even though it cannot execute, so
        // the message does not fall through to the view.
        Assert.Empty(view.Received);
    }

    /// <summary>
    /// Both cultures write a decimal comma, so a body of 1.5 would read "1,5" if the text were
    /// formatted with the current culture.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void Message_text_shows_name_body_and_type(string culture)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal("Notification Name: a\nBody:null\nType:null", new Message("a").ToString());
            Assert.Equal("Notification Name: a\nBody:1.5\nType:t", new Message("a", 1.5, "t").ToString());
        }
        finally
        {
            // Restored even after a failed assertion, so that the changed culture does not leak
            // into code that runs later.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Message_parts_that_were_not_given_are_null()
    {
        var note = new Message("n", "body");
        Assert.Equal("n", note.Name);
        Assert.Equal("body", note.Body);
        Assert.Null(note.Type);
    }
}
