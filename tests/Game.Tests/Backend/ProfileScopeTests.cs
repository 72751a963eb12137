/*
 * Checks how locally kept player data follows a change of identity: the scope key from
 * LocalProfileScope, the records ProfileFileStorage files under such a key, and the flags
 * DirtyTracker keeps in preferences. The constructor points process-wide statics at a manual
 * clock, in-memory preferences and two delegates over _signedIn, so a test signs a player in or
 * out just by assigning that field. The storage tests pass their own scope delegate and leave the
 * field alone. xUnit builds a new instance per test while the scope, event bus and clock are
 * static, so Dispose resets those three.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Foundation;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>Which profile the records belong to, the per-profile record file and the durable dirty set.</summary>
public sealed class ProfileScopeTests : IDisposable
{
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly MemoryPreferences _prefs = Preferences.UseMemory();
    /// <summary>
    /// The seconds matter: the name of a file moved aside is built from this instant, down to
    /// 08:30:05.
    /// </summary>
    private readonly ManualClock _clock = new() { Now = new DateTimeOffset(2026, 12, 18, 8, 30, 5, TimeSpan.Zero) };
    private readonly string _folder = Directory.CreateTempSubdirectory("profile-scope-").FullName;
    /// <summary>
    /// Null means nobody is signed in. The delegates read the field on each call, so an assignment
    /// takes effect without registering them again.
    /// </summary>
    private string? _signedIn;

    public ProfileScopeTests()
    {
        EngineClock.Utc = _clock;
        // Gives the guest a known id, which is why the guest scope key reads guest:guest_g1
        // throughout.
        Preferences.SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        // Sign-in would still be settling if nothing else answered, so the offline fallbacks must override it.
        LocalProfileScope.UseSignInState(() => _signedIn, () => _signedIn is null);
    }

    public void Dispose()
    {
        // The registered delegates capture this instance, so they must not outlive the test.
        LocalProfileScope.ResetStatics();
        PlayFabEventBus.ResetStatics();
        EngineClock.Reset();
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Steps are separated by commas and run in order. Of two fallbacks the later decides:
    /// "fallback A1,starter" ends in the guest scope, "starter,fallback A1" in auth:A1. A signed-in
    /// id beats both and turns the offline commit off. In the last row the id after the prefix is a
    /// single space, which activates nothing, so sign-in stays pending.
    /// </summary>
    public static TheoryData<string?, string, string, bool, bool> ScopingRules => new()
    {
        // signed in, then, scope key, offline starter commit allowed, still waiting for sign-in
        { "A1", "", "auth:A1", false, false },
        { null, "", "guest:guest_g1", false, true },
        { null, "fallback A1", "auth:A1", true, false },
        { "B2", "fallback A1", "auth:B2", false, false },
        { null, "starter", "guest:guest_g1", true, false },
        { "B2", "starter", "auth:B2", false, false },
        { null, "fallback A1,starter", "guest:guest_g1", true, false },
        { null, "starter,fallback A1", "auth:A1", true, false },
        { null, "starter,clear", "guest:guest_g1", false, true },
        { null, "fallback  ", "guest:guest_g1", false, true },
    };

    [Theory]
    [MemberData(nameof(ScopingRules))]
    public void The_scope_follows_sign_in_and_the_offline_fallbacks(string? signedIn, string steps, string scopeKey, bool offlineCommit, bool pending)
    {
        _signedIn = signedIn;
        foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // The prefix includes its trailing space, so "fallback A1" passes on "A1".
            if (step.StartsWith("fallback ", StringComparison.Ordinal)) LocalProfileScope.TryActivateOfflineAuthFallback(step["fallback ".Length..]);
            else if (step == "starter") LocalProfileScope.ActivateOfflineStarterSelectionFallback();
            else LocalProfileScope.ClearOfflineFallback();
        }

        Assert.Equal(scopeKey, LocalProfileScope.GetCurrentScopeKey());
        Assert.Equal("BaseData:" + scopeKey, ScopedPlayerPrefs.Scoped("BaseData"));
        Assert.Equal(offlineCommit, LocalProfileScope.AllowsOfflineStarterCountryCommit);
        Assert.Equal(offlineCommit, LocalProfileScope.AllowsOfflineStarterUnitCommit);
        Assert.Equal(pending, LocalProfileScope.IsAuthResolutionPending);
    }

    [Fact]
    public void Sign_in_wins_over_the_fallback_at_once_and_sign_out_returns_to_it()
    {
        Assert.True(LocalProfileScope.TryActivateOfflineAuthFallback("A1"));
        _signedIn = "B2";
        // The refused call must also leave the stored fallback untouched: after sign-out the key
        // is auth:A1 again, not auth:C3.
        Assert.False(LocalProfileScope.TryActivateOfflineAuthFallback("C3"));
        Assert.Equal("auth:B2", LocalProfileScope.GetCurrentScopeKey());
        _signedIn = null;
        Assert.Equal("auth:A1", LocalProfileScope.GetCurrentScopeKey());
    }

    [Fact]
    public void A_record_belongs_to_the_scope_that_wrote_it()
    {
        var scope = "auth:A1";
        // The lambda captures the local variable, so assigning scope later moves this same storage
        // object to another profile.
        var storage = new ProfileFileStorage(new FileSaveFileStore(_folder), () => scope, "news");
        storage.Write("NewsCache", new[] { "one", "two" });
        Assert.True(storage.Exists("NewsCache"));
        Assert.Equal(["one", "two"], storage.Read<string[]>("NewsCache", []));

        scope = "guest:guest_g1";
        Assert.False(storage.Exists("NewsCache"));
        // A record of another scope counts as absent, so the caller's default comes back instead
        // of the A1 value.
        Assert.Equal(["none"], storage.Read("NewsCache", new[] { "none" }));
        Assert.Null(storage.ReadOriginScope("NewsCache"));
        storage.Write("NewsCache", new[] { "guest" });

        scope = "auth:A1";
        // The guest wrote the same base key in between, yet the A1 record still names its own
        // origin: the two are separate entries.
        Assert.Equal("auth:A1", storage.ReadOriginScope("NewsCache"));
        storage.Delete("NewsCache");
        Assert.False(storage.Exists("NewsCache"));
        Assert.Null(storage.ReadOriginScope("NewsCache"));
        // Deleting under A1 must not have taken the guest's record with it.
        scope = "guest:guest_g1";
        Assert.Equal(["guest"], storage.Read<string[]>("NewsCache", []));

        var blank = Assert.Throws<ArgumentException>(() => storage.Write(" ", 1));
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message when it is given one.
        Assert.StartsWith("baseKey must not be empty", blank.Message);
    }

    [Fact]
    public void An_unreadable_profile_file_is_moved_aside_before_the_next_write()
    {
        var store = new FileSaveFileStore(_folder);
        var path = store.PathOf("profile_storage");
        // JSON cut off in the middle of a record, as an interrupted write would leave it.
        File.WriteAllText(path, "{\"Kept:auth:A1\": {\"scopeKey\": ");
        var storage = new ProfileFileStorage(store, () => "auth:A1");

        Assert.Equal(7, storage.Read("Kept", 7));
        Assert.True(_log.Contains("[ProfileFileStorage] Read failed for 'Kept': ", LogLevel.Warning));
        // A failed read only warns and returns the default; the file stays in place until
        // something is written.
        Assert.True(File.Exists(path));

        storage.Write("Fresh", 3);

        // The suffix is the test clock's time as year, month, day, hour, minute and second:
        // 2026-12-18 08:30:05 gives 20261218083005.
        var aside = path + ".unreadable-20261218083005";
        Assert.Equal("{\"Kept:auth:A1\": {\"scopeKey\": ", File.ReadAllText(aside));
        Assert.True(_log.Contains($"[ProfileFileStorage] The unreadable profile file was moved to '{aside}'.", LogLevel.Warning));
        Assert.Equal(3, storage.Read("Fresh", 0));
    }

    [Fact]
    public void An_unreadable_profile_file_that_cannot_be_moved_aside_refuses_the_write()
    {
        var store = new MemorySaveFileStore();
        store.Write("profile_storage", "{\"Kept:auth:A1\":{\"scopeKey\":\"auth:A1\",\"payload\":5}}");
        store.MarkCorrupt("profile_storage");
        var storage = new ProfileFileStorage(store, () => "auth:A1");

        Assert.Throws<IOException>(() => storage.Write("Fresh", 3));
        // The one counted write is the seeding above, so the refused write never reached the store
        // and the old content was not overwritten.
        Assert.Equal(1, store.WriteCount);
    }

    [Fact]
    public void A_stored_dirty_set_follows_the_profile_and_is_deleted_when_emptied()
    {
        _signedIn = "A1";
        var tracker = new DirtyTracker("PurchaseDirty");
        tracker.Mark(CloudSaveKey.PlayerWalletData | CloudSaveKey.FlaglingsData);
        // Mark stores the combined flags at once as one integer under the scoped key; the second
        // tracker below gets them from there, not from shared memory.
        Assert.Equal(10, Preferences.GetInt("PurchaseDirty:auth:A1"));
        Assert.Equal(CloudSaveKey.PlayerWalletData | CloudSaveKey.FlaglingsData, new DirtyTracker("PurchaseDirty").GetDirty());

        tracker.Clear(CloudSaveKey.FlaglingsData);
        Assert.True(tracker.IsDirty(CloudSaveKey.PlayerWalletData));
        Assert.False(tracker.IsDirty(CloudSaveKey.FlaglingsData));
        tracker.Clear();
        // An empty set removes the key rather than storing 0.
        Assert.False(Preferences.HasKey("PurchaseDirty:auth:A1"));

        // Another profile's stored bits join on reload and are kept under it; none are dropped.
        Preferences.SetInt("PurchaseDirty:auth:B2", (int)CloudSaveKey.ProfileSummary);
        // Marked while A1 is signed in, so this flag is in the tracker's memory when the profile
        // changes to B2.
        tracker.Mark(CloudSaveKey.ChallengeRewardsData);
        _signedIn = "B2";
        tracker.Reload();
        Assert.Equal(CloudSaveKey.ChallengeRewardsData | CloudSaveKey.ProfileSummary, tracker.GetDirty());
        // Reload also writes the union back, so B2's stored entry now holds the flag carried over
        // from A1.
        Assert.Equal((int)(CloudSaveKey.ChallengeRewardsData | CloudSaveKey.ProfileSummary), Preferences.GetInt("PurchaseDirty:auth:B2"));

        // A tracker built without a key has nowhere to persist, so marking and clearing it must
        // leave the preference save count unchanged.
        var saves = _prefs.SaveCount;
        var memoryOnly = new DirtyTracker();
        memoryOnly.Mark(CloudSaveKey.All);
        Assert.True(memoryOnly.HasDirty);
        memoryOnly.ClearInMemoryOnly();
        Assert.False(memoryOnly.HasDirty);
        Assert.Equal(saves, _prefs.SaveCount);
    }
}
