using Quorv.Countries;

namespace Quorv.Controllers;

// Stand-in until the controllers land: the readers of the five per-turn systems.
public partial class CountryController
{
    public TaxSystem TaxSystem { get; } = new();
    public FoodConsumptionSystem FoodConsumptionSystem { get; } = new();
    public ResourceCollectSystem ResourceCollectSystem { get; } = new();
    public HappinessSystem HappinessSystem { get; } = new();
    public MilitaryExpensesSystem MilitaryExpensesSystem { get; } = new();
}
