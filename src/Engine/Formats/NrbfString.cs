using System.Formats.Nrbf;
using System.Text;

namespace Flaglings.Engine.Formats;

/// <summary>Raised for any byte stream that is not exactly one MS-NRBF string record; the message says what was wrong.</summary>
public sealed class NrbfStringCorruptException : Exception
{
    public NrbfStringCorruptException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

/// <summary>
/// Files holding one MS-NRBF stream whose single root object is a string: the serialization header, one
/// string record (object id 1, UTF-8 text with a 7-bit-encoded byte length) and the end record.
/// Reading goes through <see cref="NrbfDecoder"/> and accepts that one layout only; no object graph is ever
/// built from the bytes.
/// </summary>
public static class NrbfString
{
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    // Header record: type 0, root id 1, header id -1, version 1.0.
    private static ReadOnlySpan<byte> Header => [0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];
    private const byte BinaryObjectStringRecord = 0x06;
    private const byte MessageEndRecord = 0x0B;
    private const int ObjectId = 1;

    // Throws on lone surrogates instead of silently writing U+FFFD.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Writes the stream for <paramref name="text"/>; throws <see cref="ArgumentException"/> when the text holds a lone surrogate.</summary>
    public static void Write(Stream stream, string text)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Write(ToBytes(text));
    }

