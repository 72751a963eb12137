using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.Diplomacy;

/// <summary>
/// An act one country does to another. It takes effect when triggered and may collect popup boxes on the way,
/// which the caller shows afterwards with <see cref="ExecutePopups"/>.
/// </summary>
public abstract class DiplomaticAction
{
    protected DiplomaticAction(Country source, Country target)
    {
        this.source = source;
        this.target = target;
    }

    public Country source;
    public Country target;
    public readonly List<PopupBox> popupBoxes = [];

    public abstract void OnTrigger();

    public void Trigger() => OnTrigger();

    /// <summary>Shows the collected boxes one after another. The list is kept.</summary>
    public void ExecutePopups()
    {
        var sequence = Popups.Sequence();
        foreach (var box in popupBoxes) sequence.Append(box);
        sequence.Execute();
    }

    public void TryAddAlliancePopup(Country a, Country b)
    {
        if (GetAllyResultPopupBox(a, b) is { } box) popupBoxes.Add(box);
    }

    public PopupBox? GetAllyResultPopupBox(Country a, Country b) => DiploPopupUtils.GetAllyResultPopup(a, b);

    public void TryAddPeaceTreatyPopup(Country a, Country b)
    {
        if (DiploPopupUtils.GetPeaceTreatyPopup(a, b) is { } box) popupBoxes.Add(box);
    }

    /// <summary>
    /// A box telling that <paramref name="declaring"/> declared war on <paramref name="declaredUpon"/>. When the
    /// player stands with exactly one side and is not at war with the other yet, its declare button lets the player
    /// join that side.
    /// </summary>
    public void TryAddWarDeclarationPopup(Country declaring, Country declaredUpon)
    {
        if (Popups.Get<WarDeclarationPopupBox>() is not { } box) return;
        var joinAgainst = JoinTarget(DiploSteps.Player, declaring, declaredUpon);
        var names = new Dictionary<string, object>
        {
            ["source"] = declaring.Data.NameLocal,
            ["target"] = declaredUpon.Data.NameLocal,
        };

        box.WithEnableDeclareButton(joinAgainst is not null).WithCountries(declaring.Data, declaredUpon.Data);
        box.WithDesc(Texts.Get("war_declaration", "diplomacy", names));
        box.WithClick((_, button) =>
        {
            if (button != BoxButtonType.Special)
            {
                box.Hide();
                return;
            }

            if (!box.DeclareEnabled || joinAgainst is null || DiploSteps.Player is not { } player) return;
            var war = player.Diplomacy.DeclareWar(joinAgainst, true);
            war.Trigger();
            war.ExecutePopups();
            box.WithEnableDeclareButton(false);
        });
        popupBoxes.Add(box);
    }

    /// <summary>Whom the player would declare war on by joining, or none when the player may not join.</summary>
    internal static Country? JoinTarget(Country? player, Country declaring, Country declaredUpon)
    {
        if (player is null || player == declaring || player == declaredUpon) return null;
        var mine = player.Diplomacy;
        bool withDeclaring = mine.IsFriendly(declaring), withDeclaredUpon = mine.IsFriendly(declaredUpon);
        if (withDeclaring && !withDeclaredUpon && !mine.IsEnemy(declaredUpon)) return declaredUpon;
        if (!withDeclaring && withDeclaredUpon && !mine.IsEnemy(declaring)) return declaring;
        return null;
    }
}
