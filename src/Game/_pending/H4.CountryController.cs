using Quorv.Countries;

namespace Quorv.Controllers;

// Stand-in until the controllers land.
public partial class CountryController
{
    public CountryController(Country country)
    {
        MyCountry = country;
        TaxSystem = new TaxSystem();
        FoodConsumptionSystem = new FoodConsumptionSystem();
        ResourceCollectSystem = new ResourceCollectSystem();
        HappinessSystem = new HappinessSystem();
        MilitaryExpensesSystem = new MilitaryExpensesSystem();
    }

    public virtual Country MyCountry { get; }
    public TaxSystem TaxSystem { get; }
    public FoodConsumptionSystem FoodConsumptionSystem { get; }
    public ResourceCollectSystem ResourceCollectSystem { get; }
    public HappinessSystem HappinessSystem { get; }
    public MilitaryExpensesSystem MilitaryExpensesSystem { get; }
}
