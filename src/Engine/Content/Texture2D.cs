using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace Flaglings.Engine.Content;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
}

public enum TextureWrapMode
{
    Clamp = 0,
    Repeat = 1,
}

/// <summary>
/// A picture kept as RGBA32 pixels on the CPU, where code and tests read and write them; the window host
/// uploads it to the GPU on first draw and again whenever <see cref="Version"/> has changed.
/// <para>
/// <b>Row order.</b> Pixel (x, y) with y = 0 is the <i>bottom</i> row of the picture, as world y grows upwards:
/// row 0 of the pixel array is the bottom row, index = y * Width + x. Image files store the top row first, so
/// decoding flips the rows and encoding flips them back. Every reader of <see cref="Pixels"/> (sprite
/// rectangles, the window host's upload) follows this rule.
/// </para>
/// </summary>
public sealed class Texture2D : Asset
{
    private Color32[]? _pixels;

    // A picture loaded from its file keeps the file's bytes until its pixels are first needed (drawn, read or
    // written): start-up loads hundreds of flags and balls that no screen may show.
    private byte[]? _encoded;
    private readonly Lock _decodeGate = new();

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    private Texture2D(int width, int height, Color32[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    private Texture2D(int width, int height, byte[] encoded)
    {
        Width = width;
        Height = height;
        _encoded = encoded;
    }

    /// <summary>
    /// A texture of an image file whose size is read now and whose pixels are decoded when first needed. Bytes that
    /// are no image fail now; an image that fails to decode later is logged and shows magenta.
    /// </summary>
    /// <exception cref="ContentException">The bytes are no image this decoder reads.</exception>
    public static Texture2D DecodeWhenUsed(byte[] fileBytes, string name = "")
    {
        var (width, height) = ReadSize(fileBytes, name);
        return new Texture2D(width, height, fileBytes) { Name = name };
    }

    /// <summary>As <see cref="DecodeWhenUsed"/>, with the size read already (<see cref="ReadSize"/>).</summary>
    internal static Texture2D FromFile(int width, int height, byte[] fileBytes) => new(width, height, fileBytes);

    /// <summary>True once the pixels exist (always, but for a file's picture not yet used).</summary>
    public bool IsDecoded => _pixels is not null;

    private Color32[] PixelArray => _pixels ?? DecodeNow();

    /// <summary>Raised on the thread that decoded it, when a file's picture has been decoded (drawn, read or decoded ahead).</summary>
    public static event Action<Texture2D>? DecodedFromFile;

    /// <summary>
    /// Starts decoding a file's picture on a pool thread, so that its first draw finds the pixels ready: a draw or a
    /// read meanwhile waits for that decode rather than starting its own. Nothing when the pixels exist.
    /// </summary>
    public void DecodeAhead()
    {
        if (_pixels is not null) return;
        ThreadPool.UnsafeQueueUserWorkItem(static texture => texture.DecodeNow(), this, preferLocal: false);
    }

    private Color32[] DecodeNow()
    {
        var pixels = DecodeOnce(out var decodedHere);
        if (decodedHere) DecodedFromFile?.Invoke(this);
        return pixels;
    }

    private Color32[] DecodeOnce(out bool decodedHere)
    {
        decodedHere = false;
        lock (_decodeGate)
        {
            if (_pixels is { } done) return done;
            Color32[] pixels;
            try
            {
                var (width, height, decoded) = DecodePixels(_encoded!, Name);
                pixels = width == Width && height == Height ? decoded : Placeholder($"it decodes at {width}x{height}, not {Width}x{Height}");
            }
            catch (ContentException e)
            {
                pixels = Placeholder(e.Message);
            }

            _encoded = null;
            _pixels = pixels;
            decodedHere = true;
            return pixels;
        }
    }

    private Color32[] Placeholder(string why)
    {
        Logging.Log.Error($"[Texture2D] '{Name}' could not be decoded ({why}); it shows magenta.");
        var pixels = new Color32[Width * Height];
        Array.Fill(pixels, new Color32(255, 0, 255, 255));
        return pixels;
    }

    internal static (int Width, int Height) ReadSize(byte[] fileBytes, string name)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        if (PngSize(fileBytes) is { } png) return png;
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(fileBytes, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e)
        {
            throw new ContentException($"Image '{name}' cannot be decoded: {e.Message}", name, e);
        }

        if (info is not { Width: > 0, Height: > 0 } size) throw new ContentException($"Image '{name}' cannot be decoded", name);
        return (size.Width, size.Height);
    }

    private static ReadOnlySpan<byte> PngStart => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];

