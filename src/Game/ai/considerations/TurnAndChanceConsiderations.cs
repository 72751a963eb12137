/*
 * Scores that depend on the turn number, on chance or on a fixed value. The turn classes share
 * TurnBelowNumberConsideration.CurrentTurn, which reads TurnManager. The chance classes draw
 * through UtilsClass on each call, so repeated scores can differ within a turn.
 */
using Flaglings.Engine.Content;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.AI.Considerations;

[DataAsset("ConstantConsideration")]
public class ConstantConsideration : Consideration
{
    public int value;

    public override float CalculateScore() => Evaluate(value);
}

[DataAsset("PassChanceConsideration")]
public class PassChanceConsideration : Consideration
{
    public int chance;

    /// <summary>
    /// Inverted: a chance test that succeeds feeds 0 to Evaluate, and one that fails feeds 1.
    /// </summary>
    public override float CalculateScore() => Evaluate(UtilsClass.TestChance(chance, 100) ? 0f : 1f);
}

[DataAsset("RandomizerConsideration")]
public class RandomizerConsideration : Consideration
{
    public override float CalculateScore() => Evaluate(UtilsClass.RandValue(0f, 1f));
}

[DataAsset("TurnBelowNumberConsideration")]
public class TurnBelowNumberConsideration : Consideration
{
    public int turnMax;

    public override float CalculateScore() => CurrentTurn < turnMax ? 1f : 0f;

    /// <summary>
    /// Without a TurnManager the turn reads 0, which counts as below any positive turnMax and as a
    /// multiple of any non-zero number.
    /// </summary>
    internal static int CurrentTurn => TurnManager.Instance?.Turn ?? 0;
}

[DataAsset("TurnLimitConsideration")]
public class TurnLimitConsideration : Consideration
{
    public int turnLimitMin;
    public int turnLimitMax;

    /// <summary>
    /// The limit is drawn again on each call, so it is not a fixed turn for the match.
    /// </summary>
    public override float CalculateScore() =>
        Evaluate(TurnBelowNumberConsideration.CurrentTurn > RandomBetween(turnLimitMin, turnLimitMax) ? 1f : 0f);
}

/// <summary>Every <see cref="multiple"/>-th turn, from turn 0; never when the multiple is 0.</summary>
[DataAsset("TurnMultiplesOfNumberConsideration")]
public class TurnMultiplesOfNumberConsideration : Consideration
{
    public int multiple = 4;

    /// <summary>
    /// The zero test must stay first, because an integer remainder by 0 throws.
    /// </summary>
    public override float CalculateScore() =>
        multiple != 0 && TurnBelowNumberConsideration.CurrentTurn % multiple == 0 ? 1f : 0f;

    public override string? DesignError => multiple > 0 ? null : $"'{nameof(multiple)}' must be above 0 (it is {multiple})";
}
