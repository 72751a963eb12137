/*
 * Tests the file sink, which takes log lines from callers and puts them on disk from a writer of
 * its own, and the Log class with a subscriber that blocks. The sink tests write lines, then flush
 * or dispose, and read the file back to see which lines arrived and in what order. Waits are
 * bounded by Patience, so a hang shows up as a failed assert and not as a stuck test run.
 */
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Tests.Storage;

namespace Flaglings.Engine.Tests.Logs;

public sealed class LogWriterTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static LogLine Line(string text, LogLevel level = LogLevel.Info) => new(level, text, null, DateTime.UtcNow);

    private string[] FileLines()
    {
        // The sink may still have the file open for writing, so sharing must allow that. Without
        // FileShare.ReadWrite the open could fail.
        using var stream = new FileStream(_folder.File(FileLogSink.FileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void A_warning_reaches_the_disk_without_waiting_for_the_end_and_dispose_writes_the_rest_in_order()
    {
        var sink = new FileLogSink(_folder.Path);
        sink.Write(Line("first"));
        sink.Write(Line("second"));
        sink.Write(Line("trouble", LogLevel.Warning));

        var deadline = DateTime.UtcNow + Patience;
        while (!FileLines().Any(l => l.Contains("trouble")) && DateTime.UtcNow < deadline) Thread.Sleep(5);
        // The text after "] " is the message without its prefix. The two Info lines must be there
        // too, since the warning may not overtake them.
        Assert.Equal(["first", "second", "trouble"], FileLines().Select(l => l.Split("] ")[1]));

        sink.Write(Line("last"));
        sink.Dispose();
        Assert.EndsWith("[Info] last", FileLines()[^1]);
    }

    [Fact]
    public void A_full_queue_drops_lines_without_blocking_the_caller_and_says_how_many()
    {
        using var writerHeld = new ManualResetEventSlim(false);
        var sink = new FileLogSink(_folder.Path, capacity: 3, writerHeld, openStream: null);

        // The writer is held, as by a slow disk: the caller still returns at once.
        for (var i = 0; i < 10; i++) sink.Write(Line($"line {i}"));
        // The writer has to be released before Dispose, which writes out what is still queued. Of
        // 10 lines the queue took 3, so the file ends with 3 lines and one note about the 7
        // dropped.
        writerHeld.Set();
        sink.Dispose();

        var lines = FileLines();
        Assert.Equal(["line 0", "line 1", "line 2"], lines[..3].Select(l => l.Split("] ")[1]));
        Assert.Contains("7 log lines were dropped", lines[3]);
        Assert.Equal(4, lines.Length);
    }

    [Fact]
    public void A_disk_that_fails_at_quit_loses_the_tail_and_never_throws()
    {
        var sink = new FileLogSink(_folder.Path, FileLogSink.DefaultCapacity, null, _ => new FailingStream());
        sink.Write(Line("lost"));
        sink.Write(Line("lost too", LogLevel.Error));

        var error = Console.Error;
        // Console.Error is shared by the whole process, so it is silenced only for this test and
        // put back in the finally block.
        Console.SetError(TextWriter.Null);
        try
        {
            // Flush reports the failure through its result. Dispose and a later Write must then
            // return without throwing.
            Assert.False(sink.Flush(Patience));
            sink.Dispose();
            sink.Write(Line("after the end"));
        }
        finally { Console.SetError(error); }
    }

    [Fact]
    public void A_subscriber_that_waits_for_the_main_thread_does_not_stall_lines_logged_there()
    {
        // The main thread logs on while a pool thread's line waits in a subscriber for that main thread's next frame.
        var outcome = "not finished";
        var main = new Thread(() =>
        {
            using var host = new HeadlessHost();
            var context = host.Loop.Context;
            var handled = 0;
            void WaitForMain(LogLine line)
            {
                if (line.Text != "from the pool") return;
                // Send returns only once the main loop has run the callback, so the pool thread
                // stays inside the subscriber until StepFrame. If Log.Info made the main thread
                // wait for that subscriber, neither could go on.
                context.Send(_ => handled++, null);
            }

            Log.LineLogged += WaitForMain;
            try
            {
                var pool = Task.Run(() => Log.Info("from the pool"));
                var deadline = DateTime.UtcNow + Patience;
                while (!pool.IsCompleted && DateTime.UtcNow < deadline)
                {
                    Log.Info("from the main thread");
                    host.StepFrame();
                }

                outcome = pool.IsCompleted && handled == 1 ? "done" : "the pool's line never finished";
            }
            finally { Log.LineLogged -= WaitForMain; }
        });

        // A background thread doesn't keep the process alive if it does stall.
        main.IsBackground = true;
        main.Start();
        // The loop inside may use up one Patience before it reports, so Join allows two.
        Assert.True(main.Join(Patience + Patience), "The main thread stalled on a log line.");
        Assert.Equal("done", outcome);
    }

    private sealed class FailingStream : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
        public override void Flush() => throw new IOException("No space left on device");
    }
}
