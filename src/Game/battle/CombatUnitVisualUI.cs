using Flaglings.Engine;
using Quorv.Countries;

namespace Quorv.UI;

/// <summary>The row of unit cards of the battle scene; the cards themselves come with the card row.</summary>
public partial class CombatUnitVisualUI : Component
{
    public static CombatUnitVisualUI? Instance { get; private set; }

    public static void ResetStatics() => Instance = null;

    protected override void Awake() => Instance = this;

    /// <summary>Shows the deployment's card in the row again; a deployment without a card is ignored.</summary>
    public void EnableCard(UnitDeploy deployment)
    {
    }
}
