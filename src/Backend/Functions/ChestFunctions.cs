using System.Globalization;
using System.Text.Json.Nodes;
using Flaglings.Backend.Content;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>One held chest as stored.</summary>
internal sealed record HeldChest(string ChestId, int ChestType, string Source, long GrantedAtUtc);

/// <summary>The pity counters, one per chest type.</summary>
internal readonly record struct ChestPity(long Wooden, long Golden, long Diamond)
{
    public long Of(int type) => type switch { ChestContent.GoldenChest => Golden, ChestContent.DiamondChest => Diamond, _ => Wooden };

    public ChestPity With(int type, long value) => type switch
    {
        ChestContent.GoldenChest => this with { Golden = value },
        ChestContent.DiamondChest => this with { Diamond = value },
        _ => this with { Wooden = value },
    };
}

/// <summary>The chests an account holds and their pity counters, as the server keeps them.</summary>
internal static class ChestRecords
{
    public const string InventoryFull = "Chest inventory full";

    public static Task<List<HeldChest>> ReadChestsAsync(Tx tx, string accountId, CancellationToken ct) =>
        tx.QueryAsync("SELECT chest_id, chest_type, source, granted_s FROM chest_items WHERE account_id = @a ORDER BY seq",
            r => new HeldChest(r.GetString(0), (int)Tx.Long(r, 1), r.GetString(2), Tx.Long(r, 3)), ct, ("@a", accountId));

    public static async Task<ChestPity> ReadPityAsync(Tx tx, string accountId, CancellationToken ct) =>
        (await tx.QueryAsync("SELECT wooden, golden, diamond FROM chest_pity WHERE account_id = @a",
            r => new ChestPity(Tx.Long(r, 0), Tx.Long(r, 1), Tx.Long(r, 2)), ct, ("@a", accountId)).ConfigureAwait(false)).FirstOrDefault();

    public static Task WritePityAsync(Tx tx, string accountId, ChestPity pity, CancellationToken ct) =>
        tx.ExecAsync("INSERT INTO chest_pity (account_id, wooden, golden, diamond) VALUES (@a, @w, @g, @d) " +
            "ON CONFLICT (account_id) DO UPDATE SET wooden = excluded.wooden, golden = excluded.golden, diamond = excluded.diamond",
            ct, ("@a", accountId), ("@w", pity.Wooden), ("@g", pity.Golden), ("@d", pity.Diamond));

    /// <summary>Whether one more chest of the type fits under the server's cap (a cap below 1 is none).</summary>
    public static async Task<bool> HasRoomAsync(CloudFunctionContext context, int type, CancellationToken ct)
    {
        var cap = context.Content.Chests.Kinds[type].MaxInventory;
        if (cap < 1) return true;
        var held = Convert.ToInt64(await context.Tx.ScalarAsync("SELECT COUNT(*) FROM chest_items WHERE account_id = @a AND chest_type = @t", ct,
            ("@a", context.AccountId), ("@t", (long)type)).ConfigureAwait(false), CultureInfo.InvariantCulture);
        return held < cap;
    }

    /// <summary>Adds a chest after the others; its id is the server's own and means nothing to the client.</summary>
    public static async Task<string> AddAsync(Tx tx, string accountId, int type, string source, DateTimeOffset now, CancellationToken ct)
    {
        var seq = Convert.ToInt64(await tx.ScalarAsync("SELECT COALESCE(MAX(seq), 0) FROM chest_items WHERE account_id = @a", ct,
            ("@a", accountId)).ConfigureAwait(false), CultureInfo.InvariantCulture) + 1;
        var chestId = "chest_" + Guid.NewGuid().ToString("N")[..16];
        await tx.ExecAsync("INSERT INTO chest_items (account_id, chest_id, chest_type, source, granted_s, seq) VALUES (@a, @c, @t, @s, @g, @q)", ct,
            ("@a", accountId), ("@c", chestId), ("@t", (long)type), ("@s", source), ("@g", now.ToUnixTimeSeconds()), ("@q", seq)).ConfigureAwait(false);
        return chestId;
    }