    /// <summary>
    /// A PNG's size, from its header chunk, which always comes first; null for anything else. The general reader
    /// tries every format in turn, and its first try, JPEG, costs more than the whole header read.
    /// </summary>
    private static (int Width, int Height)? PngSize(ReadOnlySpan<byte> file)
    {
        if (file.Length < 24 || !file.StartsWith(PngStart)) return null;
        var width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file[16..]);
        var height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(file[20..]);
        return width > 0 && height > 0 ? (width, height) : null;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Raised by <see cref="Apply"/> and by <see cref="LoadImage"/>; the GPU copy is stale while it differs from the uploaded one.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, bottom row first (see the class's row order rule).</summary>
    public ReadOnlySpan<Color32> Pixels => PixelArray;

    /// <summary>The pixel at (x, y) from the bottom-left; coordinates outside are clamped or wrapped by <see cref="WrapMode"/>.</summary>
    public Color32 GetPixel32(int x, int y) => PixelArray[Index(x, y)];

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>Sets a pixel inside the texture (outside ones are ignored); call <see cref="Apply"/> to show the change.</summary>
    public void SetPixel32(int x, int y, Color32 color)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) PixelArray[y * Width + x] = color;
    }

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color);

    public Color32[] GetPixels32() => (Color32[])PixelArray.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        var own = PixelArray;
        if (pixels.Length != own.Length)
            throw new ArgumentException($"Expected {own.Length} pixels for {Width}x{Height}, got {pixels.Length}.", nameof(pixels));
        pixels.CopyTo(own, 0);
    }

    public void Apply() => Version++;

    /// <summary>Decodes a PNG or JPEG file's bytes into a new texture.</summary>
    /// <exception cref="ContentException">The bytes are no image this decoder reads.</exception>
    public static Texture2D Decode(byte[] fileBytes, string name = "")
    {
        var (width, height, pixels) = DecodePixels(fileBytes, name);
        return new Texture2D(width, height, pixels) { Name = name };
    }

    /// <summary>Replaces size and pixels with the decoded image; false, and the texture unchanged, when the bytes are no image.</summary>
    public bool LoadImage(byte[] fileBytes)
    {
        try
        {
            var (width, height, pixels) = DecodePixels(fileBytes, Name);
            // Under the gate: a decode of the file's own bytes that runs ahead must not put its pixels back after these.
            lock (_decodeGate) (Width, Height, _pixels, _encoded) = (width, height, pixels, null);
        }
        catch (ContentException)
        {
            return false;
        }

        Version++;
        return true;
    }

    public byte[] EncodeToPng()
    {
        var topFirst = FlipRows(MemoryMarshal.AsBytes(PixelArray.AsSpan()), Width, Height);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topFirst, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    internal static (int Width, int Height, Color32[] Pixels) DecodePixels(byte[] fileBytes, string name)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(fileBytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new ContentException($"Image '{name}' cannot be decoded: {e.Message}", name, e);
        }

        if (image?.Data is null || image.Width <= 0 || image.Height <= 0)
            throw new ContentException($"Image '{name}' cannot be decoded", name);
        var bottomFirst = FlipRows(image.Data, image.Width, image.Height);
        return (image.Width, image.Height, MemoryMarshal.Cast<byte, Color32>(bottomFirst).ToArray());
    }

    /// <summary>The same RGBA32 rows in the other order: the one place where file order and texture order meet.</summary>
    private static byte[] FlipRows(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var stride = width * 4;
        var flipped = new byte[stride * height];
        for (var row = 0; row < height; row++)
            rgba.Slice(row * stride, stride).CopyTo(flipped.AsSpan((height - 1 - row) * stride, stride));
        return flipped;
    }

    private int Index(int x, int y)
    {
        if (WrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        else
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
        }

        return y * Width + x;
    }
}
