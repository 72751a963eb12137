namespace Quorv.Countries;

// Least form: experience is counted; levels come with the level rules.
public partial class LevelSystem
{
    private readonly Country _country;

    public LevelSystem(Country country) => _country = country;

    /// <summary>No level is gained in this form, so nobody is told of one.</summary>
    public event Action? OnLevelChanged
    {
        add { }
        remove { }
    }

    public int Level { get; private set; } = 1;

    public int Experience { get; private set; }

    public void AddExperience(int amount)
    {
        Experience += amount;
    }
}
