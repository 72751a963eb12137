using System.Numerics;
using System.Text;
using Flaglings.Engine;
using Flaglings.Engine.Content;

namespace Flaglings.Tools.SampleArt;

/// <summary>
/// Draws the pictures of the sample scene into a folder (content/Samples): a colour map of twenty land
/// regions in a sea, and a sprite atlas of flag balls, a waving flag in four frames, a spark and a shadow,
/// with its atlas file. Everything is drawn from fixed numbers, so a run always writes the same files.
/// </summary>
public static class Program
{
    public const int MapWidth = 512;
    public const int MapHeight = 288;

    /// <summary>One point inside each land region, from the map's bottom-left; the sample scene recolours some of them.</summary>
    public static readonly Vector2[] RegionSeeds =
    [
        new(62, 200), new(112, 238), new(104, 160), new(160, 206), new(150, 122), new(58, 112), new(206, 160),
        new(212, 236), new(118, 70),
        new(300, 206), new(352, 244), new(356, 170), new(412, 214), new(436, 146), new(384, 104), new(318, 128),
        new(466, 234), new(296, 62), new(356, 44), new(446, 74),
    ];

    private static readonly Color32 Sea = new(104, 160, 204, 255);

    public static int Main(string[] args)
    {
        // --check draws everything, writes nothing, and fails when a file in the folder differs.
        var check = args.Contains("--check");
        var folder = args.FirstOrDefault(a => a != "--check") ?? Path.Combine("content", "Samples");
        var (atlas, entries) = DrawAtlas();
        var files = new (string Name, byte[] Bytes)[]
        {
            ("Map.png", DrawMap().EncodeToPng()),
            ("Sprites.png", atlas.EncodeToPng()),
            ("Sprites.atlas.json", System.Text.Encoding.UTF8.GetBytes(AtlasJson(entries))),
        };
        if (check)
        {
            var stale = files.Where(f => !File.Exists(Path.Combine(folder, f.Name)) ||
                                         !File.ReadAllBytes(Path.Combine(folder, f.Name)).AsSpan().SequenceEqual(f.Bytes)).ToList();
            foreach (var (name, _) in stale)
                Console.Error.WriteLine($"{Path.Combine(folder, name)}: differs from what the tool draws now; run it to update");
            if (stale.Count > 0) return 1;
            Console.WriteLine($"{files.Length} sample files in {Path.GetFullPath(folder)}, all up to date");
            return 0;
        }
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        Console.WriteLine($"Wrote Map.png ({MapWidth}x{MapHeight}, {RegionSeeds.Length} land regions and the sea), Sprites.png and Sprites.atlas.json to {Path.GetFullPath(folder)}.");
        for (var i = 0; i < RegionSeeds.Length; i++) Console.WriteLine($"  region {i,2}: pixel ({RegionSeeds[i].X}, {RegionSeeds[i].Y})");
        return 0;
    }

    // ---- the map ----

    private static Texture2D DrawMap()
    {
        var colours = RegionColours();
        var map = new Texture2D(MapWidth, MapHeight) { Name = "Map" };
        var pixels = new Color32[MapWidth * MapHeight];
        for (var y = 0; y < MapHeight; y++)
        for (var x = 0; x < MapWidth; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            // Land spreads round the seeds and fades out towards the map's edges; noise cuts the coast into bays and capes.
            var land = float.MinValue;
            foreach (var seed in RegionSeeds) land = MathF.Max(land, 1f - Vector2.Distance(p, seed) / 50f);
            var edge = MathF.Min(MathF.Min(p.X, MapWidth - p.X), MathF.Min(p.Y, MapHeight - p.Y));
            land = MathF.Min(land, edge / 70f - 0.1f);
            land += 1.0f * (Noise.Fbm(p / 34f) - 0.5f) + 0.3f * (Noise.Fbm(p / 9f + new Vector2(40, 11)) - 0.5f);
            if (land <= 0f)
            {
                pixels[y * MapWidth + x] = Sea;
                continue;
            }

            // Borders wander: the nearest seed is found from a point pushed about by noise.
            var warped = p + 26f * new Vector2(Noise.Fbm(p / 30f + new Vector2(17, 3)) - 0.5f, Noise.Fbm(p / 30f + new Vector2(5, 29)) - 0.5f);
            var nearest = 0;
            for (var i = 1; i < RegionSeeds.Length; i++)
                if (Vector2.DistanceSquared(warped, RegionSeeds[i]) < Vector2.DistanceSquared(warped, RegionSeeds[nearest])) nearest = i;
            pixels[y * MapWidth + x] = colours[nearest];
        }

        // Every seed pixel lies in its own region, so a scene can name a region by its seed.
        for (var i = 0; i < RegionSeeds.Length; i++)
        {
            var (sx, sy) = ((int)RegionSeeds[i].X, (int)RegionSeeds[i].Y);
            for (var dy = -2; dy <= 2; dy++)
            for (var dx = -2; dx <= 2; dx++)
                pixels[(sy + dy) * MapWidth + sx + dx] = colours[i];
        }

        map.SetPixels32(pixels);
        return map;
    }

