// Draws the battle backgrounds: for each scene a sky, two ranges of hills and the ground. The hills and the ground
// never move apart, so they are laid over one another into one picture in content/Art/Battle; the sky is a picture
// of its own behind it that drifts at half the camera's pace (a parallax layer), so the far clouds seem far. The
// scene file in content/Scenes/Backgrounds puts both behind the battlefield.
// The same inputs always give byte-identical files; --check draws everything, writes nothing, and fails when a
// committed file differs.
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

if (args.Contains("--help"))
{
    Console.WriteLine("dotnet run --project tools/battlegrounds [-- --check]");
    Console.WriteLine("  draws the battle backgrounds into content/Art/Battle and their scenes into content/Scenes/Backgrounds");
    Console.WriteLine("  --check  draws everything, writes nothing, and fails when a committed output differs");
    return 0;
}

var check = args.Contains("--check");
var root = RepoRoot();
var art = Path.Combine(root, "content", "Art", "Battle");
var scenes = Path.Combine(root, "content", "Scenes", "Backgrounds");
var stale = new List<string>();
if (!check)
{
    Directory.CreateDirectory(art);
    Directory.CreateDirectory(scenes);
}

foreach (var look in Looks.All)
{
    var sky = Composer.Compose([new Layer(Painter.Sky(look), Center: (0f, 6f), Scale: (30f / Painter.Across, 12f))], Composer.SkyWidth, Composer.SkyHeight);
    var picture = Composer.Compose(
    [
        new Layer(Painter.Hills(look, far: true), Center: (0f, 2.2f), Scale: (14f / Painter.Across, 3f)),
        new Layer(Painter.Hills(look, far: false), Center: (0f, -0.5f), Scale: (14f / Painter.Across, 1.8f)),
        new Layer(Painter.Ground(look), Center: (0f, -14.9f), Scale: (14f / Painter.Across, 4f)),
    ], Composer.Width, Composer.Height);
    Output(Path.Combine(art, look.Name + "Sky.png"), Png.Encode(sky));
    Output(Path.Combine(art, look.Name + ".png"), Png.Encode(picture));
    Output(Path.Combine(scenes, look.Name + ".scene"), Encoding.UTF8.GetBytes(SceneFile(look.Name)));
    Console.WriteLine($"drew {look.Name}");
}

if (check && stale.Count > 0)
{
    foreach (var path in stale) Console.Error.WriteLine($"{Path.GetRelativePath(root, path)}: differs from what the tool draws now; run it to update");
    return 1;
}
Console.WriteLine($"{Looks.All.Length} battle backgrounds" + (check ? ", all up to date" : ""));
return 0;

void Output(string path, byte[] bytes)
{
    if (!check) File.WriteAllBytes(path, bytes);
    else if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) stale.Add(path);
}

static string RepoRoot()
{
    var dir = AppContext.BaseDirectory;
    while (dir is not null && !File.Exists(Path.Combine(dir, "Flaglings.slnx"))) dir = Path.GetDirectoryName(dir);
    return dir ?? throw new InvalidOperationException("Run the tool inside the repository.");
}

// The pictures at 100 pixels a unit, scaled to the part of the world the battle's view can show. They are drawn
// through cached pictures of the view with a margin on either side, so the camera following the fight copies them
// shifted rather than drawing them whole again each frame. The sky follows the camera by half its sideways moves:
// over the camera's box (x -140 to 140) it shifts at most 70, which its width still covers.
static string SceneFile(string name) => $$$$"""
{
  "objects": [
    {"name": "Background", "children": [
      {"name": "Sky", "position": {"x": {{{{F(Composer.CenterX)}}}}, "y": {{{{F(Composer.CenterY)}}}}, "z": 31}, "scale": {"x": {{{{F(Composer.WorldWidth / (Composer.SkyWidth / 100f))}}}}, "y": {{{{F(Composer.WorldHeight / (Composer.SkyHeight / 100f))}}}}, "z": 1}, "components": [{"type": "SpriteView", "fields": {"sprite": "Art/Battle/{{{{name}}}}Sky", "sortingOrder": -32001, "cacheInView": true, "viewCacheMargin": {"x": {{{{Composer.ViewCacheMargin}}}}, "y": 0}}}, {"type": "ParallaxBackground", "fields": {"parallaxEffectMultiplier": {"x": 0.5, "y": 0}}}]},
      {"name": "Painted", "position": {"x": {{{{F(Composer.CenterX)}}}}, "y": {{{{F(Composer.CenterY)}}}}, "z": 30}, "scale": {"x": {{{{F(Composer.WorldWidth / (Composer.Width / 100f))}}}}, "y": {{{{F(Composer.WorldHeight / (Composer.Height / 100f))}}}}, "z": 1}, "components": [{"type": "SpriteView", "fields": {"sprite": "Art/Battle/{{{{name}}}}", "sortingOrder": -32000, "cacheInView": true, "viewCacheMargin": {"x": {{{{Composer.ViewCacheMargin}}}}, "y": 0}}}]}
    ]}
  ]
}

""";

