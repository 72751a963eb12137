using Flaglings.ArtTool.Raster;

namespace Flaglings.ArtTool;

/// <summary>
/// The Expedition's ladder map: one tileable ground per stretch of the ladder (a spring meadow, an autumn steppe,
/// a winter tundra), the tileable dirt road the nodes stand on, the node disc (drawn white so the game tints it
/// by the node's state), the soft halo of the playable node and the cool mist of the side fog.
/// </summary>
public static class ExpeditionArt
{
    public const int GroundSize = 512, PathWidth = 384, PathHeight = 256, NodeSize = 160, GlowSize = 256;

    private readonly record struct Ground(Rgba Light, Rgba Dark, Rgba[] Specks, Rgba Tuft, int Seed);

    private static readonly Ground[] Grounds =
    [
        new(Rgba.Hex("#74a84c"), Rgba.Hex("#5a8a3c"), [Rgba.Hex("#f4f0dc"), Rgba.Hex("#f2c94a"), Rgba.Hex("#d96a6a")], Rgba.Hex("#4a7a30"), 3),
        new(Rgba.Hex("#b7a058"), Rgba.Hex("#94803e"), [Rgba.Hex("#7d6a4e"), Rgba.Hex("#c9643a"), Rgba.Hex("#a8a29a")], Rgba.Hex("#7a6a30"), 17),
        new(Rgba.Hex("#eef3f7"), Rgba.Hex("#cbd7e2"), [Rgba.Hex("#6d7682"), Rgba.Hex("#8d97a3"), Rgba.Hex("#3f6a4a")], Rgba.Hex("#b4c3d2"), 29),
    ];

    private static readonly Rgba Dirt = Rgba.Hex("#b08a5a");
    private static readonly Rgba DirtDark = Rgba.Hex("#8a6a40");
    private static readonly Rgba Ink = Rgba.Hex("#2a2118");

    public static IEnumerable<(string Name, Image Image)> Draw()
    {
        for (var i = 0; i < Grounds.Length; i++) yield return ("Ground" + (i + 1), DrawGround(Grounds[i]));
        yield return ("Path", DrawPath());
        yield return ("Node", DrawNode());
        yield return ("NodeGlow", DrawGlow());
        yield return ("Fog", BaseArt.Clouds(Rgba.Hex("#e6ecf1"), Rgba.Hex("#a7b3c0")));
    }

