namespace Quorv.Countries;

// Stand-in until the country's happiness lands.
public partial class Happiness
{
    public float Value { get; set; }

    public void Add(float amount) => Value = Math.Clamp(Value + amount, 0f, 200f);
}
