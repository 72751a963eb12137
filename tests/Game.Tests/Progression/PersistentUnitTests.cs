/*
 * Runs the static persistent-unit manager, blueprint wallet, recipe catalogue and upgrade table
 * against in-memory preferences, with server functions replaced by delegates stored under the
 * function's name. The constructor signs player P1 in and registers the service before a test body
 * runs, because crafts and upgrades find their way to the server through both. A test then calls
 * the manager and checks three things: the local state, the request the delegate received, and the
 * warnings captured in the log. Replies arrive inside the requesting call, so results can be
 * asserted on the next line. Since the state is mostly static, Dispose must reset it or one test
 * would see another's units and balances.
 */
using System.Text.Json;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Backend;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UI;

namespace Flaglings.Game.Tests.Progression;

/// <summary>
/// Persistent units and blueprints on the device: what a start-up does with a stored record it cannot read, the
/// camp's crafts (the free first starter) against a server that answers by hand, stats and the upgrade rules.
/// </summary>
public sealed class PersistentUnitTests : IDisposable
{
    /// <summary>
    /// The stored and server JSON in the tests spells these ids as plain numbers (2001 for Militia,
    /// 2023 for Spearman), so changing a constant means changing those texts too.
    /// </summary>
    private const int Militia = 2001, Spearman = 2023, Levy = 2017;

    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly BackendTestSession _session = new();
    /// <summary>
    /// Holds the craft requests in the order the delegate received them. Its length proves whether
    /// a request was sent at all, which the callback result alone can't show.
    /// </summary>
    private readonly List<JsonElement> _crafts = [];

    public PersistentUnitTests()
    {
        Preferences.UseMemory().SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        // The delegate reads the session each time it is asked, so the sign-in on the next line
        // counts although it comes after this registration.
        LocalProfileScope.UseSignInState(() => _session.Auth.PlayFabId);
        _session.Auth.SignIn("P1");
        PlayFabServiceManager.RegisterService(new PlayFabPersistentUnitService());
        // With no scene to play a reveal in, the craft test can still count the reveal in the
        // queue's Requests.
        FlaglingRevealQueue.RevealScene = () => null;
        UnitGetter.units = [Unit(Militia), Unit(Spearman), Unit(Levy)];
        // The list runs 4, 1, 3 by order. Which crafts are free at the start follows the order
        // field and not the position: Levy stands first here, yet it is the one that must be paid
        // for.
        MilitaryCampRecipeCatalog.Use(new MilitaryCampRecipeCatalogData
        {
            recipes =
            [
                new() { order = 4, unitId = Levy, blueprintCode = "BR", coins = 900, blueprints = 15 },
                new() { order = 1, unitId = Militia, blueprintCode = "BR", coins = 600, blueprints = 10 },
                new() { order = 3, unitId = Spearman, blueprintCode = "BM", coins = 600, blueprints = 10 },
            ],
        });
    }

