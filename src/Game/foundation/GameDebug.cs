using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;

namespace Quorv.Utils;

/// <summary>A developer panel: its buttons end a battle, fire the campaign's world events and hand the player units.</summary>
public sealed class GameDebug : SingletonBehaviour<GameDebug>
{
    public bool skipPopups;
    public UnitData? unitToAdd;
    public CountryData? puppet;
    public TextField? text;
    public CountryData[] c1 = [];
    public CountryData[] c2 = [];

    public static void ResetStatics() => ResetInstance();

    /// <summary>Ends the running battle as won by the player.</summary>
    public void WinBattle()
    {
        if (CombatManager.Instance is not { } combat)
        {
            Log.Warning("[GameDebug] No battle is running.");
            return;
        }

        combat.EndCombat(true);
    }

    /// <summary>Fires every world event of the running campaign's definition at once, in order.</summary>
    public void TriggerWorldEventDirectly()
    {
        var campaign = CampaignManager.Instance.OrNull()?.GetCampaignData();
        var trigger = GameObject.FindFirstOfType<WorldEventsTrigger>();
        if (campaign is null || trigger is null)
        {
            Log.Warning("[GameDebug] No campaign with a world-event trigger is running.");
            return;
        }

        foreach (var worldEvent in campaign.worldEventsData)
            if (worldEvent is not null) trigger.Trigger(worldEvent);
    }

    /// <summary>Adds one unit of <see cref="unitToAdd"/> to the player country's army.</summary>
    public void AddUnit()
    {
        if (unitToAdd is null) return;
        if (CampaignManager.Instance.OrNull()?.GetCountry("Player") is not { } player)
        {
            Log.Warning("[GameDebug] No player country to add a unit to.");
            return;
        }

        player.Army.AddUnit(new UnitDeploy(unitToAdd, 1, player.Data));
    }

    public void EnableSkipPopups()
    {
    }

    public void DisableSkipPopups()
    {
    }
}