static string F(float v) => v.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture);

/// <summary>A layer's picture and where it lies: its centre in world units and its scale at 100 pixels a unit.</summary>
sealed record Layer(Img Picture, (float X, float Y) Center, (float X, float Y) Scale);

/// <summary>
/// Lays the layers over one another, far to near, as the window would draw them: each sampled bilinearly at the
/// world position of the picture's pixel and blended over what is below.
/// </summary>
static class Composer
{
    // What the battle's view can show: it stays within x -140 to 140 and y -10.9 to 7.1 (the camera's box), with
    // a little to spare.
    public const float CenterX = 0f, CenterY = -1.9f, WorldWidth = 288f, WorldHeight = 19f;
    public const int Width = 4096, Height = 1024;
    // The sky is soft: half the picture's pixels each way are enough.
    public const int SkyWidth = 2048, SkyHeight = 512;
    // Pixels of the view's cached picture kept beyond each side, so a sideways pan copies it shifted.
    public const int ViewCacheMargin = 480;

    public static Img Compose(IReadOnlyList<Layer> layers, int width, int height)
    {
        var img = new Img(width, height);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var wx = CenterX - WorldWidth / 2f + (x + 0.5f) * WorldWidth / width;
            var wy = CenterY + WorldHeight / 2f - (y + 0.5f) * WorldHeight / height;
            // Premultiplied, so the picture keeps its coverage where no layer is opaque (the sky shows through).
            (float R, float G, float B, float A) c = (0f, 0f, 0f, 0f);
            foreach (var layer in layers)
            {
                var (r, g, b, a) = Sample(layer, wx, wy);
                c = (r * a + c.R * (1f - a), g * a + c.G * (1f - a), b * a + c.B * (1f - a), a + c.A * (1f - a));
            }

            img.Set(x, y, c.A > 0f ? (c.R / c.A, c.G / c.A, c.B / c.A) : (0f, 0f, 0f), c.A);
        }

        return img;
    }

    /// <summary>The layer's colour at a world position, filtered as a texture is; transparent off the picture.</summary>
    private static (float R, float G, float B, float A) Sample(Layer layer, float wx, float wy)
    {
        var p = layer.Picture;
        var w = p.W / 100f * layer.Scale.X;
        var h = p.H / 100f * layer.Scale.Y;
        var u = (wx - (layer.Center.X - w / 2f)) / w;
        var v = (layer.Center.Y + h / 2f - wy) / h;
        if (u < 0f || u > 1f || v < 0f || v > 1f) return (0f, 0f, 0f, 0f);
        var fx = u * p.W - 0.5f;
        var fy = v * p.H - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        (float, float, float, float) Texel(int x, int y)
        {
            x = Math.Clamp(x, 0, p.W - 1);
            y = Math.Clamp(y, 0, p.H - 1);
            var i = (y * p.W + x) * 4;
            return (p.Px[i] / 255f, p.Px[i + 1] / 255f, p.Px[i + 2] / 255f, p.Px[i + 3] / 255f);
        }

        var (r00, g00, b00, a00) = Texel(x0, y0);
        var (r10, g10, b10, a10) = Texel(x0 + 1, y0);
        var (r01, g01, b01, a01) = Texel(x0, y0 + 1);
        var (r11, g11, b11, a11) = Texel(x0 + 1, y0 + 1);
        float Mix(float c00, float c10, float c01, float c11) => (c00 + (c10 - c00) * tx) * (1f - ty) + (c01 + (c11 - c01) * tx) * ty;
        return (Mix(r00, r10, r01, r11), Mix(g00, g10, g01, g11), Mix(b00, b10, b01, b11), Mix(a00, a10, a01, a11));
    }
}

