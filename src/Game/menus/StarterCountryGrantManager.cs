using Quorv.Frameworks;
using Quorv.Onboarding;

namespace Quorv.FTUE;

/// <summary>Grants the three starter countries a new player picks.</summary>
public static class StarterCountryGrantManager
{
    /// <summary>
    /// Unlocks the starter countries and records the choice on this device; false when fewer than three valid ids
    /// are given or nothing changed. The game runs signed out, so there is no server to tell.
    /// </summary>
    public static bool ApplyGrantLocally(IEnumerable<int>? ids)
    {
        var normalized = FTUEStateHelper.NormalizeStarterCountryIds(ids);
        if (normalized.Length < FTUEStateHelper.RequiredStarterCountryCount) return false;
        var changed = !(FTUEStateHelper.AreStartingCountriesCompleted() && FTUEStateHelper.LoadStarterCountryIdsLocal().SequenceEqual(normalized));
        var unlocked = FlaglingGetter.UnlockCountries(normalized, markCloudDirty: false);
        if (!unlocked && !changed) return false;
        FTUEStateHelper.SetStarterCountryGrantLocal(normalized, markCloudDirty: false);
        return true;
    }

    /// <summary>The starter countries already unlocked, topped up in pool order to three.</summary>
    public static int[] BuildLegacyRepairIds()
    {
        var ids = FTUEStateHelper.GetCurrentlyUnlockedStarterCountryIds().ToList();
        foreach (var id in FTUEStateHelper.GetStarterCountryPoolIds())
        {
            if (ids.Count >= FTUEStateHelper.RequiredStarterCountryCount) break;
            if (!ids.Contains(id)) ids.Add(id);
        }

        return FTUEStateHelper.NormalizeStarterCountryIds(ids);
    }

    /// <summary>
    /// Until the first-time battle and its starter picker exist, a player who owns no country at all would find
    /// every country locked on the country screen: such a player is given the first starter countries, so a new
    /// campaign can always be started.
    /// </summary>
    public static bool GrantDefaultStartersIfNoneOwned()
    {
        if (!FlaglingGetter.IsInitialized || FTUEStateHelper.HasUnlockedCountryProgress()) return false;
        return ApplyGrantLocally(BuildLegacyRepairIds());
    }

    /// <summary>
    /// After the cloud save was applied: the starter countries the restored first-time state names stay unlocked on
    /// this device. A grant the server does not hold yet is sent by the starter commit replay.
    /// </summary>
    public static void ReconcileAfterUserDataRestore()
    {
        var ids = FTUEStateHelper.GetStarterCountryIds();
        if (ids.Length >= FTUEStateHelper.RequiredStarterCountryCount) ApplyGrantLocally(ids);
    }

    /// <summary>Grants keep no state of their own.</summary>
    public static void ResetStatics()
    {
    }
}
