using Flaglings.Engine;
using Quorv.Countries;

namespace Quorv.UI;

// Least form of the result panel as the automatic resolution opens it.
public partial class CombatResultPanel : Component
{
    /// <summary>Shows an automatic resolution's result; <paramref name="onFinish"/> runs when the panel is closed.</summary>
    public void Setup(Country player, BattleResult result, Action? onFinish)
    {
    }
}
