using System.Globalization;
using Flaglings.Engine.Logging;
using Quorv.Utils;
using Action = Quorv.AI.Actions.Action;

namespace Quorv.AI;

/// <summary>
/// Scores a profile's actions and picks the best one per decision, within a per-turn decision budget, a per-action
/// call limit and a random chance to stop early. Ties go to the action listed first.
/// </summary>
public class UtilityAIBrain
{
    public Action?[]? actions;

    private readonly int _decisionAmountMax;
    private readonly float _randomAbortPercentage;
    private bool _aborted;
    private int _decisionAmount;

    public UtilityAIBrain(Action?[]? actions, int decisionAmountMax, int randomAbortPercentage)
    {
        this.actions = actions;
        _decisionAmountMax = decisionAmountMax;
        _randomAbortPercentage = randomAbortPercentage;
        ActionDebug = [];
        _actionCallCountDictionary = new Dictionary<Action, int>(ReferenceEqualityComparer.Instance);
    }

    public Action? BestAction { get; set; }

    /// <summary>One line per decision of the current turn, by decision number: the chosen action and its score.</summary>
    public Dictionary<int, string> ActionDebug { get; private set; }

    private readonly Dictionary<Action, int> _actionCallCountDictionary;

    public int DecisionAmount => _decisionAmount;

    public int DecisionAmountMax => _decisionAmountMax;

    public bool Aborted => _aborted;

    public bool ShouldFinish => _decisionAmount >= _decisionAmountMax || _aborted;

    /// <summary>Times the action was chosen this turn.</summary>
    public int CallCountOf(Action action) => _actionCallCountDictionary.GetValueOrDefault(action);

    /// <summary>Starts a turn.</summary>
    public void OnEnter()
    {
        _decisionAmount = 0;
        ActionDebug = [];
    }

    /// <summary>Ends a turn.</summary>
    public void ResetBrain()
    {
        _aborted = false;
        // Cleared, not replaced: every computer country resets its brain each turn.
        _actionCallCountDictionary.Clear();
    }

    public void DecideBestAction()
    {
        if (actions is null || actions.Length == 0)
        {
            Log.Warning("UtilityAIBrain: actions array is null or empty; aborting brain.");
            BestAction = null;
            _aborted = true;
            return;
        }

        Action? best = null;
        var bestScore = 0f;
        for (var i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            if (action is null)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "UtilityAIBrain: null action at index {0}; skipping.", i));
                continue;
            }

            if (!_actionCallCountDictionary.TryGetValue(action, out var calls)) _actionCallCountDictionary[action] = calls = 0;
            if (calls >= action.maximumCallCount) continue;

            var score = CalculateActionScore(action);
            if (score > bestScore)
            {
                best = action;
                bestScore = score;
            }
        }

        if (best is null)
        {
            BestAction = null;
            _decisionAmount++;
            return;
        }

        BestAction = best;
        ActionDebug[_decisionAmount] = best.Name + string.Format(CultureInfo.InvariantCulture, "({0})", best.Score);
        if (UtilsClass.TestChance((int)_randomAbortPercentage, 100))
        {
            _aborted = true;
            ActionDebug[_decisionAmount] += " [Aborted]";
        }

        _actionCallCountDictionary[best] = _actionCallCountDictionary.GetValueOrDefault(best) + 1;
        _decisionAmount++;
        if (_aborted) BestAction = null;
    }

    /// <summary>
    /// The product of the action's considerations, raised towards 1 for every consideration beyond the first so
    /// that long lists are not punished for their length. Stops at the first 0, so later draws are not made.
    /// </summary>
    public float CalculateActionScore(Action action)
    {
        var considerations = action.considerations;
        if (considerations is null || considerations.Length == 0)
        {
            Log.Warning("UtilityAIBrain: action '" + action.Name + "' has no considerations; scoring 0.");
            action.Score = 0f;
            return 0f;
        }

        var product = 1f;
        var counted = 0;
        for (var i = 0; i < considerations.Length; i++)
        {
            var consideration = considerations[i];
            if (consideration is null)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "UtilityAIBrain: null consideration at index {0} on action '{1}'; skipping.", i, action.Name));
                continue;
            }

            product *= consideration.CalculateScore();
            counted++;
            if (product == 0f)
            {
                action.Score = 0f;
                return 0f;
            }
        }

        if (counted == 0)
        {
            Log.Warning("UtilityAIBrain: action '" + action.Name + "' has no non-null considerations; scoring 0.");
            action.Score = 0f;
            return 0f;
        }

        action.Score = product + product * (1f - product) * (1f - 1f / counted);
        return action.Score;
    }
}
