using Quorv.Countries;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.Diplomacy;

/// <summary>
/// Ends the war between two countries and their puppets, and forbids a new war between the two themselves for
/// <see cref="remainingTurn"/> turns. Puppets made neutral by it are not protected by it.
/// </summary>
public partial class PeaceTreaty : DiplomaticAction
{
    /// <summary>The default length of a peace, in turns.</summary>
    public const int PeaceTreatyTurnAmount = 4;

    private const int PeaceScore = 50;
    private const int PeaceExperience = 100;

    /// <summary>Raised when a treaty is triggered, with its source and target.</summary>
    public static event Action<Country, Country>? OnSigned;

    public PeaceTreaty(Country source, Country target, int remainingTurn = PeaceTreatyTurnAmount) : base(source, target)
    {
        this.remainingTurn = remainingTurn;
    }

    public int remainingTurn;

    public override void OnTrigger()
    {
        OnSigned?.Invoke(source, target);
        SignPeace(source);
        TryAddPeaceTreatyPopup(source, target);
        foreach (var puppet in source.Diplomacy.GetPuppets().ToList()) SignPeace(puppet);
        DiploSteps.Matrix?.AddPeaceTreaty(this);

        source.Score += PeaceScore;
        target.Score += PeaceScore;
        source.LevelSystem.AddExperience(PeaceExperience);
        target.LevelSystem.AddExperience(PeaceExperience);
    }

    /// <summary>Makes <paramref name="country"/> neutral with the target and the target's puppets, ending their battles.</summary>
    public void SignPeace(Country country)
    {
        MakePeace(country, target, country, target);
        foreach (var puppet in target.Diplomacy.GetPuppets().ToList()) MakePeace(puppet, country, puppet, country);
    }

    private static void MakePeace(Country a, Country b, Country noticeFrom, Country noticeTo)
    {
        DiploSteps.Matrix?.SetNeutral(a, b);
        DiploSteps.ZeroRelations(a, b);
        DiploSteps.Notify(noticeFrom, noticeTo, NotificationType.Peace);
        BattleUtils.RemoveBattlesBetween(a, b);
    }

    /// <summary>Whether the treaty binds the two countries, in either order.</summary>
    public bool Contains(Country? a, Country? b) =>
        a is not null && b is not null && ((source == a && target == b) || (source == b && target == a));

    public bool Contains(Country? country) => country is not null && (source == country || target == country);

    public static void ResetStatics() => OnSigned = null;
}