    /// <summary>The inventory text the client stores ("chests", "pity", "version").</summary>
    public static async Task<string> InventoryJsonAsync(Tx tx, string accountId, CancellationToken ct)
    {
        var chests = new JsonArray();
        foreach (var chest in await ReadChestsAsync(tx, accountId, ct).ConfigureAwait(false))
            chests.Add(new JsonObject { ["chestId"] = chest.ChestId, ["chestType"] = chest.ChestType, ["source"] = chest.Source, ["grantedAtUtc"] = chest.GrantedAtUtc });
        var pity = await ReadPityAsync(tx, accountId, ct).ConfigureAwait(false);
        return new JsonObject
        {
            ["chests"] = chests,
            ["pity"] = new JsonObject { ["woodenPity"] = pity.Wooden, ["goldenPity"] = pity.Golden, ["diamondPity"] = pity.Diamond },
            ["version"] = 1,
        }.ToJsonString();
    }

    /// <summary>The shared reply: the inventory as it now stands and the balances after the call.</summary>
    public static async Task<JsonObject> ReplyAsync(CloudFunctionContext context, string? error, CancellationToken ct)
    {
        var reply = new JsonObject { ["success"] = error is null, ["error"] = error ?? "" };
        reply["inventoryJson"] = await InventoryJsonAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false);
        return (await context.GetWalletAsync(ct).ConfigureAwait(false)).WriteTo(reply);
    }

    /// <summary>The chest members of the bootstrap reply.</summary>
    public static async Task<JsonObject> WriteBootstrapAsync(CloudFunctionContext context, JsonObject reply, CancellationToken ct)
    {
        var tx = context.Tx;
        reply["chestInventoryExists"] = await tx.ScalarAsync("SELECT 1 FROM chest_items WHERE account_id = @a LIMIT 1", ct, ("@a", context.AccountId)).ConfigureAwait(false) != null
            || await tx.ScalarAsync("SELECT 1 FROM chest_pity WHERE account_id = @a", ct, ("@a", context.AccountId)).ConfigureAwait(false) != null;
        reply["chestInventoryJson"] = await InventoryJsonAsync(tx, context.AccountId, ct).ConfigureAwait(false);
        reply["chestConfigJson"] = context.Content.Chests.ConfigJson;
        return reply;
    }
}

/// <summary>One reward a chest gave; an icon is named by its address, every other item by its id.</summary>
internal sealed record DrawnReward(string RewardType, int Amount, int ItemId, int Rarity, string DisplayName, string ItemAddress = "");

/// <summary>
/// Rolls a chest's contents from its drop table: each slot draws an entry by weight among those still allowed
/// (the caps on plain currency and blueprint rewards close their entries once reached), then an amount in the
/// entry's range and a rarity it allows; an item entry then draws one of its pool at those rarities (a hat or coat
/// only from the pool's entries for the chest type). The pity counter counts opens without a unit at the pity
/// rarity; the open that reaches the threshold puts one in its first slot.
/// </summary>
internal static class ChestDraw
{
    private static readonly string[] BlueprintClasses = ["blueprint_melee", "blueprint_archer", "blueprint_ranged", "blueprint_cavalry"];

    public static bool IsUnit(string type) => type is "unit" or "base_unit";

    private static bool IsRawCurrency(string type) => type is "coins" or "gems";

    private static bool IsBlueprint(string type) => type.StartsWith("blueprint_", StringComparison.Ordinal);

