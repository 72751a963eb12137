using Flaglings.Engine.Logging;
using Quorv.AI;
using Quorv.Countries;
using Quorv.Territories;
using Quorv.UI;

namespace Quorv.Diplomacy;

// Nothing in this desktop game calls it: no computer action or player button makes this demand (a computer target would always refuse it).
/// <summary>Demands territories of the target. A computer country always refuses; there is no question for the player.</summary>
public class TerritoryDemand : DiplomaticRequest
{
    private readonly List<Territory> _territoriesDemanded;

    public TerritoryDemand(Country source, Country target, List<Territory> territories) : base(source, target) =>
        _territoriesDemanded = territories?.ToList() ?? [];

    /// <summary>Hands each listed territory from the target to the source; the request's result stays as it was.</summary>
    public override void OnAccepted()
    {
        foreach (var territory in _territoriesDemanded)
        {
            if (territory is null) continue;
            if (!Target.Territories.Contains(territory))
            {
                // Only what the target holds can be handed over; a third country's land stays where it is.
                Log.Warning($"[TerritoryDemand] {Target} does not hold {territory.GameObject.Name}; it is not handed over.");
                continue;
            }

            Target.RemoveTerritory(territory);
            Source.AddTerritory(territory);
            territory.SetOwner(Source);
        }
    }

    public override void OnDeclined()
    {
    }

    public override PopupBox? GetPopup_AskToPlayer() => null;

    public override void SendRequestToAI(CountryCampaignAI personality) => OnDeclined();

    public override bool SendVirtualRequestToAI(CountryCampaignAI personality) => false;
}