    public void Dispose()
    {
        PersistentUnitManager.ResetStatics();
        // Two tests install their own camp level, one of them capturing its arguments. Putting a
        // constant 0 back means a later test starts without a built camp, where no upgrade is
        // affordable.
        PersistentUnitManager.MilitaryCampLevel = static () => 0;
        BlueprintWallet.ResetStatics();
        MilitaryCampRecipeCatalog.ResetStatics();
        PlayerWallet.ResetStatics();
        FlaglingRevealQueue.ResetStatics();
        UnitGetter.ResetStatics();
        _session.Dispose();
        LocalProfileScope.ResetStatics();
        Preferences.UseMemory();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The expected stats further down are worked out from these defaults, such as attack 10
    /// doubling to 20 at level 10, so a changed default moves those numbers.
    /// </summary>
    private static UnitData Unit(int id, Rarity rarity = Rarity.Common, int amount = 10) =>
        new() { unitId = new IntId(id), isCraftable = true, rarity = rarity, baseUnitAmount = amount, baseAttack = 10, baseDefense = 4, baseHealth = 100 };

    /// <summary>
    /// Each row pairs a preference key with text that can't be parsed as its record: JSON cut off
    /// inside a property name, and plain words.
    /// </summary>
    public static TheoryData<string, string> Records => new()
    {
        { PersistentUnitManager.PlayerPrefsKey, "{\"units\":[{\"unitId\":2001,\"lev" },
        { BlueprintWallet.PlayerPrefsKey, "blueprints: lots" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void An_unreadable_stored_record_is_kept_aside_and_start_up_goes_on_with_an_empty_one(string key, string text)
    {
        // Both records start out valid and then one is overwritten, so each case also shows that
        // the damage stays with one record. Broken units give 0 units and Melee 4; a broken wallet
        // gives 1 unit and Melee 0.
        ScopedPlayerPrefs.SetString(PersistentUnitManager.PlayerPrefsKey, "{\"units\":[{\"unitId\":2023,\"level\":2,\"count\":1}]}");
        ScopedPlayerPrefs.SetString(BlueprintWallet.PlayerPrefsKey, "{\"melee\":4,\"archer\":0,\"ranged\":0,\"cavalry\":0}");
        ScopedPlayerPrefs.SetString(key, text);

        PersistentUnitManager.Load();
        BlueprintWallet.Load();

        var unitsBroken = key == PersistentUnitManager.PlayerPrefsKey;
        Assert.Equal(unitsBroken ? 0 : 1, PersistentUnitManager.GetUnitCount());
        Assert.Equal(unitsBroken ? 4 : 0, BlueprintWallet.Melee);
        Assert.False(ScopedPlayerPrefs.HasKey(key));
        // The backup key is read out of the warning itself, as the text between the first pair of
        // double quotes. Rewording the message so that something else is quoted first would break
        // this lookup.
        var warning = Assert.Single(_log.Texts(LogLevel.Warning), t => t.Contains("_Unreadable_", StringComparison.Ordinal));
        Assert.Equal(text, Preferences.GetString(warning.Split('"')[1]));
    }

    /// <summary>
    /// Follows one craft from affordability through request and reply to the saved record. The
    /// delegate echoes the requested unit id, so the manager accepts the reply and stores count 1,
    /// level 1 and the used-up free craft.
    /// </summary>
    [Fact]
    public void The_first_starter_craft_is_free_once_and_the_server_reply_is_what_changes_the_collection()
    {
        _session.Functions[PlayFabPersistentUnitService.CraftFunction] = p =>
        {
            // A JsonElement is only valid while its document lives; Clone detaches it so that the
            // request can be inspected after the call has ended.
            _crafts.Add(p.Clone());
            return new { success = true, unitId = p.GetProperty("unitId").GetInt32(), newCount = 1, newLevel = 1, coins = 0, gems = 0, walletSnapshotValid = true, hasClaimedFirstCraft = true, error = "" };
        };
        UnitData Get(int id) => UnitGetter.GetById(id)!;

        // Nothing in the wallet: the starters (order 1 and 3) are free before the first craft, order 4 is not.
        Assert.True(MilitaryCampRecipeCatalog.CanAffordCraft(Get(Militia)));
        Assert.True(MilitaryCampRecipeCatalog.CanAffordCraft(Get(Spearman)));
        Assert.False(MilitaryCampRecipeCatalog.CanAffordCraft(Get(Levy)));

        // Null means the callback has not run. Assert.True and Assert.False both fail on null, so
        // a request that silently drops its callback is caught.
        bool? done = null;
        PersistentUnitManager.RequestCraft(Get(Militia), ok => done = ok);
        Assert.True(done);
        var sent = Assert.Single(_crafts);
        Assert.Equal(Militia, sent.GetProperty("unitId").GetInt32());
        // The pattern is a Guid in "N" format: 32 lowercase hex digits without dashes.
        Assert.Matches("^[0-9a-f]{32}$", sent.GetProperty("operationId").GetString());
        Assert.True(PersistentUnitManager.OwnsUnit(Militia) && PersistentUnitManager.HasClaimedFirstCraft);
        Assert.Single(FlaglingRevealQueue.Requests);

        // Used: the other starter costs its price, an owned unit is neither craftable nor affordable, and the
        // client sends nothing for it.
        Assert.False(MilitaryCampRecipeCatalog.CanAffordCraft(Get(Spearman)));
        Assert.False(MilitaryCampRecipeCatalog.IsCraftable(Get(Militia)) || MilitaryCampRecipeCatalog.CanAffordCraft(Get(Militia)));
        // The variable still holds true from the first craft, so finding false afterwards proves
        // that the callback ran again with a refusal.
        PersistentUnitManager.RequestCraft(Get(Militia), ok => done = ok);
        Assert.False(done);
        Assert.Single(_crafts);

        // The record survives a restart of the device's copy.
        PersistentUnitManager.ResetStatics();
        // The reset clears the manager's memory but leaves the preferences alone, so Load can find
        // the unit and the claimed flag only if accepting the reply had also saved them.
        PersistentUnitManager.Load();
        Assert.True(PersistentUnitManager.OwnsUnit(Militia) && PersistentUnitManager.HasClaimedFirstCraft);
    }

    /// <summary>
    /// The reply claims success, but for Spearman when Militia was asked for. It must be refused as
    /// a whole: neither unit is added, and its claimed flag is ignored too, so the player still has
    /// the free first craft.
    /// </summary>
    [Fact]
    public void A_craft_reply_that_contradicts_the_request_changes_nothing()
    {
        _session.Functions[PlayFabPersistentUnitService.CraftFunction] = _ =>
            new { success = true, unitId = Spearman, newCount = 1, newLevel = 1, hasClaimedFirstCraft = true };
        bool? done = null;
        PersistentUnitManager.RequestCraft(UnitGetter.GetById(Militia), ok => done = ok);
        Assert.False(done);
        Assert.Equal(0, PersistentUnitManager.GetUnitCount());
        Assert.False(PersistentUnitManager.HasClaimedFirstCraft);
        Assert.Contains(_log.Texts(LogLevel.Warning), t => t == $"[PersistentUnits] Craft response unit mismatch. Expected {Militia}, got {Spearman}.");
    }

    /// <summary>
    /// The camp level is the highest level a unit may be raised to, compared with the next level
    /// and not the current one: at camp 3 a level 2 unit may go to 3, a level 3 unit may not go to
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 1, true)]   // camp 3 permits level 3
    [InlineData(3, 3, 1, false)]  // but not level 4
    [InlineData(0, 1, 1, false)]  // no built camp: no upgrade at all
    [InlineData(10, 3, 1, false)] // level 4 asks for a spare copy
    [InlineData(10, 3, 2, true)]
    [InlineData(10, 10, 20, false)] // level 10 is the last
    public void An_upgrade_needs_the_camp_level_the_price_and_the_spare_copies(int campLevel, int level, int count, bool affordable)
    {
        PersistentUnitManager.MilitaryCampLevel = () => campLevel;
        PersistentUnitManager.ApplyServerCollection(new PersistentUnitCollection { units = [new() { unitId = Militia, level = level, count = count }] });
        // The arguments run melee, archer, ranged, cavalry. Militia's recipe is priced in the
        // blueprints given here, and with the million coins below the price is covered, leaving
        // camp, level cap and copies to decide the rows.
        BlueprintWallet.UpdateFromServer(0, 0, 1000, 0);
        PlayerWallet.SetBalances(1_000_000, 0);

        Assert.Equal(affordable, PersistentUnitManager.CanAffordUpgrade(UnitGetter.GetById(Militia)!, PersistentUnitUpgradeTable.CreateDefault()));
    }

    [Fact]
    public void Stats_take_the_rarity_and_level_rows_with_halves_to_even_and_the_expedition_levels_past_ten()
    {
        var table = PersistentUnitUpgradeTable.CreateDefault();
        Assert.Equal(11, PersistentUnitManager.CalculateStatsAtLevel(Unit(1, Rarity.Rare, 10), table, 3).unitAmount);
        // 1.05 x 10 at level 2 of an Epic row (x 1) ... the even rule: 10.5 -> 10, 11.5 -> 12.
        var half = PersistentUnitUpgradeTable.CreateDefault();
        // The edited first row is the one a Common unit uses. 10 x 1.05 gives 10.5 and rounds to
        // 10, 10 x 1.15 gives 11.5 and rounds to 12; rounding halves up would make the first one
        // 11.
        half.rarityMultipliers[0].unitAmountMul = 1.05f;
        Assert.Equal(10, PersistentUnitManager.CalculateStatsAtLevel(Unit(1, Rarity.Common, 10), half, 1).unitAmount);
        half.rarityMultipliers[0].unitAmountMul = 1.15f;
        Assert.Equal(12, PersistentUnitManager.CalculateStatsAtLevel(Unit(1, Rarity.Common, 10), half, 1).unitAmount);
        // An unknown rarity takes the Common row.
        Assert.Equal(10f * 2f, PersistentUnitManager.CalculateStatsAtLevel(Unit(1, (Rarity)7), table, 10).attack);

        var top = PersistentUnitManager.CalculateStatsAtLevel(Unit(1), table, 10);
        // Level 12 is two steps past the table's last, so attack grows from 20 by 1.04 squared to
        // about 21.63 and health by 1.05 squared, while the unit amount stays at its level 10
        // value. The floats are compared exactly, so the calculation has to keep the same form as
        // these expressions.
        var enemy = PersistentUnitManager.CalculateDungeonEnemyStatsAtLevel(Unit(1), table, 12);
        Assert.Equal(top.attack * MathF.Pow(1.04f, 2), enemy.attack);
        Assert.Equal(top.healthMax * MathF.Pow(1.05f, 2), enemy.healthMax);
        Assert.Equal(top.unitAmount, enemy.unitAmount);
    }

    [Fact]
    public void The_bootstrap_snapshot_replaces_the_collection_keeping_pending_grants_and_a_bad_one_keeps_the_local_copy()
    {
        PersistentUnitManager.ApplyServerCollection(new PersistentUnitCollection { units = [new() { unitId = Levy }] });
        // Levy, owned before, disappears because the snapshot replaces and does not merge. Of the
        // pending grants, 0 is skipped, Spearman is added after the snapshot's units at level 1
        // with one copy, and Militia, already in the snapshot, keeps its count of 2 instead of
        // rising to 3.
        PersistentUnitManager.ApplyBootstrapSnapshot(true, "{\"units\":[{\"unitId\":2001,\"level\":3,\"count\":2}],\"version\":1,\"hasClaimedFirstCraft\":true}",
            [0, Spearman, Militia]);
        Assert.Equal([(Militia, 3, 2), (Spearman, 1, 1)], PersistentUnitManager.GetAllUnits().Select(u => (u.unitId, u.level, u.count)));
        Assert.True(PersistentUnitManager.HasClaimedFirstCraft);

        // Two snapshots that can't be used: cut-off JSON marked as present, and none present at
        // all. Neither may empty the collection, so the two units from above must remain.
        PersistentUnitManager.ApplyBootstrapSnapshot(true, "{\"units\":[", []);
        PersistentUnitManager.ApplyBootstrapSnapshot(false, "", []);
        Assert.Equal(2, PersistentUnitManager.GetUnitCount());
        Assert.Contains(_log.Texts(LogLevel.Warning), t => t == "[BootstrapSync] PersistentUnits JSON failed to parse; local cache preserved.");
    }

    [Fact]
    public void Blueprint_snapshots_clamp_below_zero_and_codes_are_exact()
    {
        var raised = 0;
        BlueprintWallet.OnBalanceChanged += () => raised++;
        BlueprintWallet.UpdateFromServer(-5, 3, 0, 7);
        // The final 1 is the event count: a snapshot that sets several balances notifies its
        // listeners once.
        Assert.Equal((0, 3, 0, 7, 1), (BlueprintWallet.Melee, BlueprintWallet.Archer, BlueprintWallet.Ranged, BlueprintWallet.Cavalry, raised));
        // A value outside the enum reads as an empty balance instead of throwing.
        Assert.Equal(0, BlueprintWallet.GetAmount((BlueprintType)9));
        // Case matters: "BA" is Archer, while "ba" matches no code and falls back to Melee.
        Assert.Equal(BlueprintType.Melee, BlueprintHelper.FromCurrencyCode("ba"));
        Assert.Equal(BlueprintType.Archer, BlueprintHelper.FromCurrencyCode("BA"));
        // Mounted takes precedence over the weapon, so a rider with a musket counts as Cavalry.
        var dragoon = new UnitData { unitType = UnitData.Type.Mounted, weaponData = new WeaponData { weaponType = WeaponData.WeaponType.Musket } };
        Assert.Equal(BlueprintType.Cavalry, BlueprintHelper.GetBlueprintType(dragoon));
    }

    /// <summary>
    /// The upgrade starts from level 1, so only a reply with level 2 fits. The delegate answers 3,
    /// the manager refuses it and fetches the collection, and level 2 with 7 ranged blueprints from
    /// that second reply is what stays. The caller is still told false, although the fetched level
    /// is higher than before.
    /// </summary>
    [Fact]
    public void A_rejected_upgrade_fetches_the_collection_again_before_it_reports()
    {
        PersistentUnitManager.MilitaryCampLevel = () => 5;
        PersistentUnitManager.ApplyServerCollection(new PersistentUnitCollection { units = [new() { unitId = Militia, level = 1, count = 1 }] });
        JsonElement? sent = null;
        _session.Functions[PlayFabPersistentUnitService.UpgradeFunction] = p =>
        {
            sent = p.Clone();
            return new { success = true, unitId = Militia, newLevel = 3, newCount = 1 };
        };
        _session.Functions[PlayFabPersistentUnitService.GetCollectionFunction] = p =>
        {
            // The fetch sends no arguments of its own.
            Assert.Equal(["clientVersion"], p.EnumerateObject().Select(m => m.Name));
            return new { success = true, collectionJson = "{\"units\":[{\"unitId\":2001,\"level\":2,\"count\":1}]}", blueprintRanged = 7 };
        };

        bool? done = null;
        PersistentUnitManager.RequestUpgrade(UnitGetter.GetById(Militia), ok => done = ok);

        // The recipe's code is sent, not one the client derives; the reply skipped a level, so the server's own record is taken.
        Assert.Equal(("BR", 1), (sent!.Value.GetProperty("blueprintCode").GetString(), sent.Value.GetProperty("currentLevel").GetInt32()));
        Assert.False(done);
        Assert.Equal((2, 7), (PersistentUnitManager.GetUnitLevel(Militia), BlueprintWallet.Ranged));
        Assert.Contains(_log.Texts(LogLevel.Warning), t => t == "[PersistentUnits] Upgrade response level mismatch. Expected 2, got 3.");
    }

    /// <summary>
    /// Takes both ways in, the service directly and the manager above it. Each must report failure
    /// through its callback, since a caller left without an answer would go on waiting; the count
    /// of 1 also shows that the second grant doesn't set off the first one's callback.
    /// </summary>
    [Fact]
    public void Signed_out_a_grant_fails_once_and_sends_nothing()
    {
        _session.Auth.IsLoggedIn = false;
        var failures = 0;
        PlayFabServiceManager.Find<PlayFabPersistentUnitService>()!.AddUnit("shop", Guid.NewGuid().ToString("N"), Militia, 1, _ => { }, _ => failures++);
        bool? done = null;
        PersistentUnitManager.GrantFromSource("shop", Guid.NewGuid().ToString("N"), Militia, 1, ok => done = ok);
        Assert.Equal((1, false), (failures, done));
        Assert.Empty(_session.Bodies);
    }

    /// <summary>
    /// The recipe with order 9 wins although it comes first in the list, so the order field decides
    /// and not the position. This catalogue takes the place of the constructor's.
    /// </summary>
    [Fact]
    public void Of_two_recipes_for_one_unit_the_later_in_order_holds_and_unknown_relics_become_seals()
    {
        MilitaryCampRecipeCatalog.Use(new MilitaryCampRecipeCatalogData
        {
            recipes =
            [
                new() { order = 9, unitId = Levy, coins = 5, relics = [new() { type = "Glitter", amount = -2 }, new() { type = "foundryPlates", amount = 2 }] },
                new() { order = 2, unitId = Levy, coins = 1, relics = null },
            ],
        });
        var recipe = MilitaryCampRecipeCatalog.GetRecipe(Levy)!;
        // Two repairs on one entry: the unknown type falls back to seals, and the amount of -2 is
        // raised to 0. The second entry only has its spelling corrected, from foundryPlates to
        // FoundryPlates.
        Assert.Equal([("QuartermasterSeals", 0), ("FoundryPlates", 2)], recipe.relics!.Select(r => (r.type, r.amount)));
        Assert.Equal(9, recipe.order);
        Assert.True(_log.Contains("[RelicRequirementData] Unknown relic type 'Glitter', defaulting to QuartermasterSeals"));
        // The losing recipe is still listed; only the lookup by unit passes it over. Its null
        // relics have become an empty list.
        Assert.Equal([2, 9], MilitaryCampRecipeCatalog.Recipes.Select(r => r.order));
        Assert.Empty(MilitaryCampRecipeCatalog.Recipes[0].relics!);
    }
}
