/*
 * Looks up the upgrade boxes of an academy level, each of which applies itself to a country
 * through OnExecute.
 */
using Quorv.Countries;

namespace Quorv.Academies
{
    // Least form of the academy data the level rewards read.
    public partial class AcademyData
    {
        /// <summary>
        /// The closing ?? covers the whole switch: a level whose array is null gives an empty
        /// array, as levels 0 and 11 do, so callers can loop without a null check.
        /// </summary>
        public AcademyUpgradeBoxData[] GetUpgradesOrEmpty(int level) => level switch
        {
            1 => level1Boxes,
            2 => level2Boxes,
            3 => level3Boxes,
            4 => level4Boxes,
            5 => level5Boxes,
            6 => level6Boxes,
            7 => level7Boxes,
            8 => level8Boxes,
            9 => level9Boxes,
            10 => level10Boxes,
            _ => [],
        } ?? [];
    }

    public abstract partial class AcademyUpgradeBoxData
    {
        public abstract void OnExecute(Country country);
    }
}

namespace Quorv.Countries
{
    // Least form: the country's bought academy upgrades.
    public partial class Academy
    {
        private readonly Country _country;

        public Academy(Country country) => _country = country;
    }
}
