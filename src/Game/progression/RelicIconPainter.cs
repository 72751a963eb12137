namespace Quorv.Progression;

/// <summary>
/// Paints a relic icon into an RGBA buffer: a disc in the primary colour with a lighter centre and an accent
/// ring, and the type's emblem over it. It uses nothing beyond the standard library, so the art tool draws the
/// committed previews with this same code.
/// </summary>
public static class RelicIconPainter
{
    public const int Size = 96;

    /// <summary>RGBA, 8 bits a channel, bottom row first; <paramref name="typeValue"/> is the relic type's number.</summary>
    public static byte[] Paint(int typeValue, (float R, float G, float B, float A) primary, (float R, float G, float B, float A) accent)
    {
        var canvas = new Canvas();
        var inner = (primary.R + (accent.R - primary.R) * 0.42f, primary.G + (accent.G - primary.G) * 0.42f,
            primary.B + (accent.B - primary.B) * 0.42f, primary.A + (accent.A - primary.A) * 0.42f);
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var d = Math.Sqrt((x - 47.5) * (x - 47.5) + (y - 47.5) * (y - 47.5));
            if (d > 40.32) continue;
            canvas.Set(x, y, d <= 26.88 ? inner : d > 36.32 ? accent : primary);
        }

        var dark = (0.15f, 0.12f, 0.08f, 1f);
        switch (typeValue)
        {
            case 1: // FoundryPlates
                canvas.Rect(24, 24, 48, 48, accent);
                canvas.Rect(31, 31, 34, 34, (0.19f, 0.19f, 0.22f, 1f));
                break;
            case 2: // DrillWarrants
                canvas.Rect(25, 22, 46, 52, accent);
                var ink = (0.46f, 0.27f, 0.12f, 1f);
                canvas.Rect(31, 29, 34, 4, ink);
                canvas.Rect(31, 39, 30, 3, ink);
                canvas.Rect(31, 49, 26, 3, ink);
                break;
            case 3: // TornStandards
                canvas.Rect(33, 22, 6, 48, accent);
                for (var i = 0; i <= 21; i++)
                for (var x = 39; x <= 60 - i / 2; x++)
                    canvas.Set(x, 28 + i, accent);
                break;
            case 4: // PowderMarks
                for (var k = 0; k < 8; k++)
                {
                    var angle = k * Math.PI / 4;
                    for (var r = 12; r <= 24; r++)
                        canvas.Set((int)Math.Round(48 + r * Math.Cos(angle), MidpointRounding.ToEven),
                            (int)Math.Round(48 + r * Math.Sin(angle), MidpointRounding.ToEven), accent);
                }
                canvas.Circle(48, 48, 12, accent);
                break;
            case 5: // SpurMedallions
                canvas.Circle(48, 48, 18, accent);
                canvas.Circle(48, 48, 10, (0f, 0f, 0f, 0f));
                canvas.Rect(44, 20, 8, 16, accent);
                canvas.Rect(44, 60, 8, 16, accent);
                break;
            default: // QuartermasterSeals, and any type without an emblem of its own
                canvas.Circle(48, 48, 10, accent);
                canvas.Circle(48, 48, 5, dark);
                break;
        }
        return canvas.Pixels;
    }

    private sealed class Canvas
    {
        public byte[] Pixels { get; } = new byte[Size * Size * 4];

        public void Set(int x, int y, (float R, float G, float B, float A) c)
        {
            if (x < 0 || y < 0 || x >= Size || y >= Size) return;
            var i = (y * Size + x) * 4;
            Pixels[i] = Byte(c.R);
            Pixels[i + 1] = Byte(c.G);
            Pixels[i + 2] = Byte(c.B);
            Pixels[i + 3] = Byte(c.A);
        }

        public void Rect(int x0, int y0, int w, int h, (float, float, float, float) c)
        {
            for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                Set(x, y, c);
        }

        public void Circle(int cx, int cy, int r, (float, float, float, float) c)
        {
            for (var y = cy - r; y <= cy + r; y++)
            for (var x = cx - r; x <= cx + r; x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r)
                    Set(x, y, c);
        }

        private static byte Byte(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
    }
}