    public static (List<DrawnReward> Rewards, bool PityTriggered, long PityAfter) Draw(ChestKind kind, ChestContent pools, long pityBefore, Random rng)
    {
        var units = pools.Units;
        var rewards = new List<DrawnReward>();
        var pity = kind.PityThreshold > 0 && pityBefore + 1 >= kind.PityThreshold;
        var pityDrops = kind.Drops.Where(d => IsUnit(d.RewardType) && d.AllowedRarities.Any(r => r >= kind.PityMinRarity && units.Any(u => u.Rarity == r))).ToList();
        pity &= pityDrops.Count > 0;
        if (pity)
        {
            var drop = Pick(pityDrops, rng);
            rewards.Add(Roll(kind, drop, pools, rng, kind.PityMinRarity));
        }
        while (rewards.Count < kind.RewardCount)
        {
            var lastSlot = rewards.Count == kind.RewardCount - 1;
            IEnumerable<ChestDrop> open = kind.Drops;
            if (lastSlot && kind.GuaranteedUnitSlot && !rewards.Any(r => IsUnit(r.RewardType)))
                open = open.Where(d => IsUnit(d.RewardType));
            if (kind.MaxRawCurrencyRewards >= 0 && rewards.Count(r => IsRawCurrency(r.RewardType)) >= kind.MaxRawCurrencyRewards)
                open = open.Where(d => !IsRawCurrency(d.RewardType));
            if (kind.MaxBlueprintRewards >= 0 && rewards.Count(r => IsBlueprint(r.RewardType)) >= kind.MaxBlueprintRewards)
                open = open.Where(d => !IsBlueprint(d.RewardType));
            var candidates = open.ToList();
            // Every entry closed by the caps: the units still give something.
            if (candidates.Count == 0) candidates = kind.Drops.Where(d => IsUnit(d.RewardType)).ToList();
            if (candidates.Count == 0) candidates = [.. kind.Drops];
            rewards.Add(Roll(kind, Pick(candidates, rng), pools, rng, 0));
        }
        var reachedPityRarity = rewards.Any(r => r.Rarity >= kind.PityMinRarity && IsUnit(r.RewardType));
        var after = kind.PityThreshold <= 0 || pity || reachedPityRarity ? 0 : pityBefore + 1;
        return (rewards, pity, after);
    }

    private static ChestDrop Pick(IReadOnlyList<ChestDrop> drops, Random rng)
    {
        var roll = rng.NextDouble() * drops.Sum(d => d.Weight);
        foreach (var drop in drops)
        {
            roll -= drop.Weight;
            if (roll < 0) return drop;
        }
        return drops[^1];
    }

    private static DrawnReward Roll(ChestKind kind, ChestDrop drop, ChestContent pools, Random rng, int minRarity)
    {
        var amount = rng.Next(drop.MinAmount, drop.MaxAmount + 1);
        switch (drop.RewardType)
        {
            case "unit" or "base_unit":
            {
                var units = pools.Units;
                var rarities = drop.AllowedRarities.Where(r => r >= minRarity && units.Any(u => u.Rarity == r)).Distinct().ToList();
                var rarity = rarities[rng.Next(rarities.Count)];
                var pool = units.Where(u => u.Rarity == rarity).ToList();
                var unit = pool[rng.Next(pool.Count)];
                return new DrawnReward(drop.RewardType, amount, unit.UnitId, rarity, "");
            }
            case "cosmetic":
            {
                var pool = pools.Cosmetics.Where(c => c.ChestTypes.Contains(kind.ChestType) && drop.AllowedRarities.Contains(c.Rarity)).ToList();
                var cosmetic = pool[rng.Next(pool.Count)];
                return new DrawnReward(drop.RewardType, 1, cosmetic.CosmeticId, cosmetic.Rarity, DisplayName(drop.RewardType));
            }
            case "summoner_icon":
            {
                var pool = pools.Icons.Where(i => drop.AllowedRarities.Contains(i.Rarity)).ToList();
                var icon = pool[rng.Next(pool.Count)];
                return new DrawnReward(drop.RewardType, 1, 0, icon.Rarity, DisplayName(drop.RewardType), icon.Address);
            }
            case "base_country":
                return new DrawnReward(drop.RewardType, 1, pools.Countries[rng.Next(pools.Countries.Count)], drop.AllowedRarities[rng.Next(drop.AllowedRarities.Count)],
                    DisplayName(drop.RewardType));
            case ChestContent.CustomCountry:
                // Which country is picked at the grant, from those the player lacks (PickCustomCountry).
                return new DrawnReward(drop.RewardType, 1, 0, drop.AllowedRarities[rng.Next(drop.AllowedRarities.Count)], DisplayName(drop.RewardType));
        }
        var type = drop.RewardType is "blueprint_random" or "blueprint_jackpot" ? BlueprintClasses[rng.Next(BlueprintClasses.Length)] : drop.RewardType;
        return new DrawnReward(type, amount, 0, drop.AllowedRarities[rng.Next(drop.AllowedRarities.Count)], DisplayName(type));
    }

