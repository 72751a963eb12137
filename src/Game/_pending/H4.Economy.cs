namespace Quorv.Countries;

// Stand-in until the country model lands.
public partial class Economy
{
    public float Value { get; set; }

    public void Add(float amount) => Value += amount;
}
