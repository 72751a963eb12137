/*
 * Checks NrbfString, which wraps one string in an MS-NRBF stream and unwraps it again. Valid
 * streams are built by hand from Header, StringRecordStart, a length prefix, the text and an end
 * byte, then compared with what the writers produce and given to the readers. The Malformed table
 * sends damaged streams through the throwing, the Try and the text-finding entry points, which
 * must agree. ForwardOnlyStream stands in for a source that cannot seek or tell its length, and
 * counts the bytes taken so that the size cap can be checked.
 */
using System.Text;
using Flaglings.Engine.Formats;

namespace Flaglings.Engine.Tests.Formats;

public sealed class NrbfStringTests
{
    /// <summary>
    /// 17 bytes that open each valid stream here. The Malformed cases change index 0 for a bad
    /// record type and index 9 for a bad version, so those positions matter.
    /// </summary>
    private static readonly byte[] Header = [0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];
    /// <summary>
    /// Comes between the header and the length prefix of the text.
    /// </summary>
    private static readonly byte[] StringRecordStart = [0x06, 0x01, 0x00, 0x00, 0x00];

    private static byte[] AfterHeader(params byte[] body) => [.. Header, .. body];

    /// <summary>
    /// One byte per character, so for this text the character count is also the byte count in the
    /// prefix.
    /// </summary>
    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>
    /// The lengths sit where the prefix grows. Each byte carries seven bits, lowest first, and its
    /// high bit says that another follows: 127 fits in 0x7F, 128 becomes 0x80 0x01 (0 + 1 × 128),
    /// and 16384 is 1 × 128 × 128 and needs three bytes.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0x00 })]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(16384, new byte[] { 0x80, 0x80, 0x01 })]
    public void WritesTheExactBytesAndReadsThemBack(int length, byte[] prefix)
    {
        var text = new string('a', length);
        byte[] expected = [.. Header, .. StringRecordStart, .. prefix, .. Ascii(text), 0x0B];

        Assert.Equal(expected, NrbfString.ToBytes(text));

        using var stream = new MemoryStream();
        NrbfString.Write(stream, text);
        // The string and stream overloads must give identical bytes.
        Assert.Equal(expected, stream.ToArray());

        Assert.Equal(text, NrbfString.FromBytes(expected));

        // Text already in UTF-8 is written the same, and found where it lies without decoding.
        using var fromUtf8 = new MemoryStream();
        NrbfString.Write(fromUtf8, Ascii(text));
        Assert.Equal(expected, fromUtf8.ToArray());
        Assert.True(NrbfString.TryFindText(expected, out var found));
        // found is a range within the whole stream, so slicing with it must give the text without
        // prefix or end byte.
        Assert.Equal(Ascii(text), expected[found]);
    }

    [Fact]
    public void NonAsciiTextIsPrefixedWithItsUtf8ByteLengthAndRoundTrips()
    {
        const string text = "{\"name\":\"Zürich – 東京 🇫🇷\"}";
        var utf8 = Encoding.UTF8.GetBytes(text);
        // Guards the test's own data: below 128 bytes the prefix is one byte, and a byte count
        // that differs from the character count exposes a writer that uses the wrong one.
        Assert.True(utf8.Length is > 0 and < 128 && utf8.Length != text.Length);

        var bytes = NrbfString.ToBytes(text);

        // Index 22, after the 17 header bytes and the 5 that start the record.
        Assert.Equal(utf8.Length, bytes[Header.Length + StringRecordStart.Length]);
        // Skips the one-byte prefix and leaves off the final end byte.
        Assert.Equal(utf8, bytes[(Header.Length + StringRecordStart.Length + 1)..^1]);
        using var stream = new MemoryStream(bytes);
        Assert.Equal(text, NrbfString.Read(stream));
    }

    [Fact]
    public void WritingALoneSurrogateIsRefusedRatherThanReplaced()
    {
        // Half of a surrogate pair has no UTF-8 form, and a replacement character would silently
        // change the text.
        Assert.Throws<ArgumentException>(() => NrbfString.ToBytes("ok\uD800"));
        // ED A0 80 is the same lone surrogate forced into three bytes, so the overload that takes
        // UTF-8 must check its input too.
        Assert.Throws<ArgumentException>(() => NrbfString.Write(new MemoryStream(), [(byte)'o', 0xED, 0xA0, 0x80]));
    }

