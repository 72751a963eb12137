using Quorv.Countries;
using Quorv.Managers;

namespace Quorv.Diplomacy;

/// <summary>
/// Makes the source, with its puppets, allies of the target and of the target's puppets. Each pair made gains
/// relation points; the puppets of one side are not made allies of each other by it.
/// </summary>
public partial class Alliance : DiplomaticAction
{
    private const int AllianceRelation = 3;

    /// <summary>Raised for each country that becomes an ally of the target, with that country and the target.</summary>
    public static event Action<Country, Country>? OnAlly;

    public Alliance(Country source, Country target) : base(source, target)
    {
    }

    public override void OnTrigger()
    {
        if (source == target || (DiploSteps.Matrix?.IsAlly(source, target) ?? false)) return;
        BecomeAlly(source, true);
        foreach (var puppet in source.Diplomacy.GetPuppets().ToList()) BecomeAlly(puppet, false);
    }

    /// <summary>Makes <paramref name="country"/> an ally of the target and of each of the target's puppets.</summary>
    public void BecomeAlly(Country country, bool collectPopup)
    {
        if (country == target || (DiploSteps.Matrix?.IsAlly(country, target) ?? false)) return;
        OnAlly?.Invoke(country, target);
        Join(country, target);
        if (collectPopup) TryAddAlliancePopup(country, target);

        // An existing alliance with a puppet of the target still gains the relation step.
        foreach (var puppet in target.Diplomacy.GetPuppets().ToList()) Join(country, puppet);
    }

    private static void Join(Country a, Country b)
    {
        DiploSteps.Matrix?.SetAlly(a, b);
        DiploSteps.AddRelations(a, b, AllianceRelation);
        DiploSteps.Notify(a, b, NotificationType.Alliance);
    }

    public static void ResetStatics() => OnAlly = null;
}
