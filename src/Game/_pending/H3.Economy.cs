namespace Quorv.Countries;

// Least form: a country's money, which may go below zero.
public partial class Economy
{
    public float Value { get; set; }

    public void Add(float amount) => Value += amount;

    public void Remove(float amount) => Value -= amount;
}
