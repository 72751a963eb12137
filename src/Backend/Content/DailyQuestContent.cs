using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Flaglings.Backend.Content;

/// <summary>One quest a day's list may hold, with its relative chance of being drawn.</summary>
internal sealed record DailyQuestTemplate(string QuestType, int TargetValue, string RewardType, int RewardAmount, int Weight);

/// <summary>
/// The quests every day's list is drawn from. The draw depends on the UTC day alone, so every player meets the
/// same list on one day and a merged guest's progress lines up with the account it joins.
/// </summary>
internal sealed record DailyQuestPool(int QuestsPerDay, IReadOnlyList<DailyQuestTemplate> Templates)
{
    /// <summary>The quest types in value order; the names are what the client sends and reads.</summary>
    public static readonly string[] Types =
    [
        "ClaimDailyLogin", "CompleteDungeonNode", "UpgradePersistentUnit", "CaptureTerritory", "DeclareWar", "CreateTradeOffer",
        "CreateCoalition", "AnnexPuppet", "RemovePuppet", "RemoveAlly", "CreateCustomCampaign", "WinBattle", "UpgradeUnit",
    ];

    /// <summary>The types only the client can see happen; the others advance inside the server's own mutations.</summary>
    public static readonly IReadOnlySet<string> ClientReported = new HashSet<string>(StringComparer.Ordinal)
    {
        "DeclareWar", "AnnexPuppet", "RemovePuppet", "RemoveAlly", "CreateCustomCampaign", "CreateTradeOffer", "CreateCoalition",
    };

    public const string Coins = "Coins";
    public const string Gems = "Gems";

    /// <summary>
    /// The day's list: <see cref="QuestsPerDay"/> templates of distinct types, drawn by weight without
    /// replacement from a generator seeded by the day.
    /// </summary>
    public IReadOnlyList<DailyQuestTemplate> Draw(string utcDate)
    {
        var seed = BitConverter.ToInt32(SHA256.HashData(Encoding.UTF8.GetBytes("daily-quests:" + utcDate)), 0);
        var random = new Random(seed);
        var left = Templates.ToList();
        var drawn = new List<DailyQuestTemplate>();
        while (drawn.Count < QuestsPerDay && left.Count > 0)
        {
            var roll = random.Next(left.Sum(t => t.Weight));
            var pick = left.First(t => (roll -= t.Weight) < 0);
            drawn.Add(pick);
            left.RemoveAll(t => t.QuestType == pick.QuestType);
        }
        return drawn;
    }
}

internal sealed partial class BackendContent
{
    public required DailyQuestPool DailyQuests { get; init; }

    private static DailyQuestPool ReadDailyQuests(string folder)
    {
        const string name = "DailyQuests.json";
        var file = Path.Combine(folder, name);
        var root = Open(folder, name);
        var templates = new List<DailyQuestTemplate>();
        foreach (var item in Member(root, file, "pool", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"pool[{templates.Count}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(file, at, "must be an object");
            var type = Text(item, file, at + ".questType", 64);
            if (!DailyQuestPool.Types.Contains(type, StringComparer.Ordinal))
                throw new BackendContentException(file, at + ".questType", $"\"{type}\" is not a quest type");
            var reward = Member(item, file, at + ".reward", JsonValueKind.Object);
            var rewardType = Text(reward, file, at + ".reward.type", 16);
            if (rewardType is not (DailyQuestPool.Coins or DailyQuestPool.Gems))
                throw new BackendContentException(file, at + ".reward.type", "must be \"Coins\" or \"Gems\"");
            templates.Add(new DailyQuestTemplate(type,
                (int)Whole(item, file, at + ".targetValue", 1, 1000),
                rewardType,
                (int)Whole(reward, file, at + ".reward.amount", 1, 100_000),
                (int)Whole(item, file, at + ".weight", 1, 1000)));
        }
        var missing = DailyQuestPool.Types.FirstOrDefault(t => templates.All(q => q.QuestType != t));
        if (missing != null)
            throw new BackendContentException(file, "pool", $"has no quest of type {missing}");
        var perDay = (int)Whole(root, file, "questsPerDay", 1, DailyQuestPool.Types.Length);
        return new DailyQuestPool(perDay, templates);
    }
}
