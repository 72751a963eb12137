/*
 * Checks how GameUserDataAdapter merges cloud records into the game's static managers and how it
 * tracks what must be saved again. The constructor builds a signed-in, initialised device on
 * memory preferences; each test then shapes the device, feeds the adapter a full reply through
 * UpdateData or a sign-in reply through ApplyFromBootstrapSync, and reads the managers and the
 * dirty marks. Marks live in two places: a set in the adapter's memory, and a durable set in the
 * preferences of the current profile. A save runs as mark, GetDirtyDataForSaving, then ClearDirty
 * once it has succeeded. Because the managers are static, Dispose resets them between tests.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Data;
using Quorv.Challenges;
using Quorv.CustomCampaigns;
using Quorv.CustomUnitTree;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The cloud-save adapter: the per-key merge of cloud records against the device's, and the two dirty sets.</summary>
public sealed class CloudSaveAdapterTests : IDisposable
{
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly DefinitionContent _content = new();
    private readonly ManualAuthService _auth = new();

    /// <summary>
    /// Memory preferences come first, since the steps after them store into them. The sign-in as A1
    /// and the last seen id A1 belong together: if they differed, the adapter would treat a restore
    /// as an account switch and skip the merge rules. GameManager.initialized must be true or
    /// updates are ignored.
    /// </summary>
    public CloudSaveAdapterTests()
    {
        Preferences.UseMemory().SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        PlayFabServiceManager.Initialize(new PlayFabConfig());
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(_auth);
        _auth.SignIn("A1");
        FlaglingGetter.ResetStatics();
        FlaglingGetter.InitWaitForResult();
        ChallengeRewards.InitWithCatalog([Cosmetic(5, CosmeticType.Hat), Cosmetic(6, CosmeticType.Coat)]);
        GameManager.initialized = true;
        // The device last restored this same account: a plain, non-fresh restore.
        Preferences.SetString(GameUserDataAdapter.LastSeenIdKey, "A1");
    }

    public void Dispose()
    {
        // The managers and flags are process-wide, so anything left set here would show up as
        // device state in the next test. The second UseMemory leaves an empty store behind, and
        // the log is released last so that it covers the resets.
        GameManager.initialized = false;
        ChallengeRewards.ResetStatics();
        FlaglingGetter.ResetStatics();
        CustomCampaignSlotManager.ResetStatics();
        CustomUnitTreeManager.ResetStatics();
        PlayerWallet.ResetStatics();
        SummonerIconManager.ResetStatics();
        CriticalError.ResetStatics();
        PlayFabServiceManager.ResetStatics();
        LocalProfileScope.ResetStatics();
        _content.Dispose();
        Preferences.UseMemory();
        _log.Dispose();
    }

    private static CustomHatData Cosmetic(int id, CosmeticType type) => new() { uniqueId = new IntId { id = id }, cosmeticType = type };

    /// <summary>
    /// Reads the set stored for the profile that is current at the time of the call, so signing in
    /// or out changes what it returns. With no key stored it comes out as None.
    /// </summary>
    private static CloudSaveKey StoredDurable() => (CloudSaveKey)ScopedPlayerPrefs.GetInt(GameUserDataAdapter.DurableDirtyKeysPrefsKey);

    private static void Unlock(int countryId, float score)
    {
        var record = FlaglingGetter.GetOrCreatePersistentData(FlaglingGetter.GetBall(countryId), unlocked: true)!;
        record.score = score;
        FlaglingGetter.Save();
    }

    /// <summary>
    /// Builds the collection record as the cloud would hold it. Collection(2, (1, 50)) gives
    /// version 2 and a serializedList with one entry: countryId 1, unlocked, score 50.
    /// </summary>
    private static string Collection(int version, params (int id, float score)[] unlocked) =>
        "{\"version\":" + version + ",\"catalogTotalCountries\":2,\"serializedList\":["
        + string.Join(",", unlocked.Select(u => $"{{\"countryId\":{u.id},\"unlocked\":true,\"score\":{u.score}}}")) + "]}";

    /// <summary>
    /// Each pair of rows marks an edge of one merge rule. A collection is refused when it has fewer
    /// unlocks (1 against 2) or a lower total score (50 against 60), and taken when level. The
    /// wallet goes by its sum: 90+5 is below 105, while 50+55 equals it and is taken although the
    /// coins drop. Slots are refused if either the count or the used free slot would be lost, so 3
    /// slots without the free one lose to 2 with it. Cosmetics and owned icons are joined; the unit
    /// tree and the icon selection stay with the device.
    /// </summary>
    public static TheoryData<string, string, string, string, bool, string> MergeCases => new()
    {
        // case, device state, key, cloud text, applied, queued to be saved again
        { "collection behind on unlocks", "countries 1:10,2:10", "flaglingsData", Collection(2, (1, 50)), false, "FlaglingsData" },
        { "collection behind on score", "countries 1:60", "flaglingsData", Collection(2, (1, 50)), false, "FlaglingsData" },
        { "collection level with the device", "countries 1:50", "flaglingsData", Collection(2, (2, 50)), true, "" },
        { "collection ahead, old format", "countries 1:10", "flaglingsData", Collection(1, (1, 50), (2, 5)), true, "FlaglingsData" },
        { "collection unreadable", "countries 1:10", "flaglingsData", "{broken", false, "FlaglingsData" },
        { "wallet below the device", "wallet 100+5", "playerWalletData", "{\"coins\":90,\"gems\":5}", false, "PlayerWalletData" },
        { "wallet at or above the device", "wallet 100+5", "playerWalletData", "{\"coins\":50,\"gems\":55}", true, "" },
        { "fewer bought slots", "slots 2 used", "customCampaignSlotLimitData", "{\"purchasedSlotCount\":1,\"hasUsedFreeAdSlot\":true}", false, "CustomCampaignSlotLimitData" },
        { "free slot used only here", "slots 2 used", "customCampaignSlotLimitData", "{\"purchasedSlotCount\":3,\"hasUsedFreeAdSlot\":false}", false, "CustomCampaignSlotLimitData" },
        { "slot record unreadable", "slots 2 used", "customCampaignSlotLimitData", "[1,2", false, "CustomCampaignSlotLimitData" },
        { "more slots in the cloud", "slots 2 used", "customCampaignSlotLimitData", "{\"purchasedSlotCount\":3,\"hasUsedFreeAdSlot\":true}", true, "" },
        { "unit tree kept on the device", "tree", "customUnitTreeData", "{\"version\":2,\"nodeCount\":1,\"parentIndex\":[-1],\"slotUnitIds\":[9]}", false, "CustomUnitTreeData" },
        { "unit tree taken when the device has none", "", "customUnitTreeData", "{\"version\":2,\"nodeCount\":1,\"parentIndex\":[-1],\"slotUnitIds\":[9]}", true, "" },
        { "cosmetics the cloud lacks are kept", "cosmetics 5", "challengeRewardsData", "{\"UnlockedRewards\":[6]}", true, "ChallengeRewardsData" },
        { "cosmetics the cloud holds all of", "cosmetics 5", "challengeRewardsData", "{\"UnlockedRewards\":[5,6]}", true, "" },
        { "icons the cloud lacks are kept", "icons icon_summoner_castle", "summonerIconsOwned", "{\"addresses\":[\"icon_summoner_dragon\"]}", true, "SummonerIconsOwned" },
        { "icons the cloud holds all of", "icons icon_summoner_castle", "summonerIconsOwned", "{\"addresses\":[\"icon_summoner_castle\"]}", false, "" },
        { "the device's own selection is kept", "icons icon_summoner_castle,icon_summoner_dragon", "summonerIconAddress", "icon_summoner_dragon", false, "SummonerIconAddress" },
    };

    /// <summary>
    /// Applied is judged by whether the manager's state changed, so a record that is taken but adds
    /// nothing, such as icons the device already owns, counts as not applied. A refused or
    /// incomplete cloud record must be queued, or the cloud would keep the poorer copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(MergeCases))]
    public void EachCloudRecordIsTakenOnlyWhenItDoesNotRollTheDeviceBack(string name, string device, string key, string cloud, bool applied, string resaved)
    {
        SetUpDevice(device);
        var before = State(key);
        var adapter = new GameUserDataAdapter();

        adapter.UpdateData(new Dictionary<string, UserDataRecord> { [key] = new() { Value = cloud } });

        Assert.True(applied == (State(key) != before), name);
        // Keys missing from the cloud while the device holds them are queued too; only the key under test is judged
        // here, and it is queued in the set that outlives a restart.
        var flag = GameUserDataAdapter.KeyMap.Single(e => e.Key == key).Flag;
        Assert.Equal(resaved, Names(adapter.GetDirtyKeys() & flag));
        Assert.Equal(resaved, Names(StoredDurable() & flag));
        // The equality works both ways: the two unreadable texts must leave a parse report for
        // this key, and every other row must leave none.
        Assert.Equal(cloud is "{broken" or "[1,2", CriticalError.QueuedReports.Any(r => r.category == ErrorCategory.DataSync && r.message == "Cloud parse failed: " + key));
        Assert.False(GameUserDataAdapter.IsApplyingCloudPayload);
    }

    /// <summary>
    /// Spells a flag set as names joined by commas, with None and All left out because they are not
    /// single records. An empty set gives "", which the rows use for nothing queued.
    /// </summary>
    private static string Names(CloudSaveKey flags) =>
        string.Join(", ", Enum.GetValues<CloudSaveKey>().Where(f => f is not CloudSaveKey.None and not CloudSaveKey.All && (flags & f) != 0));

    private static void SetUpDevice(string device)
    {
        // Splits at the first space only, so "slots 2 used" becomes ("slots", "2 used") and the
        // case splits the rest itself. A lone word such as "tree" gets an empty rest, and an empty
        // text sets up nothing.
        foreach (var part in device.Split(' ', 2) is [var kind, var rest] ? [(kind, rest)] : device.Length > 0 ? new[] { (device, "") } : [])
        {
            switch (part.Item1)
            {
                case "countries":
                    foreach (var entry in part.Item2.Split(','))
                        Unlock(int.Parse(entry.Split(':')[0]), float.Parse(entry.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "wallet":
                    PlayerWallet.SetBalances(int.Parse(part.Item2.Split('+')[0]), int.Parse(part.Item2.Split('+')[1]));
                    break;
                case "slots":
                    CustomCampaignSlotManager.ApplySlotStateFromServer(int.Parse(part.Item2.Split(' ')[0]), part.Item2.EndsWith("used", StringComparison.Ordinal));
                    break;
                case "tree":
                    ScopedPlayerPrefs.SetString(CustomUnitTreeManager.PrefsKey, "{\"version\":2,\"nodeCount\":1,\"parentIndex\":[-1],\"slotUnitIds\":[3]}");
                    break;
                case "cosmetics":
                    ChallengeRewards.UnlockReward(int.Parse(part.Item2));
                    break;
                case "icons":
                    foreach (var icon in part.Item2.Split(',')) SummonerIconManager.GrantIcon(icon);
                    // The first icon listed becomes the selection, which is what the selection row
                    // relies on: castle is chosen on the device while the cloud says dragon.
                    SummonerIconManager.SetIcon(part.Item2.Split(',')[0]);
                    break;
            }
        }
    }

    /// <summary>
    /// Takes a comparable picture of whatever the key's record changes. Both icon keys share one
    /// picture, as granting and selecting touch the same manager. A key without an arm gives ""
    /// before and after and so could never count as applied; a new merge row needs its own arm.
    /// </summary>
    private static string State(string key) => key switch
    {
        "flaglingsData" => FlaglingGetter.GetJson(),
        "playerWalletData" => $"{PlayerWallet.Coins}+{PlayerWallet.Gems}",
        "customCampaignSlotLimitData" => CustomCampaignSlotManager.GetJson(),
        "customUnitTreeData" => CustomUnitTreeManager.GetJson(),
        "challengeRewardsData" => string.Join(",", ChallengeRewards.UnlockedRewardIds),
        "summonerIconsOwned" or "summonerIconAddress" => SummonerIconManager.SelectedAddress + " " + SummonerIconManager.GetOwnedJson(),
        _ => "",
    };

    /// <summary>
    /// The device holds more than the cloud in every respect (score 70 against 5, 105 in the wallet
    /// against 1), so the ordinary merge would refuse both records. With B2 as the last seen id
    /// those values belong to someone else: they are replaced, and the slots, which the reply
    /// lacks, go back to zero instead of being queued for A1.
    /// </summary>
    [Fact]
    public void ARestoreForAnotherAccountTakesTheCloudVerbatimAndQueuesNothingForMissingKeys()
    {
        Preferences.SetString(GameUserDataAdapter.LastSeenIdKey, "B2");
        Unlock(1, 60);
        Unlock(2, 10);
        PlayerWallet.SetBalances(100, 5);
        CustomCampaignSlotManager.ApplySlotStateFromServer(2, true);
        var adapter = new GameUserDataAdapter();

        adapter.UpdateData(new Dictionary<string, UserDataRecord>
        {
            ["flaglingsData"] = new() { Value = Collection(2, (1, 5)) },
            ["playerWalletData"] = new() { Value = "{\"coins\":1,\"gems\":0}" },
        });

        Assert.Equal(5, FlaglingGetter.GetTotalScore());
        Assert.Single(FlaglingGetter.GetAllUnlockedCountries());
        Assert.Equal(1, PlayerWallet.Coins);
        Assert.Equal(0, CustomCampaignSlotManager.PurchasedSlotCount);
        Assert.False(CustomCampaignSlotManager.HasUsedFreeAdSlot);
        Assert.False(adapter.HasDirtyKeys());
        Assert.Equal("A1", Preferences.GetString(GameUserDataAdapter.LastSeenIdKey, ""));
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("[PlayFab GameAdapter] Account-switch detected (was B2, now A1)", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty reply from the same account means the cloud has nothing yet, so what the device
    /// holds must be sent.
    /// </summary>
    [Fact]
    public void KeysTheCloudLacksAreQueuedWhenTheDeviceHoldsThem()
    {
        Unlock(1, 10);
        PlayerWallet.SetBalances(3, 0);
        var adapter = new GameUserDataAdapter();

        adapter.UpdateData([]);

        Assert.Equal(CloudSaveKey.FlaglingsData | CloudSaveKey.PlayerWalletData | CloudSaveKey.ProfileSummary | CloudSaveKey.FTUEStateData, StoredDurable());
        // Masking out the stored marks leaves those held in memory alone: the most played country
        // is queued for this session but would not outlive a restart.
        Assert.Equal(CloudSaveKey.MostPlayedCountryId, adapter.GetDirtyKeys() & ~StoredDurable());
    }

    /// <summary>
    /// The comparison is with the wallet as it was read for the last confirmed save. That value is
    /// found by a newly built adapter, so it does not depend on the instance that did the saving.
    /// </summary>
    [Theory]
    // case, balance at the last confirmed save (none: never saved), queued again by a bootstrap restore
    [InlineData("never saved", null, true)]
    [InlineData("saved at this balance", 30, false)]
    [InlineData("balance changed since", 20, true)]
    public void ABootstrapRestoreSendsTheWalletBackupOnlyWhenItDiffersFromTheLastSavedOne(string _, int? savedCoins, bool queued)
    {
        var adapter = new GameUserDataAdapter();
        if (savedCoins is { } coins)
        {
            // The save path: the record is read for sending, and its success clears the mark.
            PlayerWallet.SetBalances(coins, 1);
            adapter.MarkDirty(CloudSaveKey.PlayerWalletData);
            adapter.GetDirtyDataForSaving();
            // The balance moves to 30 between the read and the confirmation. In the 20 row the
            // cloud therefore has 20, and recording the balance at the time of ClearDirty would
            // wrongly pass 30 off as saved.
            PlayerWallet.SetBalances(30, 1);
            adapter.ClearDirty(CloudSaveKey.PlayerWalletData);
        }

        // A bootstrap reply never carries the wallet, so its lack there says nothing of the cloud.
        PlayerWallet.SetBalances(30, 1);
        new GameUserDataAdapter().ApplyFromBootstrapSync(new BootstrapSyncResponse());

        Assert.Equal(queued, (StoredDurable() & CloudSaveKey.PlayerWalletData) != 0);
    }

    /// <summary>
    /// Follows one set of records through save, repeated mark, change and restart. A mark alone
    /// does not cause a send: the adapter also compares the record with what it last saved.
    /// </summary>
    [Fact]
    public void ARecordTheCloudHoldsAsItIsNowIsNotSentAgainAndItsStoredMarkEnds()
    {
        Unlock(2, 40);
        var adapter = new GameUserDataAdapter();
        const CloudSaveKey records = CloudSaveKey.MostPlayedCountryId | CloudSaveKey.FlaglingsData | CloudSaveKey.FTUEStateData;
        adapter.MarkDurable(records);
        var sent = adapter.GetDirtyDataForSaving();
        // Marked again, unchanged, after the save landed; then a sign-in reply asked for before it landed.
        adapter.ClearDirty(adapter.ResolveKeysFromData(sent));
        adapter.MarkDurable(records);
        // The reply lacks all three records, yet this adapter has just saved them, so the lack
        // must not be read as a loss in the cloud.
        adapter.ApplyFromBootstrapSync(new BootstrapSyncResponse());

        Assert.Empty(adapter.GetDirtyDataForSaving());
        Assert.Equal(CloudSaveKey.None, StoredDurable());

        // A change is sent; so is every record the cloud's reply lacks at a later start (the summary, which no reply
        // carries, only when it changed).
        Unlock(1, 5);
        adapter.MarkDurable(CloudSaveKey.FlaglingsData | CloudSaveKey.FTUEStateData);
        // Three records could be due, but the tutorial state was marked without having changed and
        // is left out. The summary comes along because the collection it is built from changed.
        Assert.Equal(["flaglingsData", "profileSummary"], adapter.GetDirtyDataForSaving().Keys);
        adapter.ClearDirty(CloudSaveKey.FlaglingsData | CloudSaveKey.ProfileSummary);
        // A new adapter has made no save of its own, so here the same empty reply does count as
        // missing records and the three are sent again. The ordinal order puts the capital M
        // before the lower-case keys.
        var restarted = new GameUserDataAdapter();
        restarted.ApplyFromBootstrapSync(new BootstrapSyncResponse());
        Assert.Equal(["MostPlayedCountryId", "flaglingsData", "ftueStateData"], restarted.GetDirtyDataForSaving().Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void NothingIsAppliedBeforeTheGameHasInitialised()
    {
        // Undoes the constructor's setting. The wallet is put at 0 so that an applied record would
        // show as 9 coins.
        GameManager.initialized = false;
        PlayerWallet.SetBalances(0, 0);

        new GameUserDataAdapter().UpdateData(new Dictionary<string, UserDataRecord> { ["playerWalletData"] = new() { Value = "{\"coins\":9,\"gems\":9}" } });

        Assert.Equal(0, PlayerWallet.Coins);
        Assert.Contains(_log.Lines, l => l.Text == "[PlayFab GameAdapter] Ignoring user data update: systems not initialized yet.");
    }

    /// <summary>
    /// Walks the marks through restart, sign-out, sign-in and a completed save. After each change
    /// of account OnProfileScopeChanged has to be called, as that is what swaps the set in memory
    /// for the one stored under the new profile.
    /// </summary>
    [Fact]
    public void DurableMarksOutliveARestartAndStayWithTheirProfile()
    {
        var adapter = new GameUserDataAdapter();
        adapter.MarkDirty(CloudSaveKey.PlayerWalletData | CloudSaveKey.MostPlayedCountryId);
        // The summary is added although it was not asked for. It and the most played country are
        // held in memory only, which is why the restart below finds the wallet alone.
        Assert.Equal(CloudSaveKey.PlayerWalletData | CloudSaveKey.MostPlayedCountryId | CloudSaveKey.ProfileSummary, adapter.GetDirtyKeys());

        // A restart keeps only what the durable set stored.
        var restarted = new GameUserDataAdapter();
        Assert.Equal(CloudSaveKey.PlayerWalletData, restarted.GetDirtyKeys());

        // Signing out: the account's marks leave memory but stay stored under its scope; the guest marks its own.
        _auth.SignOut();
        restarted.OnProfileScopeChanged();
        Assert.False(restarted.HasDirtyKeys());
        // If the guest's mark were stored without a scope, it would turn up in A1's set after the
        // sign-in below.
        restarted.MarkDurable(CloudSaveKey.ChallengeRewardsData);

        _auth.SignIn("A1");
        restarted.OnProfileScopeChanged();
        Assert.Equal(CloudSaveKey.PlayerWalletData, restarted.GetDirtyKeys());

        // Emptying memory leaves the stored set alone, so the marks can be read back. ClearDirty,
        // in contrast, removes them from both, and an emptied set deletes its key instead of
        // storing 0.
        restarted.ClearDirtyInMemoryOnly();
        Assert.False(restarted.HasDirtyKeys());
        restarted.ReloadDirtyState();
        Assert.Equal(CloudSaveKey.PlayerWalletData, restarted.GetDirtyKeys());

        restarted.ClearDirty(CloudSaveKey.PlayerWalletData);
        Assert.Equal(CloudSaveKey.None, StoredDurable());
        Assert.False(ScopedPlayerPrefs.HasKey(GameUserDataAdapter.DurableDirtyKeysPrefsKey));
    }

    /// <summary>
    /// The adapter is deliberately not told of the sign-in, so its memory and the stored set belong
    /// to different profiles. Marking and clearing must then change single flags in the stored set:
    /// writing the set from memory over it would lose the FlaglingsData mark, and the collection
    /// would not be sent.
    /// </summary>
    [Fact]
    public void ASavedKeyLeavesTheProfilesStoredDurableSetEvenWhenItsMarkWasStoredWhileAnotherProfileWasCurrent()
    {
        // Started signed out: the set in memory is the guest's; the account's stored one holds the wallet's mark.
        _auth.SignOut();
        var adapter = new GameUserDataAdapter();
        _auth.SignIn("A1");
        ScopedPlayerPrefs.SetInt(GameUserDataAdapter.DurableDirtyKeysPrefsKey, (int)(CloudSaveKey.PlayerWalletData | CloudSaveKey.FlaglingsData));
        adapter.MarkDirty(CloudSaveKey.PlayerWalletData);

        adapter.ClearDirty(CloudSaveKey.PlayerWalletData);

        // The saved key is gone from the stored set too; the other stored mark waits for its own save.
        Assert.Equal(CloudSaveKey.FlaglingsData, StoredDurable());
    }

    /// <summary>
    /// Compares the exact text, so field names, their order and the number format all count. The
    /// level starts at 1, and a missing name or icon is written as an empty text.
    /// </summary>
    [Fact]
    public void TheSummaryOfAnEmptyCollectionIsAllZeros()
    {
        Assert.Equal(
            "{\"v\":1,\"displayName\":\"\",\"level\":1,\"totalScore\":0,\"battlesWon\":0,\"unlockedCountries\":0,\"mostPlayedCountryId\":0,\"mostPlayedCountryScore\":0,\"summonerIconAddress\":\"\"}",
            GameUserDataAdapter.BuildProfileSummaryJson());
    }

    /// <summary>
    /// Marking the collection also sends the summary, which repeats values from it such as the most
    /// played country. ResolveKeysFromData turns the sent keys back into flags, so that a finished
    /// save can clear exactly what it carried.
    /// </summary>
    [Fact]
    public void ADirtySaveSendsTheChangedRecordsUnderTheirKeys()
    {
        Unlock(2, 40);
        var adapter = new GameUserDataAdapter();
        adapter.MarkDirty(CloudSaveKey.FlaglingsData);

        var data = adapter.GetDirtyDataForSaving();

        Assert.Equal(["flaglingsData", "profileSummary"], data.Keys);
        Assert.Equal(FlaglingGetter.GetJson(), data["flaglingsData"]);
        Assert.Contains("\"mostPlayedCountryId\":2", data["profileSummary"], StringComparison.Ordinal);
        Assert.Equal(CloudSaveKey.FlaglingsData | CloudSaveKey.ProfileSummary, adapter.ResolveKeysFromData(data));
    }
}
