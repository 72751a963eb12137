using Flaglings.Engine.Logging;
using Quorv.PlayFab.Core;

namespace Quorv.Dungeon;

/// <summary>The Expedition progress of the current profile: what the server last said, plus optimistic local advances.</summary>
public static class DungeonManager
{
    public const string PrefsKey = "DungeonData";

    private static DungeonProgress _progress = new();

    public static event Action? OnProgressChanged;

    public static int CurrentNode => _progress.currentNode;
    public static int HighestNode => _progress.highestNode;

    /// <summary>The gem price of a full energy refill, as last reported by the server.</summary>
    public static int RefillGemCost { get; set; } = DungeonEnergyTuning.Current.refillGemCost;

    public static void Load()
    {
        _progress = DungeonJson.LoadStored<DungeonProgress>(PrefsKey, "[DungeonManager] Failed to parse local data: ") ?? new DungeonProgress();
    }

    public static string GetJson() => DungeonJson.Write(_progress);

    public static void LoadFromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        if (DungeonJson.TryParse<DungeonProgress>(json, "[DungeonManager] Failed to parse JSON: ") is not { } parsed) return;
        _progress = parsed;
        SaveToPrefs();
    }

    public static void SaveToPrefs() => DungeonJson.Store(PrefsKey, _progress);

    public static void MarkDirty()
    {
        SaveToPrefs();
        OnProgressChanged?.Invoke();
    }

    /// <summary>The optimistic advance after a win recorded offline; the highest node never goes down here.</summary>
    public static void AdvanceNode(int nodeId)
    {
        _progress.currentNode = nodeId;
        if (nodeId > _progress.highestNode) _progress.highestNode = nodeId;
        MarkDirty();
    }

    /// <summary>The server is the authority: both numbers are taken as sent, also downwards.</summary>
    public static void ApplyServerProgress(int currentNode, int highestNode)
    {
        _progress.currentNode = currentNode;
        _progress.highestNode = highestNode;
        MarkDirty();
    }

    public static void ApplyRefillGemCost(int cost)
    {
        if (cost > 0) RefillGemCost = cost;
    }

    public static void ResetProgressLocal()
    {
        _progress = new DungeonProgress();
        MarkDirty();
    }

    public static void ResetStatics()
    {
        _progress = new DungeonProgress();
        OnProgressChanged = null;
        RefillGemCost = DungeonEnergyTuning.Current.refillGemCost;
    }
}
