using Flaglings.Engine.Storage;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.Onboarding;

public static partial class FTUEStateHelper
{
    public const string OfflineGuestAdoptionTargetSuffix = ":OfflineStarterAdoptionTargetPlayFabId";

    /// <summary>The device-wide marker naming the account that took over this guest's pending starter choice.</summary>
    public static string BuildOfflineGuestAdoptionTargetKey(string guestId) =>
        LocalProfileScope.BuildScopedKeyForScope(StarterCountryPendingSyncKeyBase, GuestScope(guestId)) + OfflineGuestAdoptionTargetSuffix;

    private static string GuestScope(string guestId) => LocalProfileScope.GuestPrefix + ":" + guestId;

    /// <summary>
    /// A first-time player who chose starters offline under the guest profile and then signed in keeps that choice:
    /// the flow state, the three ids and their unsent commit move into the account, with the guest's collection.
    /// Refused when the account already made its own choice or has moved on, or when the guest's choice was
    /// claimed by another account; so it happens once per guest.
    /// </summary>
    public static bool TryAdoptOfflineGuestStarterStateIntoCurrentProfile()
    {
        if (!LocalProfileScope.IsAuthenticatedProfileAvailable) return false;
        var playFabId = GamePlayFabManager.PlayFabId;
        var guestId = LocalProfileScope.GetStoredGuestCustomId();
        if (string.IsNullOrWhiteSpace(playFabId) || string.IsNullOrWhiteSpace(guestId)) return false;

        string GuestKey(string keyBase) => LocalProfileScope.BuildScopedKeyForScope(keyBase, GuestScope(guestId));
        if (Preferences.GetInt(GuestKey(StarterCountryPendingSyncKeyBase), 0) != 1) return false;
        var ids = LoadStarterCountryIdsFromKey(GuestKey(StarterCountryIdsKeyBase));
        if (ids.Length != RequiredStarterCountryCount) return false;

        var markerKey = BuildOfflineGuestAdoptionTargetKey(guestId);
        var marker = Preferences.GetString(markerKey, "");
        if (marker.Length > 0 && !string.Equals(marker, playFabId, StringComparison.Ordinal)) return false;
        if (Preferences.GetInt(StartingCountriesKey, 0) == 1 && LoadStarterCountryIdsLocal().Length >= RequiredStarterCountryCount) return false;
        if (HasUnlockedCountryProgressBeyondStarterSelection()) return false;
        if (marker.Length == 0) Preferences.SetString(markerKey, playFabId);

        var guestFlow = Preferences.GetInt(GuestKey(FlowStateKey), 0);
        if (guestFlow > Preferences.GetInt(ScopedFlowStateKey, 0)) Preferences.SetInt(ScopedFlowStateKey, guestFlow);
        Preferences.SetInt(StartingCountriesKey, 1);
        PersistStarterCountryIdsLocal(ids);
        Preferences.SetInt(StarterCountryPendingSyncKey, 1);
        Preferences.Save();
        FlaglingGetter.TryAdoptGuestScopedFlaglingsIntoCurrentProfile(playFabId, out _, includeStarterOnly: true);
        if (FlaglingGetter.IsInitialized && FlaglingGetter.UnlockCountries(ids, markCloudDirty: false)) FlaglingGetter.Save();
        return true;
    }

    /// <summary>
    /// After the server accepted the adopted choice for <paramref name="targetPlayFabId"/>: the guest's first-time
    /// keys and its marker go, and the collection finishes its own adoption.
    /// </summary>
    public static void CompleteOfflineGuestStarterAdoption(string? targetPlayFabId)
    {
        var guestId = LocalProfileScope.GetStoredGuestCustomId();
        if (string.IsNullOrWhiteSpace(targetPlayFabId) || string.IsNullOrWhiteSpace(guestId)) return;
        var markerKey = BuildOfflineGuestAdoptionTargetKey(guestId);
        if (!string.Equals(Preferences.GetString(markerKey, ""), targetPlayFabId, StringComparison.Ordinal)) return;

        foreach (var keyBase in new[] { FlowStateKey, StartingCountriesKeyBase, StarterCountryIdsKeyBase, StarterCountryPendingSyncKeyBase, LegacyMigrationCheckedKeyBase })
            Preferences.DeleteKey(LocalProfileScope.BuildScopedKeyForScope(keyBase, GuestScope(guestId)));
        Preferences.DeleteKey(markerKey);
        FlaglingGetter.CompleteGuestScopedFlaglingsAdoption(targetPlayFabId);
        Preferences.Save();
    }
}
