namespace Quorv.Countries;

// Stand-in until the per-turn systems land: nothing is forecast yet.
public partial class MilitaryExpensesSystem
{
    public float GetReport() => 0;
}