    /// <summary>
    /// A custom country a chest of the type can drop, by the catalogue's drop weights among those on offer now, of a
    /// tier the chest gives and not owned; null when there is none.
    /// </summary>
    public static CustomCountryOffer? PickCustomCountry(IEnumerable<CustomCountryOffer> offers, int chestType, DateTimeOffset now, IReadOnlySet<int> owned, Random rng)
    {
        // Ordered by id so a seeded draw picks the same country whatever order the catalogue was read in.
        var candidates = offers.Where(o => o.ChestDropWeight > 0 && o.IsOnOffer(now) && CustomCountryCatalog.IsTierEligible(chestType, o.Tier) && !owned.Contains(o.CountryId))
            .OrderBy(o => o.CountryId).ToList();
        if (candidates.Count == 0) return null;
        var roll = rng.NextDouble() * candidates.Sum(o => (double)o.ChestDropWeight);
        foreach (var offer in candidates)
        {
            roll -= offer.ChestDropWeight;
            if (roll < 0) return offer;
        }
        return candidates[^1];
    }

    /// <summary>The reward's name in the reply; the game names a particular hat, icon or country itself.</summary>
    public static string DisplayName(string type) => type switch
    {
        "coins" => "Coins",
        "gems" => "Gems",
        "blueprint_melee" => "Melee blueprints",
        "blueprint_archer" => "Archer blueprints",
        "blueprint_ranged" => "Ranged blueprints",
        "blueprint_cavalry" => "Cavalry blueprints",
        ChestContent.DuplicateGems => "Gems",
        "cosmetic" => "Hat or coat",
        "summoner_icon" => "Profile icon",
        "base_country" or ChestContent.CustomCountry => "Country",
        _ => type,
    };

    /// <summary>What the rewards add to the wallet; units are granted apart.</summary>
    public static WalletChange WalletChangeOf(IEnumerable<DrawnReward> rewards)
    {
        var change = new WalletChange();
        foreach (var r in rewards)
        {
            change = r.RewardType switch
            {
                "coins" => change with { Coins = change.Coins + r.Amount },
                "gems" or ChestContent.DuplicateGems => change with { Gems = change.Gems + r.Amount },
                "blueprint_melee" => change with { BlueprintMelee = change.BlueprintMelee + r.Amount },
                "blueprint_archer" => change with { BlueprintArcher = change.BlueprintArcher + r.Amount },
                "blueprint_ranged" => change with { BlueprintRanged = change.BlueprintRanged + r.Amount },
                "blueprint_cavalry" => change with { BlueprintCavalry = change.BlueprintCavalry + r.Amount },
                _ => change,
            };
        }
        return change;
    }
}

/// <summary>"ChestGetInventory": the held chests, the pity counters and the balances; reads only.</summary>
internal sealed class ChestGetInventoryFunction : ICloudFunction
{
    public const string Name = "ChestGetInventory";

    public bool ReadsOnly => true;

    public Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct) => ChestRecords.ReplyAsync(context, null, ct);
}

/// <summary>"ChestGetConfig": the chest types and drop tables the server rolls from.</summary>
internal sealed class ChestGetConfigFunction : ICloudFunction
{
    public const string Name = "ChestGetConfig";

    public bool ReadsOnly => true;

    public Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct) =>
        Task.FromResult(new JsonObject { ["success"] = true, ["error"] = "", ["configJson"] = context.Content.Chests.ConfigJson });
}

/// <summary>
/// "ChestGrantCrate": one free wooden crate, once per source id. The daily crate's id names the UTC day it was
/// earned; the client sends it twice (its outbox copy and a direct call), and the second finds the day's grant.
/// A crate earned yesterday and delivered after midnight still counts for yesterday, so it never uses up today's.
/// A full inventory grants nothing and records nothing: the client's copy waits and is granted once there is room.
/// </summary>
internal sealed class ChestGrantCrateFunction : ICloudFunction
{
    public const string Name = "ChestGrantCrate";
    public const string AdSource = "AdReward";
    public const string TutorialSource = "tutorial_reward";
    public const string TutorialSourceId = "ftue_completion";
    public const string DailyAdPrefix = "daily_ad_chest_";

