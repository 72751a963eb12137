/*
 * Holds a picture in one byte array, four bytes a pixel, with pixel (x, y) starting at (y * Width
 * + x) * 4. Colours are stored unmultiplied, so blending and averaging weight each colour by its
 * alpha first and divide the alpha out again before ToByte rounds the result. SetPremultiplied,
 * Over, Clear and BleedEdges change the picture in place, while Shrink, FlipX and Crop build a new
 * one. Data is the live array, so callers that write to it change the picture itself.
 */
namespace Flaglings.ArtTool.Raster;

/// <summary>An 8-bit RGBA picture, straight alpha, top row first (as in the files).</summary>
public sealed class Image
{
    public Image(int width, int height)
    {
        Width = width;
        Height = height;
        Data = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Data { get; }

    /// <summary>
    /// Scans the alpha bytes on each call and stops at the first below 255, so the answer follows
    /// later edits. A picture without pixels counts as opaque.
    /// </summary>
    public bool IsOpaque
    {
        get
        {
            for (var i = 3; i < Data.Length; i += 4)
                if (Data[i] != 255) return false;
            return true;
        }
    }

    /// <summary>
    /// Takes colour already multiplied by alpha and divides it out for storage: r = 0.25 with a =
    /// 0.5 is stored as red 128, alpha 128. The position is not checked, and an x past the row end
    /// would land in the next row.
    /// </summary>
    public void SetPremultiplied(int x, int y, float r, float g, float b, float a)
    {
        var i = (y * Width + x) * 4;
        // Alpha this small would round to 0 anyway; leaving early also keeps the divisions below
        // away from zero.
        if (a <= 0.5f / 255)
        {
            Data[i] = Data[i + 1] = Data[i + 2] = Data[i + 3] = 0;
            return;
        }
        Data[i] = ToByte(r / a);
        Data[i + 1] = ToByte(g / a);
        Data[i + 2] = ToByte(b / a);
        Data[i + 3] = ToByte(a);
    }

    public Rgba Get(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new(Data[i] / 255f, Data[i + 1] / 255f, Data[i + 2] / 255f, Data[i + 3] / 255f);
    }

    /// <summary>Lays <paramref name="src"/> over this picture with its top-left at (ox, oy).</summary>
    public void Over(Image src, int ox, int oy)
    {
        for (var y = 0; y < src.Height; y++)
        {
            var ty = y + oy;
            // The cast turns a negative row into a huge number, so one comparison rejects both
            // sides and src may hang over any edge.
            if ((uint)ty >= (uint)Height) continue;
            for (var x = 0; x < src.Width; x++)
            {
                var tx = x + ox;
                if ((uint)tx >= (uint)Width) continue;
                var s = (y * src.Width + x) * 4;
                var sa = src.Data[s + 3] / 255f;
                // Besides saving work, this keeps oa above zero for the division below.
                if (sa <= 0) continue;
                var d = (ty * Width + tx) * 4;
                var da = Data[d + 3] / 255f;
                // What lies below shows only through the part src leaves uncovered: 0.5 over 0.5
                // gives 0.5 + 0.5 * 0.5 = 0.75, and src then supplies two thirds of the colour.
                var oa = sa + da * (1 - sa);
                for (var c = 0; c < 3; c++)
                {
                    var v = (src.Data[s + c] / 255f * sa + Data[d + c] / 255f * da * (1 - sa)) / oa;
                    Data[d + c] = ToByte(v);
                }
                Data[d + 3] = ToByte(oa);
            }
        }
    }

    public void Clear(Rgba c)
    {
        for (var i = 0; i < Data.Length; i += 4)
        {
            Data[i] = ToByte(c.R); Data[i + 1] = ToByte(c.G); Data[i + 2] = ToByte(c.B); Data[i + 3] = ToByte(c.A);
        }
    }

    /// <summary>Box-filters the picture down by an integer factor, weighting colours by alpha.</summary>
    public Image Shrink(int factor)
    {
        // Integer division drops the remainder: 101 columns shrunk by 2 give 50, and the last
        // column is not read.
        var o = new Image(Width / factor, Height / factor);
        var n = factor * factor;
        for (var y = 0; y < o.Height; y++)
        for (var x = 0; x < o.Width; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (var sy = 0; sy < factor; sy++)
            for (var sx = 0; sx < factor; sx++)
            {
                var i = ((y * factor + sy) * Width + x * factor + sx) * 4;
                // Without this weight, the hidden colour of transparent pixels would tint the
                // edges.
                var pa = Data[i + 3] / 255f;
                r += Data[i] / 255f * pa; g += Data[i + 1] / 255f * pa; b += Data[i + 2] / 255f * pa; a += pa;
            }
            // One opaque white pixel among three clear ones averages to colour 0.25 and alpha
            // 0.25, which is stored as white with alpha 64, not as grey.
            o.SetPremultiplied(x, y, r / n, g / n, b / n, a / n);
        }
        return o;
    }

    public Image FlipX()
    {
        var o = new Image(Width, Height);
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
            Array.Copy(Data, (y * Width + x) * 4, o.Data, (y * Width + Width - 1 - x) * 4, 4);
        return o;
    }

    /// <summary>
    /// The rectangle may reach outside the picture; pixels with no source stay transparent black,
    /// as the new array starts zeroed.
    /// </summary>
    public Image Crop(int x0, int y0, int w, int h)
    {
        var o = new Image(w, h);
        for (var y = 0; y < h; y++)
        {
            var sy = y + y0;
            if ((uint)sy >= (uint)Height) continue;
            for (var x = 0; x < w; x++)
            {
                var sx = x + x0;
                if ((uint)sx >= (uint)Width) continue;
                Array.Copy(Data, (sy * Width + sx) * 4, o.Data, (y * w + x) * 4, 4);
            }
        }
        return o;
    }

    /// <summary>The smallest rectangle holding every pixel that is not fully transparent; null when there is none.</summary>
    public (int X, int Y, int W, int H)? OpaqueBounds()
    {
        // The limits start inside out, so the first visible pixel sets all four, and x1 stays -1
        // if there is none.
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            if (Data[(y * Width + x) * 4 + 3] == 0) continue;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        return x1 < 0 ? null : (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>
    /// Gives fully transparent pixels next to drawn ones the colour of their neighbours, so bilinear filtering at
    /// run time does not pull a dark fringe in from the transparent black around a sprite.
    /// </summary>
    public void BleedEdges(int passes = 2)
    {
        for (var pass = 0; pass < passes; pass++)
        {
            // Reading from a copy limits each pass to one pixel of spread; reading Data would
            // carry fresh colour along the row within the same pass.
            var src = (byte[])Data.Clone();
            for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width + x) * 4;
                // Only pixels with all four bytes zero are filled, and their alpha stays 0. A
                // pixel filled in one pass has colour in the next and can feed its neighbours.
                if (src[i + 3] != 0 || src[i] != 0 || src[i + 1] != 0 || src[i + 2] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((uint)nx >= (uint)Width || (uint)ny >= (uint)Height) continue;
                    var j = (ny * Width + nx) * 4;
                    if (src[j + 3] == 0 && src[j] == 0 && src[j + 1] == 0 && src[j + 2] == 0) continue;
                    r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
                }
                if (n == 0) continue;
                Data[i] = (byte)(r / n); Data[i + 1] = (byte)(g / n); Data[i + 2] = (byte)(b / n);
            }
        }
    }

    /// <summary>
    /// Rounds before clamping, so values outside 0 to 1 end at 0 or 255; 0.5 becomes 127.5 and then
    /// 128.
    /// </summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
