namespace Quorv.Countries;

// Stand-in until the country's money holder lands.
public partial class Economy
{
    public float Value { get; set; }

    public void Add(float amount) => Value += amount;

    public void Remove(float amount) => Value -= amount;

    public bool HasEnough(float amount) => amount <= Value;
}
