/*
 * Holds one chest configuration in a static field and serves prices, drop tables and reward counts
 * from it. Load takes the copy stored in preferences and turns to the shipped asset when that is
 * missing, unreadable or invalid. Server texts come in later through Accept, which parses and
 * validates before it replaces the field and stores the new copy. The field can remain null if no
 * source is valid, so the getters have a null or default answer for that.
 */
using System.Text.Json;
using Flaglings.Engine.Content;
using Quorv.Data;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Flaglings.Backend.Client;
using Quorv.PlayFab.Core;

namespace Quorv.Progression;

/// <summary>
/// The one chest configuration in use: the device-wide copy of the last server text, else the table that ships
/// with the game (the server rolls from the same file). Not tied to a profile.
/// </summary>
public static class ChestConfigCache
{
    /// <summary>
    /// Part of the preference key, now "ChestConfig_v3"; raising it makes the game ignore copies
    /// stored under the earlier key.
    /// </summary>
    public const int Version = 3;
    public static readonly string PlayerPrefsKey = "ChestConfig_v" + Version;
    public const string ResourcesKey = "ChestConfig";

    /// <summary>Where the shipped table lives in the content folder.</summary>
    public const string ResourcePath = "Backend/" + ResourcesKey;

    /// <summary>
    /// Shared by reading and writing, so a stored copy reads back under the same rules.
    /// IncludeFields makes the serializer handle public fields, which it skips by default.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static ChestConfigData? _config;

    public static void Load()
    {
        // Cleared first, so the check at the end tells whether the stored copy was accepted and
        // not whether an earlier load had succeeded.
        _config = null;
        var cached = Preferences.GetString(PlayerPrefsKey, "");
        if (!string.IsNullOrEmpty(cached))
        {
            try
            {
                var config = JsonSerializer.Deserialize<ChestConfigData>(cached, Json);
                if (ChestConfigValidator.TryValidate(config, out var error)) _config = config;
                else
                {
                    Log.Warning("[ChestConfig] Rejected cached config: " + error);
                    // Removed so that the next start does not reject the same copy again. Text
                    // that fails to parse is only logged, and stays until an accepted server text
                    // overwrites it.
                    Preferences.DeleteKey(PlayerPrefsKey);
                    Preferences.Save();
                }
            }
            catch (JsonException e)
            {
                Log.Warning("[ChestConfig] Failed to parse cached config: " + e.Message);
            }
        }
        if (_config is null) LoadFromResourcesFallback();
    }

    /// <summary>
    /// Sets the configuration only when the shipped table parses and validates; otherwise the field
    /// keeps its value. Nothing is written to preferences, so the stored copy comes only from
    /// Accept or a direct SaveToPrefs call.
    /// </summary>
    public static void LoadFromResourcesFallback()
    {
        var asset = ContentStore.Current.Load<TextAsset>(ResourcePath);
        if (asset is null || string.IsNullOrEmpty(asset.Text)) return;
        try
        {
            var config = JsonSerializer.Deserialize<ChestConfigData>(asset.Text, Json);
            if (ChestConfigValidator.TryValidate(config, out var error)) _config = config;
            else Log.Warning("[ChestConfig] Rejected Resources fallback config: " + error);
        }
        catch (JsonException e)
        {
            Log.Warning("[ChestConfig] Failed to parse Resources fallback: " + e.Message);
        }
    }

    public static ChestConfigData? GetConfig() => _config;

    public static ChestTypeConfig? GetChestConfig(ChestType type) => _config?.GetConfig(type);

    public static List<DropEntry?>? GetDropRates(ChestType type) => GetChestConfig(type)?.dropTable;

    /// <summary>
    /// 0 also stands for a chest without configuration; GetChestConfig returning null tells the two
    /// apart.
    /// </summary>
    public static int GetGemPrice(ChestType type) => GetChestConfig(type)?.gemPrice ?? 0;

    public static int GetCoinPrice(ChestType type) => GetChestConfig(type)?.coinPrice ?? 0;

    /// <summary>
    /// Falls back to a built-in count by chest type, so a count is available even before a
    /// configuration is loaded.
    /// </summary>
    public static int GetRewardCount(ChestType type) => GetChestConfig(type)?.rewardCount ?? DefaultRewardCount(type);

    public static int DefaultRewardCount(ChestType type) => type switch
    {
        ChestType.DiamondChest => 5,
        ChestType.GoldenChest => 4,
        _ => 2,
    };

    /// <summary>A server text: used and cached when valid; a rejected one never replaces the configuration in use.</summary>
    public static void LoadFromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        Accept(json, "[ChestConfig] Rejected config JSON: ", "[ChestConfig] Failed to parse JSON: ");
    }

    /// <summary>
    /// Without a login the service is passed as null, which completes at once and leaves the
    /// current configuration in use.
    /// </summary>
    public static void SyncFromServer(Action? onComplete) =>
        SyncFromService(GamePlayFabManager.IsLoggedIn ? PlayFabServiceManager.Find<PlayFabChestService>() : null, onComplete);

    /// <summary>
    /// onComplete runs after a missing service, a reply or an error alike and carries no result, so
    /// it means the attempt is over, not that the configuration changed. Callers read the outcome
    /// through GetConfig.
    /// </summary>
    public static void SyncFromService(PlayFabChestService? service, Action? onComplete)
    {
        if (service is null)
        {
            onComplete?.Invoke();
            return;
        }
        service.GetConfig(reply =>
        {
            if (reply.success && !string.IsNullOrEmpty(reply.configJson))
                Accept(reply.configJson, "[ChestConfig] Rejected server config: ", "[ChestConfig] Failed to parse server config: ");
            onComplete?.Invoke();
        }, error =>
        {
            Log.Warning("[ChestConfig] Sync failed: " + error.ErrorMessage);
            onComplete?.Invoke();
        });
    }

    /// <summary>
    /// Writes the parsed configuration, not the text received, so comments and properties unknown
    /// to ChestConfigData are not kept.
    /// </summary>
    public static void SaveToPrefs()
    {
        if (_config is null) return;
        Preferences.SetString(PlayerPrefsKey, JsonSerializer.Serialize(_config, Json));
        Preferences.Save();
    }

    /// <summary>Uses a configuration as if loaded (tools and tests).</summary>
    public static void Use(ChestConfigData? config) => _config = config;

    /// <summary>
    /// The two prefixes let the log tell which caller's text failed. The JSON literal null parses
    /// to no object and is ignored without a warning.
    /// </summary>
    private static void Accept(string json, string rejected, string unreadable)
    {
        try
        {
            var config = JsonSerializer.Deserialize<ChestConfigData>(json, Json);
            if (config is null) return;
            if (!ChestConfigValidator.TryValidate(config, out var error))
            {
                Log.Warning(rejected + error);
                return;
            }
            // Assigned before saving because SaveToPrefs serializes this field; the early returns
            // above keep an invalid configuration out of both.
            _config = config;
            SaveToPrefs();
        }
        catch (JsonException e)
        {
            Log.Warning(unreadable + e.Message);
        }
    }
}