    private static uint Hash(int i, int seed)
    {
        var h = (uint)(i * 374761393) ^ (uint)(seed * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return h ^ (h >> 16);
    }

    private static double Unit(int i, int seed) => (Hash(i, seed) & 0xffff) / 65535.0;

    /// <summary>Shortest distance on a torus of the tile's size, so scattered details wrap across the edges.</summary>
    private static double Wrapped(double d, int size)
    {
        d = Math.Abs(d) % size;
        return Math.Min(d, size - d);
    }

    /// <summary>A difference folded into -size/2 ... size/2 on the wrapping tile.</summary>
    private static double Signed(double d, int size) => ((d % size) + size * 1.5) % size - size / 2.0;

    private static float Smooth(double edge0, double edge1, double x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return (float)(t * t * (3 - 2 * t));
    }

    /// <summary>Two-tone ground noise with tufts and small specks (flowers, stones) scattered over it.</summary>
    private static Image DrawGround(Ground g)
    {
        const int size = GroundSize;
        const int tufts = 70, specks = 90;
        var img = new Image(size, size);
        var tuftPlaces = Enumerable.Range(0, tufts).Select(i => (X: Unit(i, g.Seed) * size, Y: Unit(i, g.Seed + 1) * size, R: 5 + Unit(i, g.Seed + 2) * 6)).ToArray();
        var speckPlaces = Enumerable.Range(0, specks)
            .Select(i => (X: Unit(i, g.Seed + 3) * size, Y: Unit(i, g.Seed + 4) * size, R: 1.6 + Unit(i, g.Seed + 5) * 1.8, C: g.Specks[(int)(Hash(i, g.Seed + 6) % (uint)g.Specks.Length)]))
            .ToArray();
        for (var py = 0; py < size; py++)
            for (var px = 0; px < size; px++)
            {
                var n = BaseArt.Noise(px, py, size, 32, g.Seed) * 0.6 + BaseArt.Noise(px, py, size, 8, g.Seed + 7) * 0.4;
                var c = g.Light.Mix(g.Dark, (float)(n * 0.85));
                foreach (var t in tuftPlaces)
                {
                    // A tuft: three blades fanning up from its foot, thinning to their tips.
                    double dx = Signed(px + 0.5 - t.X, size), dy = Signed(py + 0.5 - t.Y, size);
                    if (Math.Abs(dx) > t.R || dy > 1 || dy < -t.R * 1.8) continue;
                    foreach (var tip in new[] { -0.6, 0.0, 0.6 })
                    {
                        var along = Math.Clamp(-dy / (t.R * 1.7), 0, 1);
                        if (BaseArt.Segment(dx, dy, 0, 0, tip * t.R, -t.R * 1.7) < 1.4 * (1 - along) + 0.3) c = c.Mix(g.Tuft, 0.8f);
                    }
                }

                foreach (var s in speckPlaces)
                {
                    var d = Math.Sqrt(Math.Pow(Wrapped(px + 0.5 - s.X, size), 2) + Math.Pow(Wrapped(py + 0.5 - s.Y, size), 2));
                    if (d < s.R + 1) c = c.Mix(s.C, 1 - Smooth(s.R - 0.6, s.R + 0.6, d));
                }

                img.SetPremultiplied(px, py, c.R, c.G, c.B, 1);
            }
        return img;
    }

    /// <summary>The road: packed dirt with ruts and pebbles, its banks wavering softly into the ground; repeats top to bottom.</summary>
    private static Image DrawPath()
    {
        var img = new Image(PathWidth, PathHeight);
        const double half = PathWidth / 2.0;
        var pebbles = Enumerable.Range(0, 40).Select(i => (X: half + (Unit(i, 41) - 0.5) * 250, Y: Unit(i, 42) * PathHeight, R: 1.5 + Unit(i, 43) * 2.2)).ToArray();
        for (var py = 0; py < PathHeight; py++)
        {
            var phase = py * 2 * Math.PI / PathHeight;
            var bankLeft = 150 + 7 * Math.Sin(phase * 2) + 3 * Math.Sin(phase * 5 + 1);
            var bankRight = 150 + 7 * Math.Sin(phase * 3 + 2) + 3 * Math.Sin(phase * 4);
            for (var px = 0; px < PathWidth; px++)
            {
                var x = px + 0.5 - half;
                var bank = x < 0 ? bankLeft : bankRight;
                var alpha = 1 - Smooth(bank - 36, bank + 16, Math.Abs(x));
                if (alpha <= 0)
                {
                    img.SetPremultiplied(px, py, 0, 0, 0, 0);
                    continue;
                }

                var n = BaseArt.Noise(px, py, PathHeight, 16, 51) * 0.6 + BaseArt.Noise(px, py, PathHeight, 4, 52) * 0.4;
                var c = Dirt.Mix(DirtDark, (float)(n * 0.7));
                // Two cart ruts along the road.
                foreach (var rut in new[] { -55.0, 55.0 })
                    c = c.Mix(DirtDark.Dark(0.15f), 0.45f * (1 - Smooth(3, 9, Math.Abs(x - rut))));
                foreach (var p in pebbles)
                {
                    var d = Math.Sqrt(Math.Pow(px + 0.5 - p.X, 2) + Math.Pow(Wrapped(py + 0.5 - p.Y, PathHeight), 2));
                    if (d < p.R + 1) c = c.Mix(Rgba.Hex("#c2ab86"), 0.8f - 0.8f * Smooth(p.R - 0.6, p.R + 0.6, d));
                }

                var a = (float)alpha;
                img.SetPremultiplied(px, py, c.R * a, c.G * a, c.B * a, a);
            }
        }
        return img;
    }

    /// <summary>
    /// A raised round stone: a near-white face lit from the top left (the game tints it by the node's state), a
    /// carved inner ring, a dark rim and a soft ground shadow.
    /// </summary>
    private static Image DrawNode()
    {
        const int size = NodeSize;
        const double c = size / 2.0, r = 66, rim = 6;
        var img = new Image(size, size);
        for (var py = 0; py < size; py++)
            for (var px = 0; px < size; px++)
            {
                double x = px + 0.5 - c, y = py + 0.5 - c;
                var d = Math.Sqrt(x * x + y * y);
                // The shadow, an ellipse offset down and right.
                var sd = Math.Sqrt(Math.Pow((x - 4) / 1.0, 2) + Math.Pow((y - 9) / 0.92, 2));
                var shadow = 0.35f * (1 - Smooth(r - 4, r + 8, sd));
                var cover = 1 - Smooth(r - 0.8, r + 0.8, d);
                if (cover <= 0)
                {
                    img.SetPremultiplied(px, py, 0, 0, 0, shadow);
                    continue;
                }

                var light = (float)Math.Clamp(0.92 - (x + y) / (r * 6), 0.72, 1);
                var face = new Rgba(light, light, light);
                // The carved ring and the rim.
                face = face.Mix(face.Dark(0.25f), 1 - Smooth(2, 4, Math.Abs(d - r * 0.74)));
                face = face.Mix(Ink, Smooth(r - rim - 1, r - rim + 1, d));
                // A gloss on the upper left.
                var gd = Math.Sqrt(Math.Pow(x + r * 0.35, 2) + Math.Pow((y + r * 0.42) * 1.6, 2));
                face = face.Mix(Rgba.White, 0.55f * (1 - Smooth(0, r * 0.32, gd)));
                img.SetPremultiplied(px, py, face.R * cover, face.G * cover, face.B * cover, cover + shadow * (1 - cover));
            }
        return img;
    }

    /// <summary>A warm halo ring, brightest just outside a node's rim and fading out; its alpha is pulsed by the game.</summary>
    private static Image DrawGlow()
    {
        const int size = GlowSize;
        const double c = size / 2.0, peak = 78, spread = 30;
        var img = new Image(size, size);
        var warm = Rgba.Hex("#fff1b8");
        for (var py = 0; py < size; py++)
            for (var px = 0; px < size; px++)
            {
                var d = Math.Sqrt(Math.Pow(px + 0.5 - c, 2) + Math.Pow(py + 0.5 - c, 2));
                var a = (float)Math.Exp(-Math.Pow((d - peak) / spread, 2)) * (1 - Smooth(c - 14, c, d));
                img.SetPremultiplied(px, py, warm.R * a, warm.G * a, warm.B * a, a);
            }
        return img;
    }
}
