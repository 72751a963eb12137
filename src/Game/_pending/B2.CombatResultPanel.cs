using Flaglings.Engine;
using Quorv.Countries;
using Quorv.Data;

namespace Quorv.UI;

// Least form of the result panel's set-up, for the combat manager.
public partial class CombatResultPanel : Component
{
    public CombatResult? Result { get; private set; }
    public Action? OnFinished { get; private set; }

    public void Setup(CountryData? playerData, CombatResult result, Action? onFinished)
    {
        Result = result;
        OnFinished = onFinished;
    }
}
