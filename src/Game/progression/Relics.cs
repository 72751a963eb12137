using Flaglings.Engine.Content;
using Quorv.Frameworks;

namespace Quorv.Progression;

/// <summary>The relic kinds; their names are what pending relic records store.</summary>
public enum RelicType
{
    QuartermasterSeals = 0,
    FoundryPlates = 1,
    DrillWarrants = 2,
    TornStandards = 3,
    PowderMarks = 4,
    SpurMedallions = 5,
}

/// <summary>One relic of the catalogue.</summary>
public sealed class RelicCatalogEntry(RelicType type, Sprite? icon = null)
{
    public RelicType Type { get; } = type;

    public Sprite? GetIcon() => icon;

    public string GetLocalizedName() => Texts.Get("relic_name_" + Type, "ui");
}

/// <summary>
/// The relic catalogue. Its art and tuning come with the relic screens; until then every kind has an entry
/// without an icon.
/// </summary>
public static class RelicCatalog
{
    private static Dictionary<RelicType, RelicCatalogEntry>? _entries;

    public static bool TryParseType(string? name, out RelicType type)
    {
        type = default;
        if (string.IsNullOrWhiteSpace(name) || int.TryParse(name, out _)) return false;
        return Enum.TryParse(name, ignoreCase: true, out type) && Enum.IsDefined(type);
    }

    public static RelicCatalogEntry? GetEntry(RelicType type)
    {
        _entries ??= Enum.GetValues<RelicType>().ToDictionary(t => t, t => new RelicCatalogEntry(t));
        return _entries.GetValueOrDefault(type);
    }

    /// <summary>Replaces the catalogue (the loader, or a test).</summary>
    public static void UseEntries(IEnumerable<RelicCatalogEntry> entries) => _entries = entries.ToDictionary(e => e.Type);

    public static void ResetStatics() => _entries = null;
}