    public static byte[] ToBytes(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int length;
        try
        {
            length = StrictUtf8.GetByteCount(text);
        }
        catch (EncoderFallbackException e)
        {
            throw new ArgumentException("The text is not valid UTF-16 (lone surrogate).", nameof(text), e);
        }

        var prefixLength = SevenBitLength(length);
        var bytes = new byte[Header.Length + 1 + 4 + prefixLength + length + 1];
        var span = bytes.AsSpan();
        Header.CopyTo(span);
        var at = Header.Length;
        span[at++] = BinaryObjectStringRecord;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[at..], ObjectId);
        at += 4;
        for (var value = (uint)length; ; value >>= 7)
        {
            if (value < 0x80)
            {
                span[at++] = (byte)value;
                break;
            }
            span[at++] = (byte)(value | 0x80);
        }
        at += StrictUtf8.GetBytes(text, span[at..]);
        span[at] = MessageEndRecord;
        return bytes;
    }

    /// <summary>
    /// Writes the stream for text already in UTF-8, as <see cref="ToBytes"/> writes it for the same text, without a
    /// copy of the text; throws <see cref="ArgumentException"/> when the bytes are not valid UTF-8.
    /// </summary>
    public static void Write(Stream stream, ReadOnlySpan<byte> utf8Text)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!System.Text.Unicode.Utf8.IsValid(utf8Text)) throw new ArgumentException("The text is not valid UTF-8.", nameof(utf8Text));
        Span<byte> prefix = stackalloc byte[Header.Length + 1 + 4 + 5];
        Header.CopyTo(prefix);
        var at = Header.Length;
        prefix[at++] = BinaryObjectStringRecord;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(prefix[at..], ObjectId);
        at += 4;
        at += WriteSevenBit(prefix[at..], (uint)utf8Text.Length);
        stream.Write(prefix[..at]);
        stream.Write(utf8Text);
        stream.WriteByte(MessageEndRecord);
    }

    /// <summary>
    /// Finds the text of a stream laid out exactly as <see cref="ToBytes"/> writes it (the header, the string record
    /// with object id 1 and a shortest length prefix, valid UTF-8, the end record and nothing after), without
    /// decoding it. False for any other bytes, which <see cref="Read"/> then judges.
    /// </summary>
    public static bool TryFindText(ReadOnlySpan<byte> bytes, out Range utf8Text)
    {
        utf8Text = default;
        var fixedLength = Header.Length + 1 + 4;
        if (bytes.Length < fixedLength + 2 || !bytes[..Header.Length].SequenceEqual(Header)) return false;
        if (bytes[Header.Length] != BinaryObjectStringRecord) return false;
        if (System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes[(Header.Length + 1)..]) != ObjectId) return false;

        var at = fixedLength;
        uint length = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28 || at >= bytes.Length) return false;
            var b = bytes[at++];
            length |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                // A longer prefix than needed is valid MS-NRBF, but not what is written here: the decoder judges it.
                if (b == 0 && shift > 0) return false;
                break;
            }
        }

        if (length > int.MaxValue || (long)at + length + 1 != bytes.Length || bytes[^1] != MessageEndRecord) return false;
        var text = bytes.Slice(at, (int)length);
        if (!System.Text.Unicode.Utf8.IsValid(text)) return false;
        utf8Text = at..(at + (int)length);
        return true;
    }

    private static int WriteSevenBit(Span<byte> span, uint value)
    {
        var at = 0;
        for (; value >= 0x80; value >>= 7) span[at++] = (byte)(value | 0x80);
        span[at++] = (byte)value;
        return at;
    }

    private static int SevenBitLength(int value)
    {
        var count = 1;
        for (var v = (uint)value; v >= 0x80; v >>= 7) count++;
        return count;
    }

    /// <summary>
    /// Reads the string from a stream that must end right after the end record. At most
    /// <paramref name="maxBytes"/> bytes are read; a longer stream is refused.
    /// </summary>
    /// <exception cref="NrbfStringCorruptException">The bytes are anything but one string record.</exception>
    public static string Read(Stream stream, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);

        if (stream.CanSeek && stream.Length - stream.Position > maxBytes)
            throw new NrbfStringCorruptException($"The stream is {stream.Length - stream.Position} bytes, over the limit of {maxBytes}.");

        using var bounded = new BoundedReadStream(stream, maxBytes);
        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        try
        {
            root = NrbfDecoder.Decode(bounded, out records, options: null, leaveOpen: true);
        }
        catch (Exception) when (bounded.LimitReached)
        {
            throw new NrbfStringCorruptException($"The stream is over the limit of {maxBytes} bytes.");
        }
        catch (EndOfStreamException e)
        {
            throw new NrbfStringCorruptException(bounded.Position == 0 ? "The stream is empty." : "The stream ends before the end record.", e);
        }
        catch (DecoderFallbackException e)
        {
            throw new NrbfStringCorruptException("The string is not valid UTF-8.", e);
        }
        catch (Exception e)
        {
            // The decoder reports malformed records through several exception types; they all mean the same here.
            throw new NrbfStringCorruptException($"The stream is not valid MS-NRBF: {e.Message}", e);
        }

        if (root.RecordType != SerializationRecordType.BinaryObjectString || root is not PrimitiveTypeRecord<string> text)
            throw new NrbfStringCorruptException($"The root object is a {root.RecordType} record, not a string.");
        if (records.Count != 1)
            throw new NrbfStringCorruptException($"The stream holds {records.Count} objects besides the header, not one string.");

        // The decoder stops at the end record and leaves whatever follows unread.
        int extra;
        try
        {
            extra = bounded.ReadByte();
        }
        catch (Exception e)
        {
            throw bounded.LimitReached
                ? new NrbfStringCorruptException($"The stream is over the limit of {maxBytes} bytes.")
                : new NrbfStringCorruptException($"The stream could not be read to its end: {e.Message}", e);
        }
        if (extra >= 0)
            throw new NrbfStringCorruptException("The stream has data after the end record.");

        return text.Value;
    }

    public static string FromBytes(ReadOnlySpan<byte> bytes, long maxBytes = DefaultMaxBytes)
    {
        if (bytes.Length > maxBytes)
            throw new NrbfStringCorruptException($"The stream is {bytes.Length} bytes, over the limit of {maxBytes}.");
        using var stream = new MemoryStream(bytes.ToArray(), writable: false);
        return Read(stream, maxBytes);
    }

    /// <summary>Like <see cref="Read"/>, with the reason for a refusal in <paramref name="error"/> instead of an exception.</summary>
    public static bool TryRead(Stream stream, out string text, out string error, long maxBytes = DefaultMaxBytes)
    {
        try
        {
            text = Read(stream, maxBytes);
            error = "";
            return true;
        }
        catch (NrbfStringCorruptException e)
        {
            text = "";
            error = e.Message;
            return false;
        }
    }

    /// <summary>A read-only view of a stream that fails once more than the limit would have been read.</summary>
    private sealed class BoundedReadStream(Stream inner, long limit) : Stream
    {
        private long _read;

        public bool LimitReached { get; private set; }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // One byte past the limit is asked for so that a stream of exactly the limit still reads to its end.
            var allowed = (int)Math.Min(buffer.Length, limit - _read + 1);
            if (allowed <= 0) throw Exceeded();
            var n = inner.Read(buffer[..allowed]);
            _read += n;
            if (_read > limit) throw Exceeded();
            return n;
        }

        private IOException Exceeded()
        {
            LimitReached = true;
            return new IOException("Read limit reached.");
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
