using System.Text.Json;
using System.Text.Json.Nodes;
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

/// <summary>
/// A data folder left by the account-less generation: its collection and cosmetics are captured at start-up and
/// reach the first account that signs in, once. Each "start" opens the folder's preferences file afresh, as a
/// relaunch does; what was not saved before a crash is gone.
/// </summary>
public sealed class LegacyMigrationTests : IDisposable
{
    private const string OldCollection = "{\"version\":2,\"catalogTotalCountries\":2,\"serializedList\":[{\"countryId\":1,\"unlocked\":true,\"score\":40}]}";
    private const string OldCosmetics = "{\"UnlockedRewards\":[5]}";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "flaglings-legacy-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly DefinitionContent _content = new();
    private readonly ManualAuthService _auth = new();
    private readonly DateTime _startedUtc = DateTime.UtcNow.AddSeconds(-1);

    public LegacyMigrationTests()
    {
        Directory.CreateDirectory(_folder);
        PlayFabServiceManager.Initialize(new PlayFabConfig());
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(_auth);
    }

    public void Dispose()
    {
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
        Preferences.UseMemory();
        _content.Dispose();
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Writes the preferences file an older build left behind: its unscoped text records.</summary>
    private void OldDataFolder(params (string Key, string Value)[] strings)
    {
        var table = new JsonObject { ["ints"] = new JsonObject { ["PlayFab_LoginType"] = 1 }, ["floats"] = new JsonObject(), ["strings"] = new JsonObject() };
        foreach (var (key, value) in strings) table["strings"]![key] = value;
        File.WriteAllText(Path.Combine(_folder, FilePreferences.DefaultFileName), table.ToJsonString());
    }

    /// <summary>A launch: the folder is read again, the snapshot is taken, then the profile records load with nobody signed in.</summary>
    private void Start()
    {
        Preferences.Use(new FilePreferences(_folder));
        Preferences.SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        _auth.SignOut();
        GameManager.initialized = false;
        FlaglingGetter.ResetStatics();
        ChallengeRewards.ResetStatics();
        MainToDevelopMigrationV1.CaptureBeforeScopedDataLoad();
        FlaglingGetter.InitWaitForResult();
        ChallengeRewards.InitWithCatalog([new CustomHatData { uniqueId = new IntId { id = 5 }, cosmeticType = CosmeticType.Hat }]);
        GameManager.initialized = true;
    }

    /// <summary>A sign-in whose cloud data (none stored yet) is applied by the cloud-save adapter.</summary>
    private GameUserDataAdapter SignIn(string id)
    {
        _auth.SignIn(id);
        var adapter = new GameUserDataAdapter();
        adapter.UpdateData([]);
        return adapter;
    }

    /// <summary>What the adapter runs once the merged records reached the cloud.</summary>
    private static void CloudSaveSucceeded(string id) => MainToDevelopMigrationV1.MarkCompletedForCurrentProfile(id);

    private static string StoredCollection(string id) => Preferences.GetString("flaglings:auth:" + id, "");

    private static string StoredCosmetics(string id) => Preferences.GetString("ChallengeRewards:auth:" + id, "");

    private static float Score(string storedCollection) =>
        storedCollection.Length == 0 ? 0 : JsonNode.Parse(storedCollection)!["serializedList"]!.AsArray().Sum(r => r!["score"]!.GetValue<float>());

    /// <summary>The text kept aside for an old key, whatever second of this test stamped it; null when none.</summary>
    private string? KeptAside(string key)
    {
        for (var t = _startedUtc; t <= DateTime.UtcNow.AddSeconds(1); t = t.AddSeconds(1))
        {
            var aside = string.Format("{0}_MainToDevelopV1_Migrated_{1:yyyyMMddHHmmss}", key, t);
            if (Preferences.HasKey(aside)) return Preferences.GetString(aside, "");
        }

        return null;
    }

    public static TheoryData<string, string, string, string, bool> DeviceCases => new()
    {
        // case, old collection, old cosmetics, account the device already knows, captured
        { "fresh device", "", "", "", false },
        { "old collection and cosmetics", OldCollection, OldCosmetics, "", true },
        { "old cosmetics only", "", OldCosmetics, "", true },
        { "old collection blank", "   ", "", "", false },
        { "device already knows an account", OldCollection, OldCosmetics, "A0", false },
    };

    [Theory]
    [MemberData(nameof(DeviceCases))]
    public void OnlyAnAccountLessDeviceWithOldProgressIsCaptured(string name, string collection, string cosmetics, string knownAccount, bool captured)
    {
        var records = new List<(string, string)>();
        if (collection.Length > 0) records.Add(("flaglings", collection));
        if (cosmetics.Length > 0) records.Add(("ChallengeRewards", cosmetics));
        if (knownAccount.Length > 0) records.Add((DeviceManager.LastPlayFabIdKey, knownAccount));
        OldDataFolder([.. records]);

        Start();

        Assert.True(captured == MainToDevelopMigrationV1.HasPendingSnapshot(), name);
        Assert.Equal(captured, MainToDevelopMigrationV1.TryApplyToCurrentProfile("A1", out var keys));
        Assert.Equal(captured ? CloudSaveKey.ChallengeRewardsData : CloudSaveKey.None, keys & CloudSaveKey.ChallengeRewardsData);
        if (captured)
        {
            Assert.True(MainToDevelopMigrationV1.TryReadSnapshot(out var snapshot));
            Assert.Equal((collection, true, 1), (snapshot!.flaglingsJson, snapshot.hasPreferredLoginType, snapshot.preferredLoginType));
        }
    }

    [Fact]
    public void TheFirstAccountTakesTheOldProgressOnceAndASecondAccountNothing()
    {
        OldDataFolder(("flaglings", OldCollection), ("ChallengeRewards", OldCosmetics));
        Start();

        // While the snapshot waits, reads of the profile records leave the old keys where they are, even once the
        // profile is known.
        _auth.SignIn("A1");
        ScopedPlayerPrefs.GetStringWithLegacyAdoption(ChallengeRewards.BaseKey, ChallengeRewards.LegacyKey);
        ScopedPlayerPrefs.GetStringWithLegacyAdoption(FlaglingGetter.CountryKey, FlaglingGetter.CountryKeyLegacy);
        Assert.Equal((OldCosmetics, OldCollection), (Preferences.GetString("ChallengeRewards", ""), Preferences.GetString("flaglings", "")));

        var adapter = SignIn("A1");
        Assert.Equal(40, Score(StoredCollection("A1")));
        Assert.Contains(5, ChallengeRewards.UnlockedRewardIds);
        var durable = (CloudSaveKey)ScopedPlayerPrefs.GetInt(GameUserDataAdapter.DurableDirtyKeysPrefsKey);
        Assert.Equal(CloudSaveKey.FlaglingsData | CloudSaveKey.ChallengeRewardsData, durable & (CloudSaveKey.FlaglingsData | CloudSaveKey.ChallengeRewardsData));
        Assert.NotEqual(CloudSaveKey.None, adapter.GetDirtyKeys() & CloudSaveKey.MostPlayedCountryId);

        // A second account before the first one's save went through: it gets nothing and cannot complete.
        _auth.SignIn("B2");
        Assert.False(MainToDevelopMigrationV1.TryApplyToCurrentProfile("B2", out _));
        CloudSaveSucceeded("B2");
        Assert.True(MainToDevelopMigrationV1.HasPendingSnapshot());
        Assert.Equal("", StoredCollection("B2"));

        _auth.SignIn("A1");
        CloudSaveSucceeded("A1");
        Assert.False(MainToDevelopMigrationV1.HasPendingSnapshot());
        Assert.False(Preferences.HasKey("flaglings"));
        Assert.False(Preferences.HasKey("ChallengeRewards"));
        Assert.Equal((OldCollection, OldCosmetics), (KeptAside("flaglings"), KeptAside("ChallengeRewards")));
        Assert.Equal("A1", Preferences.GetString(MainToDevelopMigrationV1.CompletedPlayFabIdKey, ""));

        // Later starts never capture again, even if an unscoped record turns up.
        Preferences.SetString("flaglings", OldCollection);
        Preferences.DeleteKey(GameUserDataAdapter.LastSeenIdKey);
        Preferences.DeleteKey(DeviceManager.LastPlayFabIdKey);
        Preferences.Save();
        Start();
        Assert.False(MainToDevelopMigrationV1.HasPendingSnapshot());
        SignIn("B2");
        Assert.Equal("", StoredCosmetics("B2"));
    }

    [Fact]
    public void ACrashAfterCaptureOrAfterApplyResumesOnTheNextStartWithoutApplyingTwice()
    {
        OldDataFolder(("flaglings", OldCollection), ("ChallengeRewards", OldCosmetics));
        Start();
        var captured = Preferences.GetString(MainToDevelopMigrationV1.SnapshotKey, "");

        // Crash before anyone signed in: the snapshot was saved with the capture and is not taken again.
        Start();
        Assert.Equal(captured, Preferences.GetString(MainToDevelopMigrationV1.SnapshotKey, ""));

        SignIn("A1");
        Assert.Equal(40, Score(StoredCollection("A1")));

        // Crash before the cloud save: the next sign-in of the same account merges again, which changes nothing.
        Start();
        Assert.True(MainToDevelopMigrationV1.HasPendingSnapshot());
        SignIn("A1");
        Assert.Equal(40, Score(StoredCollection("A1")));
        Assert.Equal([5], JsonNode.Parse(StoredCosmetics("A1"))!["UnlockedRewards"]!.AsArray().Select(n => n!.GetValue<int>()));
        CloudSaveSucceeded("A1");

        Start();
        Assert.False(MainToDevelopMigrationV1.HasPendingSnapshot());
        Assert.Equal(40, Score(StoredCollection("A1")));
    }

    [Fact]
    public void AnUnreadableOldCollectionIsKeptAsideAndDoesNotHoldTheMigrationOpen()
    {
        OldDataFolder(("flaglings", "{\"serializedList\":[{broken"));
        Start();
        Assert.True(MainToDevelopMigrationV1.HasPendingSnapshot());

        SignIn("A1");

        Assert.True(_log.Contains("[MainToDevelopMigrationV1] The old collection record is unreadable", LogLevel.Warning));
        Assert.False(MainToDevelopMigrationV1.HasPendingSnapshot());
        Assert.Equal("{\"serializedList\":[{broken", KeptAside("flaglings"));
        Assert.False(Preferences.HasKey("flaglings"));
    }

    [Fact]
    public void AnUnreadableSnapshotIsSetAsideAndTakenAgainFromTheOldRecords()
    {
        OldDataFolder(("flaglings", OldCollection), ("ChallengeRewards", OldCosmetics), (MainToDevelopMigrationV1.SnapshotKey, "{oops"));

        Start();

        Assert.True(_log.Contains("[MainToDevelopMigrationV1] Ignoring malformed migration snapshot: ", LogLevel.Warning));
        Assert.Equal("{oops", KeptAside(MainToDevelopMigrationV1.SnapshotKey));
        Assert.True(MainToDevelopMigrationV1.TryReadSnapshot(out var snapshot));
        Assert.Equal(OldCosmetics, snapshot!.challengeRewardsJson);
        SignIn("A1");
        Assert.Equal(40, Score(StoredCollection("A1")));
    }
}
