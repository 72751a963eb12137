using System.Text.Json;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;

namespace Quorv.CustomCountries;

/// <summary>
/// The custom countries: their shipped definitions, the catalogue on offer and the ids the player owns. An owned
/// country is registered with the Flagling catalogue, so every lookup by id finds it and the set-up screens offer
/// it. The server decides what is owned; the local copy is per profile. Main thread only.
/// </summary>
public static partial class CustomCountryManager
{
    public const string ResourcePath = "CustomCountries";

    /// <summary>The catalogue used until the server sends one; the server sells from the same file.</summary>
    public const string DefaultCatalogPath = "Backend/CustomCountryCatalog";

    public const string OwnedBaseKey = "CustomCountriesOwned";
    public const string OwnedLegacyKey = "CustomCountriesOwned";
    public const string CatalogBaseKey = "CustomCountryCatalogCache";
    public const string CatalogLegacyKey = "CustomCountryCatalogCache";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, AllowTrailingCommas = true };

    private static CustomCountryCatalog? _catalog;
    private static readonly HashSet<int> _ownedCountryIds = [];
    private static readonly HashSet<int> _registeredCountryIds = [];
    private static readonly Dictionary<int, CountryData> _loadedCountryData = [];

    /// <summary>Raised after the owned set changes; the main menu, the collection and the shop refresh on it.</summary>
    public static event Action? OnOwnedCountriesChanged;

    public static IReadOnlyDictionary<int, CountryData> GetAllLoadedCountryData() => _loadedCountryData;

    public static CountryData? GetCountryData(int countryId) => _loadedCountryData.GetValueOrDefault(countryId);

    public static bool IsOwned(int countryId) => _ownedCountryIds.Contains(countryId);

    public static int GetOwnedCount() => _ownedCountryIds.Count;

    /// <summary>The loaded definitions of the owned ids; an owned id without a definition is left out.</summary>
    public static List<CountryData> GetOwnedCountryDataList() =>
        [.. _ownedCountryIds.Select(GetCountryData).OfType<CountryData>()];

    /// <summary>Every shipped definition by id (a later file of the same id wins), then the default catalogue when none is set.</summary>
    public static void LoadAllFromResources()
    {
        _loadedCountryData.Clear();
        foreach (var country in ContentStore.Current.LoadAll<CountryData>(ResourcePath)) _loadedCountryData[country.Id] = country;
        ContentStore.Current.KeepForTheRun(_loadedCountryData.Values);
        if (_catalog is not null) return;
        if (ContentStore.Current.Load<TextAsset>(DefaultCatalogPath)?.Text is not { } text) return;
        try
        {
            _catalog = Parse(text);
        }
        catch (JsonException e)
        {
            Log.Warning("[CustomCountry] Failed to parse default catalog: " + e.Message);
        }
    }

    /// <summary>Adds the stored owned ids, takes the cached server catalogue, and registers every owned country.</summary>
    public static void LoadFromLocal()
    {
        var owned = ScopedPlayerPrefs.GetStringWithLegacyAdoption(OwnedBaseKey, OwnedLegacyKey);
        if (!string.IsNullOrEmpty(owned))
        {
            try
            {
                foreach (var id in JsonSerializer.Deserialize<OwnedCustomCountriesList>(owned, Json)?.ids ?? []) _ownedCountryIds.Add(id);
            }
            catch (JsonException e)
            {
                Log.Warning("[CustomCountry] Failed to parse owned countries from prefs: " + e.Message);
            }
        }

        var cached = ScopedPlayerPrefs.GetStringWithLegacyAdoption(CatalogBaseKey, CatalogLegacyKey);
        if (!string.IsNullOrEmpty(cached))
        {
            try
            {
                _catalog = Parse(cached);
            }
            catch (JsonException e)
            {
                Log.Warning("[CustomCountry] Failed to parse cached catalog: " + e.Message);
            }
        }

        RegisterOwned();
    }

    /// <summary>Fills the state for the current profile: the Flagling catalogue, the definitions once, then the stored records.</summary>
    public static void EnsureLoaded()
    {
        if (!FlaglingGetter.IsInitialized) FlaglingGetter.InitWaitForResult();
        if (_loadedCountryData.Count == 0) LoadAllFromResources();
        LoadFromLocal();
    }

    /// <summary>Makes an owned country known to the Flagling catalogue; false when it has no definition or cannot be added.</summary>
    public static bool EnsureCountryRegistered(int countryId)
    {
        if (_registeredCountryIds.Contains(countryId))
        {
            if (FlaglingGetter.GetBallSafe(countryId) is not null) return true;
            _registeredCountryIds.Remove(countryId);
        }

        if (!_loadedCountryData.TryGetValue(countryId, out var definition)) return false;
        if (!FlaglingGetter.IsInitialized) FlaglingGetter.InitWaitForResult();
        if (FlaglingGetter.GetBallSafe(countryId) is null) FlaglingGetter.AddCustomBall(definition);
        if (FlaglingGetter.GetBallSafe(countryId) is not null)
        {
            _registeredCountryIds.Add(countryId);
            FlaglingGetter.ReplayDeferredEntry(countryId);
            return true;
        }

        Log.Warning(string.Format("[CustomCountry] Failed to register custom country id {0}.", countryId));
        return false;
    }

    /// <summary>Owns the country (again, when already owned), stores the set, registers it and tells the listeners.</summary>
    public static void GrantCountry(int countryId)
    {
        _ownedCountryIds.Add(countryId);
        SaveOwned();
        EnsureCountryRegistered(countryId);
        OnOwnedCountriesChanged?.Invoke();
    }

    /// <summary>
    /// The server's part of the bootstrap sync: its owned ids replace the local ones when it sent them, and a readable
    /// catalogue replaces the current one and its cache. An unreadable catalogue changes nothing.
    /// </summary>
    public static void ApplyFromBootstrapSync(IReadOnlyList<int>? ownedIds, string? catalogJson)
    {
        // After a sign-out forgot the definitions, the next profile's countries must still register.
        if (_loadedCountryData.Count == 0) LoadAllFromResources();
        if (ownedIds is not null)
        {
            _ownedCountryIds.Clear();
            _registeredCountryIds.Clear();
            foreach (var id in ownedIds) _ownedCountryIds.Add(id);
        }

        SaveOwned();
        if (!string.IsNullOrEmpty(catalogJson))
        {
            try
            {
                _catalog = Parse(catalogJson);
                ScopedPlayerPrefs.SetString(CatalogBaseKey, catalogJson);
                ScopedPlayerPrefs.Save();
            }
            catch (JsonException e)
            {
                Log.Warning("[CustomCountry] Failed to parse catalog from bootstrap: " + e.Message);
            }
        }

        RegisterOwned();
        OnOwnedCountriesChanged?.Invoke();
    }

    /// <summary>Forgets the owned countries of this profile on this device; the catalogue cache stays.</summary>
    public static void ResetProgressLocal()
    {
        _ownedCountryIds.Clear();
        _registeredCountryIds.Clear();
        ScopedPlayerPrefs.DeleteBoth(OwnedBaseKey, OwnedLegacyKey);
        ScopedPlayerPrefs.Save();
        OnOwnedCountriesChanged?.Invoke();
    }

    /// <summary>Deletes both stored records; the state in memory stays.</summary>
    public static void ResetLocalStorage()
    {
        ScopedPlayerPrefs.DeleteBoth(OwnedBaseKey, OwnedLegacyKey);
        ScopedPlayerPrefs.DeleteBoth(CatalogBaseKey, CatalogLegacyKey);
        ScopedPlayerPrefs.Save();
    }

    /// <summary>Forgets everything, handlers included; <see cref="EnsureLoaded"/> fills it again for the next profile.</summary>
    public static void ResetStatics()
    {
        ForgetProfile();
        OnOwnedCountriesChanged = null;
    }

    /// <summary>
    /// Signed out: the profile's state goes, and the screens still open hear that the owned set changed. Their
    /// handlers stay, or a menu open across the sign-out would never refresh for the next profile.
    /// </summary>
    public static void ResetForSignOut()
    {
        ForgetProfile();
        OnOwnedCountriesChanged?.Invoke();
    }

    private static void ForgetProfile()
    {
        _catalog = null;
        _ownedCountryIds.Clear();
        _registeredCountryIds.Clear();
        _loadedCountryData.Clear();
    }

    private static void RegisterOwned()
    {
        foreach (var id in _ownedCountryIds.ToList()) EnsureCountryRegistered(id);
    }

    private static void SaveOwned()
    {
        ScopedPlayerPrefs.SetString(OwnedBaseKey, JsonSerializer.Serialize(new OwnedCustomCountriesList { ids = [.. _ownedCountryIds] }, Json));
        ScopedPlayerPrefs.Save();
    }

    // A text that reads as nothing is as unreadable as broken JSON: it must not replace a working catalogue.
    private static CustomCountryCatalog Parse(string text) =>
        JsonSerializer.Deserialize<CustomCountryCatalog>(text, Json) ?? throw new JsonException("The catalog is empty.");
}
