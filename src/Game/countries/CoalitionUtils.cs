using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.UI;

namespace Quorv.Utils;

/// <summary>
/// A coalition: the founder pays money and diplomacy points to bind two to four invited countries into alliances
/// with each other and with itself, and to set all of them at war with one or two targets at once.
/// </summary>
public static class CoalitionUtils
{
    public const int RequiredLevel = 3;
    public const int MinInvitableCount = 2;
    public const int MaxInvitableCount = 4;
    public const int MinSelectableTarget = 1;
    public const int MaxSelectableTarget = 2;
    public const float PerAllyCost = 1000f;
    public const float PerTargetCost = 2000f;

    public static float CalculateCoalitionCost(int allyCount, int targetCount) => allyCount * PerAllyCost + targetCount * PerTargetCost;

    public static int CalculateRequiredDiplomacyPoint(int targetCount) => targetCount > 1 ? 3 : 2;

    /// <summary>Each unmet requirement but the sizes is told in the log.</summary>
    public static bool CanCreateCoalition(Country myCountry, List<Country> allies, List<Country> enemies)
    {
        if (allies.Count is < MinInvitableCount or > MaxInvitableCount) return false;
        if (enemies.Count is < MinSelectableTarget or > MaxSelectableTarget) return false;

        var level = myCountry.LevelSystem.Level;
        if (level < RequiredLevel)
        {
            Log.Info($"MyLevel: {level}\nReqLevel: {RequiredLevel}");
            return false;
        }

        var money = myCountry.Economy.Value;
        var cost = CalculateCoalitionCost(allies.Count, enemies.Count);
        if (money < cost)
        {
            Log.Info($"MyEconomy: {money}\nReqEconomy: {cost}");
            return false;
        }

        var required = CalculateRequiredDiplomacyPoint(enemies.Count);
        if (myCountry.DiplomacyLimit < required)
        {
            Log.Info($"MyDiplo: {myCountry.DiplomacyLimit}\nReqDiplo: {required}");
            return false;
        }

        return true;
    }

    /// <summary>Makes no checks: callers ask <see cref="CanCreateCoalition"/> first (a scripted event does not).</summary>
    public static void CreateCoalition(Country myCountry, List<Country> allies, List<Country> enemies, bool showPopup)
    {
        myCountry.DiplomacyLimit = Math.Max(0, myCountry.DiplomacyLimit - CalculateRequiredDiplomacyPoint(enemies.Count));
        myCountry.Economy.Remove(CalculateCoalitionCost(allies.Count, enemies.Count));

        CountryData[] members = [myCountry.Data, .. allies.Select(a => a.Data)];
        CountryData[] targets = [.. enemies.Select(e => e.Data)];

        // The setters change nothing for a pair already in that state, so each pair is announced once.
        var diplomacy = DiplomacyManager.Instance;
        foreach (var ally in allies)
        {
            for (var i = allies.Count - 1; i >= 0; i--)
                if (allies[i] != ally) diplomacy?.SetAlly(ally, allies[i]);
            diplomacy?.SetAlly(ally, myCountry);
            foreach (var enemy in enemies)
            {
                diplomacy?.SetEnemy(ally, enemy);
                diplomacy?.SetEnemy(myCountry, enemy);
            }
        }

        if (showPopup && Popups.Get<CoalitionResultPopupBox>() is { } box) box.WithCountries(members, targets).Show();
    }
}
