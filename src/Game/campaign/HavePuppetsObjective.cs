/*
 * Completion and the result text use the puppet count taken at the last Update, not a live one.
 */
using Flaglings.Engine.Content;
using Quorv.Frameworks;

namespace Quorv.Objectives;

/// <summary>Rule over at least a number of puppets.</summary>
[DataAsset("HavePuppetsObjective")]
public partial class HavePuppetsObjective : Objective
{
    public int targetPuppetCount;

    /// <summary>
    /// Stays 0 until the first Update, so a target of 0 is already met by then.
    /// </summary>
    [NonSerialized] private int _myPuppetCount;

    public override bool IsCompleted() => _myPuppetCount >= targetPuppetCount;

    public override void Update() => _myPuppetCount = Player?.Diplomacy.PuppetCount ?? 0;

    public override string GetLabelString() => Texts.Get("have_puppets", "objectives");

    public override string GetResultString() => Result(_myPuppetCount, targetPuppetCount);

    public override int GetResultAmount() => targetPuppetCount;
}
