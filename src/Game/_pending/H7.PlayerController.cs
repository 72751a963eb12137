using Quorv.Countries;

namespace Quorv.Controllers;

// Least form of the player's controller: its country and the units whose training finished at the last turn begin.
public partial class PlayerController : CountryController
{
    public PlayerController(Country country) : base(country) => Instance = this;

    public List<UnitDeploy> RecruitedUnitsTurnEnd { get; private set; } = [];
}