    public const string MissingArguments = "Missing arguments: source and sourceId are required";
    public const string InvalidSource = "Invalid grant source";
    public const string InvalidDateFormat = "Invalid daily ad chest date format";
    public const string DateOutOfRange = "Daily ad chest date out of range";
    public const string AlreadyClaimedToday = "Daily ad chest already claimed today";
    public const string AlreadyGranted = "Crate already granted for this source";

    /// <summary>How many days back a daily crate may still be delivered.</summary>
    public const int DailyAdGraceDays = 1;

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var source = ClientValue.Key(context.Arguments["source"], 64);
        var sourceId = ClientValue.Key(context.Arguments["sourceId"]);
        if (source is null || sourceId is null)
            return await ChestRecords.ReplyAsync(context, MissingArguments, ct).ConfigureAwait(false);
        if (Refusal(source, sourceId, context.Now) is { } refusal)
            return await ChestRecords.ReplyAsync(context, refusal, ct).ConfigureAwait(false);

        var granted = await context.Tx.ScalarAsync("SELECT 1 FROM chest_crate_grants WHERE account_id = @a AND source_id = @s", ct,
            ("@a", context.AccountId), ("@s", sourceId)).ConfigureAwait(false) != null;
        if (granted)
            return await ChestRecords.ReplyAsync(context, source == AdSource ? AlreadyClaimedToday : AlreadyGranted, ct).ConfigureAwait(false);
        if (!await ChestRecords.HasRoomAsync(context, ChestContent.WoodenCrate, ct).ConfigureAwait(false))
            return await ChestRecords.ReplyAsync(context, ChestRecords.InventoryFull, ct).ConfigureAwait(false);