/// <summary>An RGBA picture, row 0 at the top.</summary>
sealed class Img(int w, int h)
{
    public readonly int W = w, H = h;
    public readonly byte[] Px = new byte[w * h * 4];

    public void Set(int x, int y, (float R, float G, float B) c, float a = 1f)
    {
        var i = (y * W + x) * 4;
        Px[i] = B8(c.R);
        Px[i + 1] = B8(c.G);
        Px[i + 2] = B8(c.B);
        Px[i + 3] = B8(a);
    }

    private static byte B8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>What one scene looks like: its colours, the shape of its hills and its weather.</summary>
sealed record Look(
    string Name, int Seed,
    (float, float, float) SkyTop, (float, float, float) SkyHorizon, float Clouds,
    (float, float, float) Far, (float, float, float) Near, float HillHeight, float Peaky, bool SnowCaps,
    (float, float, float) GroundTop, (float, float, float) GroundBottom, (float, float, float) Speckle, float Tufts);

static class Looks
{
    public static readonly Look[] All =
    [
        new("Grass1", 11, (0.30f, 0.55f, 0.88f), (0.75f, 0.88f, 0.97f), 0.35f, (0.52f, 0.66f, 0.72f), (0.33f, 0.52f, 0.33f), 0.55f, 0.2f, false, (0.42f, 0.66f, 0.27f), (0.30f, 0.48f, 0.18f), (0.55f, 0.76f, 0.33f), 1f),
        new("Grass2", 23, (0.36f, 0.60f, 0.90f), (0.82f, 0.91f, 0.96f), 0.55f, (0.47f, 0.60f, 0.66f), (0.29f, 0.47f, 0.30f), 0.75f, 0.35f, false, (0.38f, 0.62f, 0.25f), (0.27f, 0.44f, 0.17f), (0.50f, 0.72f, 0.30f), 1.2f),
        new("Grass3", 37, (0.42f, 0.45f, 0.75f), (0.98f, 0.78f, 0.55f), 0.25f, (0.55f, 0.50f, 0.62f), (0.36f, 0.44f, 0.30f), 0.5f, 0.15f, false, (0.47f, 0.60f, 0.26f), (0.33f, 0.42f, 0.18f), (0.62f, 0.70f, 0.32f), 0.9f),
        new("Grass4", 41, (0.50f, 0.58f, 0.66f), (0.80f, 0.84f, 0.86f), 0.9f, (0.50f, 0.57f, 0.60f), (0.30f, 0.43f, 0.32f), 0.65f, 0.25f, false, (0.36f, 0.56f, 0.27f), (0.25f, 0.40f, 0.19f), (0.46f, 0.64f, 0.32f), 1.3f),
        new("Grass5", 53, (0.25f, 0.50f, 0.85f), (0.70f, 0.86f, 0.96f), 0.15f, (0.58f, 0.70f, 0.78f), (0.38f, 0.55f, 0.31f), 1f, 0.7f, true, (0.45f, 0.68f, 0.30f), (0.31f, 0.50f, 0.20f), (0.58f, 0.80f, 0.36f), 0.8f),
        new("Desert1", 61, (0.35f, 0.62f, 0.90f), (0.95f, 0.90f, 0.78f), 0.1f, (0.86f, 0.72f, 0.55f), (0.82f, 0.62f, 0.38f), 0.45f, 0.1f, false, (0.92f, 0.78f, 0.50f), (0.80f, 0.62f, 0.36f), (0.97f, 0.86f, 0.62f), 0f),
        new("Desert2", 73, (0.45f, 0.60f, 0.85f), (0.98f, 0.84f, 0.62f), 0.2f, (0.80f, 0.62f, 0.52f), (0.74f, 0.52f, 0.34f), 0.8f, 0.6f, false, (0.88f, 0.72f, 0.46f), (0.74f, 0.56f, 0.32f), (0.95f, 0.82f, 0.58f), 0.15f),
        new("Desert3", 79, (0.62f, 0.52f, 0.70f), (0.99f, 0.72f, 0.45f), 0.15f, (0.78f, 0.58f, 0.55f), (0.70f, 0.48f, 0.34f), 0.6f, 0.3f, false, (0.90f, 0.70f, 0.44f), (0.76f, 0.54f, 0.31f), (0.97f, 0.80f, 0.55f), 0f),
        new("Snow1", 83, (0.55f, 0.66f, 0.82f), (0.88f, 0.92f, 0.96f), 0.6f, (0.78f, 0.84f, 0.92f), (0.66f, 0.74f, 0.84f), 0.8f, 0.8f, true, (0.94f, 0.96f, 0.99f), (0.80f, 0.85f, 0.92f), (0.84f, 0.89f, 0.96f), 0.2f),
        new("Snow2", 97, (0.62f, 0.66f, 0.72f), (0.86f, 0.88f, 0.90f), 1f, (0.74f, 0.78f, 0.84f), (0.60f, 0.66f, 0.74f), 0.6f, 0.5f, true, (0.92f, 0.94f, 0.97f), (0.78f, 0.82f, 0.88f), (0.82f, 0.86f, 0.92f), 0.3f),
        new("Snow3", 101, (0.35f, 0.48f, 0.75f), (0.80f, 0.86f, 0.95f), 0.3f, (0.72f, 0.80f, 0.92f), (0.56f, 0.64f, 0.78f), 1f, 0.9f, true, (0.95f, 0.97f, 1.00f), (0.82f, 0.86f, 0.93f), (0.86f, 0.90f, 0.97f), 0.1f),
    ];
}

static class Painter
{
    // Twice as many columns as the noise has detail, so that the crests and the ground's rim stay smooth where
    // the view magnifies them; noise scaled by pixels reads the column as x / Across.
    // The far range's highest crest stays under the top of the view (its picture reaches above it), with sky to spare.
    private const float FarReach = 0.65f;

