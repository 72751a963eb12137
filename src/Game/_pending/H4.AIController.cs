/*
 * Ties a country's controller to a campaign AI, which may be null and is replaceable.
 */
using Quorv.AI;
using Quorv.Countries;

namespace Quorv.Controllers;

// Stand-in until the controllers land.
public partial class AIController : CountryController
{
    public AIController(Country country, CountryCampaignAI? ai) : base(country) => Ai = ai;

    public CountryCampaignAI? Ai { get; set; }
}
