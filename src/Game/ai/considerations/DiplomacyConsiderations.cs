/*
 * Scores the playing country's level, diplomacy, mood, borders, battles and trade offers for the
 * brain. Each class reads the country through Me, which throws unless Init has supplied one. Most
 * pass their number through Evaluate or Ratio, so the designer's curve shapes the result, while a
 * few return a bare 0 or 1 and ignore the curve. The border kinds share Borders.CountOutside,
 * handing it a test that picks which neighbouring territories count.
 */
using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.Utils;

namespace Quorv.AI.Considerations;

[DataAsset("AboveSomeLevelConsideration")]
public class AboveSomeLevelConsideration : Consideration
{
    public int level;

    /// <summary>
    /// Reaching the level exactly is enough.
    /// </summary>
    public override float CalculateScore() => Me.LevelSystem.Level >= level ? 1f : 0f;
}

[DataAsset("AllyCountConsideration")]
public class AllyCountConsideration : Consideration
{
    public int allyMaxAmount;

    /// <summary>
    /// Two allies with a maximum of 4 read the curve at 0.5; anything past the maximum reads it at
    /// 1.
    /// </summary>
    public override float CalculateScore() => Ratio(Me.Diplomacy.AllyCount, allyMaxAmount);

    /// <summary>
    /// Names the field Ratio divides by, since a maximum of 0 or less would otherwise show only as
    /// a constant score of 0.
    /// </summary>
    public override string? DesignError => NeedsPositive(nameof(allyMaxAmount), allyMaxAmount);
}

[DataAsset("EnemyCountConsideration")]
public class EnemyCountConsideration : Consideration
{
    public int enemyCountMax;

    public override float CalculateScore() => Ratio(Me.Diplomacy.EnemyCount, enemyCountMax);

    public override string? DesignError => NeedsPositive(nameof(enemyCountMax), enemyCountMax);
}

[DataAsset("HaveOneEnemyConsideration")]
public class HaveOneEnemyConsideration : Consideration
{
    public int enemyCount = 1;

    /// <summary>
    /// The curve is read only at its two ends, so a falling curve turns this into a test for too
    /// few enemies.
    /// </summary>
    public override float CalculateScore() => Evaluate(Me.Diplomacy.EnemyCount >= enemyCount ? 1f : 0f);
}

[DataAsset("HavePuppetsConsideration")]
public class HavePuppetsConsideration : Consideration
{
    /// <summary>
    /// The count is clamped to 1, so one puppet scores the same as five.
    /// </summary>
    public override float CalculateScore() => Evaluate(Me.Diplomacy.PuppetCount);
}

[DataAsset("HaveDiplomacyPointsConsideration")]
public class HaveDiplomacyPointsConsideration : Consideration
{
    public override float CalculateScore() => Evaluate(Me.DiplomacyLimit);
}

[DataAsset("HaveManualPuppetTaxManagementConsideration")]
public class HaveManualPuppetTaxManagementConsideration : Consideration
{
    /// <summary>
    /// Gives 1 only when the country has a superior, that superior holds a management entry for it
    /// and the entry has manual settings on; an independent country gets 0.
    /// </summary>
    public override float CalculateScore() =>
        Me.Diplomacy.Superior is { } superior
        && superior.Diplomacy.TryGetPuppetManagement(Me, out var management)
        && management is { EnableManualTaxFoodSettings: true }
            ? 1f
            : 0f;
}

[DataAsset("HappinessConsideration")]
public class HappinessConsideration : Consideration
{
    /// <summary>
    /// Happiness of 40 reads the curve at 0.4; values outside 0 to 100 are clamped to the ends.
    /// </summary>
    public override float CalculateScore() => Evaluate(Me.Happiness.Value / 100f);
}

[DataAsset("HappinessReportConsideration")]
public class HappinessReportConsideration : Consideration
{
    public float happinessReportOffset;
    public float happinessReportMax;

    /// <summary>
    /// The offset lifts negative reports into the curve's range: a report of -10 with offset 20 and
    /// maximum 40 reads it at 0.25. Without a controller the report counts as 0 and the offset
    /// alone decides.
    /// </summary>
    public override float CalculateScore() =>
        Ratio((Me.Controller?.HappinessSystem.GetReport() ?? 0f) + happinessReportOffset, happinessReportMax);

    public override string? DesignError => NeedsPositive(nameof(happinessReportMax), happinessReportMax);
}

/// <summary>Enemy-owned territories on the outside of the country's borders, over its maximum.</summary>
[DataAsset("BorderThreatsTerritoriesConsideration")]
public class BorderThreatsTerritoriesConsideration : Consideration
{
    public bool usePorts;
    public int threatsMax;

    public override float CalculateScore() => Ratio(CountThreats(Me, usePorts), threatsMax);

    public override string? DesignError => NeedsPositive(nameof(threatsMax), threatsMax);

