using Flaglings.Engine.Platform;
using Quorv.Frameworks;

namespace Quorv.Console;

/// <summary>Marks a parameter that takes a country's definition name.</summary>
public sealed class CountryNameTag
{
    public static readonly CountryNameTag Value = new();
}

/// <summary>Marks a parameter that takes a unit definition's asset name.</summary>
public sealed class UnitNameTag
{
    public static readonly UnitNameTag Value = new();
}

/// <summary>The parameter is completed from every country name of the catalogue, and "Player".</summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class CountryNameAttribute : ConsoleSuggestorTagAttribute
{
    private readonly object[] _tags = [CountryNameTag.Value];

    public override IReadOnlyList<object> GetSuggestorTags() => _tags;
}

/// <summary>The parameter is completed from every unit's asset name.</summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class UnitNameAttribute : ConsoleSuggestorTagAttribute
{
    private readonly object[] _tags = [UnitNameTag.Value];

    public override IReadOnlyList<object> GetSuggestorTags() => _tags;
}

/// <summary>
/// Every country name of the Flagling catalogue in catalogue order, then "Player". Read afresh each time, so
/// countries added at run time (custom countries) are offered at once.
/// </summary>
public sealed class CountryNameSuggestor : IConsoleSuggestor
{
    public bool CanProvideSuggestions(IReadOnlyList<object> tags) => tags.OfType<CountryNameTag>().Any();

    public IEnumerable<string> GetItems()
    {
        var countries = FlaglingGetter.GetAllCountries() ?? [];
        var items = new string[countries.Count + 1];
        for (var i = 0; i < countries.Count; i++) items[i] = countries[i].Name;
        items[^1] = ConsoleLookup.PlayerWord;
        return items;
    }
}

/// <summary>The asset name of every unit definition, in the unit list's order.</summary>
public sealed class UnitNameSuggestor : IConsoleSuggestor
{
    public bool CanProvideSuggestions(IReadOnlyList<object> tags) => tags.OfType<UnitNameTag>().Any();

    public IEnumerable<string> GetItems() => (UnitGetter.GetAll() ?? []).Select(u => u.Name ?? "").ToArray();
}