    public const int Across = 2, Wide = 2048 * Across, Tall = 512, SkyW = 1024 * Across, SkyH = 512;

    public static Img Sky(Look l)
    {
        var img = new Img(SkyW, SkyH);
        var noise = new Noise(l.Seed);
        for (var y = 0; y < SkyH; y++)
        for (var x = 0; x < SkyW; x++)
        {
            var t = MathF.Pow(y / (float)(SkyH - 1), 1.4f);
            var c = Mix(l.SkyTop, l.SkyHorizon, t);
            // Clouds: soft bands of fractal noise, thinner towards the horizon, stretched sideways.
            var n = noise.Fbm(x / (190f * Across), y / 55f, 5);
            var cover = Smooth(0.62f - l.Clouds * 0.22f, 0.86f - l.Clouds * 0.18f, n) * (1f - t * 0.6f);
            var shade = 0.88f + 0.12f * noise.Fbm(x / (60f * Across) + 9f, y / 25f, 3);
            c = Mix(c, (shade, shade, Math.Min(1f, shade + 0.03f)), cover * 0.85f);
            img.Set(x, y, c);
        }

        return img;
    }

    public static Img Hills(Look l, bool far)
    {
        var img = new Img(Wide, Tall);
        var noise = new Noise(l.Seed + (far ? 1 : 2));
        var colour = far ? l.Far : l.Near;
        var lift = far ? 0.22f : 0.06f;
        for (var x = 0; x < Wide; x++)
        {
            var u = x / (float)Wide * (far ? 36f : 24f);
            var rolling = noise.Fbm(u, 0.5f, 4);
            var ridge = 1f - MathF.Abs(noise.Fbm(u * 1.8f, 3.3f, 4) * 2f - 1f);
            var h = lift + (1f - lift) * l.HillHeight * ((1f - l.Peaky) * rolling + l.Peaky * ridge * ridge) * (far ? FarReach : 0.8f);
            var topF = (1f - Math.Clamp(h, 0.02f, 0.98f)) * (Tall - 1);
            for (var y = 0; y < Tall; y++)
            {
                if (y + 1 < topF) { img.Set(x, y, colour, 0f); continue; }
                // The crest line is antialiased; below it, a rim of light along the crest and haze deepening with
                // the height, the same in every column, so that steep ridges show no streaks.
                var edge = Math.Clamp(y + 1 - topF, 0f, 1f);
                var low = Math.Clamp((y / (float)Tall - 0.15f) * 1.4f, 0f, 1f);
                var c = Mix(colour, Darken(colour, far ? 0.06f : 0.14f), low);
                c = Mix(Lighten(colour, 0.10f), c, Math.Clamp((y - topF) / 12f, 0f, 1f));
                // Snow lies above a ragged snow line, so only the high peaks are capped.
                var altitude = 1f - y / (float)Tall;
                var snowLine = (far ? 0.62f : 0.55f) + 0.05f * noise.Fbm(x / (30f * Across), 7.1f, 3);
                if (l.SnowCaps && altitude > snowLine) c = Mix(c, (0.95f, 0.97f, 1f), Smooth(snowLine, snowLine + 0.03f, altitude) * 0.9f);
                var grain = 0.97f + 0.06f * noise.Fbm(x / (14f * Across), y / 14f, 2);
                img.Set(x, y, Scale(c, grain), edge);
            }
        }

        return img;
    }

