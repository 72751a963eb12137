using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Entities;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>A fixed row of price lines, each an icon and an amount, optionally red where the player cannot pay.</summary>
public partial class CostsAreaLayout : Component
{
    public StatObjectUI[] costObjects = [];

    public IReadOnlyList<Cost> Costs { get; private set; } = [];

    public bool ColouredByAffordability { get; private set; }

    public void Setup(IEnumerable<Cost>? costs, bool colourByAffordability = false)
    {
        Costs = costs?.Where(c => c is not null).ToList() ?? [];
        ColouredByAffordability = colourByAffordability;
        HideAll();
        if (costs is null || Costs.Count > costObjects.Length) return;

        var player = PlayerController.Instance?.MyCountry;
        for (var i = 0; i < Costs.Count; i++)
        {
            var row = costObjects[i];
            if (row is null) continue;
            if (colourByAffordability && player is not null) SetAffordColor(Costs[i], row, player);
            row.Setup(GameUtils.KFormatter((long)Costs[i].amount), IconOf(Costs[i].costType));
            row.GameObject.SetActive(true);
        }
    }

    public void HideAll()
    {
        foreach (var row in costObjects)
            row?.GameObject.SetActive(false);
    }

    // A price without its picture is still a price: a missing icon catalogue leaves the icon empty.
    private static Sprite? IconOf(CostType type)
    {
        try
        {
            return GameUtils.GetCostTypeIcon(type);
        }
        catch (Exception e) when (e is InvalidOperationException or ContentException)
        {
            return null;
        }
    }

    /// <summary>Always judged for the player's country, also when the price is another building owner's.</summary>
    public void SetAffordColor(Cost cost, StatObjectUI row, Country player) =>
        row.SetAffordable(Barracks.CanAfford(player, cost));
}
