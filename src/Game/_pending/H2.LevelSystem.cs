/*
 * Turns experience into levels using the table in the game data, or ten zeros when that is missing
 * or empty, which allows no level-up.
 */
using Quorv.Data;
using Quorv.Territories;

namespace Quorv.Countries;

// Stand-in until the country's level system lands: the level table walk, a Diamond per level gained.
public partial class LevelSystem
{
    private readonly Country _country;
    private readonly int[] _table;

    public LevelSystem(Country country)
    {
        _country = country;
        _table = GameData.Instance?.experienceToNextLevel is { Length: > 0 } table ? table : new int[10];
    }

    public event Action? OnLevelChanged;

    public int Level { get; private set; } = 1;

    public int Experience { get; private set; }

    public void Setup(int level, int experience)
    {
        Level = level;
        Experience = experience;
    }

    public void AddExperience(int amount)
    {
        Experience += amount;
        // Entry Level - 1 is the price of leaving Level, and an entry below 1 stops the climb.
        // With 100, 150, 0 and 260 experience, level 3 is reached with 10 left.
        while (Level < _table.Length && _table[Level - 1] >= 1 && Experience >= _table[Level - 1])
        {
            Experience -= _table[Level - 1];
            Level++;
            _country.Stockpile.Add(Product.Diamond, 1);
            OnLevelChanged?.Invoke();
        }

        if (Level >= _table.Length) Experience = 0;
    }
}
