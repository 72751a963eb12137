using Flaglings.Engine.Storage;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.Onboarding;

public static partial class FTUEStateHelper
{
    /// <summary>
    /// A first-time player who chose starters offline under the guest profile and then signed in keeps that choice:
    /// the flow state, the three ids and their unsent commit move into the account, with the guest's collection.
    /// Refused when the account already made its own choice or the guest's records were claimed by another account.
    /// </summary>
    public static bool TryAdoptOfflineGuestStarterStateIntoCurrentProfile()
    {
        if (!LocalProfileScope.IsAuthenticatedProfileAvailable) return false;
        var playFabId = GamePlayFabManager.PlayFabId;
        var guestId = LocalProfileScope.GetStoredGuestCustomId();
        if (string.IsNullOrWhiteSpace(playFabId) || string.IsNullOrWhiteSpace(guestId)) return false;

        var guestScope = LocalProfileScope.GuestPrefix + ":" + guestId;
        string GuestKey(string keyBase) => LocalProfileScope.BuildScopedKeyForScope(keyBase, guestScope);
        if (Preferences.GetInt(GuestKey(StarterCountryPendingSyncKeyBase), 0) != 1) return false;
        var ids = LoadStarterCountryIdsFromKey(GuestKey(StarterCountryIdsKeyBase));
        if (ids.Length != RequiredStarterCountryCount) return false;
        var target = Preferences.GetString(FlaglingGetter.BuildGuestAdoptionTargetKey(guestId), "");
        if (target.Length > 0 && target != playFabId) return false;
        if (Preferences.GetInt(StartingCountriesKey, 0) == 1) return false;

        var guestFlow = Preferences.GetInt(GuestKey(FlowStateKey), 0);
        if (guestFlow > Preferences.GetInt(ScopedFlowStateKey, 0)) Preferences.SetInt(ScopedFlowStateKey, guestFlow);
        Preferences.SetInt(StartingCountriesKey, 1);
        PersistStarterCountryIdsLocal(ids);
        Preferences.SetInt(StarterCountryPendingSyncKey, 1);
        Preferences.Save();
        FlaglingGetter.TryAdoptGuestScopedFlaglingsIntoCurrentProfile(playFabId, out _, includeStarterOnly: true);
        FlaglingGetter.UnlockCountries(ids, markCloudDirty: true);
        return true;
    }
}
