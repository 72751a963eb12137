using Flaglings.Engine;
using Quorv.Countries;

namespace Quorv.UI;

/// <summary>Stand-in: the diplomacy screen, told which country to show.</summary>
public sealed partial class DiplomacyPanel : Component
{
    public Country? Selected { get; private set; }

    public void SelectCountry(Country? country)
    {
        if (country is not null) Selected = country;
    }
}
