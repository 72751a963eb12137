/*
 * Finds a clip's length, channel count and rate by seeking through its container, so the stream
 * must be seekable. Read picks the parser from the first four bytes. For WAV, ReadWav walks the
 * chunks and divides the data size by the block size; for Ogg, ReadOgg takes the format from the
 * first page and the length from the last, both located by TryPage. Unusable content gives null
 * and a problem phrase that AudioClip.TryRead puts into its message, while stream exceptions pass
 * through to that caller.
 */
using System.Buffers.Binary;
using System.Text;

namespace Flaglings.Engine.Audio;

internal readonly record struct AudioHeader(AudioClipFormat Format, long Samples, int Channels, int Frequency);

/// <summary>Reads what a clip needs from the headers of RIFF WAVE and Ogg Vorbis files, without decoding.</summary>
internal static class AudioHeaderReader
{
    /// <summary>
    /// An Ogg page is at most 27 + 255 + 255 * 255 = 65,307 bytes, so a tail of 65,536 holds a
    /// whole final page.
    /// </summary>
    private const int OggTailBytes = 64 * 1024;

    public static AudioHeader? Read(Stream stream, out string problem)
    {
        Span<byte> magic = stackalloc byte[4];
        if (stream.ReadAtLeast(magic, 4, throwOnEndOfStream: false) < 4)
        {
            problem = "the file is too short";
            return null;
        }
        stream.Position = 0;
        if (magic.SequenceEqual("RIFF"u8)) return ReadWav(stream, out problem);
        if (magic.SequenceEqual("OggS"u8)) return ReadOgg(stream, out problem);
        problem = "it is neither WAV nor Ogg";
        return null;
    }

    private static AudioHeader? ReadWav(Stream stream, out string problem)
    {
        using var reader = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        stream.Position = 8;
        if (!reader.ReadBytes(4).AsSpan().SequenceEqual("WAVE"u8))
        {
            problem = "a RIFF file that is not WAVE";
            return null;
        }

        int channels = 0, frequency = 0, blockAlign = 0, format = 0;
        while (stream.Length - stream.Position >= 8)
        {
            var id = Encoding.ASCII.GetString(reader.ReadBytes(4));
            var size = reader.ReadUInt32();
            // Chunks are padded to an even length: a size of 5 moves on 6 bytes. The sum is a
            // long, so a huge size cannot wrap; it lands past the end and the loop stops.
            var next = stream.Position + size + (size & 1);
            if (id == "fmt " && size >= 16)
            {
                format = reader.ReadUInt16();
                channels = reader.ReadUInt16();
                frequency = (int)reader.ReadUInt32();
                // Skips the byte rate to reach the block size.
                reader.ReadUInt32();
                blockAlign = reader.ReadUInt16();
            }
            else if (id == "data")
            {
                // Also guards the division by blockAlign below. A rate above int.MaxValue has
                // turned negative in the cast and is refused here.
                if (channels == 0 || blockAlign == 0 || frequency <= 0)
                {
                    problem = "the data comes before a usable format chunk";
                    return null;
                }
                if (format is not (1 or 3 or 0xFFFE))
                {
                    problem = $"WAV format {format} is not PCM";
                    return null;
                }

                // A writer that never went back to fix the size leaves it too large; the file's end wins.
                var bytes = Math.Min(size, stream.Length - stream.Position);
                problem = "";
                // blockAlign spans all channels, so 176,400 bytes at 4 per block give 44,100
                // samples per channel.
                return new AudioHeader(AudioClipFormat.Wav, bytes / blockAlign, channels, frequency);
            }
            stream.Position = next;
        }

        problem = "no data chunk";
        return null;
    }

    private static AudioHeader? ReadOgg(Stream stream, out string problem)
    {
        // The first page carries the identification header; the last page's granule position is the sample count.
        var head = new byte[Math.Min(stream.Length, 4096)];
        stream.ReadExactly(head);
        // The fields read below end at byte 16 of the packet, the rate being bytes 12 to 15.
        if (!TryPage(head, 0, out var first) || first.DataOffset + 16 > head.Length)
        {
            problem = "the first Ogg page is damaged";
            return null;
        }

        var id = head.AsSpan(first.DataOffset);
        if (id[0] != 1 || !id[1..7].SequenceEqual("vorbis"u8))
        {
            problem = "the Ogg stream is not Vorbis";
            return null;
        }
        int channels = id[11];
        var frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(id[12..]);
        if (channels == 0 || frequency <= 0)
        {
            problem = "the Vorbis header names no channels or rate";
            return null;
        }

        var tailLength = (int)Math.Min(stream.Length, OggTailBytes);
        var tail = new byte[tailLength];
        stream.Position = stream.Length - tailLength;
        stream.ReadExactly(tail);
        // Searches backwards, so the first match is the latest page. Pages of other streams are
        // passed over, as are those with granule -1, on which no packet ends.
        for (var at = tail.Length - 27; at >= 0; at--)
        {
            if (tail[at] != (byte)'O' || !TryPage(tail, at, out var page) || page.Serial != first.Serial || page.Granule < 0) continue;
            problem = "";
            return new AudioHeader(AudioClipFormat.OggVorbis, page.Granule, channels, frequency);
        }

        problem = "no last page with a sample position";
        return null;
    }

    private readonly record struct OggPage(long Granule, uint Serial, int DataOffset);

    private static bool TryPage(byte[] data, int at, out OggPage page)
    {
        page = default;
        if (at + 27 > data.Length || !data.AsSpan(at, 4).SequenceEqual("OggS"u8) || data[at + 4] != 0) return false;
        var segments = data[at + 26];
        if (at + 27 + segments > data.Length) return false;
        // The payload follows the 27-byte header and a table of one byte per segment: one segment
        // at offset 0 gives DataOffset 28.
        page = new OggPage(
            BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(at + 6)),
            BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 14)),
            at + 27 + segments);
        return true;
    }
}
