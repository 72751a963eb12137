namespace Quorv.AI;

/// <summary>The decision counter of a computer country's turn: a bounded number of decisions, or fewer when it aborts.</summary>
public class UtilityAIBrain
{
    private readonly int _maxDecisionCount;
    private readonly int _randomAbortPercentage;

    public UtilityAIBrain(int maxDecisionCount, int randomAbortPercentage)
    {
        _maxDecisionCount = Math.Max(0, maxDecisionCount);
        _randomAbortPercentage = randomAbortPercentage;
    }

    public int DecisionCount { get; private set; }

    public bool Aborted { get; private set; }

    public bool CanDecide => DecisionCount < _maxDecisionCount && !Aborted;

    public void OnEnter() => DecisionCount = 0;

    /// <summary>One decision made; there are no actions to score yet.</summary>
    public void Decide()
    {
        DecisionCount++;
        if (_randomAbortPercentage > 0 && Quorv.Utils.UtilsClass.TestChance(_randomAbortPercentage, 100)) Aborted = true;
    }

    public void ResetBrain() => Aborted = false;
}
