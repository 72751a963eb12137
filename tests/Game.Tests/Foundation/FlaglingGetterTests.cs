/*
 * Exercises the static country collection of FlaglingGetter, whose members are called unqualified
 * through the static using. A typical test puts text into in-memory preferences or hands over a
 * snapshot, initialises, changes records and reads the stored snapshot back. The storage key
 * depends on the profile: the guest id set in the constructor, or the account id in _signedIn once
 * a test assigns it. The collection, profile scope and reveal queue are static, so they are reset
 * around each test, or records would leak from one to the next.
 */
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Data;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.UI;
using static Quorv.Frameworks.FlaglingGetter;

namespace Flaglings.Game.Tests.Foundation;

public sealed class FlaglingGetterTests : IDisposable
{
    private const int France = 1;
    private const int Prussia = 2;
    /// <summary>
    /// Must equal the id in the catalogue file that the constructor writes.
    /// </summary>
    private const int Starter = 14553764;
    private const string GuestId = "guest_0123";

    private readonly HeadlessHost _host = new();
    private readonly DefinitionContent _content = new();
    private readonly MemoryPreferences _prefs = Preferences.UseMemory();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    /// <summary>
    /// Null stands for a guest. The scope reads it through a lambda, so assigning it in the middle
    /// of a test switches the profile at once.
    /// </summary>
    private string? _signedIn;

    public FlaglingGetterTests()
    {
        // The catalogue file and the guest id have to be in place before a test initialises the
        // collection, since that is when the catalogue and the stored text are read.
        _content.Write("Countries/Starter.json", """{ "$type": "CountryData", "countryName": "Starter", "uniqueId": { "id": 14553764 } }""");
        _prefs.SetString(LocalProfileScope.GuestCustomIdKey, GuestId);
        LocalProfileScope.UseSignInState(() => _signedIn);
        ResetStatics();
    }

    public void Dispose()
    {
        ResetStatics();
        LocalProfileScope.ResetStatics();
        FlaglingRevealQueue.ResetStatics();
        _log.Dispose();
        _content.Dispose();
        _host.Dispose();
    }

    private static string GuestScopedKey => "flaglings:guest:" + GuestId;

    private static CountrySerialized Record(int id, bool unlocked = true, int playCount = 0, float score = 0) =>
        new() { countryId = id, unlocked = unlocked, playCount = playCount, score = score };

    private static string Text(int version, params CountrySerialized[] records) =>
        Zarn.Foundation.Patterns.JSON.Serialize(new CountrySerializedJson { version = version, serializedList = [.. records] });

    /// <summary>
    /// The default key repeats the text of GuestScopedKey because a default argument must be a
    /// constant and that property is not one.
    /// </summary>
    private static CountrySerializedJson StoredSnapshot(string key = "flaglings:guest:" + GuestId) =>
        Zarn.Foundation.Patterns.JSON.Deserialize<CountrySerializedJson>(Preferences.GetString(key))!;

    private static CountrySerialized? RecordOf(int id) => GetPersistentData(GetBallSafe(id));

    [Fact]
    public void TheCollectionIsStoredUnderTheProfileScopedKeyAsAVersion2SnapshotOfUnlockedRecords()
    {
        InitWaitForResult();
        // A locked record with two plays, created so that the save below has something to leave
        // out.
        GetOrCreatePersistentData(GetBall(Prussia), unlocked: false)!.playCount = 2;

        Assert.True(UnlockCountries([France], markCloudDirty: false));

        // Prussia is missing despite its plays because it is locked. The total of 3 counts the
        // catalogue, not the saved records.
        Assert.Equal(
            """{"version":2,"catalogTotalCountries":3,"serializedList":[{"countryId":1,"unlocked":true,"playCount":0,"gameWon":0,"gameLost":0,"battleWon":0,"battleLost":0,"score":0}]}""",
            Preferences.GetString(GuestScopedKey));

        // Signing in changes only the key. The guest's text is not visible under the account's
        // key, where nothing has been saved yet.
        _signedIn = "A1";
        Assert.Equal("flaglings:auth:A1", ScopedPlayerPrefs.Scoped(CountryKey));
        Assert.Equal("", GetJson());
    }