    /// <summary>
    /// Holds a case name, the bytes and a fragment of the expected message. Most cases keep the
    /// rest of the stream valid so that one fault decides the result: "truncated string" declares 5
    /// bytes and has 2, and "no end record" has its full text but nothing after it. In "negative
    /// length" the five prefix bytes set all 32 bits, which is -1 as a signed integer. "Overlong"
    /// spells a character in more bytes than it needs, which UTF-8 forbids.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "empty", [], "empty" },
        { "truncated header", Header[..9], "ends before" },
        { "header only", Header, "ends before" },
        { "bad header record type", [0x01, .. Header[1..], .. StringRecordStart, 0x00, 0x0B], "not valid MS-NRBF" },
        { "bad header version", [.. Header[..9], 0x02, .. Header[10..], .. StringRecordStart, 0x00, 0x0B], "not valid MS-NRBF" },
        { "truncated string", AfterHeader([.. StringRecordStart, 0x05, .. Ascii("hi")]), "ends before" },
        { "no end record", AfterHeader([.. StringRecordStart, 0x02, .. Ascii("hi")]), "ends before" },
        { "unknown record type", AfterHeader(0x2A, 0x0B), "not valid MS-NRBF" },
        { "end record first", AfterHeader(0x0B), "not valid MS-NRBF" },
        // A system class "Foo" with one Int32 member x = 42.
        { "class root", AfterHeader([0x04, 0x01, 0x00, 0x00, 0x00, 0x03, .. Ascii("Foo"), 0x01, 0x00, 0x00, 0x00, 0x01, .. Ascii("x"), 0x00, 0x08, 0x2A, 0x00, 0x00, 0x00, 0x0B]), "not a string" },
        // Library "L" (id 2), then a class "Foo" of that library with the same member.
        { "library class root", AfterHeader([0x0C, 0x02, 0x00, 0x00, 0x00, 0x01, .. Ascii("L"), 0x05, 0x01, 0x00, 0x00, 0x00, 0x03, .. Ascii("Foo"), 0x01, 0x00, 0x00, 0x00, 0x01, .. Ascii("x"), 0x00, 0x08, 0x02, 0x00, 0x00, 0x00, 0x2A, 0x00, 0x00, 0x00, 0x0B]), "not a string" },
        { "string array root", AfterHeader([0x11, 0x01, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x06, 0x02, 0x00, 0x00, 0x00, 0x01, .. Ascii("a"), 0x0B]), "not a string" },
        { "second string record", AfterHeader([.. StringRecordStart, 0x01, .. Ascii("a"), 0x06, 0x02, 0x00, 0x00, 0x00, 0x01, .. Ascii("b"), 0x0B]), "2 objects" },
        { "length prefix of six bytes", AfterHeader([.. StringRecordStart, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01, 0x0B]), "not valid MS-NRBF" },
        { "negative length", AfterHeader([.. StringRecordStart, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0x0B]), "not valid MS-NRBF" },
        { "invalid UTF-8", AfterHeader([.. StringRecordStart, 0x02, 0xFF, 0xFE, 0x0B]), "UTF-8" },
        { "overlong UTF-8", AfterHeader([.. StringRecordStart, 0x02, 0xC0, 0x80, 0x0B]), "UTF-8" },
        { "UTF-8 surrogate", AfterHeader([.. StringRecordStart, 0x03, 0xED, 0xA0, 0x80, 0x0B]), "UTF-8" },
        { "trailing data", [.. NrbfString.ToBytes("hi"), 0x00], "after the end record" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedInputIsReportedAsCorrupt(string name, byte[] bytes, string reason)
    {
        var error = Assert.Throws<NrbfStringCorruptException>(() => NrbfString.FromBytes(bytes));
        Assert.Contains(reason, error.Message);
        // Reports failure by its result and doesn't throw; the case name is passed along to show
        // which row failed.
        Assert.False(NrbfString.TryFindText(bytes, out _), name);

        // Non-seekable streams take the same checks.
        using var stream = new ForwardOnlyStream(bytes);
        // On failure the text is empty, not null, and the message carries the same reason as the
        // exception.
        Assert.False(NrbfString.TryRead(stream, out var text, out var message));
        Assert.Equal("", text);
        Assert.True(message.Contains(reason), $"{name}: {message}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSizeCapCountsTheWholeStream(bool forwardOnly)
    {
        // 17 + 5 + 1 + 100 + 1 = 124 bytes in all, so a limit of 124 passes and 123 fails,
        // although the text itself is just 100 bytes.
        var bytes = NrbfString.ToBytes(new string('x', 100));
        // Gives a new stream per call, because the first read uses its stream up.
        Stream Open() => forwardOnly ? new ForwardOnlyStream(bytes) : new MemoryStream(bytes);

        using (var exact = Open()) Assert.Equal(100, NrbfString.Read(exact, bytes.Length).Length);

        using var over = Open();
        var error = Assert.Throws<NrbfStringCorruptException>(() => NrbfString.Read(over, bytes.Length - 1));
        Assert.Contains("over the limit", error.Message);
    }

    [Fact]
    public void ADeclaredLengthBeyondTheCapStopsAtTheCap()
    {
        // The prefix claims 1 GiB; only the cap's worth is ever read.
        byte[] head = AfterHeader([.. StringRecordStart, 0x80, 0x80, 0x80, 0x80, 0x04]);
        // The data runs well past 1024 bytes, so the read is stopped by the cap and not by the end
        // of the stream.
        using var stream = new ForwardOnlyStream([.. head, .. new byte[4096]]);

        var error = Assert.Throws<NrbfStringCorruptException>(() => NrbfString.Read(stream, 1024));
        Assert.Contains("over the limit", error.Message);
        // One byte beyond the cap may be read, which is enough to learn that the stream is too
        // long.
        Assert.True(stream.Consumed <= 1025);
    }

    /// <summary>
    /// Throws on Length, Position and Seek, so a reader that relied on them for a non-seekable
    /// stream would fail with NotSupportedException.
    /// </summary>
    private sealed class ForwardOnlyStream(byte[] bytes) : Stream
    {
        /// <summary>
        /// Serves as both the read position and the count that the cap test inspects.
        /// </summary>
        public int Consumed { get; private set; }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // May be less than count, and becomes 0 once all bytes are taken, which is how a
            // Stream signals its end.
            var n = Math.Min(count, bytes.Length - Consumed);
            Array.Copy(bytes, Consumed, buffer, offset, n);
            Consumed += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
