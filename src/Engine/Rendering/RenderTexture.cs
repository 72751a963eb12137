using Flaglings.Engine.Content;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// A picture a camera draws into (<see cref="Camera.TargetTexture"/>) and other draws then sample: the
/// minimap, preview scenes, photographs. The GPU side is made by the graphics device on first use.
/// <para>
/// <b>Orientation.</b> A render texture is upright the same way a <see cref="Texture2D"/> is: world y up is
/// texture v up, and <see cref="ReadPixels()"/> gives row 0 = the bottom row, so the result encodes to an
/// upright PNG with <see cref="Texture2D.EncodeToPng"/>.
/// </para>
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>How many passes were drawn into it: its pixels may differ from one count to the next.</summary>
    public long Passes { get; internal set; }

    /// <summary>
    /// A picture copied onto the window as it stands (a view's cached picture): the device keeps its pixels in the
    /// window's order and its rows top down, as the window's, so that such a copy is one of memory rather than a pass
    /// of the driver's shader; draws that sample it see it upright. Read back, its rows come top down.
    /// </summary>
    public bool CopiedToWindow { get; init; }

    /// <summary>
    /// Moves with each pass that may have changed its pixels; a camera's pass that draws what its last one drew leaves
    /// it as it was.
    /// </summary>
    public long PixelsVersion { get; internal set; }

    /// <summary>
    /// Where the pass that last moved <see cref="PixelsVersion"/> changed the pixels (from the bottom-left), when that is
    /// known; null when it may have changed any.
    /// </summary>
    public ScreenDamage? LastChange { get; internal set; }

    /// <summary>Set by whoever draws it when every pixel is opaque, so a device may copy it without blending.</summary>
    public bool IsOpaque { get; set; }

    /// <summary>Set by <see cref="Release"/>; the device frees the GPU side and draws into it no more.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The device holding the GPU side, set by the device; read-backs and release go to it, whichever loop is current.</summary>
    internal IGraphicsDevice? Device { get; set; }

    /// <summary>The pixels drawn so far, bottom row first, through the current loop's graphics device.</summary>
    public Texture2D ReadPixels()
    {
        var texture = new Texture2D(Width, Height) { Name = Name, FilterMode = FilterMode };
        ReadPixels(texture);
        return texture;
    }

    /// <summary>Copies the pixels into <paramref name="destination"/> (same size) and applies it.</summary>
    public void ReadPixels(Texture2D destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Width != Width || destination.Height != Height)
            throw new ArgumentException($"A {Width}x{Height} render texture cannot be read into a {destination.Width}x{destination.Height} texture.", nameof(destination));
        var pixels = new Color32[Width * Height];
        if (!IsReleased) (Device ?? Graphics.Device).ReadPixels(this, pixels);
        destination.SetPixels32(pixels);
        destination.Apply();
    }

    /// <summary>Writes what was drawn as an upright PNG file, creating the folder.</summary>
    public void SaveAsPng(string path)
    {
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllBytes(fullPath, ReadPixels().EncodeToPng());
    }

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        (Device ?? Graphics.Device).Release(this);
    }

    public override string ToString() => $"{(Name.Length > 0 ? Name : "RenderTexture")} {Width}x{Height}";
}
