using Quorv.Frameworks;

namespace Quorv.Progression;

/// <summary>One held chest.</summary>
public sealed class ChestInstance
{
    public string chestId = "";
    public ChestType type;
}

/// <summary>One reward a chest gave.</summary>
public sealed class ChestReward
{
    public string type = "";
    public string id = "";
    public int amount;
}

/// <summary>What opening a chest on the server gave.</summary>
public sealed class ChestOpenResult
{
    public bool success;
    public List<ChestReward> rewards = [];
    public bool pityTriggered;
}

/// <summary>
/// The player's chests, owned by the server. Signed out and offline there is no chest service: nothing is held,
/// and every server request answers as refused at once.
/// </summary>
public static class ChestManager
{
    public static List<ChestInstance> GetChestsByType(ChestType type) => [];

    public static void GrantCrate(string source, string sourceId, Action<bool>? onComplete) => onComplete?.Invoke(false);

    public static void OpenChest(string chestId, Action<ChestOpenResult>? onComplete) => onComplete?.Invoke(new ChestOpenResult());
}
