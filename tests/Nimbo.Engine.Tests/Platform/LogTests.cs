/*
 * Checks the static Log class through its outputs: the MessageLogged event, the console and the
 * log file. The constructor subscribes a listener that collects messages in a list, and the tests
 * compare that list, the captured console text or the file's content with what was logged.
 * CaptureConsole swaps the console writers while an action runs, and LogOneOfEach logs an info, a
 * warning, an error and an exception. Tests with a real file work in Folder from the base class
 * and call Log.Close before a plain read of what was logged.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Nimbo.Engine.Tests.Platform;

public sealed class LogTests : PlatformStateTest
{
    private readonly List<(LogLevel Level, string Text)> messages = [];

    public LogTests()
    {
        // The lock is needed because the eight-thread test raises this event from several threads
        // at once, and List isn't thread-safe.
        Log.MessageLogged += (level, text) => { lock (messages) messages.Add((level, text)); };
    }

    [Theory]
    [InlineData(LogLevel.Info, "Info,Warning,Error,Error")]
    [InlineData(LogLevel.Warning, "Warning,Error,Error")]
    [InlineData(LogLevel.Error, "Error,Error")]
    [InlineData(LogLevel.Off, "")]
    public void Level_drops_messages_below_it(LogLevel threshold, string expected)
    {
        Log.Level = threshold;

        LogOneOfEach();

        // LogOneOfEach ends with an exception, which counts as an error, so Error appears twice at
        // each threshold that lets errors through.
        Assert.Equal(expected, string.Join(",", messages.Select(m => m.Level)));
    }

    [Fact]
    public void Disabled_logger_writes_nothing_anywhere_errors_included()
    {
        string file = Path.Combine(Folder, "game.log");
        Assert.True(Log.OpenFile(file));
        Log.ConsoleOutput = true;
        var (stdout, stderr) = CaptureConsole(() =>
        {
            Log.Enabled = false;
            LogOneOfEach();
            Log.ErrorFormat("{0}", "formatted error");
        });
        Log.Close();

        Assert.Empty(messages);
        Assert.Equal("", stdout);
        Assert.Equal("", stderr);
        // An exactly empty file also shows that opening it writes no header.
        Assert.Equal("", File.ReadAllText(file));

        Log.Enabled = true;
        Log.Error("back");
        Assert.Equal([(LogLevel.Error, "back")], messages);
    }

    [Fact]
    public void Console_gets_info_on_standard_output_and_problems_on_standard_error_with_prefixes()
    {
        // Switched on before CaptureConsole swaps the writers, so the logger has to look up the
        // console writer when it writes, not here.
        Log.ConsoleOutput = true;

        var (stdout, stderr) = CaptureConsole(() =>
        {
            Log.Info("hello");
            Log.Warning("careful");
            Log.Error("broken");
        });

        Assert.Equal("[Info] hello\n", stdout);
        Assert.Equal("[Warning] careful\n[Error] broken\n", stderr);
    }

    [Fact]
    public void File_from_eight_threads_has_every_line_whole_and_in_per_thread_order()
    {
        const int threads = 8;
        const int perThread = 300;
        string file = Path.Combine(Folder, "logs", "run.log");
        Assert.True(Log.OpenFile(file));
        // Holds the threads until all eight are ready, so that their writes overlap.
        using var start = new Barrier(threads);

        // Some messages are far longer than any write buffer, so a torn write would show.
        static string Message(int thread, int index) =>
            $"t{thread} n{index} " + new string((char)('a' + thread), index % 50 == 0 ? 5000 : index % 7 * 10);

        var workers = Enumerable.Range(0, threads).Select(thread => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                switch (i % 3)
                {
                    case 0: Log.Info(Message(thread, i)); break;
                    case 1: Log.Warning(Message(thread, i)); break;
                    default: Log.ErrorFormat("{0}", Message(thread, i)); break;
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Log.Close();

        string[] lines = File.ReadAllText(file).Split('\n');
        // The text ends with a newline, so Split leaves an empty last item. Anything else there
        // would be a line cut short.
        Assert.Equal("", lines[^1]);
        var line = new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(Info|Warning|Error)\] (t(\d) n(\d+) .*)$");
        // The next index expected from each thread. Lines of different threads may mix freely, but
        // within one thread a lost, repeated or swapped line breaks the match. The count at the
        // end catches lines lost from the tail.
        var next = new int[threads];
        foreach (string text in lines[..^1])
        {
            Match match = line.Match(text);
            Assert.True(match.Success, $"torn or malformed line: {text[..Math.Min(80, text.Length)]}");
            int thread = int.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture);
            int index = int.Parse(match.Groups[4].Value, CultureInfo.InvariantCulture);
            Assert.Equal(next[thread], index);
            // Rebuilds the expected text from the two numbers alone: thread 2 with index 8 gives
            // "t2 n8 " and ten c's, index 50 gives 5000 of them.
            Assert.Equal(Message(thread, index), match.Groups[2].Value);
            next[thread]++;
        }
        Assert.All(next, count => Assert.Equal(perThread, count));
    }

    [Fact]
    public void File_is_appended_to_not_replaced()
    {
        string file = Path.Combine(Folder, "game.log");
        File.WriteAllText(file, "earlier run\n");

        Assert.True(Log.OpenFile(file));
        Log.Warning("second run");
        // Flushed per message: visible before the file is closed.
        string whileOpen = ReadShared(file);
        Log.Close();

        Assert.StartsWith("earlier run\n", whileOpen);
        Assert.EndsWith("[Warning] second run\n", whileOpen);
    }

    [Fact]
    public void Failing_file_is_noted_once_on_standard_error_and_never_throws()
    {
        // Twenty messages of at least 16 characters need over 320 bytes, so the 40 allowed run out
        // early and later calls meet a log that has already failed.
        var stream = new FailingStream(failAfterBytes: 40);
        Log.OpenStream(stream, "full-disk.log");

        var (_, stderr) = CaptureConsole(() =>
        {
            for (int i = 0; i < 20; i++) Log.Error("message number " + i.ToString(CultureInfo.InvariantCulture));
        });

        // Counts the file name and not the lines, so other text on standard error doesn't matter.
        // After the failure the file is given up, hence the null FilePath, while the listener
        // still gets all 20 messages.
        Assert.Single(Regex.Matches(stderr, "full-disk.log"));
        Assert.Null(Log.FilePath);
        Assert.Equal(20, messages.Count);
    }

    [Fact]
    public void Opening_an_impossible_path_reports_false()
    {
        // A plain file can't serve as a folder, so a path below it can't be opened, whatever
        // rights the user has.
        string blocker = Path.Combine(Folder, "plain-file");
        File.WriteAllText(blocker, "");

        var (_, stderr) = CaptureConsole(() => Assert.False(Log.OpenFile(Path.Combine(blocker, "inside.log"))));

        Assert.Contains("cannot open log file", stderr);
        Log.Info("still fine");
        // Just the Info message arrives, so the notice about the failed open goes to standard
        // error and not to listeners.
        Assert.Single(messages);
    }

    [Fact]
    public void A_rotated_file_never_grows_past_its_size_and_keeps_the_newest_messages()
    {
        string file = Path.Combine(Folder, "game.log");
        var rotation = new LogRotation(maxBytes: 4096, keptFiles: 2);
        Log.ConsoleOutput = false;
        Assert.True(Log.OpenFile(file, rotation));
        // Each line takes at least 52 bytes, so 400 of them need over 20,000. Three files of 4096
        // hold 12,288, which forces the oldest messages out.
        for (int i = 0; i < 400; i++) Log.Info("message " + i.ToString("000", CultureInfo.InvariantCulture) + new string('x', 40));
        Log.Close();

        string[] files = Directory.GetFiles(Folder, "game*.log").Select(Path.GetFileName).Order().ToArray()!;
        Assert.Equal(["game.1.log", "game.2.log", "game.log"], files);
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(Folder, f)).Length, 1, rotation.MaxBytes));
        string newest = File.ReadAllText(file);
        Assert.EndsWith("message 399" + new string('x', 40) + "\n", newest);
        // Whole messages only, in order across the files.
        string[] lines = File.ReadAllText(Path.Combine(Folder, "game.1.log")).Split('\n', StringSplitOptions.RemoveEmptyEntries).Concat(newest.Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        int[] numbers = lines.Select(l => int.Parse(Regex.Match(l, "message (\\d+)").Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        // game.1.log holds the messages just before those in game.log, so the joined numbers must
        // run on without a gap. The first number is read from the data, because it depends on how
        // many lines fit in a file.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
    }

    [Fact]
    public void A_file_already_past_its_size_is_rotated_when_opened()
    {
        string file = Path.Combine(Folder, "game.log");
        File.WriteAllText(file, new string('o', 5000));
        Log.ConsoleOutput = false;
        Assert.True(Log.OpenFile(file, new LogRotation(maxBytes: 4096, keptFiles: 1)));
        Log.Info("fresh");
        Log.Close();
        // The old content must move over whole, although its 5000 bytes exceed the limit of 4096.
        Assert.Equal(5000, new FileInfo(Path.Combine(Folder, "game.1.log")).Length);
        Assert.EndsWith("[Info] fresh\n", File.ReadAllText(file));
    }

    [Fact]
    public void Numbers_and_format_forms_use_the_invariant_culture()
    {
        // German swaps the separators: formatted with this culture, the texts would be "1,5" and
        // "0,25 of 12.000".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

        Log.Info(1.5);
        Log.WarningFormat("{0} of {1:N0}", 0.25f, 12000);

        Assert.Equal(["1.5", "0.25 of 12,000"], messages.Select(m => m.Text));
    }

    [Fact]
    public void Malformed_format_and_throwing_ToString_are_logged_not_thrown()
    {
        Log.InfoFormat("{0} and {1}", "only one");
        Log.Info(new ThrowingToString());
        Log.Info(null);

        Assert.Equal(3, messages.Count);
        // The format asks for two arguments and gets one, which makes string.Format throw. The
        // logged text must then begin with the raw format.
        Assert.StartsWith("{0} and {1}", messages[0].Text);
        Assert.Contains("InvalidOperationException", messages[1].Text);
        Assert.Equal("Null", messages[2].Text);
    }

    [Fact]
    public void Exception_is_an_error_with_type_message_and_stack()
    {
        try
        {
            // Thrown for real, because an exception has no stack trace until it is thrown. The
            // trace then names this method, which the last assertion looks for.
            throw new InvalidDataException("bad frame");
        }
        catch (InvalidDataException e)
        {
            Log.Exception(e);
        }

        var (level, text) = Assert.Single(messages);
        Assert.Equal(LogLevel.Error, level);
        Assert.StartsWith("System.IO.InvalidDataException: bad frame", text);
        Assert.Contains(nameof(Exception_is_an_error_with_type_message_and_stack), text);
    }

    [Fact]
    public void Faulty_or_logging_listener_neither_throws_nor_recurses_nor_silences_others()
    {
        var second = new ConcurrentQueue<string>();
        int reentered = 0;
        Log.MessageLogged += (_, _) => throw new InvalidOperationException("listener bug");
        Log.MessageLogged += (_, text) =>
        {
            second.Enqueue(text);
            Interlocked.Increment(ref reentered);
            Log.Warning("logged from a listener");
        };

        // The throwing listener was added before the one that logs, and a plain multicast call
        // would stop at it. The warning logged inside a listener must not raise the event again,
        // or second would gain an entry and the count would pass 1.
        Log.Info("original");

        Assert.Equal(["original"], second);
        Assert.Equal(1, reentered);
    }

    private static void LogOneOfEach()
    {
        Log.Info("info");
        Log.Warning("warning");
        Log.Error("error");
        Log.Exception(new InvalidOperationException("exception"));
    }

    private static (string Stdout, string Stderr) CaptureConsole(Action action)
    {
        TextWriter oldOut = Console.Out, oldError = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            action();
        }
        finally
        {
            // Restored even when an assertion inside the action fails, so later output doesn't go
            // into these buffers.
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
        return (stdout.ToString(), stderr.ToString());
    }

    private static string ReadShared(string path)
    {
        // The log still has the file open for writing, so this reader must allow shared writing or
        // the open can be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private sealed class ThrowingToString
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }

    /// <summary>A stream that behaves like a disk that fills up.</summary>
    private sealed class FailingStream(int failAfterBytes) : Stream
    {
        private long written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => written;
        public override long Position { get => written; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write that would pass the limit is refused whole and not counted: with a limit of
            // 40 and 30 written, 10 more bytes fit and 11 throw.
            if (written + count > failAfterBytes) throw new IOException("No space left on device");
            written += count;
        }
    }
}