    /// <summary>Soft, earthy colours, each region its own (the palette map tells regions apart by colour).</summary>
    private static Color32[] RegionColours()
    {
        // Hues step through the earthy reds, yellows and greens by the golden ratio, so neighbours rarely look alike.
        var colours = new Color32[RegionSeeds.Length];
        for (var i = 0; i < colours.Length; i++)
        {
            var hue = 0.02f + (i * 0.618034f) % 1f * 0.34f;
            var saturation = 0.20f + 0.09f * (i % 3);
            var value = 0.76f + 0.06f * (i % 4);
            colours[i] = FromHsv(hue, saturation, value);
        }

        return colours;
    }

    // ---- the atlas ----

    private sealed record Entry(string Name, int X, int Y, int Width, int Height, Vector2 Pivot);

    private static (Texture2D Texture, List<Entry> Entries) DrawAtlas()
    {
        var canvas = new Canvas(256, 128);
        var entries = new List<Entry>();

        var flags = new Func<Vector2, Color>[]
        {
            // Vertical stripes: blue, white, red.
            p => p.X < -0.33f ? new Color(0.16f, 0.30f, 0.70f) : p.X < 0.33f ? new Color(0.97f, 0.97f, 0.95f) : new Color(0.85f, 0.16f, 0.20f),
            // Horizontal bands: black, red, gold.
            p => p.Y > 0.33f ? new Color(0.12f, 0.12f, 0.13f) : p.Y > -0.33f ? new Color(0.86f, 0.12f, 0.14f) : new Color(0.98f, 0.80f, 0.18f),
            // A white cross, off centre, on red.
            p => MathF.Abs(p.Y) < 0.16f || MathF.Abs(p.X + 0.25f) < 0.16f ? new Color(0.98f, 0.98f, 0.98f) : new Color(0.80f, 0.10f, 0.18f),
            // A golden sun rising over a green hill, on sky blue.
            p => p.Y < -0.55f ? new Color(0.30f, 0.62f, 0.30f)
                : Vector2.DistanceSquared(p, new Vector2(0f, -0.55f)) < 0.2f ? new Color(0.99f, 0.83f, 0.25f)
                : new Color(0.42f, 0.70f, 0.92f),
        };
        string[] ballNames = ["BallTricolour", "BallBands", "BallCross", "BallSun"];
        for (var i = 0; i < flags.Length; i++)
        {
            DrawBall(canvas, new Vector2(i * 64 + 32, 64 + 33), 28f, flags[i]);
            entries.Add(new Entry(ballNames[i], i * 64, 64, 64, 64, new Vector2(0.5f, 0.5f)));
        }

        for (var frame = 0; frame < 4; frame++)
        {
            DrawWavingFlag(canvas, frame * 64, 16, frame * MathF.PI / 2f, flags[0]);
            // The pivot is the foot of the pole.
            entries.Add(new Entry($"Flag{frame}", frame * 64, 16, 64, 48, new Vector2(4.5f / 64f, 2f / 48f)));
        }

        DrawSpark(canvas, 0, 0);
        entries.Add(new Entry("Spark", 0, 0, 16, 16, new Vector2(0.5f, 0.5f)));
        DrawShadow(canvas, 16, 0);
        entries.Add(new Entry("Shadow", 16, 0, 64, 16, new Vector2(0.5f, 0.5f)));

        var texture = new Texture2D(canvas.Width, canvas.Height) { Name = "Sprites" };
        texture.SetPixels32(canvas.ToColor32());
        return (texture, entries);
    }

