/*
 * Ranks five grades upwards; Common, at 0, is the default value.
 */
namespace Quorv.Progression;

public enum Rarity
{
    Common = 0,
    Rare = 1,
    Epic = 2,
    Legendary = 3,
    Mythic = 4,
}
