using System.Text.Json;
using Flaglings.Engine.Logging;
using Quorv.PlayFab.Core;

namespace Quorv.CustomUnitTree;

/// <summary>The player's custom unit tree, stored per profile and carried by the cloud save.</summary>
public static partial class CustomUnitTreeManager
{
    public const string PrefsKey = "CustomUnitTree";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public static event Action? OnTreeChanged;

    /// <summary>Reads the current profile's stored tree; none stored leaves none.</summary>
    public static void Load()
    {
        ResetCurrent();
        var text = ScopedPlayerPrefs.GetStringWithLegacyAdoption(PrefsKey, PrefsKey);
        if (string.IsNullOrWhiteSpace(text)) return;
        try
        {
            SetCurrentData(JsonSerializer.Deserialize<CustomUnitTreeData>(text, Json));
        }
        catch (JsonException e)
        {
            Log.Warning("[CustomUnitTree] Failed to parse JSON: " + e.Message);
        }
    }

    /// <summary>The tree as the cloud save stores it.</summary>
    public static string GetJson() => JsonSerializer.Serialize(GetCurrentData(), Json);

    /// <summary>Applies a tree from the cloud save; an invalid tree becomes an empty one, an unreadable text changes nothing.</summary>
    public static void LoadFromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        CustomUnitTreeData? tree;
        try
        {
            tree = JsonSerializer.Deserialize<CustomUnitTreeData>(json, Json);
        }
        catch (JsonException e)
        {
            Log.Warning("[CustomUnitTree] Failed to parse JSON: " + e.Message);
            return;
        }

        var kept = tree is not null && IsUsable(tree) ? tree : new CustomUnitTreeData();
        SetCurrentData(kept);
        ScopedPlayerPrefs.SetString(PrefsKey, JsonSerializer.Serialize(kept, Json));
        ScopedPlayerPrefs.Save();
        OnTreeChanged?.Invoke();
    }

    public static void ResetStatics()
    {
        ResetCurrent();
        OnTreeChanged = null;
    }
}
