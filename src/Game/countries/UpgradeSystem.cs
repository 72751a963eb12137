using Quorv.Academies;
using Quorv.Utils;

namespace Quorv.Countries;

/// <summary>Gives a country the level rewards of the game data's level upgrade table whenever it gains a level.</summary>
public class UpgradeSystem
{
    private readonly Country _country;
    private readonly LevelSystem _levelSystem;
    private readonly AcademyData? _upgradesData;

    public UpgradeSystem(Country country, LevelSystem levelSystem)
    {
        _country = country;
        _levelSystem = levelSystem;
        _upgradesData = Get.GD?.levelUpgradesData;
        _levelSystem.OnLevelChanged += LevelSystem_OnLevelChanged;
    }

    public AcademyUpgradeBoxData[] GetCurrentLevelsUpgrades() => _upgradesData?.GetUpgradesOrEmpty(_levelSystem.Level) ?? [];

    /// <summary>For a country formed mid-campaign: the rewards of every level it already has, the current one included.</summary>
    public void UpgradePreviousLevels()
    {
        for (var level = 1; level <= _levelSystem.Level; level++) Run(level);
    }

    private void LevelSystem_OnLevelChanged() => Run(_levelSystem.Level);

    private void Run(int level)
    {
        if (_upgradesData is null) return;
        foreach (var box in _upgradesData.GetUpgradesOrEmpty(level))
            box?.OnExecute(_country);
    }
}
