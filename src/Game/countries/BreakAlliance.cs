using Quorv.Countries;
using Quorv.Managers;

namespace Quorv.Diplomacy;

/// <summary>
/// The strict end of an alliance: the source leaves the target and every other ally of the target, whatever it
/// held with them before.
/// </summary>
public partial class BreakAlliance : DiplomaticAction
{
    private const int BreakRelation = -3;

    /// <summary>Raised when a country leaves an alliance, with that country and the target.</summary>
    public static event Action<Country, Country>? OnBreakAlliance;

    public BreakAlliance(Country source, Country target) : base(source, target)
    {
    }

    public override void OnTrigger() => RemoveAlly(source);

    public void RemoveAlly(Country country)
    {
        DiploSteps.Matrix?.SetNeutral(country, target);
        OnBreakAlliance?.Invoke(country, target);
        DiploSteps.AddRelations(country, target, BreakRelation);
        DiploSteps.Notify(country, target, NotificationType.BreakAlliance);

        foreach (var ally in target.Diplomacy.GetAllies())
        {
            if (ally == country) continue;
            DiploSteps.Matrix?.SetNeutral(ally, country);
            DiploSteps.AddRelations(ally, country, BreakRelation);
            DiploSteps.Notify(ally, country, NotificationType.BreakAlliance);
        }
    }

    public static void ResetStatics() => OnBreakAlliance = null;
}
