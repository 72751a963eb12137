using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flaglings.Backend.Content;

/// <summary>One rule of a challenge: its type name and value.</summary>
internal sealed record ChallengeRule(string Type, int Value);

/// <summary>One reward of a challenge: "Cosmetic" and "Unit" by id, "Gems" and "Coins" by amount.</summary>
internal sealed record ChallengeReward(string Type, int Id, int Amount);

/// <summary>A challenge the server serves: a built-in campaign, its rules and its rewards.</summary>
internal sealed record ChallengeDefinition(int CampaignId, IReadOnlyList<ChallengeRule> Rules, IReadOnlyList<ChallengeReward> Rewards)
{
    public static readonly string[] RuleTypes = ["PlayAs", "Difficulty", "MaxTurns", "NeverLoseTerritory", "OnlyRecruitUnit", "NoAllies"];
    public static readonly string[] RewardTypes = ["Cosmetic", "Gems", "Coins", "Unit"];

    /// <summary>The challenge as the game reads it (PascalCase keys), with the week's number for a weekly one.</summary>
    public string ToJson(int weekNumber) => new JsonObject
    {
        ["WeekNumber"] = weekNumber,
        ["CampaignId"] = CampaignId,
        ["Rules"] = new JsonArray(Rules.Select(r => (JsonNode)new JsonObject { ["Type"] = r.Type, ["Value"] = r.Value }).ToArray()),
        ["Rewards"] = new JsonArray(Rewards.Select(r => (JsonNode)new JsonObject { ["Type"] = r.Type, ["Id"] = r.Id, ["Amount"] = r.Amount }).ToArray()),
    }.ToJsonString();
}

/// <summary>
/// The daily and weekly challenges in rotation: day n (days since <see cref="FirstWeek"/>) serves daily entry n
/// modulo their count, and week n weekly entry n modulo theirs, numbered from 1.
/// </summary>
internal sealed record ChallengeSchedule(DateOnly FirstWeek, IReadOnlyList<ChallengeDefinition> Daily, IReadOnlyList<ChallengeDefinition> Weekly)
{
    public static string Day(DateTimeOffset now) => now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The Monday of the UTC week, "yyyy-MM-dd".</summary>
    public static string Week(DateTimeOffset now) => MondayOf(DateOnly.FromDateTime(now.UtcDateTime)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static DateOnly MondayOf(DateOnly day) => day.AddDays(-(((int)day.DayOfWeek + 6) % 7));

    public ChallengeDefinition? DailyOf(string day) =>
        Daily.Count == 0 || !DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) || date < FirstWeek
            ? null
            : Daily[(date.DayNumber - FirstWeek.DayNumber) % Daily.Count];

    /// <summary>The week's number (1 for <see cref="FirstWeek"/>), or 0 when the id is no Monday from then on.</summary>
    public int WeekNumberOf(string weekId) =>
        DateOnly.TryParseExact(weekId, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var monday)
        && monday.DayOfWeek == DayOfWeek.Monday && monday >= FirstWeek
            ? (monday.DayNumber - FirstWeek.DayNumber) / 7 + 1
            : 0;

    public ChallengeDefinition? WeeklyOf(string weekId) => WeekNumberOf(weekId) is var n and > 0 && Weekly.Count > 0 ? Weekly[(n - 1) % Weekly.Count] : null;
}

/// <summary>A cosmetic the shop sells: its one currency and price.</summary>
internal sealed record ShopCosmetic(int CosmeticId, string Currency, long Price)
{
    public bool UsesCoins => Currency == ShopCatalog.Coins;
}

internal sealed partial class BackendContent
{
    public required ChallengeSchedule Challenges { get; init; }

    public required IReadOnlyDictionary<int, ShopCosmetic> ShopCosmetics { get; init; }

    /// <summary>
    /// Every cosmetic the server gives: sold in the shop, held by a chest, or the reward of a login day or a
    /// challenge. One the game's catalogue holds for other ways (a developer's grant) is never the server's to give.
    /// </summary>
    public IReadOnlySet<int> GivenCosmetics()
    {
        var ids = new HashSet<int>(ShopCosmetics.Keys);
        ids.UnionWith(Chests.Cosmetics.Select(c => c.CosmeticId));
        ids.UnionWith(DailyLogin.Days.Where(d => d.Type == "cosmetic").Select(d => d.CosmeticId));
        ids.UnionWith(Challenges.Daily.Concat(Challenges.Weekly).SelectMany(c => c.Rewards).Where(r => r.Type == "Cosmetic").Select(r => r.Id));
        return ids;
    }

