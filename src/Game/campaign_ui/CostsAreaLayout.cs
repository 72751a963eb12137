using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Entities;

namespace Quorv.UI;

/// <summary>A row of price lines. This form shows them as one text, each line its amount and what is paid.</summary>
public partial class CostsAreaLayout : Component
{
    public Text? costsText;

    public IReadOnlyList<Cost> Costs { get; private set; } = [];

    public bool ColouredByAffordability { get; private set; }

    public void Setup(IEnumerable<Cost> costs, bool colourByAffordability = false)
    {
        Costs = costs?.ToList() ?? [];
        ColouredByAffordability = colourByAffordability;
        if (costsText is not null) costsText.Value = string.Join("  ", Costs.Select(c => c.costType == CostType.Money ? $"{c.amount} gold" : $"{c.amount} {c.costType}"));
    }
}
