using Quorv.Countries;

namespace Quorv.Controllers;

// Stand-in until the player controller lands.
public partial class PlayerController : CountryController
{
    public PlayerController(Country country) : base(country) => Instance = this;

    public void ResetEvents()
    {
    }
}