    private static ChallengeSchedule ReadChallenges(string folder)
    {
        const string name = "Challenges.json";
        var file = Path.Combine(folder, name);
        var root = Open(folder, name);
        var firstText = Text(root, file, "firstWeek", 10);
        if (!DateOnly.TryParseExact(firstText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var first) || first.DayOfWeek != DayOfWeek.Monday)
            throw new BackendContentException(file, "firstWeek", "must be a Monday as yyyy-MM-dd");
        return new ChallengeSchedule(first, Definitions(root, file, "daily"), Definitions(root, file, "weekly"));
    }

    private static List<ChallengeDefinition> Definitions(JsonElement root, string file, string field)
    {
        var list = new List<ChallengeDefinition>();
        foreach (var item in Member(root, file, field, JsonValueKind.Array).EnumerateArray())
        {
            var at = $"{field}[{list.Count}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(file, at, "must be an object");
            var campaign = (int)Whole(item, file, at + ".CampaignId", 1, int.MaxValue);
            var rules = new List<ChallengeRule>();
            foreach (var rule in Member(item, file, at + ".Rules", JsonValueKind.Array).EnumerateArray())
            {
                var r = $"{at}.Rules[{rules.Count}]";
                var type = Text(rule, file, r + ".Type", 32);
                if (!ChallengeDefinition.RuleTypes.Contains(type, StringComparer.Ordinal))
                    throw new BackendContentException(file, r + ".Type", "must be one of " + string.Join(", ", ChallengeDefinition.RuleTypes));
                rules.Add(new ChallengeRule(type, (int)Whole(rule, file, r + ".Value", 0, int.MaxValue)));
            }
            var rewards = new List<ChallengeReward>();
            foreach (var reward in Member(item, file, at + ".Rewards", JsonValueKind.Array).EnumerateArray())
            {
                var r = $"{at}.Rewards[{rewards.Count}]";
                var type = Text(reward, file, r + ".Type", 32);
                if (!ChallengeDefinition.RewardTypes.Contains(type, StringComparer.Ordinal))
                    throw new BackendContentException(file, r + ".Type", "must be one of " + string.Join(", ", ChallengeDefinition.RewardTypes));
                var byAmount = type is "Gems" or "Coins";
                rewards.Add(new ChallengeReward(type,
                    byAmount ? 0 : (int)Whole(reward, file, r + ".Id", 1, int.MaxValue),
                    byAmount ? (int)Whole(reward, file, r + ".Amount", 1, 1_000_000) : 0));
            }
            list.Add(new ChallengeDefinition(campaign, rules, rewards));
        }
        return list;
    }

    private static Dictionary<int, ShopCosmetic> ReadShopCosmetics(string folder)
    {
        const string name = "ShopCatalog.json";
        var file = Path.Combine(folder, name);
        var catalog = Open(folder, name);
        var cosmetics = new Dictionary<int, ShopCosmetic>();
        if (!catalog.TryGetProperty("shop_cosmetics", out _))
            return cosmetics;
        var index = 0;
        foreach (var item in Member(catalog, file, "shop_cosmetics", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"shop_cosmetics[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(file, at, "must be an object");
            var id = (int)Whole(item, file, at + ".cosmeticId", 1, int.MaxValue);
            var currency = Text(item, file, at + ".currency", 16).ToLowerInvariant();
            if (currency is not (ShopCatalog.Coins or ShopCatalog.Gems))
                throw new BackendContentException(file, at + ".currency", "must be \"coins\" or \"gems\"");
            var price = Whole(item, file, at + ".price", 1, 1_000_000_000);
            // The shop sells the first priced row of an id, so the server charges that one.
            cosmetics.TryAdd(id, new ShopCosmetic(id, currency, price));
        }
        return cosmetics;
    }
}
