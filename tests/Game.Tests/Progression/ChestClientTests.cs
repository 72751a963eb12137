/*
 * Drives the static chest classes directly, with preferences in memory and the clock fixed, so no
 * backend is involved. The constructor installs a guest id, a sign-in answer and the clock before
 * each test, and Dispose takes them away again, because caches, managers and preferences are
 * statics that would carry one test's data into the next. Inside a test the order of steps
 * matters: a configuration, inventory or payload is put in place first, and later assertions read
 * what the earlier calls left behind.
 */
using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Foundation;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Progression;

/// <summary>The chest rules that need no server: which configurations are used, how free-crate refusals are handled, what the drop-rate view shows, and which rewards count as new.</summary>
public sealed class ChestClientTests : IDisposable
{
    /// <summary>
    /// Ten minutes into 29 December UTC, which makes 2026-12-29 the date that the expired-crate
    /// test expects in the rewritten sourceId.
    /// </summary>
    private readonly ManualClock _clock = new() { Now = new DateTimeOffset(2026, 12, 29, 0, 10, 0, TimeSpan.Zero) };

    public ChestClientTests()
    {
        Preferences.UseMemory().SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        LocalProfileScope.UseSignInState(() => "A1", () => false);
        EngineClock.Utc = _clock;
    }

    public void Dispose()
    {
        ChestBootstrap.ResetStatics();
        ChestConfigCache.Use(null);
        PersistentUnitManager.ResetStatics();
        LocalProfileScope.ResetStatics();
        EngineClock.Reset();
        Preferences.UseMemory();
    }

    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise, and values held in fields would
    /// then stay at their defaults without any error.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>
    /// The expected text also gives the place, with zero-based indexes: index 1 is the second
    /// entry. The first row passes, so an empty rewardType and "coins" are accepted, while "Coins"
    /// in the last row is refused because case counts.
    /// </summary>
    [Theory]
    [InlineData("""{"configVersion":3,"chests":[{"chestType":0,"dropTable":[{"rewardType":""},{"rewardType":"coins"}]}]}""", null)]
    [InlineData("""{"configVersion":2,"chests":[]}""", "Chest config version 2 is below minimum 3")]
    [InlineData("""{"configVersion":3,"chests":null}""", "Chest config is missing")]
    [InlineData("""{"configVersion":3,"chests":[{"chestType":1},null]}""", "Chest config contains a null chest entry at index 1")]
    [InlineData("""{"configVersion":3,"chests":[{"chestType":2,"dropTable":[{"rewardType":"gems"},null]}]}""", "Chest config contains a null drop entry at chestType 2 index 1")]
    [InlineData("""{"configVersion":3,"chests":[{"chestType":1,"dropTable":[{"rewardType":"Coins"}]}]}""", "Unsupported chest reward type 'Coins' in chestType 1")]
    public void TheValidatorNamesTheFirstFault(string json, string? expected)
    {
        var config = JsonSerializer.Deserialize<ChestConfigData>(json, Json);
        // A null expected text stands for a valid configuration, for which error must be null as
        // well, not empty.
        Assert.Equal(expected is null, ChestConfigValidator.TryValidate(config, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void ARejectedServerTextKeepsTheConfigurationInUseAndMissingFieldsKeepTheirDefaults()
    {
        // Both entries are for chestType 1 and the first wins, so the price is 120 and not 999.
        // Neither sets the pity or blueprint fields, so the 1 and -1 below are defaults.
        ChestConfigCache.LoadFromJson("""{"configVersion":3,"chests":[{"chestType":1,"gemPrice":120},{"chestType":1,"gemPrice":999}]}""");
        Assert.Equal(120, ChestConfigCache.GetGemPrice(ChestType.GoldenChest));
        Assert.Equal((1, -1), (ChestConfigCache.GetChestConfig(ChestType.GoldenChest)!.pityMinRarity, ChestConfigCache.GetChestConfig(ChestType.GoldenChest)!.maxBlueprintRewards));
        Assert.True(Preferences.HasKey(ChestConfigCache.PlayerPrefsKey));
        // Version 2 is under the minimum of 3, so the whole text is refused and its price of 5
        // never replaces 120.
        ChestConfigCache.LoadFromJson("""{"configVersion":2,"chests":[{"chestType":1,"gemPrice":5}]}""");
        Assert.Equal(120, ChestConfigCache.GetGemPrice(ChestType.GoldenChest));

        // The default caps apply without an entry: 10 crates, 20 golden chests.
        ChestManager.ApplyServerInventory(new ChestInventoryData
        {
            chests = [.. Enumerable.Range(0, 10).Select(i => new ChestInstance { chestId = "w" + i, chestType = 0 })],
        });
        // Dropping the configuration leaves the inventory alone: ten crates held meet the cap of
        // 10, so another is refused, while no golden chest is held and one still fits.
        ChestConfigCache.Use(null);
        Assert.False(ChestManager.CanAcceptChest(ChestType.WoodenCrate));
        Assert.True(ChestManager.CanAcceptChest(ChestType.GoldenChest));
        // A chest type with no recorded pity reads as 0 instead of throwing.
        Assert.Equal(0, ChestManager.GetPityData().GetPity((ChestType)7));
    }

    /// <summary>
    /// The match is on exact text: the last row differs from the third only in its first letter,
    /// yet is retried. Text that is not recognised, the empty one included, is retried too, so an
    /// unknown refusal does not lose the crate.
    /// </summary>
    [Theory]
    [InlineData("Missing arguments: source and sourceId are required", OutboxDispatchResult.PermanentDrop)]
    [InlineData("Invalid grant source", OutboxDispatchResult.PermanentDrop)]
    [InlineData("Daily ad chest already claimed today", OutboxDispatchResult.PermanentDrop)]
    [InlineData("Daily ad chest date out of range", OutboxDispatchResult.PermanentDrop)]
    [InlineData("Chest inventory full", OutboxDispatchResult.TransientRetry)]
    [InlineData("Internal error", OutboxDispatchResult.TransientRetry)]
    [InlineData("", OutboxDispatchResult.TransientRetry)]
    [InlineData("daily ad chest already claimed today", OutboxDispatchResult.TransientRetry)]
    public void FreeCrateRefusalsMapToOutboxResults(string error, OutboxDispatchResult expected) =>
        Assert.Equal(expected, ChestGrantExecutor.ClassifyGrantError(error));

    [Fact]
    public void AnExpiredDailyCrateMovesToTodayOnceAndOnlyForTheAdvertSource()
    {
        var payload = new ChestGrantPayload { source = "AdReward", sourceId = "daily_ad_chest_2026-12-26" };
        var op = new OutboxOperation { payloadJson = JsonSerializer.Serialize(payload, Json) };
        // Being claimed already is no reason to move the date. This call comes first, while the
        // payload still has its old date, so the next one shows that the refusal text makes the
        // difference.
        Assert.False(ChestGrantExecutor.TryRefreshExpiredDailyAdDateForRetry(op, payload, "Daily ad chest already claimed today"));
        Assert.True(ChestGrantExecutor.TryRefreshExpiredDailyAdDateForRetry(op, payload, "Daily ad chest date out of range"));
        // Reads the operation's payloadJson back, because a change to the payload object alone
        // would not reach the queued text.
        var stored = JsonSerializer.Deserialize<ChestGrantPayload>(op.payloadJson, Json)!;
        Assert.Equal(("daily_ad_chest_2026-12-29", true), (stored.sourceId, stored.refreshedExpiredDailyAdDate));
        // The same refusal a second time returns false, so a crate is moved once and cannot be
        // renewed for ever.
        Assert.False(ChestGrantExecutor.TryRefreshExpiredDailyAdDateForRetry(op, payload, "Daily ad chest date out of range"));

        // The sourceId has the daily form here as well; the source alone rules it out.
        var tutorial = new ChestGrantPayload { source = "tutorial_reward", sourceId = "daily_ad_chest_2026-12-26" };
        Assert.False(ChestGrantExecutor.TryRefreshExpiredDailyAdDateForRetry(new OutboxOperation(), tutorial, "Daily ad chest date out of range"));
    }

    [Fact]
    public void DropRatesComeRarestFirstAndThePityCardNeedsARewardAtItsRarity()
    {
        var table = new List<DropEntry?>
        {
            new() { rewardType = "gems", displayLabel = "gems", displayPercent = 5 },
            new() { rewardType = "coins", displayLabel = "Coins", displayPercent = 5 },
            null,
            new() { rewardType = "unit", displayLabel = " ", displayPercent = 1, allowedRarities = [0, 1, 2] },
        };
        // The unit at 1 percent leads. At 5 percent Coins precedes gems although gems stands first
        // in the table, so table order does not settle the tie. The null entry is skipped, and the
        // blank label is replaced by the rewardType.
        Assert.Equal(["unit", "Coins", "gems"], ChestDropRateModalBuilder.BuildRows(table).Select(r => r.DisplayLabel));

        var config = new ChestTypeConfig { chestType = 2, pityThreshold = 10, pityMinRarity = 3, dropTable = table };
        // The unit entry stops at rarity 2 and the pity minimum is 3, so there is no card. The
        // added icon allows 3, and the card then holds minimum rarity 3, current count 4 and
        // threshold 10.
        Assert.Null(ChestDropRateModalBuilder.BuildPity(config, 4));
        table.Add(new DropEntry { rewardType = "summoner_icon", allowedRarities = [3] });
        Assert.Equal(new ChestPityViewData(3, 4, 10), ChestDropRateModalBuilder.BuildPity(config, 4));

        Assert.False(ChestDropRateModalBuilder.IsCountryTierEligible(ChestType.WoodenCrate, "premium"));
        Assert.True(ChestDropRateModalBuilder.IsCountryTierEligible(ChestType.DiamondChest, " Legendary "));
    }

    [Fact]
    public void UnitRewardsAddAtLeastOneCopyAndOnlyUnitsNotOwnedBeforeAreNew()
    {
        PersistentUnitManager.ApplyUnitAdd(2001, 2);
        var rewards = new List<ChestReward>
        {
            new() { rewardType = "unit", itemId = 2001, amount = 3 },
            new() { rewardType = "unit", itemId = 2023, amount = 0 },
            new() { rewardType = "base_unit", itemId = 2023, amount = 1 },
            new() { rewardType = "unit", itemId = 0, amount = 4 },
            new() { rewardType = "coins", amount = 100 },
        };
        // The new ids have to be collected while the units are added, since afterwards 2023 is
        // owned too and could not be told from 2001. MarkNewlyUnlockedRewards therefore works from
        // this result.
        var newUnits = ChestManager.ApplyUnitRewards(rewards);
        ChestManager.MarkNewlyUnlockedRewards(rewards, newUnits, []);
        Assert.Equal([2023], newUnits);
        // 2001 had 2 copies and gains 3, which makes 5. For 2023 the amount of 0 counts as 1 and
        // the base_unit reward adds another, which makes 2.
        Assert.Equal((5, 2), (PersistentUnitManager.GetUnit(2001)!.count, PersistentUnitManager.GetUnit(2023)!.count));
        // Both rewards for 2023 are flagged although its id is listed once; the unit reward with
        // itemId 0 adds nothing and is not new.
        Assert.Equal([false, true, true, false, false], rewards.Select(r => r.isNew));
    }
}
