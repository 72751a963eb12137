/*
 * Update copies the player's economy value into a field that the completion test and result text
 * read, so both lag until it runs.
 */
using Flaglings.Engine.Content;
using Quorv.Frameworks;

namespace Quorv.Objectives;

/// <summary>Hold at least an amount of money.</summary>
[DataAsset("HaveMoneyObjective")]
public partial class HaveMoneyObjective : Objective
{
    public float targetMoneyAmount;

    [NonSerialized] private float _myMoneyAmount;

    public override bool IsCompleted() => targetMoneyAmount <= _myMoneyAmount;

    /// <summary>
    /// With no player the amount falls to 0.
    /// </summary>
    public override void Update() => _myMoneyAmount = Player?.Economy.Value ?? 0f;

    public override string GetLabelString() => Texts.Get("have_money", "objectives");

    public override string GetResultString() => Result(_myMoneyAmount, targetMoneyAmount);

    /// <summary>
    /// The cast drops the fraction: 99.9 gives 99.
    /// </summary>
    public override int GetResultAmount() => (int)targetMoneyAmount;
}
