using System.Globalization;
using System.Text;
using System.Text.Json;
using Flaglings.ArtTool.Raster;

namespace Flaglings.ArtTool;

/// <summary>One sprite of a set: its picture and the point (pixels from its top-left) that sits on its anchor.</summary>
public sealed record ArtSprite(string Name, Image Image, double PivotX, double PivotY);

/// <summary>Sprites packed into one atlas, with notes on how they are placed that go into the atlas file as metadata.</summary>
public sealed class SpriteSet(string name, string about)
{
    public string Name { get; } = name;
    public string About { get; } = about;
    public List<ArtSprite> Sprites { get; } = [];

    /// <summary>Extra "$" keys of the atlas file (the loader skips them), as raw JSON values.</summary>
    public Dictionary<string, string> Metadata { get; } = new(StringComparer.Ordinal);

    public int Count => Sprites.Count;

    public ArtSprite this[string spriteName] => Sprites.First(s => s.Name == spriteName);
}

/// <summary>Everything a run produces, written together at the end (or only counted under --check).</summary>
public sealed class Outputs(bool dryRun)
{
    public const float PixelsPerUnit = 100f;
    private const int Padding = 2;

    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly List<(string Path, Func<byte[]> Bytes)> _files = [];

    public void Add(string path, Image img)
    {
        _files.Add((path, () => Png.Encode(img)));
    }

    public void AddText(string path, string text) => _files.Add((path, () => Encoding.UTF8.GetBytes(text)));

    /// <summary>Packs the set into "&lt;folder&gt;.png" and "&lt;folder&gt;.atlas.json", so its sprites load as "Art/&lt;Set&gt;/&lt;Sprite&gt;".</summary>
    public void AddAtlas(string folder, SpriteSet set)
    {
        var (sheet, rects) = Pack(set);
        Add(folder + ".png", sheet);
        AddText(folder + ".atlas.json", AtlasJson(set, sheet, rects));
    }

    /// <summary>Writes every file; in a dry run writes nothing and names the files on disk that differ from what this run made.</summary>
    public (List<(string Path, long Bytes)> Files, List<string> Stale) Write()
    {
        var results = new (string, long)[_files.Count];
        var stale = new bool[_files.Count];
        Parallel.For(0, _files.Count, i =>
        {
            var (path, make) = _files[i];
            var bytes = make();
            if (dryRun)
                stale[i] = !File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
            results[i] = (path, bytes.LongLength);
        });
        return (results.ToList(), _files.Where((_, i) => stale[i]).Select(f => f.Path).ToList());
    }

    /// <summary>Shelf packing, tallest first (ties by name), into a sheet 1024 wide; same set, same layout.</summary>
    private static (Image Sheet, Dictionary<string, (int X, int Y)> Rects) Pack(SpriteSet set)
    {
        const int width = 1024;
        var order = set.Sprites.OrderByDescending(s => s.Image.Height).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        var placed = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        int x = Padding, y = Padding, shelf = 0;
        foreach (var s in order)
        {
            if (x + s.Image.Width + Padding > width)
            {
                x = Padding;
                y += shelf + Padding;
                shelf = 0;
            }
            placed[s.Name] = (x, y);
            x += s.Image.Width + Padding;
            shelf = Math.Max(shelf, s.Image.Height);
        }
        var height = y + shelf + Padding;
        var sheet = new Image(width, height);
        foreach (var s in set.Sprites)
        {
            var (px, py) = placed[s.Name];
            sheet.Over(s.Image, px, py);
        }
        sheet.BleedEdges();
        return (sheet, placed);
    }

    private static string AtlasJson(SpriteSet set, Image sheet, Dictionary<string, (int X, int Y)> rects)
    {
        static string F(double v) => Math.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  \"$about\": {JsonSerializer.Serialize(set.About, Relaxed)},\n");
        foreach (var (key, raw) in set.Metadata) sb.Append($"  \"${key}\": {raw},\n");
        sb.Append($"  \"pixelsPerUnit\": {F(PixelsPerUnit)},\n");
        sb.Append("  \"sprites\": [\n");
        for (var i = 0; i < set.Sprites.Count; i++)
        {
            var s = set.Sprites[i];
            var (x, top) = rects[s.Name];
            var w = s.Image.Width; var h = s.Image.Height;
            var y = sheet.Height - top - h;
            var pivotX = s.PivotX / w;
            var pivotY = (h - s.PivotY) / h;
            sb.Append($"    {{\"name\": \"{s.Name}\", \"x\": {x}, \"y\": {y}, \"width\": {w}, \"height\": {h}, \"pivot\": {{\"x\": {F(pivotX)}, \"y\": {F(pivotY)}}}}}");
            sb.Append(i + 1 < set.Sprites.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}