    [Theory]
    [InlineData(2, false, 3)]
    [InlineData(1, true, 3)]
    [InlineData(0, true, 3)]
    public void AVersion2SnapshotReplacesTheCollectionWhileOlderOnesOnlyRaiseValues(int version, bool franceKept, int prussiaPlays)
    {
        // France starts unlocked and Prussia unlocked with one play; the snapshot holds only
        // Prussia, locked, with three plays. Version 2 drops France and locks Prussia. Versions 1
        // and 0 keep France, keep Prussia unlocked and raise its plays from 1 to 3.
        InitWaitForResult();
        GetOrCreatePersistentData(GetBall(France), unlocked: true)!.score = 10;
        GetOrCreatePersistentData(GetBall(Prussia), unlocked: true)!.playCount = 1;
        var loaded = 0;
        OnDataLoaded += () => loaded++;

        Load(new CountrySerializedJson { version = version, serializedList = [Record(Prussia, unlocked: false, playCount: prussiaPlays, score: 2)] });

        Assert.Equal(1, loaded);
        Assert.Equal(franceKept, IsUnlocked(GetBall(France)));
        Assert.Equal(prussiaPlays, RecordOf(Prussia)!.playCount);
        // Merging never locks a country again; a replacing snapshot does.
        Assert.Equal(version < 2, IsUnlocked(GetBall(Prussia)));
    }

    [Fact]
    public void ASnapshotGivenBeforeInitialisationIsAppliedInsteadOfTheStoredText()
    {
        _prefs.SetString(GuestScopedKey, Text(2, Record(France)));
        Load(new CountrySerializedJson { version = 2, serializedList = [Record(Prussia)] });
        Load(new CountrySerializedJson { version = 2, serializedList = [Record(Starter)] });
        // A snapshot without a list does not displace the one waiting. Of the two before it the
        // later wins, so Starter is applied and neither Prussia nor the stored France appears.
        Load(new CountrySerializedJson { version = 2 });

        // Initialisation needs host frames to finish, so the test steps the host itself; GetResult
        // then rethrows any failure.
        var init = _host.Run(Init);
        Assert.False(init.IsCompleted);
        _host.StepUntil(() => init.IsCompleted);
        init.GetAwaiter().GetResult();

        Assert.Equal([Starter], CountryDictionary.Values.Select(r => r.countryId));
    }

    [Fact]
    public void RecordsOfCountriesNotInTheCatalogueSurviveSavesUntilTheirCountryIsRegistered()
    {
        // Neither 99 nor 98 is in the catalogue; 99 is unlocked with four plays and 98 is locked.
        _prefs.SetString(GuestScopedKey, Text(2, Record(France), Record(99, playCount: 4), Record(98, unlocked: false, playCount: 1)));
        InitWaitForResult();
        Assert.Null(GetBallSafe(99));

        UnlockCountries([Prussia], markCloudDirty: false);
        // Replaying while 99 is still unregistered must not lose its record, which the save
        // checked next still has to contain.
        ReplayDeferredEntry(99);

        Assert.Equal([France, Prussia, 99], StoredSnapshot().serializedList!.Select(r => r.countryId));
        // Locked records are left out of a save, whether their country is known or not.
        Assert.DoesNotContain(98, StoredSnapshot().serializedList!.Select(r => r.countryId));

        // Clears the memory, so the record of 99 can only come back from the stored text.
        // Registering the country and replaying its entry then attaches the four plays to it.
        ResetStatics();
        InitWaitForResult();
        var custom = new CountryData { isModded = true };
        custom.SetId(99);
        AddCustomBall(custom);
        ReplayDeferredEntry(99);

        Assert.True(IsUnlocked(custom));
        Assert.Equal(4, GetPersistentData(custom)!.playCount);
    }

    /// <summary>
    /// Three kinds of unreadable text: JSON that is cut off, an object without its list, and a root
    /// that is an array.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 2, \"serializedList\": [")]
    [InlineData("{ \"version\": 2 }")]
    [InlineData("[1, 2]")]
    public void AnUnreadableStoredCollectionStartsEmptyAndIsKeptAsideUnderABackupKey(string stored)
    {
        _prefs.SetString(GuestScopedKey, stored);

        var init = _host.Run(Init);
        _host.StepUntil(() => init.IsCompleted);

        Assert.True(init.IsCompletedSuccessfully);
        Assert.True(IsInitialized);
        Assert.Empty(CountryDictionary);
        var warning = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("[FlaglingGetter] The stored collection cannot be read"));
        // The end of the backup key is not known in advance, so the key is taken from between the
        // first pair of quotes in the warning.
        var backupKey = warning.Text.Split('"')[1];
        Assert.StartsWith(GuestScopedKey + "_Unreadable_", backupKey);
        Assert.Equal(stored, Preferences.GetString(backupKey));
        Assert.False(Preferences.HasKey(GuestScopedKey));

