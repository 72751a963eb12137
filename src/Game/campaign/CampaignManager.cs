using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Objectives;

namespace Quorv.Managers;

/// <summary>
/// The registry of the running campaign's countries: by campaign id, by definition, by definition name, or as the
/// list still on the map. It only references countries; they are created and restored elsewhere and handed to it.
/// </summary>
public partial class CampaignManager : Component
{
    private static CampaignManager? _instance;

    public static CampaignManager? Instance => _instance.OrNull();

    /// <summary>
    /// Where the registry finds the player's country and the running save record until the player's controller and
    /// the game manager carry them.
    /// </summary>
    public static Func<Country?>? PlayerCountrySource { get; set; }

    public static Func<SaveData?>? SaveDataSource { get; set; }

    public static Country? PlayerCountry => PlayerCountrySource?.Invoke() ?? Quorv.Controllers.PlayerController.Instance?.MyCountry;

    /// <summary>The running campaign's save record: the given source, else the game manager's bound record.</summary>
    public static SaveData? CurrentSave => SaveDataSource?.Invoke() ?? GameManager.Instance?.SaveData.data;

    public static void ResetStatics()
    {
        _instance = null;
        PlayerCountrySource = null;
        SaveDataSource = null;
    }

    /// <summary>Raised by <see cref="TriggerCombatEnd"/> when the campaign is back from a battle fought in the battle scene.</summary>
    public event Action<int, bool, Country?, bool>? OnReturnedFromCombat;

    private List<Country> _countriesList = [];
    private Dictionary<int, Country> _countriesIdDictionary = [];
    private List<Country> _countriesListPersistent = [];
    private Dictionary<CountryData, CountryData[]>? _countryRivalriesDictionary;

    public Objective[] objectives = [];

    public int CountryLength => _countriesList.Count;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Log.Error("[CampaignManager] Multiple CampaignManager instances found!");
            GameObject.Destroy(GameObject);
            return;
        }

        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        // The battles belonged to this campaign scene; a new campaign starts with none.
        Battle.All = [];
    }

    public void SetInstance() => _instance = this;

    public Country? GetCountry(int id) => _countriesIdDictionary.GetValueOrDefault(id);

    public Country? GetCountry(CountryData? countryData)
    {
        if (countryData is null) return null;
        foreach (var country in _countriesList)
            if (country.Data == countryData) return country;
        return null;
    }

    /// <summary>The country of that definition name; "Player" names the player's country.</summary>
    public Country? GetCountry(string countryName)
    {
        if (countryName == "Player") return PlayerCountry;
        foreach (var country in _countriesList)
            if (string.Equals(country.Data.Name, countryName, StringComparison.Ordinal)) return country;
        return null;
    }

    public Country? GetCountryPersistent(int id)
    {
        foreach (var country in _countriesListPersistent)
            if (country.Id == id) return country;
        return null;
    }

    public bool IsAliveOnMap(Country? country) =>
        country is not null && _countriesList.Contains(country) && country.Territories.Count > 0;

    public List<Country> GetCountries() => _countriesList;

    public List<Country> GetCountriesPersistent() => _countriesListPersistent;

    public List<Country> GetCountriesThatHaveTerritories() => _countriesList.Where(c => c.Territories.Count > 0).ToList();

    public List<Country> GetCountriesAlphabeticallyOrdered()
    {
        var comparer = StringComparer.Create(CultureInfo.CurrentCulture, false);
        return _countriesList.OrderBy(c => c.Data.NameLocal, comparer).ToList();
    }

    public void AddCountry(Country? country)
    {
        if (country is null) return;
        if (!_countriesList.Contains(country))
        {
            _countriesList.Add(country);
            _countriesIdDictionary[country.Id] = country;
        }

        if (!_countriesListPersistent.Contains(country)) _countriesListPersistent.Add(country);
        GrowMatrices(country.Id);
    }

    /// <summary>Brings back a country that took part earlier, by definition name; null when none ever did.</summary>
    public Country? AddCountry(string countryName)
    {
        var country = _countriesListPersistent.FirstOrDefault(c => string.Equals(c.Data.Name, countryName, StringComparison.Ordinal));
        if (country is null) return null;
        if (!_countriesList.Contains(country)) _countriesList.Add(country);
        _countriesIdDictionary[country.Id] = country;
        GrowMatrices(country.Id);
        return country;
    }

    public void RemoveCountry(Country? country)
    {
        if (country is null || !_countriesList.Remove(country)) return;
        if (_countriesIdDictionary.TryGetValue(country.Id, out var listed) && listed == country)
            _countriesIdDictionary.Remove(country.Id);
    }

    public CampaignData? GetCampaignData() =>
        CurrentSave is { } save ? CampaignGetter.GetCampaign(save.campaignId) : null;

    public Dictionary<CountryData, CountryData[]> GetRivalries()
    {
        if (_countryRivalriesDictionary is not null) return _countryRivalriesDictionary;
        _countryRivalriesDictionary = [];
        if (CurrentSave is { isRandomizedAI: true })
        {
            Log.Info("Rivalries disabled!!");
            return _countryRivalriesDictionary;
        }

        foreach (var entry in GetCampaignData()?.countryRivalries ?? [])
            if (entry?.country is not null) _countryRivalriesDictionary[entry.country] = entry.rivals ?? [];
        return _countryRivalriesDictionary;
    }

    /// <summary>One-way: whether B is among A's rivals.</summary>
    public bool HaveRivalryBetween(CountryData? countryA, CountryData? countryB) =>
        countryA is not null && countryB is not null &&
        GetRivalries().TryGetValue(countryA, out var rivals) && rivals.Contains(countryB);

    public int GetDifficulty() => CurrentSave is { } save ? save.difficulty : (int)Difficulty.Normal;

    public void SetupObjectives(Objective[] objectives) => this.objectives = objectives ?? [];

    public void TriggerCombatEnd(int territoriesCount, bool playerWon, Country? combatCreator, bool isOffensiveCombat) =>
        OnReturnedFromCombat?.Invoke(territoriesCount, playerWon, combatCreator, isOffensiveCombat);

    private static void GrowMatrices(int id)
    {
        DiplomacyManager.Instance?.EnsureCapacity(id + 1);
        RelationsManager.Instance?.EnsureCapacity(id + 1);
    }
}
