using Quorv.Countries;
using Quorv.Managers;

namespace Quorv.Diplomacy;

// The alliance rules (puppets joining, relations, popups) come with the diplomatic actions; this makes the pair allies.
public partial class Alliance : DiplomaticAction
{
    public Alliance(Country source, Country target) : base(source, target)
    {
    }

    public override void OnTrigger() => DiplomacyManager.Instance?.SetAlly(source, target);
}

// The break-up rules (relations, puppets, popups) come with the diplomatic actions; this makes the pair neutral.
public partial class BreakAlliance : DiplomaticAction
{
    public BreakAlliance(Country source, Country target) : base(source, target)
    {
    }

    public override void OnTrigger() => DiplomacyManager.Instance?.SetNeutral(source, target);
}
