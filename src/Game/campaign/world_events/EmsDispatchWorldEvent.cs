/*
 * Allies Prussia with the southern states that hold land, allies those states with each other,
 * then starts the war with France. CanTrigger only asks whether both main countries are on the
 * map; Trigger looks them up again and does the work through the shared WorldEventSteps.
 */
using Flaglings.Engine.Content;
using Quorv.Managers;
using Quorv.UI;
using static Quorv.WorldEvents.WorldEventSteps;

namespace Quorv.WorldEvents;

/// <summary>Prussia, allied with the southern German states, goes to war with France.</summary>
[DataAsset("EmsDispatchWorldEvent")]
public class EmsDispatchWorldEvent : WorldEventData
{
    public const string PrussiaName = "Prussia";
    /// <summary>
    /// Other events look up "France", so this one concerns a different country entry.
    /// </summary>
    public const string FranceName = "Second French Republic";
    public const string BavariaName = "Bavaria";
    public const string WurttembergName = "Wurttemberg";

    public override bool CanTrigger() =>
        Campaign is not null
        && Find(PrussiaName) is { } prussia && Exists(prussia) && FirstTerritory(prussia) is not null
        && Find(FranceName) is { } france && Exists(france) && FirstTerritory(france) is not null;

    public override void Trigger()
    {
        if (Campaign is null || DiplomacyManager.Instance is null) return;
        var prussia = Find(PrussiaName);
        var france = Find(FranceName);
        if (!Exists(prussia) || !Exists(france)) return;
        // Fetched before any diplomacy changes, so without a popup box the event does nothing at
        // all, not even the war.
        if (Popups.Get<WorldEventPopupBox>() is not { } box) return;

        var bavaria = Find(BavariaName);
        var wurttemberg = Find(WurttembergName);
        if (Exists(bavaria)) Ally(prussia!, bavaria!);
        if (Exists(wurttemberg)) Ally(prussia!, wurttemberg!);
        if (Exists(bavaria) && Exists(wurttemberg)) Ally(bavaria!, wurttemberg!);
        DeclareWar(prussia!, france!);

        FlyTo(france);
        Announce(box, this);
    }
}
