using Quorv.Managers;
using Quorv.Territories;

namespace Quorv.Countries;

/// <summary>
/// A country's level and experience within one campaign. Entry L - 1 of the experience table is what level L needs
/// to reach L + 1; the highest level is the table's length, so its last entry is never used. Each level gained
/// gives one Diamond.
/// </summary>
public class LevelSystem
{
    private const int DefaultMaxLevel = 10;

    /// <summary>Raised once per level gained.</summary>
    public event Action? OnLevelChanged;

    /// <summary>Raised at the end of every <see cref="AddExperience"/>.</summary>
    public event Action? OnExperienceChanged;

    private int _level;
    private int _experience;
    private int _experienceToNextLevel;
    private readonly int[] _experienceToNextLevelArray;
    private readonly Country _country;

    public LevelSystem(Country country)
    {
        _country = country;
        _experienceToNextLevelArray = GameManager.Instance?.gameData?.experienceToNextLevel is { } table
            ? (int[])table.Clone()
            : new int[DefaultMaxLevel];
        _level = 1;
        _experience = 0;
        _experienceToNextLevel = GetXpToNextLevel();
    }

    public int Level => _level;
    public int Experience => _experience;
    public int ExperienceToNextLevel => _experienceToNextLevel;

    /// <summary>The highest level: the table's length, or 10 without a table.</summary>
    public int MaxLevel => _experienceToNextLevelArray.Length > 0 ? _experienceToNextLevelArray.Length : DefaultMaxLevel;

    /// <summary>Restores saved values; no events, no rewards.</summary>
    public void Setup(int level, int experience)
    {
        _level = level;
        _experience = experience;
        _experienceToNextLevel = GetXpToNextLevel();
    }

    /// <summary>What the current level needs to go up; 0 at the highest level.</summary>
    public int GetXpToNextLevel()
    {
        if (_level <= 0) return 0;
        return _level < _experienceToNextLevelArray.Length ? _experienceToNextLevelArray[_level - 1] : 0;
    }

    public void AddExperience(int amount)
    {
        var max = MaxLevel;
        if (_level >= max)
        {
            _level = max;
            _experience = _experienceToNextLevel;
            OnExperienceChanged?.Invoke();
            return;
        }

        _experience += amount;
        var needed = _experienceToNextLevel;
        if (needed <= 0)
        {
            _experienceToNextLevel = GetXpToNextLevel();
            needed = _experienceToNextLevel;
        }

        if (needed >= 1)
        {
            while (_experience >= needed && _level < max)
            {
                _level++;
                _experience -= needed;
                _experienceToNextLevel = GetXpToNextLevel();
                _country.Stockpile.Add(Product.Diamond, 1);
                OnLevelChanged?.Invoke();
                needed = _experienceToNextLevel;
                if (needed < 1) break;
            }

            if (_level >= max) _experience = _experienceToNextLevel;
        }

        OnExperienceChanged?.Invoke();
    }
}
