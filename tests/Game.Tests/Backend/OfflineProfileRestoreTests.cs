/*
 * Checks which profile's device records are in use when the backend can't be reached, and what
 * becomes of them at the next sign-in. The tests write records into in-memory preferences under
 * keys that end in a profile scope, such as "auth:A1" or "guest:guest_g1". They then publish an
 * event or call the login or bootstrap handler, and the restore service set up in the constructor
 * reacts. Results are read back from the static wallet, XP, collection and scope classes. That
 * state is shared by the whole process, so Dispose resets it.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Foundation;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Onboarding;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Zarn.Foundation.Patterns;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// Without the backend the player keeps their own profile: given-up sign-in reuses the last account's records on
/// this device, and a failed bootstrap reloads the signed-in profile's records from the device.
/// </summary>
public sealed class OfflineProfileRestoreTests : IDisposable
{
    /// <summary>
    /// Unlocked only through a stored collection, so whether France is unlocked tells whether that
    /// collection was loaded.
    /// </summary>
    private const int France = 1;
    /// <summary>
    /// The constructor writes a country definition for each of these ids before it initializes the
    /// collection.
    /// </summary>
    private static readonly int[] Starters = [14553764, 61162351, 42995582];

    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly Data.DefinitionContent _content = new();
    private readonly BackendTestSession _session;
    private readonly OfflineProfileRestoreService _restore = new();

    public OfflineProfileRestoreTests()
    {
        foreach (var id in Starters)
            _content.Write($"Countries/S{id}.json", $$"""{ "$type": "CountryData", "countryName": "S{{id}}", "uniqueId": { "id": {{id}} } }""");
        // This id makes the guest scope "guest:guest_g1", which the tests below expect and store
        // records under.
        Preferences.UseMemory().SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        _session = new BackendTestSession();
        // The scope follows the session's player id: after a sign-in as P1, the current records
        // are those under "auth:P1".
        LocalProfileScope.UseSignInState(() => _session.Auth.PlayFabId);
        FlaglingGetter.ResetStatics();
        FlaglingGetter.InitWaitForResult();
        _restore.Initialize(new PlayFabConfig());
    }

    public void Dispose()
    {
        _restore.Shutdown();
        FlaglingGetter.ResetStatics();
        PlayerWallet.ResetStatics();
        PlayerXPManager.ResetStatics();
        PlayFabBootstrapSyncService.ResetStatics();
        UpdatePromptService.ResetStatics();
        _session.Dispose();
        LocalProfileScope.ResetStatics();
        PlayFabEventBus.ResetStatics();
        _content.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Writes a collection straight to the key of the given scope, whichever profile is current.
    /// Only unlocked ids are listed.
    /// </summary>
    private static void StoreCollection(string scope, params int[] unlocked) =>
        Preferences.SetString("flaglings:" + scope, JSON.Serialize(new FlaglingGetter.CountrySerializedJson
        {
            version = 2,
            serializedList = [.. unlocked.Select(id => new FlaglingGetter.CountrySerialized { countryId = id, unlocked = true })],
        }));

    private static bool Unlocked(int id) => FlaglingGetter.IsUnlocked(FlaglingGetter.GetBallSafe(id));

    [Theory]
    // last player id on the device, its collection stored, sign-in suppressed → scope used, starters allowed offline
    [InlineData("A1", true, false, "auth:A1", false)]
    [InlineData("", false, false, "guest:guest_g1", true)]
    [InlineData("A1", false, false, "guest:guest_g1", true)]
    [InlineData("A1", true, true, "guest:guest_g1", false)]
    public void GivenUpSignInChoosesTheOfflineProfile(string lastPlayFabId, bool stored, bool suppressed, string scope, bool starterSelection)
    {
        Preferences.SetString(DeviceManager.LastPlayFabIdKey, lastPlayFabId);
        if (stored) StoreCollection("auth:A1", France);
        // Written in every row, including those that end on the guest. The third row shows that a
        // stored wallet alone does not bring the account back, while the first adds a collection
        // and does.
        Preferences.SetString("PlayerWallet:auth:A1", """{ "coins": 77, "gems": 5 }""");
        _session.Auth.IsAutoLoginSuppressedForSession = suppressed;
        // Called in every row, so the rows that expect false show that this call alone does not
        // allow the starter choice. In the last row, suppressed sign-in rules out both the stored
        // account and the starters.
        LocalProfileScope.ActivateOfflineStarterSelectionFallback();

        PlayFabEventBus.Bus.Publish(new LoginRetriesExhaustedEvent("offline"));

        Assert.Equal(scope, LocalProfileScope.GetCurrentScopeKey());
        Assert.Equal(starterSelection, LocalProfileScope.IsOfflineStarterSelectionAllowed);
        Assert.Equal(scope == "auth:A1", Unlocked(France));
        // No wallet is stored for the guest, so its coins are 0.
        Assert.Equal(scope == "auth:A1" ? 77 : 0, PlayerWallet.Coins);
    }

    [Fact]
    public void AnyAnswerFromTheBackendEndsTheFallback()
    {
        Preferences.SetString(DeviceManager.LastPlayFabIdKey, "A1");
        StoreCollection("auth:A1", France);
        var answers = new Action[]
        {
            () => PlayFabEventBus.Bus.Publish(new BootstrapSyncCompletedEvent(null)),
            () => PlayFabEventBus.Bus.Publish(new PostLogoutEvent()),
            () => GamePlayFabManager.RaiseLoginSuccess(),
        };
        foreach (var answer in answers)
        {
            // The fallback is started again before each answer, so each one has to end it by
            // itself.
            PlayFabEventBus.Bus.Publish(new LoginRetriesExhaustedEvent("offline"));
            Assert.True(LocalProfileScope.IsOfflineAuthFallbackActive);
            answer();
            Assert.False(LocalProfileScope.IsOfflineAuthFallbackActive);
        }

        // A failure while nobody is signed in is no answer: the fallback stays.
        PlayFabEventBus.Bus.Publish(new LoginRetriesExhaustedEvent("offline"));
        PlayFabEventBus.Bus.Publish(new BootstrapSyncFailedEvent("timeout"));
        Assert.True(LocalProfileScope.IsOfflineAuthFallbackActive);
    }

    [Theory]
    // starter ids stored, starting countries completed, signed in → starters unlocked, records reloaded
    [InlineData(3, true, true, true, true)]
    [InlineData(2, true, true, false, true)]
    [InlineData(3, false, true, false, true)]
    [InlineData(3, true, false, false, false)]
    public void AFailedBootstrapReloadsTheSignedInProfileFromTheDevice(int starterCount, bool completed, bool signedIn, bool startersUnlocked, bool reloaded)
    {
        // Sign-in comes first because the starter setters below name no profile and act on the
        // current one, which must be P1.
        _session.Auth.SignIn("P1");
        Preferences.SetString("PlayerWallet:auth:P1", """{ "coins": 77, "gems": 5 }""");
        Preferences.SetString("PlayerXPData:auth:P1", """{ "level": 4, "experience": 10, "totalXPEarned": 300 }""");
        StoreCollection("auth:P1", France);
        FTUEStateHelper.SetStarterCountryIdsLocal(Starters.Take(starterCount), markCloudDirty: false);
        FTUEStateHelper.SetStartingCountriesCompletedLocal(completed, markCloudDirty: false);
        // Signing out last leaves P1's records on the device with nobody to load them for, so the
        // wallet and level keep their defaults of 0 and 1.
        if (!signedIn) _session.Auth.SignOut();
        // Created after the sign-in but before the restore starts, so it hears both the start and
        // the end of the restore. Without a probe or breaker the link settles at Online.
        var offlineState = new OfflineStateService(null, null, () => false, _session.Auth);
        offlineState.Initialize(new PlayFabConfig());
        if (signedIn) GamePlayFabManager.StartAccountStateRestore();

        PlayFabBootstrap.OnBootstrapSyncFailed("timeout");

        Assert.Equal(reloaded ? 77 : 0, PlayerWallet.Coins);
        Assert.Equal(reloaded ? 4 : 1, PlayerXPManager.Level);
        Assert.Equal(reloaded, Unlocked(France));
        // The stored collection holds only France, so unlocked starters must come from the stored
        // starter ids. That takes all three ids and the completed flag: with two ids, or without
        // the flag, the records reload but the starters are not all unlocked.
        Assert.Equal(startersUnlocked, Starters.All(Unlocked));
        // The restore ended with the failure: the profile is settled and the link no longer shows syncing.
        Assert.Equal(new OfflineStateSnapshot(signedIn ? AccountType.Anonymous : AccountType.None, AuthResolution.Resolved, Connectivity.Online), offlineState.Current);
        offlineState.Shutdown();
    }

    [Theory]
    // the account made its own starter choice, the guest's records claimed by → adopted
    [InlineData(false, "", true)]
    [InlineData(false, "P1", true)]
    [InlineData(false, "B2", false)]
    [InlineData(true, "", false)]
    public void StartersChosenOfflineAsAGuestMoveIntoTheAccountAtSignIn(bool accountChose, string claimedBy, bool adopted)
    {
        // Chosen while sign-in had given up: the commit waits under the guest profile.
        FTUEStateHelper.SetStarterCountryIdsLocal(Starters, markCloudDirty: false);
        FTUEStateHelper.SetStartingCountriesCompletedLocal(true, markCloudDirty: false);
        FTUEStateHelper.MarkStarterCountryPendingSync();
        StoreCollection("guest:guest_g1", Starters);
        // The claim is kept per guest id. No claim, or one by P1 itself, lets P1 adopt the guest's
        // starters, while a claim by B2 keeps them from P1.
        if (claimedBy.Length > 0) Preferences.SetString(FTUEStateHelper.BuildOfflineGuestAdoptionTargetKey("guest_g1"), claimedBy);
        FlaglingGetter.ResetUserState();

        _session.Auth.SignIn("P1");
        // This choice is made after the sign-in, so it belongs to P1 and blocks the adoption.
        if (accountChose) FTUEStateHelper.SetStarterCountryGrantLocal(Starters, markCloudDirty: false);
        GamePlayFabManager.RaiseLoginSuccess();

        Assert.Equal(adopted, FTUEStateHelper.HasStarterCountryPendingSync());
        // The last row has the same ids whether or not they were adopted, because the account
        // chose the same starters. The pending flag above and the unlocks below tell the two cases
        // apart.
        Assert.Equal(adopted || accountChose ? Starters : [], FTUEStateHelper.GetStarterCountryIds());
        Assert.Equal(adopted, Starters.All(Unlocked));
    }

    [Fact]
    public void LocalProfileDataIsFoundByAnyOfItsKeys()
    {
        Assert.False(OfflineProfileRestoreService.HasLocalAuthProfileData(" "));
        Assert.False(OfflineProfileRestoreService.HasLocalAuthProfileData("A1"));
        // This single key is enough for A1 to count as having data, and B2 is unaffected because
        // the scope is part of the key.
        Preferences.SetInt("FTUE_StarterCountryPendingSync:auth:A1", 1);
        Assert.True(OfflineProfileRestoreService.HasLocalAuthProfileData("A1"));
        Assert.False(OfflineProfileRestoreService.HasLocalAuthProfileData("B2"));
    }
}
