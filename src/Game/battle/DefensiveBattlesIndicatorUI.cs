using Flaglings.Engine;
using Quorv.Countries;

namespace Quorv.UI;

/// <summary>The marker of the battles a country has to defend.</summary>
public partial class DefensiveBattlesIndicatorUI : Component
{
    public Country? Country { get; private set; }

    public void Setup(Country country) => Country = country;
}
