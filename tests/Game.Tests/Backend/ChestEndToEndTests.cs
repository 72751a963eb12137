using System.Text.Json.Nodes;
using Flaglings.Backend;
using Flaglings.Backend.Client;
using Flaglings.Backend.Functions;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Content;
using Flaglings.Game.Tests.Foundation;
using Microsoft.Data.Sqlite;
using Quorv.Core;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Challenges;
using Quorv.CustomCountries;
using Quorv.Progression;
using Quorv.UI;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// Chests from the game to the embedded server on one clock: the free crate sent twice is granted once, a full
/// inventory keeps the crate waiting until there is room, and every reply's wallet matches the server's.
/// </summary>
public sealed class ChestEndToEndTests() : EmbeddedGameTest("flaglings-chests-")
{
    private const string Fund = "TestFundChests";

    /// <summary>{coins, gems} into the caller's wallet through the ledger.</summary>
    private sealed class FundFunction : ICloudFunction
    {
        public bool RequiresClientVersion => false;

        public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct) =>
            new() { ["success"] = (await context.ChangeWalletAsync(new WalletChange(context.Arguments["coins"]!.GetValue<long>(), context.Arguments["gems"]!.GetValue<long>()), "test", ct)).Applied };
    }

    /// <summary>A purchase the server charged that answers without the inventory text.</summary>
    private sealed class PurchaseWithoutInventoryFunction : ICloudFunction
    {
        public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
        {
            var paid = await context.ChangeWalletAsync(new WalletChange(Gems: -120, BlueprintArcher: 3), "test purchase", ct);
            return paid.Balances.WriteTo(new JsonObject { ["success"] = paid.Applied, ["error"] = "" });
        }
    }

    private Task<BackendServer> OpenServer(bool purchaseWithoutInventory = false, string? contentDirectory = null)
    {
        var extra = new Dictionary<string, ICloudFunction> { [Fund] = new FundFunction() };
        if (purchaseWithoutInventory) extra[PlayFabChestService.PurchaseFunction] = new PurchaseWithoutInventoryFunction();
        return OpenServer(extra, contentDirectory);
    }

    private void Start(BackendServer server) => Start(server, ChestBootstrap.Initialize);

    private GetInventoryResponse ServerInventory()
    {
        GetInventoryResponse? reply = null;
        PlayFabServiceManager.Find<PlayFabChestService>()!.GetInventory(r => reply = r, e => Assert.Fail(e.ErrorMessage));
        RunUntil(() => reply != null);
        return reply!;
    }

    private static IReadOnlyList<OutboxOperation> Outbox() =>
        ((ClientOutboxService)PlayFabServiceManager.Find<IClientOutbox>()!).Snapshot.Where(o => o.endpoint == ChestGrantExecutor.EndpointName).ToList();

    private bool Buy(ChestType type)
    {
        bool? ok = null;
        ChestManager.PurchaseChest(type, r => ok = r);
        RunUntil(() => ok != null);
        return ok!.Value;
    }

    [Fact]
    public async Task TheFreeCrateSentTwiceIsGrantedOnceAndAFullInventoryKeepsItWaitingUntilThereIsRoom()
    {
        var server = await OpenServer();
        Start(server);
        Assert.NotNull(ChestConfigCache.GetChestConfig(ChestType.WoodenCrate));

        // Outbox copy and direct call, as the free crate sends them: one crate, and the outbox copy is dropped.
        Assert.True(ChestGrantExecutor.TryQueueDailyAdCrate(out var today));
        bool? direct = null;
        ChestManager.GrantCrate(ChestGrantExecutor.DailyAdSource, today, ok => direct = ok);
        RunUntil(() => direct != null && Outbox().Count == 0);
        Assert.Equal(1, ChestManager.GetChestCount(ChestType.WoodenCrate));
        Assert.Single(ServerInventory().inventoryJson is { } text ? ChestManager.Read(text)!.chests : []);

        // Fill the crates to the cap with purchases; each charges the table's coin price on both sides.
        var cap = ChestConfigCache.GetChestConfig(ChestType.WoodenCrate)!.maxInventory;
        var price = ChestConfigCache.GetCoinPrice(ChestType.WoodenCrate);
        Call(Fund, new { coins = (long)price * cap, gems = 0L });
        for (var i = 1; i < cap; i++) Assert.True(Buy(ChestType.WoodenCrate));
        Assert.False(ChestManager.CanAcceptChest(ChestType.WoodenCrate));
        Assert.Equal(ServerInventory().coins, PlayerWallet.Coins);

        // The next day's crate finds no room: it waits in the outbox, uncounted, and no crate is added.
        Clock.Now = new DateTimeOffset(2026, 12, 29, 0, 5, 0, TimeSpan.Zero);
        Assert.True(ChestGrantExecutor.TryQueueDailyAdCrate(out _));
        RunUntil(() => Outbox().Single().lastError == "Chest inventory full");
        Assert.Equal(0, Outbox().Single().retries);
        Assert.Equal(cap, ChestManager.GetChestCount(ChestType.WoodenCrate));

        // Opening a crate makes room; the open sends what waits and the crate arrives.
        ChestOpenResult? opened = null;
        ChestManager.OpenChest(ChestManager.GetChests()[0].chestId, r => opened = r);
        RunUntil(() => opened != null);
        Assert.True(opened!.success, opened.error);
        Assert.Equal(ChestConfigCache.GetRewardCount(ChestType.WoodenCrate), opened.rewards.Count);
        RunUntil(() => Outbox().Count == 0, frames: true);
        Assert.Equal(cap, ChestManager.GetChestCount(ChestType.WoodenCrate));
        var after = ServerInventory();
        Assert.Equal(ChestManager.Read(after.inventoryJson!)!.chests.Select(c => c.chestId), ChestManager.GetChests().Select(c => c.chestId));
        Assert.Equal((after.coins, after.gems), (PlayerWallet.Coins, PlayerWallet.Gems));

        // The device loses its copy; after a restart the sign-in's snapshot brings the server's chests back.
        var held = ChestManager.GetChests().Select(c => c.chestId).ToList();
        ChestManager.ResetLocalStorage();
        PlayModeReset.ResetAllStatics();
        BackendConnection.Use(null, "");
        CloseServer(server);
        SqliteConnection.ClearAllPools();
        var restarted = await OpenServer();
        using var restartedClosing = Closing(restarted);
        Start(restarted);
        Assert.Equal(held, ChestManager.GetChests().Select(c => c.chestId));
    }

    [Fact]
    public async Task AFreeCrateClaimedOfflineLateInTheDayAndDeliveredAfterMidnightCountsOnceForItsOwnDay()
    {
        var server = await OpenServer();
        using var serverClosing = Closing(server);
        Outage? line = null;
        Start(server, ChestBootstrap.Initialize, t => line = new Outage(t));
        Clock.Now = new DateTimeOffset(2026, 12, 28, 23, 58, 0, TimeSpan.Zero);
        line!.Down = true;
        Assert.True(ChestGrantExecutor.TryQueueDailyAdCrate(out var evening));
        bool? direct = null;
        ChestManager.GrantCrate(ChestGrantExecutor.DailyAdSource, evening, ok => direct = ok);
        RunUntil(() => direct != null, frames: true);
        Assert.False(direct);
        Assert.Equal("daily_ad_chest_2026-12-28", evening);

        // Delivered after midnight: granted for the day it was earned.
        Clock.Now = new DateTimeOffset(2026, 12, 29, 0, 5, 0, TimeSpan.Zero);
        line.Down = false;
        PlayFabServiceManager.Find<IClientOutbox>()!.TryDispatchAll();
        RunUntil(() => Outbox().Count == 0, frames: true);
        Assert.Equal(1, ChestManager.GetChestCount(ChestType.WoodenCrate));

        // So the new day's crate is still to be had, once; the evening's, sent again, adds nothing.
        Assert.True(ChestGrantExecutor.TryQueueDailyAdCrate(out var morning));
        Assert.Equal("daily_ad_chest_2026-12-29", morning);
        bool? today = null;
        ChestManager.GrantCrate(ChestGrantExecutor.DailyAdSource, morning, ok => today = ok);
        RunUntil(() => today != null && Outbox().Count == 0, frames: true);
        bool? again = null;
        ChestManager.GrantCrate(ChestGrantExecutor.DailyAdSource, evening, ok => again = ok);
        RunUntil(() => again != null, frames: true);
        Assert.False(again);
        Assert.Equal(2, ChestManager.Read(ServerInventory().inventoryJson!)!.chests.Count);
        Assert.Equal(2, ChestManager.GetChestCount(ChestType.WoodenCrate));
    }

    [Fact]
    public async Task APurchaseAnsweredWithoutTheInventoryStillTakesTheServersWalletAndBlueprints()
    {
        var server = await OpenServer(purchaseWithoutInventory: true);
        using var serverClosing = Closing(server);
        Start(server);
        Call(Fund, new { coins = 0L, gems = 500L });
        var synced = false;
        ChestManager.SyncFromServer(() => synced = true);
        RunUntil(() => synced);
        var gems = PlayerWallet.Gems;

        Assert.True(Buy(ChestType.GoldenChest));
        Assert.Equal(gems - 120, PlayerWallet.Gems);
        Assert.Equal(3, BlueprintWallet.Archer);
        Assert.Equal(1, Preferences.GetInt(ChestPromoCoordinator_ScopedPurchased(), 0));
    }

    private const int Aceh = 52172488;
    private const string Crown = "icon_summoner_crown";

    private static readonly (int Type, int Count, string Drop, int Rarity)[] OneItemPerChest = [(0, 2, "cosmetic", 1), (1, 1, "summoner_icon", 1), (2, 1, "base_country", 3)];

    /// <summary>
    /// The server's data files as shipped, but each chest type draws one kind of item from a pool of one: by
    /// default the crate two hats (so the second is owned already), the golden chest an icon, the diamond chest a
    /// built-in country; and of the custom countries only <paramref name="droppedCountry"/> carries a drop weight.
    /// </summary>
    private string OneItemPerChestContent((int Type, int Count, string Drop, int Rarity)[]? tables = null, int droppedCountry = 0)
    {
        var root = Directory.CreateDirectory(Path.Combine(Data.FullName, "server-content", "Backend"));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ShippedContent.Folder, "Backend")))
            File.Copy(file, Path.Combine(root.FullName, Path.GetFileName(file)));
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(root.FullName, "ChestConfig.json")))!;
        foreach (var (type, count, drop, rarity) in tables ?? OneItemPerChest)
        {
            var chest = config["chests"]!.AsArray().Single(c => c!["chestType"]!.GetValue<int>() == type)!;
            (chest["rewardCount"], chest["gemPrice"], chest["pityThreshold"], chest["guaranteedUnitSlot"]) = (count, 10, 0, false);
            chest["dropTable"] = new JsonArray(new JsonObject
            {
                ["rewardType"] = drop, ["weight"] = 1, ["minAmount"] = 1, ["maxAmount"] = 1, ["allowedRarities"] = new JsonArray(rarity),
                ["displayLabel"] = drop, ["displayPercent"] = 100.0,
            });
        }
        config["cosmeticPool"] = new JsonArray(new JsonObject { ["cosmeticId"] = 101, ["rarity"] = 1, ["chestTypes"] = new JsonArray(0) });
        config["iconPool"] = new JsonArray(new JsonObject { ["address"] = Crown, ["rarity"] = 1 });
        File.WriteAllText(Path.Combine(root.FullName, "ChestConfig.json"), config.ToJsonString());
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(root.FullName, "ShopCatalog.json")))!;
        catalogue["built_in_country_ids"] = new JsonArray(Aceh);
        File.WriteAllText(Path.Combine(root.FullName, "ShopCatalog.json"), catalogue.ToJsonString());
        if (droppedCountry != 0)
        {
            var custom = JsonNode.Parse(File.ReadAllText(Path.Combine(root.FullName, "CustomCountryCatalog.json")))!;
            foreach (var entry in custom["countries"]!.AsArray())
                entry!["chestDropWeight"] = entry["countryId"]!.GetValue<int>() == droppedCountry ? 20 : 0;
            File.WriteAllText(Path.Combine(root.FullName, "CustomCountryCatalog.json"), custom.ToJsonString());
        }
        return root.Parent!.FullName;
    }

    private ChestOpenResult Open(ChestType type)
    {
        ChestOpenResult? opened = null;
        ChestManager.OpenChest(ChestManager.GetChests().First(c => c.chestType == (int)type).chestId, r => opened = r);
        RunUntil(() => opened != null);
        Assert.True(opened!.success, opened.error);
        return opened;
    }

    [Fact]
    public async Task HatsIconsAndCountriesFromChestsAreUnlockedAndOwnedOnesComeAsGems()
    {
        var server = await OpenServer(contentDirectory: OneItemPerChestContent());
        using var serverClosing = Closing(server);
        Start(server, () =>
        {
            ChestBootstrap.Initialize();
            ChallengeRewards.Init();
            FlaglingGetter.InitWaitForResult();
        });
        Call(Fund, new { coins = 0L, gems = 40L });
        bool? granted = null;
        ChestManager.GrantCrate(Quorv.UIToolkit.Modal.TutorialChestRewardContent.GrantSource, Quorv.UIToolkit.Modal.TutorialChestRewardContent.GrantSourceId, ok => granted = ok);
        RunUntil(() => granted != null);
        Assert.True(granted);
        Assert.True(Buy(ChestType.GoldenChest) && Buy(ChestType.DiamondChest) && Buy(ChestType.DiamondChest));
        Assert.False(FlaglingGetter.IsUnlocked(FlaglingGetter.GetBallSafe(Aceh)));

        // The crate's second hat is the first one again: the server pays it as gems, which the snapshot brings.
        var crate = Open(ChestType.WoodenCrate);
        Assert.Equal([("cosmetic", 101, false), ("duplicate_gems", 101, false)], crate.rewards.Select(r => (r.rewardType, r.itemId, r.isNew)));
        Assert.True(ChallengeRewards.IsRewardUnlocked(101));
        Assert.Equal(ServerInventory().gems, PlayerWallet.Gems);

        Assert.Equal(Crown, Open(ChestType.GoldenChest).rewards.Single().itemAddress);
        Assert.True(SummonerIconManager.IsOwned(Crown));

        // A country not held before is unlocked and marked new for its reveal; the next one finds it held.
        var country = Open(ChestType.DiamondChest);
        Assert.Equal(("base_country", Aceh, true), (country.rewards.Single().rewardType, country.rewards.Single().itemId, country.rewards.Single().isNew));
        Assert.Equal([Aceh], country.newlyUnlockedCountries.Select(c => c.countryId));
        Assert.True(FlaglingGetter.IsUnlocked(FlaglingGetter.GetBallSafe(Aceh)));
        var again = Open(ChestType.DiamondChest);
        Assert.Equal(("duplicate_gems", false), (again.rewards.Single().rewardType, again.rewards.Single().isNew));
        Assert.Empty(again.newlyUnlockedCountries);
        var after = ServerInventory();
        Assert.Equal((after.coins, after.gems), (PlayerWallet.Coins, PlayerWallet.Gems));
    }

    private const int IonianIslands = 24617235;

    [Fact]
    public async Task ACustomCountryFromAChestIsFeaturedOwnedAndPlayableAtOnceAndTheNextDropOfItIsGems()
    {
        var server = await OpenServer(contentDirectory: OneItemPerChestContent([.. OneItemPerChest[..1], (1, 2, "country_unlock", 2), .. OneItemPerChest[2..]], IonianIslands));
        using var serverClosing = Closing(server);
        Start(server, () =>
        {
            ChestBootstrap.Initialize();
            CustomCountryManager.LoadAllFromResources();
        });
        Call(Fund, new { coins = 0L, gems = 20L });
        Sync();
        Assert.True(Buy(ChestType.GoldenChest) && Buy(ChestType.GoldenChest));
        Assert.False(CustomCountryManager.IsOwned(IonianIslands));

        // The drop-rate view features the one country the golden chest can give, with the whole country row's chance.
        var featured = ChestDropRateModalBuilder.Build(ChestType.GoldenChest).LegendaryPreview;
        Assert.Equal((IonianIslands, "premium", 100f), (featured?.CountryId, featured?.Tier, featured?.ChancePercent));

        // The first draw gives it, new, at its tier's rarity; the second finds none left and is the drop's gems.
        var opened = Open(ChestType.GoldenChest);
        Assert.Equal([("country_unlock", IonianIslands, 2, true), ("duplicate_gems", 0, 2, false)], opened.rewards.Select(r => (r.rewardType, r.itemId, r.rarity, r.isNew)));
        Assert.Equal([IonianIslands], opened.newlyUnlockedCountries.Select(c => c.countryId));
        // Owned and registered now, before any sync: the set-up screens and the collection find it.
        Assert.True(CustomCountryManager.IsOwned(IonianIslands));
        Assert.Contains(CustomCountryManager.GetCountryData(IonianIslands)!, CustomCountryManager.GetOwnedCountryDataList());
        Assert.True(FlaglingGetter.IsUnlocked(FlaglingGetter.GetBallSafe(IonianIslands)));
        Assert.Null(ChestDropRateModalBuilder.Build(ChestType.GoldenChest).LegendaryPreview);

        var again = Open(ChestType.GoldenChest);
        Assert.All(again.rewards, r => Assert.Equal("duplicate_gems", r.rewardType));
        Assert.Empty(again.newlyUnlockedCountries);
        var after = ServerInventory();
        Assert.Equal((after.coins, after.gems), (PlayerWallet.Coins, PlayerWallet.Gems));

        // The server's record agrees: the next sign-in's sync keeps the country.
        CustomCountryManager.ResetStatics();
        ScopedPlayerPrefs.DeleteKey(CustomCountryManager.OwnedBaseKey);
        Sync();
        Assert.True(CustomCountryManager.IsOwned(IonianIslands));
    }

    private void Sync()
    {
        var synced = false;
        PlayFabServiceManager.Find<PlayFabBootstrapSyncService>()!.Sync(reply =>
        {
            PlayFabBootstrapSyncService.DistributeResponse(reply);
            synced = true;
        }, e => Assert.Fail(e.ErrorMessage));
        RunUntil(() => synced);
    }

    private static string ChestPromoCoordinator_ScopedPurchased() =>
        Quorv.UIToolkit.ShopPanel.ChestPromoCoordinator.ScopedKey(Quorv.UIToolkit.ShopPanel.ChestPromoCoordinator.ChestPurchasedKey);
}
