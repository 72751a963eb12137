/*
 * Exercises the first-time flow's stored state through FTUEStateHelper: values go in through its
 * local setters, through a cloud JSON or straight into Preferences, and are read back through its
 * getters. xUnit builds a new instance per test, so each test gets its own CampaignStart. The
 * _signedIn field answers LocalProfileScope's sign-in question, and setting it midway moves the
 * following calls from the guest profile to an account. Country unlocks go through FlaglingGetter,
 * mostly with ids from the starter pool.
 */
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Campaign;
using Quorv.FTUE;
using Quorv.Frameworks;
using Quorv.Onboarding;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Menus;

/// <summary>The first-time flow's stored state per profile: starter ids, the cloud record, the legacy migration.</summary>
public sealed class FirstTimeStateTests : IDisposable
{
    private readonly CampaignStart _start = new();
    private string? _signedIn;

    /// <summary>
    /// The lambda reads the field on each call, so a test can sign in later by assigning _signedIn
    /// without registering again.
    /// </summary>
    public FirstTimeStateTests() => LocalProfileScope.UseSignInState(() => _signedIn);

    public void Dispose() => _start.Dispose();

    private static int[] Pool => FTUEStateHelper.GetStarterCountryPoolIds();

    [Fact]
    public void StoredStarterIdsReadBackNormalisedAndUnreadableTextReadsAsNone()
    {
        // Of the four ids, the repeated 61162351 is stored once, 5 is dropped, and the rest read
        // back in ascending order.
        FTUEStateHelper.SetStarterCountryIdsLocal([61162351, 14553764, 61162351, 5], markCloudDirty: false);
        Assert.Equal([14553764, 61162351], FTUEStateHelper.GetStarterCountryIds());

        // Writes past the setter to plant text that cannot be parsed; the getter must log and
        // return an empty list rather than throw.
        Preferences.SetString(FTUEStateHelper.StarterCountryIdsKey, "{ nope");
        Assert.Empty(FTUEStateHelper.GetStarterCountryIds());
        Assert.Contains(_start.Log.Texts(), t => t.StartsWith("[FTUE] Failed to parse starter country ids: ", StringComparison.Ordinal));

        FTUEStateHelper.SetStarterCountryIdsLocal([], markCloudDirty: false);
        Assert.False(Preferences.HasKey(FTUEStateHelper.StarterCountryIdsKey));
    }

    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(1, 2, false)]
    public void ACloudRecordBehindTheLocalFlowIsRefused(int local, int cloud, bool keepsLocal)
    {
        // With local 2 and cloud 1 the helper prefers local and the test skips the load, as a
        // caller would; with local 1 and cloud 2 the load runs and the state becomes 2.
        FTUEStateHelper.SetFlowStateLocal((FirstTimeUserCombatFlow.FlowState)local, markCloudDirty: false);
        var json = $$"""{"flowState":{{cloud}},"startingCountriesCompleted":false,"starterCountryIds":[]}""";

        Assert.Equal(keepsLocal, FTUEStateHelper.ShouldPreferLocalCloudState(json));
        if (!keepsLocal) FTUEStateHelper.LoadFromCloudSaveJson(json);
        Assert.Equal(keepsLocal ? local : cloud, (int)FTUEStateHelper.GetFlowState());
    }

    [Fact]
    public void ThreeCloudIdsCompleteTheSelectionAndBlankTextChangesNothing()
    {
        Assert.False(FTUEStateHelper.ShouldPreferLocalCloudState(""));
        FTUEStateHelper.LoadFromCloudSaveJson("   ");
        Assert.False(FTUEStateHelper.AreStartingCountriesCompleted());

        // The record says not completed, but its three ids settle the matter. They are given in
        // the order 2, 0, 1 and come back in pool order, and the exported JSON carries the
        // corrected flag.
        FTUEStateHelper.LoadFromCloudSaveJson($$"""{"flowState":2,"startingCountriesCompleted":false,"starterCountryIds":[{{Pool[2]}},{{Pool[0]}},{{Pool[1]}}]}""");

        Assert.True(FTUEStateHelper.AreStartingCountriesCompleted());
        Assert.Equal(Pool[..3], FTUEStateHelper.GetStarterCountryIds());
        Assert.Contains("\"startingCountriesCompleted\":true", FTUEStateHelper.GetCloudSaveJson());
    }

    [Fact]
    public void LegacyProgressMovesIntoAGuestProfileButNotIntoAnAccountWithoutStarterCountries()
    {
        // _signedIn is still null here, so this first read adopts the old value and removes its
        // key.
        Preferences.SetInt(FTUEStateHelper.LegacyFlowStateKey, 2);
        Assert.Equal(FirstTimeUserCombatFlow.FlowState.Completed, FTUEStateHelper.GetFlowState());
        Assert.False(Preferences.HasKey(FTUEStateHelper.LegacyFlowStateKey));

        // The account has only two starter countries unlocked, so the old completed flag is not
        // adopted. It stays stored, while the check itself is recorded as done.
        _signedIn = "A1";
        Preferences.SetInt(FTUEStateHelper.LegacyStartingCountriesKey, 1);
        foreach (var id in Pool[..2]) Assert.True(FlaglingGetter.TryUnlockCountry(FlaglingGetter.GetBallSafe(id)));
        Assert.False(FTUEStateHelper.AreStartingCountriesCompleted());
        Assert.Equal(1, Preferences.GetInt(FTUEStateHelper.LegacyMigrationCheckedKey));
        Assert.Equal(1, Preferences.GetInt(FTUEStateHelper.LegacyStartingCountriesKey));
    }

    [Fact]
    public void ProgressBeyondTheStarterSelectionNeedsAFourthOrAForeignCountry()
    {
        Assert.False(FTUEStateHelper.HasUnlockedCountryProgressBeyondStarterSelection());
        foreach (var id in Pool[..3]) FlaglingGetter.TryUnlockCountry(FlaglingGetter.GetBallSafe(id));
        Assert.False(FTUEStateHelper.HasUnlockedCountryProgressBeyondStarterSelection());
        Assert.False(FTUEStateHelper.ShouldPresentStartingCountriesSelection());

        // The country added here is outside the starter pool and is also the fourth one unlocked.
        FlaglingGetter.TryUnlockCountry(CampaignStart.World.participants.Select(p => p.countryData!).First(c => !FTUEStateHelper.IsStarterCountryId(c.Id)));
        Assert.True(FTUEStateHelper.HasUnlockedCountryProgressBeyondStarterSelection());
    }
}
