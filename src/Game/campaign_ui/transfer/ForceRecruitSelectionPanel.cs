/*
 * Lets the player pick one unit type from a country's regiments and hands the choice to a
 * callback. Build makes the hidden picker once, and each Setup call refills it with cards for the
 * given country and shows it. Choosing a card or pressing close only hides it, so the same picker
 * can be set up again.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.UI.Units;

namespace Quorv.UI;

/// <summary>A picker of the unit types of a country's default regiment, one card per regiment node.</summary>
public partial class ForceRecruitSelectionPanel : Component
{
    public GameObject? panel;
    public GameObject? unitTemplate;
    public Transform? unitSpawnContainer;
    public Button? closeButton;

    /// <summary>
    /// Setup can run many times, but the close button must get its listener only once.
    /// </summary>
    private bool _bound;

    public void Setup(Country country, Action<UnitData>? onSelected)
    {
        // Removes the cards of the previous call but spares the template, which is cloned again
        // below.
        UnitCards.ClearExcept(unitSpawnContainer, unitTemplate);
        unitTemplate?.SetActive(false);
        var data = country.Data;
        // A country without data or regiments gives an empty picker that still opens.
        foreach (var node in data?.Regiments?.GetNodes() ?? [])
        {
            // Nodes without a unit type are skipped. Two nodes with the same type give two cards.
            if (unitTemplate is null || node.unitData is not { } type) continue;
            var card = GameObject.Instantiate(unitTemplate, unitSpawnContainer);
            card.GetComponent<UnitVisual>()?.Setup(type, 1, false, data, _ =>
            {
                // The callback runs before the picker hides, and receives the type of this card's
                // own node.
                onSelected?.Invoke(type);
                Hide();
            });
            card.SetActive(true);
        }

        if (!_bound && closeButton is not null)
        {
            closeButton.OnClick.AddListener(Hide);
            _bound = true;
        }

        (panel ?? GameObject).SetActive(true);
    }

    /// <summary>
    /// Falls back to the component's own object when no panel is assigned, matching what Setup
    /// shows.
    /// </summary>
    private void Hide() => (panel ?? GameObject).SetActive(false);

    /// <summary>The picker made in code under <paramref name="parent"/>, hidden until set up.</summary>
    public static ForceRecruitSelectionPanel Build(Transform parent)
    {
        var frame = UIKit.Panel("ForceRecruitSelectionPanel", parent, UIKit.Center, new Vector2(820, 460));
        var picker = frame.GameObject.AddComponent<ForceRecruitSelectionPanel>();
        picker.panel = frame.GameObject;
        UIKit.TitleBand(frame, Texts.Get("force_recruit_title", "battle"));
        picker.closeButton = UIKit.CloseButton(frame);
        var grid = UnitCards.Grid("Units", frame.Transform, UIKit.Top, new Vector2(780, 370), new Vector2(0, -72));
        picker.unitSpawnContainer = grid.Transform;
        picker.unitTemplate = UnitCards.Build("UnitTemplate", grid.Transform).GameObject;
        picker.unitTemplate.SetActive(false);
        UIKit.PinPivots(frame.Transform);
        frame.GameObject.SetActive(false);
        return picker;
    }
}