        var chestId = await ChestRecords.AddAsync(context.Tx, context.AccountId, ChestContent.WoodenCrate, source, context.Now, ct).ConfigureAwait(false);
        await context.Tx.ExecAsync("INSERT INTO chest_crate_grants (account_id, source_id, source, chest_id, granted_ms) VALUES (@a, @s, @o, @c, @t)", ct,
            ("@a", context.AccountId), ("@s", sourceId), ("@o", source), ("@c", chestId), ("@t", context.Now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        return await ChestRecords.ReplyAsync(context, null, ct).ConfigureAwait(false);
    }

    /// <summary>The refusal for a source or id the server does not grant from, or null.</summary>
    public static string? Refusal(string source, string sourceId, DateTimeOffset now)
    {
        if (source == TutorialSource)
            return sourceId == TutorialSourceId ? null : InvalidSource;
        if (source != AdSource)
            return InvalidSource;
        if (!sourceId.StartsWith(DailyAdPrefix, StringComparison.Ordinal)
            || !DateOnly.TryParseExact(sourceId[DailyAdPrefix.Length..], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return InvalidDateFormat;
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        return day > today || day < today.AddDays(-DailyAdGraceDays) ? DateOutOfRange : null;
    }
}

/// <summary>
/// "ChestPurchase" (golden and diamond chests, for gems) and "ChestPurchaseCrate" (the wooden crate, for coins):
/// priced by the server's chest table, refused whole when the cap is reached or the balance is short, and
/// answered once per request id.
/// </summary>
internal sealed class ChestPurchaseFunction(bool crate) : ICloudFunction
{
    public const string Name = "ChestPurchase";
    public const string CrateName = "ChestPurchaseCrate";
    public const string MissingRequestId = "Missing arguments: requestId is required";
    public const string InvalidChestType = "Invalid chest type";

    public string? RequestKey(JsonObject arguments) => ClientValue.RequestKey(arguments["requestId"]);

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        if (context.RequestKey is null)
            return await ChestRecords.ReplyAsync(context, MissingRequestId, ct).ConfigureAwait(false);
        var type = crate ? ChestContent.WoodenCrate : (int)ClientValue.Whole(context.Arguments["chestType"], -1, 3, -1);
        if (type is not (ChestContent.GoldenChest or ChestContent.DiamondChest) && !crate)
            return await ChestRecords.ReplyAsync(context, InvalidChestType, ct).ConfigureAwait(false);
        var kind = context.Content.Chests.Kinds[type];
        if (!await ChestRecords.HasRoomAsync(context, type, ct).ConfigureAwait(false))
            return await ChestRecords.ReplyAsync(context, ChestRecords.InventoryFull, ct).ConfigureAwait(false);
        var price = crate ? new WalletChange(Coins: -kind.CoinPrice) : new WalletChange(Gems: -kind.GemPrice);
        var paid = await context.ChangeWalletAsync(price, $"chest {type}", ct).ConfigureAwait(false);
        if (!paid.Applied)
            return await ChestRecords.ReplyAsync(context, paid.Refusal, ct).ConfigureAwait(false);
        await ChestRecords.AddAsync(context.Tx, context.AccountId, type, "purchase", context.Now, ct).ConfigureAwait(false);
        return await ChestRecords.ReplyAsync(context, null, ct).ConfigureAwait(false);
    }
}

/// <summary>
/// Puts a chest's items where the other functions keep them: hats and coats in the cloud-saved cosmetics record,
/// profile icons in the icon records and the cloud-saved list, built-in countries in the owned countries and the
/// cloud-saved collection, custom countries in the owned list the bootstrap sync answers. An item the player owns
/// already, or was given earlier in the same chest, is paid as the duplicate gems of its rarity instead, and the
/// reward says so; a custom country is picked here among those still lacking. Other rewards pass unchanged.
/// </summary>
internal static class ChestItemGrants
{
    /// <summary>The currency an icon's ownership row names when a chest gave it.</summary>
    public const string ChestSource = "chest";

    public static async Task<List<DrawnReward>> GrantAsync(CloudFunctionContext context, int chestType, IEnumerable<DrawnReward> rewards, Random rng, CancellationToken ct)
    {
        var (tx, account, now) = (context.Tx, context.AccountId, context.Now.ToUnixTimeMilliseconds());
        var result = new List<DrawnReward>();
        foreach (var drawn in rewards)
        {
            var reward = drawn;
            if (reward.RewardType == ChestContent.CustomCountry && reward.ItemId <= 0)
            {
                var owned = (await CustomCountryRecords.OwnedAsync(tx, account, ct).ConfigureAwait(false)).ToHashSet();
                // Every country the chest could give is owned (or none is on offer): paid as gems like any duplicate.
                reward = ChestDraw.PickCustomCountry(context.Content.CustomCountries.Offers.Values, chestType, context.Now, owned, rng) is { } offer
                    ? reward with { ItemId = offer.CountryId, Rarity = CustomCountryCatalog.Rarity(offer.Tier) }
                    : Duplicate(context, reward);
            }
            bool? owns = reward.RewardType switch
            {
                "cosmetic" => await CosmeticRecords.OwnsAsync(tx, account, reward.ItemId, ct).ConfigureAwait(false),
                "summoner_icon" => await SummonerIconPurchaseFunction.OwnsAsync(tx, account, reward.ItemAddress, ct).ConfigureAwait(false),
                "base_country" => await BuiltInCountryPurchaseFunction.OwnsAsync(tx, account, reward.ItemId, ct).ConfigureAwait(false),
                ChestContent.CustomCountry => (await CustomCountryRecords.OwnedAsync(tx, account, ct).ConfigureAwait(false)).Contains(reward.ItemId),
                _ => null,
            };
            if (owns is true)
            {
                result.Add(Duplicate(context, reward));
                continue;
            }
            if (owns is false)
            {
                if (reward.RewardType == "cosmetic")
                    await CosmeticRecords.UnlockAsync(tx, account, [reward.ItemId], ChestSource, now, ct).ConfigureAwait(false);
                else if (reward.RewardType == "summoner_icon")
                    await SummonerIconPurchaseFunction.GrantAsync(tx, account, reward.ItemAddress, ChestSource, 0, now, ct).ConfigureAwait(false);
                else if (reward.RewardType == ChestContent.CustomCountry)
                    await CustomCountryRecords.GrantAsync(tx, account, reward.ItemId, 0, ChestSource, context.Now, ct).ConfigureAwait(false);
                else
                    await BuiltInCountryPurchaseFunction.GrantAsync(tx, account, reward.ItemId, 0, now, ct).ConfigureAwait(false);
            }
            result.Add(reward);
        }
        return result;
    }

    private static DrawnReward Duplicate(CloudFunctionContext context, DrawnReward reward) => reward with
    {
        RewardType = ChestContent.DuplicateGems,
        Amount = context.Content.Chests.DuplicateGemsByRarity[Math.Clamp(reward.Rarity, 0, 4)],
        DisplayName = ChestDraw.DisplayName(ChestContent.DuplicateGems),
    };
}

/// <summary>
/// "ChestOpen": removes a held chest, rolls its contents, pays the currency and blueprints into the wallet, the
/// units into the persistent collection and the other items into their records, and keeps the reply: an open
/// sent again answers it unchanged. A test may give the draw (kind, pity counter before) in place of the roll.
/// </summary>
internal sealed class ChestOpenFunction(Func<CloudFunctionContext, ChestKind, long, (List<DrawnReward> Rewards, bool PityTriggered, long PityAfter)>? draw = null) : ICloudFunction
{
    public const string Name = "ChestOpen";
    public const string ChestNotFound = "Chest not found";
    public const string MissingChestId = "Missing arguments: chestId is required";

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var chestId = ClientValue.Key(context.Arguments["chestId"]);
        if (chestId is null)
            return await Refused(context, MissingChestId, ct).ConfigureAwait(false);
        var replay = await context.Tx.ScalarAsync("SELECT reply FROM chest_openings WHERE account_id = @a AND chest_id = @c", ct,
            ("@a", context.AccountId), ("@c", chestId)).ConfigureAwait(false);
        if (replay is string stored)
            return JsonNode.Parse(stored)!.AsObject();
        var chest = (await ChestRecords.ReadChestsAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false)).FirstOrDefault(c => c.ChestId == chestId);
        if (chest is null || !context.Content.Chests.Kinds.TryGetValue(chest.ChestType, out var kind))
            return await Refused(context, ChestNotFound, ct).ConfigureAwait(false);

        var pity = await ChestRecords.ReadPityAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false);
        var (drawn, pityTriggered, pityAfter) = draw?.Invoke(context, kind, pity.Of(chest.ChestType))
            ?? ChestDraw.Draw(kind, context.Content.Chests, pity.Of(chest.ChestType), Random.Shared);
        await context.Tx.ExecAsync("DELETE FROM chest_items WHERE account_id = @a AND chest_id = @c", ct, ("@a", context.AccountId), ("@c", chestId)).ConfigureAwait(false);
        await ChestRecords.WritePityAsync(context.Tx, context.AccountId, pity.With(chest.ChestType, pityAfter), ct).ConfigureAwait(false);
        var rewards = await ChestItemGrants.GrantAsync(context, chest.ChestType, drawn, Random.Shared, ct).ConfigureAwait(false);
        var change = ChestDraw.WalletChangeOf(rewards);
        if (!change.IsEmpty)
            await context.ChangeWalletAsync(change, $"chest {chestId}", ct).ConfigureAwait(false);
        foreach (var unit in rewards.Where(r => ChestDraw.IsUnit(r.RewardType)))
            await PersistentUnitRecords.AddAsync(context, unit.ItemId, Math.Max(1, unit.Amount), ct).ConfigureAwait(false);

        var reply = await ChestRecords.ReplyAsync(context, null, ct).ConfigureAwait(false);
        reply["rewards"] = new JsonArray(rewards.Select(r => (JsonNode)new JsonObject
        {
            ["rewardType"] = r.RewardType, ["amount"] = r.Amount, ["itemId"] = r.ItemId, ["itemAddress"] = r.ItemAddress,
            ["rarity"] = r.Rarity, ["displayName"] = r.DisplayName, ["isNew"] = false,
        }).ToArray());
        reply["pityTriggered"] = pityTriggered;
        await context.Tx.ExecAsync("INSERT INTO chest_openings (account_id, chest_id, reply, opened_ms) VALUES (@a, @c, @r, @t)", ct,
            ("@a", context.AccountId), ("@c", chestId), ("@r", reply.ToJsonString()), ("@t", context.Now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        return reply;
    }

    private static async Task<JsonObject> Refused(CloudFunctionContext context, string error, CancellationToken ct)
    {
        var reply = await ChestRecords.ReplyAsync(context, error, ct).ConfigureAwait(false);
        reply["rewards"] = new JsonArray();
        reply["pityTriggered"] = false;
        return reply;
    }
}
