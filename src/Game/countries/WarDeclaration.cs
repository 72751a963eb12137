using Quorv.AI;
using Quorv.AI.Answers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;

namespace Quorv.Diplomacy;

/// <summary>
/// Puts a country at war with a target and spreads the war: the declaring country's computer allies may join and
/// its puppets follow; on the other side the target's computer allies may come to its help, and its puppets and its
/// superior's house follow it. The player's own country is never drawn in by another country's declaration.
/// </summary>
public partial class WarDeclaration : DiplomaticAction
{
    public const int MaxPopupsPerCascade = 6;
    private const int WarRelation = -5;

    /// <summary>Raised once per triggered declaration, with the declaring country and its target.</summary>
    public static event Action<Country, Country>? OnWarDeclaration;

    private readonly bool _showPopups;

    public WarDeclaration(Country source, Country target, bool showPopups) : base(source, target) => _showPopups = showPopups;

    public bool ShowPopups => _showPopups;

    public override void OnTrigger()
    {
        var diplomacy = source.Diplomacy;
        if (source == target || diplomacy.AmIPuppet || diplomacy.IsEnemy(target) || diplomacy.HavePeaceTreaty(target)) return;

        source.Score += DiploSteps.Tuning?.warDeclarationScore ?? 0;
        OnWarDeclaration?.Invoke(source, target);
        DeclareWar(source, true);

        foreach (var ally in diplomacy.GetAllies())
            if (Joins(ally, target)) DeclareWar(ally, true);

        foreach (var puppet in diplomacy.GetPuppets().ToList()) DeclareWar(puppet, false);
    }

    /// <summary>Puts <paramref name="country"/> at war with the target, with the target's side answering.</summary>
    public void DeclareWar(Country country, bool boxAllowed)
    {
        if (country == target || (DiploSteps.Matrix?.IsEnemy(country, target) ?? false)) return;
        Fight(country, target, boxAllowed, country, target);

        foreach (var ally in target.Diplomacy.GetAllies())
            if (Joins(ally, country)) Fight(ally, country, boxAllowed, ally, country);

        foreach (var puppet in target.Diplomacy.GetPuppets().ToList())
            if (!puppet.Diplomacy.HavePeaceTreaty(country)) Fight(puppet, country, false, puppet, country);

        if (target.Diplomacy.Superior is not { } superior || superior.Diplomacy.HavePeaceTreaty(country)) return;
        // The superior's notice names the puppet that was attacked.
        Fight(superior, country, false, target, country);
        foreach (var sibling in superior.Diplomacy.GetPuppets().ToList())
            if (sibling != target && !sibling.Diplomacy.HavePeaceTreaty(country)) Fight(sibling, country, false, sibling, country);
    }

    /// <summary>Collects a war declaration box while fewer than <see cref="MaxPopupsPerCascade"/> are held.</summary>
    public void TryAddCappedWarDeclarationPopup(Country declaring, Country declaredUpon)
    {
        if (popupBoxes.Count < MaxPopupsPerCascade) TryAddWarDeclarationPopup(declaring, declaredUpon);
    }

    private void Fight(Country a, Country b, bool boxAllowed, Country noticeFrom, Country noticeTo)
    {
        DiploSteps.Matrix?.SetEnemy(a, b);
        DiploSteps.AddRelations(a, b, WarRelation);
        if (boxAllowed && _showPopups) TryAddCappedWarDeclarationPopup(a, b);
        DiploSteps.Notify(noticeFrom, noticeTo, NotificationType.WarDeclaration);
    }

    /// <summary>Whether a computer country joins a war on <paramref name="enemy"/>; the player is never drawn in.</summary>
    private static bool Joins(Country country, Country enemy) =>
        DiploSteps.IsComputer(country)
        && DiploSteps.Personality(country)?.GetAnswer(Answer.Type.JoinWarDeclaration) is JoinWarDeclarationAnswer answer
        && answer.Evaluate(country, enemy);

    public static void ResetStatics() => OnWarDeclaration = null;
}