    public static Img Ground(Look l)
    {
        var img = new Img(Wide, Tall);
        var noise = new Noise(l.Seed + 5);
        for (var x = 0; x < Wide; x++)
        {
            var top = 4 + (int)(6f * noise.Fbm(x / (40f * Across), 1.7f, 3));
            for (var y = 0; y < Tall; y++)
            {
                if (y < top) { img.Set(x, y, l.GroundTop, 0f); continue; }
                var t = (y - top) / (float)(Tall - top);
                var c = Mix(l.GroundTop, l.GroundBottom, MathF.Pow(t, 0.8f));
                // Long soft stripes (mown grass, wind ripples, drifts) and scattered lighter speckles.
                var stripe = noise.Fbm(x / (260f * Across), y / 12f, 3);
                c = Mix(c, l.Speckle, Smooth(0.55f, 0.8f, stripe) * 0.35f);
                var speck = noise.Hash(x / Across, y);
                if (speck > 0.985f) c = Mix(c, l.Speckle, 0.6f);
                if (l.Tufts > 0 && speck < 0.012f * l.Tufts) c = Darken(c, 0.18f);
                // The rim of the ground catches the light.
                if (y - top < 3) c = Lighten(c, 0.12f);
                img.Set(x, y, c);
            }
        }

        return img;
    }

    private static (float, float, float) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t) =>
        (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static (float, float, float) Lighten((float, float, float) c, float by) => Mix(c, (1f, 1f, 1f), by);
    private static (float, float, float) Darken((float, float, float) c, float by) => Mix(c, (0f, 0f, 0f), by);
    private static (float, float, float) Scale((float R, float G, float B) c, float s) => (c.R * s, c.G * s, c.B * s);

    private static float Smooth(float a, float b, float v)
    {
        var t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>Deterministic value noise, tiling sideways so the layers can repeat.</summary>
sealed class Noise(int seed)
{
    public float Hash(int x, int y)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    public float Value(float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        var a = Hash(x0, y0) + (Hash(x0 + 1, y0) - Hash(x0, y0)) * fx;
        var b = Hash(x0, y0 + 1) + (Hash(x0 + 1, y0 + 1) - Hash(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }

    public float Fbm(float x, float y, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var i = 0; i < octaves; i++)
        {
            sum += Value(x, y) * amp;
            norm += amp;
            x *= 2.03f;
            y *= 2.03f;
            amp *= 0.5f;
        }

        return sum / norm;
    }
}

static class Png
{
    public static byte[] Encode(Img img)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, img.W);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), img.H);
        header[8] = 8;
        header[9] = 6;
        Chunk(ms, "IHDR", header);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = img.W * 4;
            for (var y = 0; y < img.H; y++)
            {
                z.WriteByte(0);
                z.Write(img.Px, y * row, row);
            }
        }

        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(byte[] type, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type.Concat(data))
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }

        return c ^ 0xFFFFFFFFu;
    }
}