    /// <summary>A ball wearing a flag: the flag clipped to the disc, shaded from the top-left, outlined, with eyes.</summary>
    private static void DrawBall(Canvas canvas, Vector2 centre, float radius, Func<Vector2, Color> flag)
    {
        var light = Vector2.Normalize(new Vector2(-0.6f, 0.8f));
        canvas.Shade(centre, radius + 2, p =>
        {
            var offset = (p - centre) / radius;
            var distance = offset.Length();
            if (distance > 1f + 2.2f / radius) return Color.Clear;
            var colour = flag(offset * 1.05f);
            // Lit towards the top-left, darker round the far side.
            var facing = Vector2.Dot(offset, light);
            var shade = 0.86f + 0.18f * facing - 0.12f * distance * distance;
            colour = new Color(colour.r * shade, colour.g * shade, colour.b * shade);
            var shine = MathF.Exp(-Vector2.DistanceSquared(offset, new Vector2(-0.38f, 0.45f)) / 0.04f) * 0.45f;
            colour = Color.Lerp(colour, Color.White, shine);
            if (distance > 1f) colour = new Color(0.10f, 0.10f, 0.13f);
            return colour;
        });

        foreach (var side in new[] { -1f, 1f })
        {
            var eye = centre + new Vector2(side * 8f, 5f);
            canvas.Ellipse(eye, new Vector2(5.2f, 6.6f), new Color(0.10f, 0.10f, 0.13f));
            canvas.Ellipse(eye, new Vector2(4.0f, 5.4f), Color.White);
            canvas.Ellipse(eye + new Vector2(1.3f, -0.8f), new Vector2(2.4f, 2.9f), new Color(0.08f, 0.08f, 0.10f));
            canvas.Ellipse(eye + new Vector2(0.4f, 0.9f), new Vector2(0.9f, 0.9f), Color.White);
        }
    }

    /// <summary>A flag on a pole, its cloth rippling in a wave that grows towards the free end.</summary>
    private static void DrawWavingFlag(Canvas canvas, int left, int bottom, float phase, Func<Vector2, Color> flag)
    {
        var origin = new Vector2(left, bottom);
        const float clothLeft = 7f, clothRight = 60f, clothTop = 44f, clothHeight = 22f;
        canvas.Shade(origin + new Vector2(32, 24), 32, p =>
        {
            var local = p - origin;
            var along = (local.X - clothLeft) / (clothRight - clothLeft);
            if (along is < 0f or > 1f) return Color.Clear;
            var angle = along * MathF.Tau * 1.3f - phase;
            var lift = 3.2f * MathF.Sin(angle) * along;
            var top = clothTop + lift;
            var across = (top - local.Y) / clothHeight;
            if (across is < 0f or > 1f) return Color.Clear;
            var colour = flag(new Vector2(along * 2f - 1f, 1f - across * 2f));
            // Folds facing the light are brighter.
            var shade = 0.9f + 0.16f * MathF.Cos(angle);
            return new Color(colour.r * shade, colour.g * shade, colour.b * shade);
        });

        canvas.Fill(left + 3, bottom + 2, 3, 44, new Color(0.42f, 0.28f, 0.15f));
        canvas.Ellipse(origin + new Vector2(4.5f, 46f), new Vector2(2.6f, 2.6f), new Color(0.95f, 0.78f, 0.25f));
    }

    private static void DrawSpark(Canvas canvas, int left, int bottom)
    {
        var centre = new Vector2(left + 8, bottom + 8);
        canvas.Shade(centre, 8, p =>
        {
            var d = p - centre;
            var glow = MathF.Exp(-d.LengthSquared() / 7f);
            var rays = MathF.Exp(-d.X * d.X / 0.9f) * MathF.Exp(-MathF.Abs(d.Y) / 3.5f) + MathF.Exp(-d.Y * d.Y / 0.9f) * MathF.Exp(-MathF.Abs(d.X) / 3.5f);
            return new Color(1, 1, 1, Math.Clamp(glow + 0.7f * rays, 0f, 1f));
        });
    }

    private static void DrawShadow(Canvas canvas, int left, int bottom)
    {
        var centre = new Vector2(left + 32, bottom + 8);
        canvas.Shade(centre, 32, p =>
        {
            var d = (p - centre) / new Vector2(27f, 6.5f);
            var alpha = Math.Clamp((1f - d.Length()) * 2.5f, 0f, 1f) * 0.35f;
            return new Color(0, 0, 0, alpha);
        });
    }

