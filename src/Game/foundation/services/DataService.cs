using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Quorv.Data.Json;
using Zarn.Foundation.Patterns;

namespace Quorv.Services;

// Nothing in this desktop game calls it: it serves the main-menu scaffold (MainMenuPresenter), which no scene opens; the game's catalogues come from content/.
/// <summary>
/// Country and unit definitions read from "countries.json" and "units.json" in the GameData folder of the
/// streaming assets. A kind whose file is missing stays unloaded: its lookups give nothing and its lists are empty.
/// </summary>
public class DataService : IDataService
{
    private Dictionary<int, CountryDefinition>? _countries;
    private Dictionary<int, UnitDefinition>? _units;
    private readonly string _dataPath;

    public DataService() : this(Path.Combine(PlatformPaths.StreamingAssetsFolder, "GameData"))
    {
    }

    /// <summary>Reads from <paramref name="dataPath"/> in place of the streaming assets (tests and tools).</summary>
    public DataService(string dataPath) => _dataPath = dataPath;

    /// <exception cref="ArgumentException">A data file is not valid JSON.</exception>
    public async Task InitializeAsync()
    {
        await LoadCountriesAsync();
        await LoadUnitsAsync();
    }

    public CountryDefinition? GetCountry(int id) => _countries?.GetValueOrDefault(id);

    public UnitDefinition? GetUnit(int id) => _units?.GetValueOrDefault(id);

    public IEnumerable<CountryDefinition> GetAllCountries() => _countries?.Values ?? Enumerable.Empty<CountryDefinition>();

    public IEnumerable<UnitDefinition> GetAllUnits() => _units?.Values ?? Enumerable.Empty<UnitDefinition>();

    private async Task LoadCountriesAsync()
    {
        var path = Path.Combine(_dataPath, "countries.json");
        if (!File.Exists(path))
        {
            Log.Error("Countries data file not found at: " + path);
            return;
        }

        var collection = JSON.Deserialize<CountryDataCollection>(await File.ReadAllTextAsync(path));
        _countries = [];
        if (collection?.countries is null)
        {
            Log.Error("Failed to parse countries data or countries array is null");
            return;
        }

        foreach (var definition in collection.countries) _countries[definition.uniqueId] = definition;
        Log.Info($"Loaded {_countries.Count} countries");
    }

    private async Task LoadUnitsAsync()
    {
        var path = Path.Combine(_dataPath, "units.json");
        if (!File.Exists(path))
        {
            Log.Error("Units data file not found at: " + path);
            return;
        }

        var collection = JSON.Deserialize<UnitDataCollection>(await File.ReadAllTextAsync(path));
        _units = [];
        if (collection?.units is null)
        {
            Log.Error("Failed to parse units data or units array is null");
            return;
        }

        foreach (var definition in collection.units) _units[definition.uniqueId] = definition;
        Log.Info($"Loaded {_units.Count} units");
    }
}
