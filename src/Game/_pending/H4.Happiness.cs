namespace Quorv.Countries;

// Stand-in until the country model lands.
public partial class Happiness
{
    public float Value { get; set; }
}