    private static string AtlasJson(List<Entry> entries)
    {
        var json = new StringBuilder();
        json.Append("{\n  \"pixelsPerUnit\": 64,\n  \"sprites\": [\n");
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            json.Append(FormattableString.Invariant($"    {{\"name\": \"{e.Name}\", \"x\": {e.X}, \"y\": {e.Y}, \"width\": {e.Width}, \"height\": {e.Height}, \"pivot\": {{\"x\": {e.Pivot.X:0.####}, \"y\": {e.Pivot.Y:0.####}}}}}"));
            json.Append(i < entries.Count - 1 ? ",\n" : "\n");
        }

        json.Append("  ]\n}\n");
        return json.ToString();
    }

    private static Color32 FromHsv(float h, float s, float v)
    {
        var i = (int)MathF.Floor(h * 6f);
        var f = h * 6f - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        var (r, g, b) = (i % 6) switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
        return new Color(r, g, b);
    }
}

/// <summary>Straight-alpha pixels from the bottom-left, with shapes anti-aliased by sampling each pixel 4 x 4 times.</summary>
internal sealed class Canvas(int width, int height)
{
    private const int Samples = 4;
    private readonly Color[] _pixels = new Color[width * height];

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Paints every pixel within <paramref name="reach"/> of <paramref name="centre"/> with the average of the shader's samples, over what is there.</summary>
    public void Shade(Vector2 centre, float reach, Func<Vector2, Color> shader)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(centre.X - reach));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(centre.X + reach));
        var y0 = Math.Max(0, (int)MathF.Floor(centre.Y - reach));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(centre.Y + reach));
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            // Samples are averaged premultiplied, so a transparent sample adds no colour at the edge.
            float r = 0, g = 0, b = 0, a = 0;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
            {
                var c = shader(new Vector2(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples));
                r += c.r * c.a;
                g += c.g * c.a;
                b += c.b * c.a;
                a += c.a;
            }

            const float n = Samples * Samples;
            if (a <= 0) continue;
            Over(x, y, new Color(r / a, g / a, b / a, a / n));
        }
    }

    public void Ellipse(Vector2 centre, Vector2 radii, Color colour) =>
        Shade(centre, MathF.Max(radii.X, radii.Y) + 1, p => ((p - centre) / radii).LengthSquared() <= 1f ? colour : Color.Clear);

    public void Fill(int x, int y, int w, int h, Color colour)
    {
        for (var row = y; row < y + h; row++)
        for (var column = x; column < x + w; column++)
            Over(column, row, colour);
    }

    public Color32[] ToColor32()
    {
        var result = new Color32[_pixels.Length];
        for (var i = 0; i < result.Length; i++) result[i] = _pixels[i];
        return result;
    }

    private void Over(int x, int y, Color top)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        ref var below = ref _pixels[y * Width + x];
        var a = top.a + below.a * (1 - top.a);
        if (a <= 0)
        {
            below = Color.Clear;
            return;
        }

        below = new Color(
            (top.r * top.a + below.r * below.a * (1 - top.a)) / a,
            (top.g * top.a + below.g * below.a * (1 - top.a)) / a,
            (top.b * top.a + below.b * below.a * (1 - top.a)) / a,
            a);
    }
}

/// <summary>Smooth value noise from a fixed hash, so the map is the same on every run and every machine.</summary>
internal static class Noise
{
    public static float Fbm(Vector2 p)
    {
        float sum = 0, amplitude = 0.5f, total = 0;
        for (var octave = 0; octave < 4; octave++)
        {
            sum += amplitude * Value(p);
            total += amplitude;
            p = p * 2.03f + new Vector2(1.7f, 9.2f);
            amplitude *= 0.5f;
        }

        return sum / total;
    }

    private static float Value(Vector2 p)
    {
        var ix = (int)MathF.Floor(p.X);
        var iy = (int)MathF.Floor(p.Y);
        var fx = p.X - ix;
        var fy = p.Y - iy;
        var ux = fx * fx * (3 - 2 * fx);
        var uy = fy * fy * (3 - 2 * fy);
        var a = Hash(ix, iy);
        var b = Hash(ix + 1, iy);
        var c = Hash(ix, iy + 1);
        var d = Hash(ix + 1, iy + 1);
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
    }

    private static float Hash(int x, int y)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }
}
