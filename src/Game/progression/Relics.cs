using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Json;
using Flaglings.Engine.Logging;
using Quorv.Frameworks;

namespace Quorv.Progression;

/// <summary>The relic kinds; their names are the text form every record and reply uses.</summary>
public enum RelicType
{
    QuartermasterSeals = 0,
    FoundryPlates = 1,
    DrillWarrants = 2,
    TornStandards = 3,
    PowderMarks = 4,
    SpurMedallions = 5,
}

/// <summary>One relic type of the catalogue: its texts, where it is found and its colours.</summary>
public sealed class RelicCatalogEntry
{
    public const string DefaultPrimaryColor = "#C89A4D";
    public const string DefaultAccentColor = "#FFF0C2";

    public string type = "";
    public string nameKey = "";
    public string descriptionKey = "";
    public string source = "";
    public string sourceKey = "";
    public string whereKey = "";
    public string prefabAddress = "";
    public string primaryColor = DefaultPrimaryColor;
    public string accentColor = DefaultAccentColor;

    private bool _normalized;
    private RelicType _type;
    private RelicSpawnSource _source;

    public RelicType Type
    {
        get
        {
            Normalize();
            return _type;
        }
    }

    public RelicSpawnSource Source
    {
        get
        {
            Normalize();
            return _source;
        }
    }

    public void Normalize()
    {
        if (_normalized) return;
        _normalized = true;
        if (!RelicCatalog.TryParseType(type, out _type))
        {
            Log.Warning("[RelicCatalogEntry] Unknown relic type '" + type + "', defaulting to QuartermasterSeals");
            _type = RelicType.QuartermasterSeals;
        }
        if (!RelicCatalog.TryParseSource(source, out _source))
        {
            Log.Warning("[RelicCatalogEntry] Unknown spawn source '" + source + "', defaulting to Headquarters");
            _source = RelicSpawnSource.Headquarters;
        }
    }

    public string GetLocalizedName() => Texts.Get(nameKey, "ui");

    public string GetLocalizedDescription() => Texts.Get(descriptionKey, "ui");

    public string GetLocalizedSource() => Texts.Get(sourceKey, "ui");

    public string GetLocalizedWhere() => Texts.Get(whereKey, "ui");

    public Color GetPrimaryColor() => TryParseHtmlColor(primaryColor, out var c) ? c : new Color(0.78f, 0.6f, 0.3f, 1f);

    public Color GetAccentColor() => TryParseHtmlColor(accentColor, out var c) ? c : new Color(1f, 0.94f, 0.76f, 1f);

    public Sprite GetIcon() => RelicIconFactory.GetIcon(Type, GetPrimaryColor(), GetAccentColor());

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; other forms are refused.</summary>
    public static bool TryParseHtmlColor(string? text, out Color color)
    {
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}

public sealed class RelicCatalogData
{
    public List<RelicCatalogEntry> entries = [];
}

/// <summary>The relic catalogue, read once from the "RelicCatalog" text resource.</summary>
public static class RelicCatalog
{
    public const string ResourcePath = "RelicCatalog";

    private static RelicCatalogData _data = new();
    private static Dictionary<RelicType, RelicCatalogEntry> _lookup = [];
    private static bool _loaded;

    public static IReadOnlyList<RelicCatalogEntry> Entries
    {
        get
        {
            EnsureLoaded();
            return _data.entries;
        }
    }

    public static bool TryParseType(string? name, out RelicType type) => TryParseName(name, out type);

    public static bool TryParseSource(string? name, out RelicSpawnSource source) => TryParseName(name, out source);

    public static bool TryGetEntry(RelicType type, out RelicCatalogEntry entry)
    {
        EnsureLoaded();
        return _lookup.TryGetValue(type, out entry!);
    }

    public static RelicCatalogEntry? GetEntry(RelicType type) => TryGetEntry(type, out var entry) ? entry : null;

    public static List<RelicCatalogEntry> GetEntriesForSource(RelicSpawnSource source)
    {
        EnsureLoaded();
        return _data.entries.Where(e => e.Source == source).ToList();
    }

    public static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _data = Read() ?? new RelicCatalogData();
        _data.entries ??= [];
        _lookup = [];
        foreach (var entry in _data.entries)
        {
            entry.Normalize();
            _lookup[entry.Type] = entry;
        }
    }

    /// <summary>Installs a catalogue from text, as the resource would give it (tests and tools).</summary>
    public static void LoadFromText(string? text)
    {
        ResetStatics();
        _overrideText = text;
        EnsureLoaded();
    }

    private static string? _overrideText;

    private static RelicCatalogData? Read()
    {
        var text = _overrideText ?? ContentStore.Current.Load<TextAsset>(ResourcePath)?.Text;
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning("[RelicCatalog] Missing RelicCatalog.json in Resources.");
            return null;
        }
        try
        {
            return JsonDialect.Deserialize<RelicCatalogData>(text);
        }
        catch (Exception e)
        {
            Log.Error("[RelicCatalog] Failed to parse catalog: " + e.Message);
            return null;
        }
    }

    public static void ResetStatics()
    {
        _data = new RelicCatalogData();
        _lookup = [];
        _loaded = false;
        _overrideText = null;
        RelicIconFactory.ResetStatics();
    }

    private static bool TryParseName<T>(string? name, out T value) where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrWhiteSpace(name) || int.TryParse(name, out _)) return false;
        return Enum.TryParse(name, ignoreCase: true, out value) && Enum.IsDefined(value);
    }
}

/// <summary>Paints each relic type's icon once and keeps it for the run; the first colours asked for stay.</summary>
public static class RelicIconFactory
{
    public const int IconSize = RelicIconPainter.Size;

    private static readonly Dictionary<RelicType, Sprite> Cache = [];

    public static Sprite GetIcon(RelicType type, Color primaryColor, Color accentColor)
    {
        if (Cache.TryGetValue(type, out var cached)) return cached;
        var bytes = RelicIconPainter.Paint((int)type, (primaryColor.r, primaryColor.g, primaryColor.b, primaryColor.a),
            (accentColor.r, accentColor.g, accentColor.b, accentColor.a));
        var pixels = new Color32[IconSize * IconSize];
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]);
        var name = string.Format("{0}_GeneratedIcon", type);
        var texture = new Texture2D(IconSize, IconSize) { Name = name, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(pixels);
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, IconSize, IconSize), new Vector2(0.5f, 0.5f), IconSize);
        sprite.Name = name;
        Cache[type] = sprite;
        return sprite;
    }

    public static void ResetStatics() => Cache.Clear();
}
