using Raylib_cs;

namespace Flaglings.Engine.RaylibHost;

/// <summary>The pixels of one rendered frame, top row first, read back from the window.</summary>
public sealed class ScreenCapture
{
    private readonly Color32[] _pixels;

    internal ScreenCapture(int width, int height, Color32[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} capture.");
        return _pixels[y * Width + x];
    }

    /// <summary>Writes the capture as a PNG, creating the folder; false (with an error logged) when it could not be written.</summary>
    public unsafe bool SavePng(string path)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        fixed (Color32* data = _pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = Width,
                Height = Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (Raylib.ExportImage(image, fullPath)) return true;
        }

        Logging.Log.Error($"[RaylibHost] Could not write the screenshot to '{fullPath}'.");
        return false;
    }

    /// <summary>Reads the frame drawn so far into the back buffer; call before it is swapped.</summary>
    internal static unsafe ScreenCapture ReadBackBuffer()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color32[image.Width * image.Height];
            new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
            return new ScreenCapture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
