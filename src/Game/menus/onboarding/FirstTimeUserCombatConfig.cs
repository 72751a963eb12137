using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Scenes;
using Quorv.Utils;

namespace Quorv.FTUE;

/// <summary>The line-up of the first-time battle: the player's side, the enemies and the background.</summary>
[DataAsset(ResourceName)]
public sealed class FirstTimeUserCombatConfig : DataAsset
{
    public const string ResourceName = "FirstTimeUserCombatConfig";

    [Serializable]
    public sealed class UnitSetup
    {
        public UnitData? unit;
        public int upgradeLevel = 1;

        /// <summary>The unit's owner when set, otherwise the side's country.</summary>
        public CountryData? belongsOverride;
    }

    [Serializable]
    public sealed class EnemySetup
    {
        public CountryData? country;
        public float countryPower;
        public float combatArmyPower;
        public UnitSetup[] units = [];
    }

    public bool enableOnFirstLaunch = true;
    public SceneReference backgroundScene = new();
    public int virtualTerritoryCount = 1;
    public CountryData? playerCountry;
    public float playerCountryPower;
    public float playerCombatArmyPower;
    public UnitSetup[] playerUnits = [];
    public EnemySetup[] enemies = [];

    /// <summary>The contested territories the battle pretends to have; anything below 2 is one.</summary>
    public int VirtualTerritoryCount => virtualTerritoryCount < 2 ? 1 : virtualTerritoryCount;

    /// <summary>Whether the battle can be fought with this line-up; the first fault found is named.</summary>
    public bool IsConfigured(out string error)
    {
        error = "";
        if (!enableOnFirstLaunch) error = "Config is disabled.";
        else if (playerCountry is null) error = "Player country is missing.";
        else if (!HasValidUnits(playerUnits)) error = "Player units are missing.";
        else if (enemies is not { Length: > 0 }) error = "At least one enemy participant is required.";
        else
        {
            for (var i = 0; i < enemies.Length; i++)
            {
                if (enemies[i]?.country is not { } country)
                {
                    error = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Enemy participant {0} is missing country data.", i + 1);
                    break;
                }

                if (!HasValidUnits(enemies[i].units))
                {
                    error = "Enemy participant " + country.Name + " has no valid units.";
                    break;
                }
            }
        }

        return error.Length == 0;
    }

    public static bool HasValidUnits(UnitSetup[]? setups) => setups?.Any(s => s?.unit is not null) ?? false;

    public CombatParticipant CreatePlayerParticipant() => CreateParticipant(playerCountry, playerCountryPower, playerCombatArmyPower, playerUnits);

    /// <summary>One side per enemy entry that names a country.</summary>
    public List<CombatParticipant> CreateEnemyParticipants() =>
        [.. (enemies ?? []).Where(e => e?.country is not null).Select(e => CreateParticipant(e.country, e.countryPower, e.combatArmyPower, e.units))];

    public static List<UnitDeploy> CreateUnits(CountryData? defaultCountry, UnitSetup[]? setups) =>
        [.. (setups ?? []).Where(s => s?.unit is not null).Select(s => new UnitDeploy(s.unit!, Math.Max(1, s.upgradeLevel), s.belongsOverride ?? defaultCountry!))];

    /// <summary>A configured power above 0 is taken as it is; otherwise the units' own power, at least 1.</summary>
    public static CombatParticipant CreateParticipant(CountryData? country, float countryPower, float armyPower, UnitSetup[]? setups)
    {
        var units = CreateUnits(country, setups);
        var power = Math.Max(1f, GameUtils.CalculateTotalCombatPower(units));
        return new CombatParticipant
        {
            countryData = country,
            units = units,
            countryPower = countryPower > 0f ? countryPower : power,
            combatArmyPower = armyPower > 0f ? armyPower : power,
        };
    }
}
