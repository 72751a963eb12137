namespace Quorv.Countries;

// Least form: a country's happiness, 0 to 200 once changed.
public partial class Happiness
{
    public float Value { get; set; }

    public void Add(float amount) => Value = Math.Clamp(Value + amount, 0f, 200f);
}
