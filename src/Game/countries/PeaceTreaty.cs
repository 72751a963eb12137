using Quorv.Countries;
using Quorv.Managers;

namespace Quorv.Diplomacy;

/// <summary>A peace between two countries that holds for a number of turns; the diplomatic-action rules come with the country model.</summary>
public partial class PeaceTreaty : DiplomaticAction
{
    /// <summary>The default length of a peace, in turns.</summary>
    public const int PeaceTreatyTurnAmount = 4;

    public PeaceTreaty(Country source, Country target, int remainingTurn = PeaceTreatyTurnAmount) : base(source, target)
    {
        this.remainingTurn = remainingTurn;
    }

    public int remainingTurn;

    /// <summary>Ends the war between the two and puts the treaty in force; the puppets' part comes with the peace rules.</summary>
    public override void OnTrigger()
    {
        if (DiplomacyManager.Instance is not { } diplomacy) return;
        diplomacy.SetNeutral(source, target);
        diplomacy.AddPeaceTreaty(this);
    }

    /// <summary>Whether the treaty binds the two countries, in either order.</summary>
    public bool Contains(Country? a, Country? b) =>
        a is not null && b is not null && ((source == a && target == b) || (source == b && target == a));

    public bool Contains(Country? country) => country is not null && (source == country || target == country);

    /// <summary>The signed event comes with the diplomatic requests; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
