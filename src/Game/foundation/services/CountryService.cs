/*
 * Keeps a table of countries by id and records war and peace between pairs of them.
 * InitializeAsync fills the table from the data service, which must have finished loading first,
 * since it lists no countries before that. DeclareWar and MakePeace both go through
 * SetMutualRelation, which writes the new state on both countries, and then announce the change to
 * direct subscribers and to the event bus. HtmlColor turns each definition's colour text into a
 * Color while the table is being built.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Core;
using Quorv.Data.Json;

namespace Quorv.Services;

// Nothing in this desktop game calls it: it serves the main-menu scaffold (MainMenuPresenter), which no scene opens; a campaign keeps its countries as Country objects.
/// <summary>A simple country table built from the data service's definitions, with war and peace between pairs.</summary>
public class CountryService : ICountryService
{
    private readonly IDataService _dataService;
    private readonly IEventBus _eventBus;
    /// <summary>
    /// Keyed by the definition's uniqueId and empty until InitializeAsync has run, so until then
    /// lookups give null and war or peace is refused with a logged error.
    /// </summary>
    private readonly Dictionary<int, Country> _countries = [];

    public event Action<WarDeclaredEvent>? OnWarDeclared;
    public event Action<PeaceMadeEvent>? OnPeaceMade;

    public CountryService(IDataService dataService, IEventBus eventBus)
    {
        _dataService = dataService;
        _eventBus = eventBus;
    }

    /// <summary>
    /// Waits one frame before reading the definitions. A second run puts a fresh Country in place
    /// of each one with the same id, which drops the relations recorded on it, while ids no longer
    /// defined stay in the table.
    /// </summary>
    public async Task InitializeAsync()
    {
        await Async.NextFrame();
        foreach (var definition in _dataService.GetAllCountries()) _countries[definition.uniqueId] = MakeCountry(definition);
        Log.Info($"[CountryService] Initialized {_countries.Count} countries");
    }

    public Country? GetCountry(int id) => _countries.GetValueOrDefault(id);

    /// <summary>
    /// A live view of the table, not a copy, so countries added later show up in it.
    /// </summary>
    public IEnumerable<Country> GetAllCountries() => _countries.Values;

    public void DeclareWar(int attackerId, int defenderId)
    {
        if (!SetMutualRelation(attackerId, defenderId, DiplomaticState.War))
        {
            Log.Error($"Cannot declare war: Invalid country IDs {attackerId} or {defenderId}");
            return;
        }

        var declared = new WarDeclaredEvent { AttackerId = attackerId, DefenderId = defenderId, Timestamp = DateTime.Now };
        // Both relations are already written here, so a handler that looks up either country sees
        // the war. Direct subscribers run before the bus, and an exception from one of them keeps
        // the event from being published. Declaring the same war again announces it again.
        OnWarDeclared?.Invoke(declared);
        _eventBus.Publish(declared);
    }

    public void MakePeace(int countryAId, int countryBId)
    {
        if (!SetMutualRelation(countryAId, countryBId, DiplomaticState.Peace))
        {
            Log.Error($"Cannot make peace: Invalid country IDs {countryAId} or {countryBId}");
            return;
        }

        var made = new PeaceMadeEvent { CountryAId = countryAId, CountryBId = countryBId, Timestamp = DateTime.Now };
        OnPeaceMade?.Invoke(made);
        _eventBus.Publish(made);
    }

    private bool SetMutualRelation(int a, int b, DiplomaticState state)
    {
        // Both ids are looked up before anything is written, so one unknown id leaves the other
        // country unchanged and the relation never exists on one side only.
        if (!_countries.TryGetValue(a, out var first) || !_countries.TryGetValue(b, out var second)) return false;
        first.DiplomaticRelations[b] = state;
        second.DiplomaticRelations[a] = state;
        return true;
    }

    private static Country MakeCountry(CountryDefinition definition) => new()
    {
        Id = definition.uniqueId,
        Name = definition.countryName,
        Color = HtmlColor.TryParse(definition.countryColor, out var color) ? color : Color.White,
        IsModded = definition.isModded,
    };
}

// Nothing in this desktop game calls it: only CountryService reads its colours through it, and nothing runs CountryService.
/// <summary>Colours written as HTML colour text: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a basic colour name.</summary>
public static class HtmlColor
{
    /// <summary>
    /// Channels run from 0 to 1, hence the divisions by 255. Names match in any letter case.
    /// "green" is the half-strength 128 and "lime" the full one, as in HTML.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0),
        ["cyan"] = new(0, 1, 1),
        ["aqua"] = new(0, 1, 1),
        ["blue"] = new(0, 0, 1),
        ["darkblue"] = new(0, 0, 160 / 255f),
        ["lightblue"] = new(173 / 255f, 216 / 255f, 230 / 255f),
        ["purple"] = new(128 / 255f, 0, 128 / 255f),
        ["yellow"] = new(1, 1, 0),
        ["lime"] = new(0, 1, 0),
        ["fuchsia"] = new(1, 0, 1),
        ["magenta"] = new(1, 0, 1),
        ["white"] = new(1, 1, 1),
        ["silver"] = new(192 / 255f, 192 / 255f, 192 / 255f),
        ["grey"] = new(128 / 255f, 128 / 255f, 128 / 255f),
        ["gray"] = new(128 / 255f, 128 / 255f, 128 / 255f),
        ["black"] = new(0, 0, 0),
        ["orange"] = new(1, 165 / 255f, 0),
        ["brown"] = new(165 / 255f, 42 / 255f, 42 / 255f),
        ["maroon"] = new(128 / 255f, 0, 0),
        ["green"] = new(0, 128 / 255f, 0),
        ["olive"] = new(128 / 255f, 128 / 255f, 0),
        ["navy"] = new(0, 0, 128 / 255f),
        ["teal"] = new(0, 128 / 255f, 128 / 255f),
    };

    /// <summary>
    /// Gives false, with color left at its default, for null or blank text, an unknown name, a
    /// wrong number of digits or a character that is not hexadecimal. MakeCountry then falls back
    /// to white.
    /// </summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text[0] != '#') return Named.TryGetValue(text, out color);

        var hex = text.AsSpan(1);
        // At most eight digits pass, which is just what the 32 bits of a uint hold, so the parse
        // below cannot overflow.
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)) return false;

        if (hex.Length <= 4)
        {
            // Short forms repeat each digit: "#F80" is "#FF8800".
            var digits = hex.Length;
            // Digit 0 is the leftmost. Multiplying by 17 repeats a hex digit: in "#F80", Digit(1)
            // shifts by 4 to get 8, and 8 * 17 = 136 = 0x88, or about 0.53.
            float Digit(int i) => ((value >> ((digits - 1 - i) * 4)) & 0xF) * 17 / 255f;
            color = new Color(Digit(0), Digit(1), Digit(2), digits == 4 ? Digit(3) : 1f);
            return true;
        }

        var bytes = hex.Length / 2;
        // Byte 0 is the leftmost pair. In "#FF8800" there are three, so Byte(1) shifts right by 8
        // and masks out 0x88, the same 136 / 255 as in the short form. Without a fourth pair the
        // colour is opaque.
        float Byte(int i) => ((value >> ((bytes - 1 - i) * 8)) & 0xFF) / 255f;
        color = new Color(Byte(0), Byte(1), Byte(2), bytes == 4 ? Byte(3) : 1f);
        return true;
    }
}
