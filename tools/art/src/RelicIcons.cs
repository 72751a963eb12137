using System.Text.Json;
using Flaglings.ArtTool.Raster;
using Quorv.Progression;

namespace Flaglings.ArtTool;

/// <summary>
/// The relic icons, 96x96, drawn by the game's own relic painter in the colours of content/RelicCatalog.json, so
/// the committed pictures are exactly what the game paints at run time.
/// </summary>
public static class RelicIcons
{
    // The relic types in value order; the game's enum uses the same names.
    private static readonly string[] Types = ["QuartermasterSeals", "FoundryPlates", "DrillWarrants", "TornStandards", "PowderMarks", "SpurMedallions"];

    public static IEnumerable<(string Name, Image Image)> Draw(string catalogPath, System.Collections.Concurrent.ConcurrentBag<string> problems)
    {
        using var catalog = JsonDocument.Parse(File.ReadAllText(catalogPath));
        var rows = catalog.RootElement.GetProperty("entries").EnumerateArray().ToList();
        foreach (var (type, value) in Types.Select((t, i) => (t, i)))
        {
            var row = rows.LastOrDefault(r => string.Equals(r.GetProperty("type").GetString(), type, StringComparison.OrdinalIgnoreCase));
            if (row.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"RelicCatalog.json: no row for {type}");
                continue;
            }
            var primary = Colour(row, "primaryColor", "#C89A4D");
            var accent = Colour(row, "accentColor", "#FFF0C2");
            var bottomFirst = RelicIconPainter.Paint(value, (primary.R, primary.G, primary.B, primary.A), (accent.R, accent.G, accent.B, accent.A));
            var image = new Image(RelicIconPainter.Size, RelicIconPainter.Size);
            var stride = RelicIconPainter.Size * 4;
            for (var y = 0; y < RelicIconPainter.Size; y++)
                Array.Copy(bottomFirst, y * stride, image.Data, (RelicIconPainter.Size - 1 - y) * stride, stride);
            yield return (type, image);
        }
    }

    private static Rgba Colour(JsonElement row, string field, string fallback) =>
        row.TryGetProperty(field, out var value) && value.GetString() is { Length: > 0 } text ? Rgba.Hex(text) : Rgba.Hex(fallback);
}
