/*
 * Checks that a log sink whose stream can no longer be written keeps the failure to itself, both
 * while lines are logged and when it is disposed. A memory stream with a switch plays the disk;
 * the sink joins the shared log for two lines, leaves it again, and its disposal is then recorded
 * for any exception.
 */
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Tests.Storage;

public sealed class FileLogSinkTests
{
    /// <summary>A log file on a disk that filled up: every write and the last flush fail.</summary>
    private sealed class FullDisk : MemoryStream
    {
        public bool Full { get; set; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Full) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Full) throw new IOException("No space left on device");
            base.Write(buffer);
        }

        public override void Flush()
        {
            if (Full) throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void ALogFileThatCannotBeFlushedNeitherFailsTheLinesNorTheQuit()
    {
        var disk = new FullDisk();
        var sink = new FileLogSink(disk, "/full/Player.log");
        // Switched on only once the sink exists, so a failure here can come from the lines or the
        // disposal but not from building the sink.
        disk.Full = true;
        Log.AddSink(sink);
        try
        {
            Log.Info("[Test] A line the disk has no room for.");
            Log.Error("[Test] And another.");
        }
        finally
        {
            // The log is shared, so the sink has to leave it even when a line throws.
            Log.RemoveSink(sink);
        }

        var quit = Record.Exception(sink.Dispose);

        Assert.Null(quit);
    }
}
