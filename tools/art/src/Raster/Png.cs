/*
 * Turns an Image into the bytes of a PNG file held in memory. Encode packs the pixels into rows,
 * filters each row against its neighbours, compresses the result as one zlib stream and wraps it
 * in chunks. Chunk adds the length and checksum a reader needs, using a table built once when the
 * class is first used.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Flaglings.ArtTool.Raster;

/// <summary>
/// A small PNG writer: RGB when the picture is opaque, RGBA otherwise, each row with the filter that leaves the
/// smallest residue, deflated at the smallest size. The same picture always gives the same bytes.
/// </summary>
public static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(Image img)
    {
        var opaque = img.IsOpaque;
        var bpp = opaque ? 3 : 4;
        var stride = img.Width * bpp;
        var raw = new byte[img.Height * stride];
        for (int y = 0, o = 0; y < img.Height; y++)
        for (var x = 0; x < img.Width; x++)
        {
            var i = (y * img.Width + x) * 4;
            raw[o++] = img.Data[i]; raw[o++] = img.Data[i + 1]; raw[o++] = img.Data[i + 2];
            if (!opaque) raw[o++] = img.Data[i + 3];
        }

        // Each row gains one leading byte that tells the reader which filter to undo.
        var filtered = new byte[img.Height * (stride + 1)];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (var y = 0; y < img.Height; y++)
        {
            var bestScore = long.MaxValue;
            byte bestType = 0;
            // Tries all five PNG filters on the row. The strict comparison below keeps the lowest
            // type on a tie, so an all-zero row stays at type 0.
            for (byte type = 0; type <= 4; type++)
            {
                long score = 0;
                for (var x = 0; x < stride; x++)
                {
                    int cur = raw[y * stride + x];
                    // a, b and c are the same channel in the pixel to the left, above, and above
                    // left; outside the picture they count as 0. They come from raw, not filtered
                    // bytes, because the reader predicts from restored ones.
                    int a = x >= bpp ? raw[y * stride + x - bpp] : 0;
                    int b = y > 0 ? raw[(y - 1) * stride + x] : 0;
                    int c = x >= bpp && y > 0 ? raw[(y - 1) * stride + x - bpp] : 0;
                    // The cast wraps modulo 256, which the reader reverses by adding: 2 - 5 is
                    // stored as 253.
                    var v = (byte)(type switch
                    {
                        0 => cur,
                        1 => cur - a,
                        2 => cur - b,
                        3 => cur - ((a + b) >> 1),
                        _ => cur - Paeth(a, b, c),
                    });
                    candidate[x] = v;
                    // Scores the byte as a signed distance from zero, so 253 costs 3, not 253.
                    score += v < 128 ? v : 256 - v;
                }
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    candidate.CopyTo(best, 0);
                }
            }
            filtered[y * (stride + 1)] = bestType;
            best.CopyTo(filtered, y * (stride + 1) + 1);
        }

        byte[] compressed;
        using (var ms = new MemoryStream())
        {
            // This inner using must end before ToArray, because disposing the zlib stream writes
            // out the last compressed data; leaveOpen keeps ms open.
            using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(filtered);
            compressed = ms.ToArray();
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, img.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), img.Height);
        header[8] = 8;
        // Colour type 2 is RGB and 6 is RGBA, which must agree with bpp above. The three bytes
        // left at 0 mean deflate, the standard filters and no interlacing.
        header[9] = (byte)(opaque ? 2 : 6);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For 10, 20 and 12 the estimate is 18, so b wins.
    /// Ties must go to a, then b, then c, since readers use the same order.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts only data, while the checksum covers the type and data but not the length.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeBytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc ^ 0xFFFFFFFFu);
        s.Write(len);
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Runs one byte value through eight steps of the reflected CRC-32 polynomial, so Chunk
            // can handle a whole byte with one lookup.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