    /// <summary>
    /// Ownerless territories are no threat. An enemy territory touching two of ours counts twice.
    /// </summary>
    internal static int CountThreats(Country country, bool usePorts) =>
        Borders.CountOutside(country, usePorts, static (me, t) => t.Owner is { } owner && me.Diplomacy.IsEnemy(owner));
}

/// <summary>
/// The country's outside borders as <see cref="Extensions.GetBordersOutside"/> and
/// <see cref="Extensions.GetBordersOutsideNoSeaports"/> list them (foreign neighbours of its territories that are
/// not under battle, once per shared border), counted in place: considerations count them at every scoring.
/// </summary>
internal static class Borders
{
    /// <summary>
    /// The result is exact only below stopAt, where the walk ends early; a caller passing it learns
    /// just that the number was reached. The country is handed to keep so that a static lambda can
    /// be used, which captures nothing.
    /// </summary>
    public static int CountOutside(Country country, bool usePorts, Func<Country, Territory, bool> keep, int stopAt = int.MaxValue)
    {
        var count = 0;
        foreach (var own in country.Territories)
        {
            // Skips our own embattled territory with all its borders; a battle in the neighbour is
            // not looked at.
            if (own.HasBattle) continue;
            // Without ports a seaport's sea links (to other seaports) are no border.
            var skipSeaports = !usePorts && own.hasSeaport;
            foreach (var neighbor in own.GetNeighbors())
            {
                // Only links between two seaports are dropped; a seaport's other neighbours still
                // count.
                if (skipSeaports && neighbor.hasSeaport) continue;
                // An ownerless neighbour passes the owner test, so keep must cope with a null
                // owner.
                if (neighbor.Owner == country || !keep(country, neighbor)) continue;
                if (++count >= stopAt) return count;
            }
        }

        return count;
    }
}

/// <summary>
/// Ports are included, so an ownerless territory across a sea link is enough.
/// </summary>
[DataAsset("WastelandNeighborExists")]
public class WastelandNeighborExists : Consideration
{
    // The curve reads any count of one or more at 1, so counting stops at the first.
    public override float CalculateScore() => Evaluate(Borders.CountOutside(Me, usePorts: true, static (_, t) => !t.HasOwner, stopAt: 1));
}

[DataAsset("UnderAttackConsideration")]
public class UnderAttackConsideration : Consideration
{
    /// <summary>
    /// One battle already reads the curve at 1; more add nothing.
    /// </summary>
    public override float CalculateScore() => Evaluate(Me.Battles.Count);
}

[DataAsset("UnderAttackAndHaveUnits")]
public class UnderAttackAndHaveUnits : Consideration
{
    public int unitCountMin;

    /// <summary>
    /// Reads the curve at 0 only when there is a battle and too few units. With a minimum of 5,
    /// four units read it at 1 in peace and at 0 in battle.
    /// </summary>
    public override float CalculateScore() =>
        Evaluate(Me.Battles.Count == 0 || Me.Army.UnitCount >= unitCountMin ? 1f : 0f);
}

/// <summary>
/// Enough units at home, enemies on the border and at least two battles led: the product of the three, with the
/// border threat read on the curve.
/// </summary>
[DataAsset("HaveBorderThreatsAndUnderAttackAndHaveLessUnitsConsideration")]
public class HaveBorderThreatsAndUnderAttackAndHaveLessUnitsConsideration : Consideration
{
    public bool usePorts;
    public int threatsMax;
    public int unitCountMin;
    public int unitCountMax;

    /// <summary>
    /// The unit bound is drawn anew at each call, so an unchanged country can score differently:
    /// with bounds 3 and 5, an army of 4 passes on a draw of 3 or 4 and fails on 5. The unit and
    /// battle tests are bare 0 or 1, so failing either one makes the score 0.
    /// </summary>
    public override float CalculateScore()
    {
        var a = Me.Army.UnitCount < RandomBetween(unitCountMin, unitCountMax) ? 0f : 1f;
        var b = Ratio(BorderThreatsTerritoriesConsideration.CountThreats(Me, usePorts), threatsMax);
        var c = Me.Battles.Count >= 2 ? 1f : 0f;
        return a * (b * c);
    }

    public override string? DesignError => NeedsPositive(nameof(threatsMax), threatsMax);
}

[DataAsset("HaveLessThan3TradeOffersConsideration")]
public class HaveLessThan3TradeOffersConsideration : Consideration
{
    /// <summary>
    /// Without a trade manager the count is 0 and this scores 1.
    /// </summary>
    public override float CalculateScore() => (TradeManager.Instance?.GetMyOfferCount(Me) ?? 0) < 3 ? 1f : 0f;
}

[DataAsset("TradeOffersAvailableConsideration")]
public class TradeOffersAvailableConsideration : Consideration
{
    /// <summary>
    /// Without a trade manager the comparison with true fails, so this scores 0.
    /// </summary>
    public override float CalculateScore() => TradeManager.Instance?.HasOtherOffersExceptEnemies(Me) == true ? 1f : 0f;
}