        // The next save writes a good record and leaves the backup alone.
        UnlockCountries([France], markCloudDirty: false);
        Assert.Equal([France], StoredSnapshot().serializedList!.Select(r => r.countryId));
        Assert.Equal(stored, Preferences.GetString(backupKey));
    }

    [Fact]
    public void SavingFromAnEmptyOrUninitialisedStateNeverOverwritesStoredProgress()
    {
        var stored = Text(2, Record(France, playCount: 3));
        _prefs.SetString(GuestScopedKey, stored);

        // Nothing is initialised yet, so this save is ignored. The later one runs with an emptied
        // collection and merges the stored text back in, which is why France keeps its three
        // plays.
        Save();
        Assert.True(_log.Contains("FlaglingGetter.Save() called before initialization. Ignoring to protect progress.", LogLevel.Warning));

        InitWaitForResult();
        ResetUserState();
        Save();

        Assert.True(_log.Contains("FlaglingGetter.Save() tried merging existing data.", LogLevel.Warning));
        Assert.Equal([(France, 3)], StoredSnapshot().serializedList!.Select(r => (r.countryId, r.playCount)));
    }

    [Fact]
    public void TheUnscopedRecordOfOlderVersionsIsAdoptedOnlyOnceTheProfileIsKnown()
    {
        var legacy = Text(1, Record(Prussia));
        _prefs.SetString(CountryKeyLegacy, legacy);
        // While this is true the profile counts as undecided: the old record is read into the
        // collection, but its text stays under the old key.
        var pending = true;
        LocalProfileScope.UseSignInState(() => _signedIn, () => pending);

        InitWaitForResult();
        Assert.True(IsUnlocked(GetBall(Prussia)));
        Assert.True(Preferences.HasKey(CountryKeyLegacy));
        Assert.False(Preferences.HasKey(GuestScopedKey));

        pending = false;
        // Reading the text is what moves it. Once the profile is settled, GetJson returns the old
        // text, stores it unchanged under the guest key and deletes the old key.
        Assert.Equal(legacy, GetJson());
        Assert.False(Preferences.HasKey(CountryKeyLegacy));
        Assert.Equal(legacy, Preferences.GetString(GuestScopedKey));
    }

    [Fact]
    public void UnlockingChangesEachKnownCountryOnceAndAnnouncesOnlyRealChanges()
    {
        InitWaitForResult();
        var announced = 0;
        var dirty = new List<CloudSaveKey>();
        OnUnlockedChanged += () => announced++;
        CloudSaveDirtyRequested += dirty.Add;

        // France appears twice and 404 is unknown, yet the call succeeds with a single
        // announcement. No cloud save is requested, despite the flag, because the player is a
        // guest.
        Assert.True(UnlockCountries([France, France, 404], markCloudDirty: true));
        Assert.True(_log.Contains("FlaglingGetter.UnlockCountries() skipped unknown country id 404.", LogLevel.Warning));
        Assert.Empty(dirty);
        var saves = _prefs.SaveCount;

        // France is already unlocked, so nothing changes: the result is false, and there is
        // neither a save nor an announcement.
        Assert.False(UnlockCountries([France, 404], markCloudDirty: true));
        Assert.Equal(saves, _prefs.SaveCount);
        Assert.Equal(1, announced);

        _signedIn = "A1";
        RevealBall("Prussia", showScreen: true, onRevealClosed: null);
        Assert.Equal([CloudSaveKey.MostPlayedCountryId | CloudSaveKey.FlaglingsData], dirty);
        Assert.Equal("Prussia", Assert.Single(FlaglingRevealQueue.Requests).Country.Name);
        // The save writes the whole collection in memory under the account's key, so France,
        // unlocked as a guest, is there too.
        Assert.Equal([France, Prussia], StoredSnapshot("flaglings:auth:A1").serializedList!.Select(r => r.countryId));
    }

    [Fact]
    public void TheBestAndTotalScoresFollowCatalogueOrder()
    {
        InitWaitForResult();
        Assert.False(TryGetMostScoreCountryData(out _));

        GetOrCreatePersistentData(GetBall(France), false)!.score = 2.9f;
        GetOrCreatePersistentData(GetBall(Prussia), false)!.score = 3.9f;
        GetOrCreatePersistentData(GetBall(Starter), false)!.score = 3.9f;

        Assert.True(TryGetMostScoreCountryData(out var best));
        Assert.Equal(Prussia, best.Id);
        // Each score is cut to a whole number before adding: 2 + 3 + 3 = 8, whereas cutting the
        // sum of 10.7 would give 10. Prussia and Starter tie at 3.9 and the earlier one wins.
        Assert.Equal(8, GetTotalScore());
    }

    [Fact]
    public void MergingKeepsEveryUnlockAndTheLargestCountsAndDropsWhatHoldsNothing()
    {
        // Id 0 is dropped in spite of its nine plays, and Prussia because it is locked without
        // progress. Starter is locked too but stays for its score.
        var a = new CountrySerializedJson { serializedList = [Record(France), Record(0, playCount: 9), Record(Prussia, unlocked: false)] };
        var b = new CountrySerializedJson { serializedList = [Record(France, unlocked: false, playCount: 3), Record(Starter, unlocked: false, score: 1)] };

        var merged = MergeSnapshots(a, null, b);

        Assert.Equal(2, merged.version);
        Assert.Equal([(France, true, 3), (Starter, false, 0)], merged.serializedList!.Select(r => (r.countryId, r.unlocked, r.playCount)));
        // The merge must build new records; raising the plays in place would have changed the
        // input snapshot.
        Assert.False(a.serializedList![0].playCount > 0);
    }

    [Fact]
    public void AMergedTextThatDoesNotParseLeavesTheCollectionAsItWas()
    {
        InitWaitForResult();
        UnlockCountries([France], markCloudDirty: false);

        Assert.False(TryMergeFlaglingsJsonIntoCurrentProfile("{ broken", out _));
        Assert.True(_log.Contains("FlaglingGetter failed to parse flaglings json: ", LogLevel.Warning));
        var warnings = _log.Lines.Count(l => l.Level == LogLevel.Warning);
        // Text that parses but has no list is refused too, only without a further warning.
        Assert.False(TryMergeFlaglingsJsonIntoCurrentProfile("""{ "version": 2 }""", out _));
        Assert.Equal(warnings, _log.Lines.Count(l => l.Level == LogLevel.Warning));

        // This path merges even a version 2 text, unlike Load, so France stays. A locked record
        // with two plays is enough to report progress.
        Assert.True(TryMergeFlaglingsJsonIntoCurrentProfile(Text(2, Record(Prussia, unlocked: false, playCount: 2)), out var progress));
        Assert.True(progress);
        Assert.Equal([(France, true), (Prussia, false)], CountryDictionary.Values.Select(r => (r.countryId, r.unlocked)));
    }

    [Fact]
    public void AGuestCollectionIsAdoptedIntoOneAccountOnlyAndArchivedWhenThatAccountCompletes()
    {
        InitWaitForResult();
        // Stored after initialisation, so the collection in memory is empty and the adoption has
        // to read the guest's text.
        _prefs.SetString(GuestScopedKey, Text(2, Record(Starter)));
        _signedIn = "A1";

        // A guest who only holds a starter has nothing worth carrying over, unless starters count.
        Assert.False(TryAdoptGuestScopedFlaglingsIntoCurrentProfile("A1", out _, includeStarterOnly: false));
        Assert.True(TryAdoptGuestScopedFlaglingsIntoCurrentProfile("A1", out var progress, includeStarterOnly: true));
        Assert.True(progress);
        Assert.True(IsUnlocked(GetBall(Starter)));
        Assert.Equal([Starter], StoredSnapshot("flaglings:auth:A1").serializedList!.Select(r => r.countryId));
        Assert.Equal("A1", Preferences.GetString(GuestScopedKey + ":AdoptionTargetPlayFabId"));

        // The guest's collection is now tied to A1. B2 can neither adopt it nor complete the
        // adoption, and the stored text stays where it is.
        _signedIn = "B2";
        Assert.False(TryAdoptGuestScopedFlaglingsIntoCurrentProfile("B2", out _, includeStarterOnly: true));
        CompleteGuestScopedFlaglingsAdoption("B2");
        Assert.True(Preferences.HasKey(GuestScopedKey));

        // The archive key holds the time to the second. The clock may pass into the next second
        // during the call, so keys for the moments before and after are both accepted.
        var before = DateTime.UtcNow;
        CompleteGuestScopedFlaglingsAdoption("A1");
        var archiveKeys = new[] { before, DateTime.UtcNow }.Select(t => $"{GuestScopedKey}:Adopted_{t:yyyyMMddHHmmss}");
        Assert.Contains(archiveKeys, k => Preferences.GetString(k) == Text(2, Record(Starter)));
        Assert.False(Preferences.HasKey(GuestScopedKey));
        Assert.False(Preferences.HasKey(GuestScopedKey + ":AdoptionTargetPlayFabId"));
        var saves = _prefs.SaveCount;
        // With nothing left to archive, completing again must not write to the preferences.
        CompleteGuestScopedFlaglingsAdoption("A1");
        Assert.Equal(saves, _prefs.SaveCount);
    }
}
