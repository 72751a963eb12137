using System.Text.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Quorv.CustomUnitTree;

/// <summary>
/// The player's custom unit tree for the whole run of the app: stored per profile and carried by the cloud save,
/// edited only through the rules here, and cleaned whenever the unit collection changes.
/// </summary>
public static partial class CustomUnitTreeManager
{
    public const string BaseKey = "CustomUnitTree";
    public const string LegacyKey = "CustomUnitTree";
    public const string UseCustomTreeBaseKey = "UseCustomUnitTree";
    public const string UseCustomTreeLegacyKey = "UseCustomUnitTree";

    /// <summary>The preference key the cloud-save adapter checks for a local copy.</summary>
    public const string PrefsKey = BaseKey;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private static CustomUnitTreeData _data = CustomUnitTreeData.CreateDefault();
    private static bool _subscribedToCollection;

    /// <summary>Any change of the tree.</summary>
    public static event Action? OnTreeChanged;

    /// <summary>The tree was cleaned after the unit collection changed; follows <see cref="OnTreeChanged"/>.</summary>
    public static event Action? OnTreeSanitized;

    /// <summary>Start-up: reads the current profile's tree and starts watching the unit collection.</summary>
    public static void Load()
    {
        _data = CustomUnitTreeData.CreateDefault();
        var pending = LocalProfileScope.IsAuthResolutionPending;
        var text = ScopedPlayerPrefs.GetStringWithLegacyAdoption(BaseKey, LegacyKey, "");
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                if (Normalise(JsonSerializer.Deserialize<CustomUnitTreeData>(text, Json), allowMigration: true, out var migrated) is { } tree)
                {
                    _data = tree;
                    if (migrated && !pending) SaveToPrefs();
                }
                else if (!pending)
                {
                    SaveToPrefs();
                }
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                Log.Warning("[CustomUnitTree] Failed to load: " + e.Message);
                _data = CustomUnitTreeData.CreateDefault();
                if (!pending) SaveToPrefs();
            }
        }

        if (_subscribedToCollection) return;
        PersistentUnitManager.OnCollectionChanged += ValidateTree;
        _subscribedToCollection = true;
    }

    /// <summary>A valid tree, or none; <paramref name="migrated"/> tells whether an old or oversized record was reshaped.</summary>
    private static CustomUnitTreeData? Normalise(CustomUnitTreeData? tree, bool allowMigration, out bool migrated)
    {
        migrated = false;
        if (tree is null) return null;
        if (allowMigration) migrated = tree.TryMigrateV1ToV2();
        else if (tree.version == CustomUnitTreeData.LegacyVersion) return null;
        migrated |= tree.TryTrimToMaxSlots();
        return tree.IsValid() ? tree : null;
    }

    /// <summary>Whether a new campaign uses the tree; the difficulty screen's option.</summary>
    public static bool UseCustomTree
    {
        get
        {
            if (ScopedPlayerPrefs.HasKey(UseCustomTreeBaseKey)) return ScopedPlayerPrefs.GetInt(UseCustomTreeBaseKey) == 1;
            if (!Preferences.HasKey(UseCustomTreeLegacyKey)) return false;
            var legacy = Preferences.GetInt(UseCustomTreeLegacyKey);
            // Before sign-in settles the old flag may belong to another profile: read it, leave it where it is.
            if (!LocalProfileScope.IsAuthenticatedProfileAvailable && LocalProfileScope.IsAuthResolutionPending) return legacy == 1;
            ScopedPlayerPrefs.SetInt(UseCustomTreeBaseKey, legacy);
            Preferences.DeleteKey(UseCustomTreeLegacyKey);
            ScopedPlayerPrefs.Save();
            return legacy == 1;
        }
        set
        {
            ScopedPlayerPrefs.SetInt(UseCustomTreeBaseKey, value ? 1 : 0);
            ScopedPlayerPrefs.Save();
        }
    }

    // ---- storage ------------------------------------------------------------------------------------------------

    private static void SaveToPrefs()
    {
        ScopedPlayerPrefs.SetString(BaseKey, GetJson());
        ScopedPlayerPrefs.Save();
    }

    private static void MarkDirty()
    {
        if (GamePlayFabManager.IsLoggedIn) GamePlayFabManager.CloudSaveDirty(CloudSaveKey.CustomUnitTreeData);
    }

    private static void Changed()
    {
        SaveToPrefs();
        MarkDirty();
        OnTreeChanged?.Invoke();
    }

    /// <summary>The tree as the cloud save stores it.</summary>
    public static string GetJson() => JsonSerializer.Serialize(_data, Json);

    /// <summary>Applies a tree from the cloud save: an invalid or old-layout tree becomes the empty tree; unreadable text changes nothing.</summary>
    public static void LoadFromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        CustomUnitTreeData? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<CustomUnitTreeData>(json, Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning("[CustomUnitTree] Failed to parse JSON: " + e.Message);
            return;
        }

        _data = Normalise(parsed, allowMigration: false, out _) ?? CustomUnitTreeData.CreateDefault();
        SaveToPrefs();
        OnTreeChanged?.Invoke();
    }

    public static void ResetStatics()
    {
        _data = CustomUnitTreeData.CreateDefault();
        if (_subscribedToCollection) PersistentUnitManager.OnCollectionChanged -= ValidateTree;
        _subscribedToCollection = false;
        OnTreeChanged = null;
        OnTreeSanitized = null;
    }

    /// <summary>Forgets the stored tree and flag of the current profile (and their unscoped older copies).</summary>
    public static void ResetLocalStorage()
    {
        ScopedPlayerPrefs.DeleteBoth(BaseKey, LegacyKey);
        ScopedPlayerPrefs.DeleteBoth(UseCustomTreeBaseKey, UseCustomTreeLegacyKey);
        ScopedPlayerPrefs.Save();
    }

    internal static void ResetCurrent() => _data = CustomUnitTreeData.CreateDefault();
}
