/*
 * Checks that a line reader with a length cap splits text at newlines and gives up over-long lines
 * without holding them in memory. A fake reader makes a line of 300 million characters as it is
 * read, and the allocation counter shows what the reader kept. Short inputs then cover the line
 * endings and the exact edge of the cap.
 */
using Flaglings.Engine.Text;

namespace Flaglings.Engine.Tests.Text;

public sealed class BoundedLineReaderTests
{
    /// <summary>An endless writer: <paramref name="length"/> characters of one line, made as they are read, then "\nnext\n".</summary>
    private sealed class HugeLine(long length) : TextReader
    {
        private long _left = length;
        private int _tail;
        private const string Tail = "\nnext\n";

        /// <summary>
        /// Fills from the long line until it is used up, then hands out the tail; once that is
        /// spent the count is 0, which means the end of input.
        /// </summary>
        public override int Read(char[] buffer, int index, int count)
        {
            if (_left > 0)
            {
                var n = (int)Math.Min(count, _left);
                buffer.AsSpan(index, n).Fill('x');
                _left -= n;
                return n;
            }

            var rest = Math.Min(count, Tail.Length - _tail);
            Tail.AsSpan(_tail, rest).CopyTo(buffer.AsSpan(index));
            _tail += rest;
            return rest;
        }
    }

    [Fact]
    public void AHugeLineIsDroppedAsItIsReadAndTheNextLineStillComes()
    {
        var reader = new BoundedLineReader(new HugeLine(300_000_000), maxChars: 1 << 20);
        // This counter only grows, even when garbage is collected, so buffers that were dropped
        // again are counted too.
        var allocated = GC.GetAllocatedBytesForCurrentThread();

        var huge = reader.Read();

        Assert.True(huge is { TooLong: true });
        // The 600 MB of the line were never held: a few buffers of the cap's size at most.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 32L << 20);
        Assert.Equal("next", reader.Read()?.Text);
        Assert.Null(reader.Read());
    }

    [Theory]
    [InlineData("a\nb\r\nc", new[] { "a", "b", "c" })]
    [InlineData("\n\nend\n", new[] { "", "", "end" })]
    [InlineData("12345\n123456\n1234567\nok", new[] { "12345", "123456", null, "ok" })]
    public void LinesEndAtNewlinesAndOnlyThoseOverTheCapAreDropped(string input, string?[] expected)
    {
        // With a cap of 6, "123456" is kept and "1234567" comes back as a line without text. A
        // last line needs no newline, and a closing newline adds no empty line.
        var reader = new BoundedLineReader(new StringReader(input), maxChars: 6);
        var lines = new List<string?>();
        while (reader.Read() is { } line) lines.Add(line.Text);

        Assert.Equal(expected, lines);
    }
}
