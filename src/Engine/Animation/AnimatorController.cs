using Flaglings.Engine.Content;

namespace Flaglings.Engine.Animation;

/// <summary>A value an animator's transitions test: "bool" (stays as set) or "trigger" (set, then used up by the transition it fires).</summary>
public sealed class AnimatorParameter
{
    public const string BoolType = "bool";
    public const string TriggerType = "trigger";

    public string name = "";
    public string type = BoolType;

    /// <summary>A bool's value before anything sets it.</summary>
    public bool defaultBool;

    public bool IsTrigger => type == TriggerType;
}

/// <summary>A state plays its clip (none: an empty state one second long) at its speed.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;

    /// <summary>Seconds of one pass through the clip at speed 1.</summary>
    public float Length => clip is { } c && c.Length > 0 ? c.Length : Animator.EmptyStateLength;
}

/// <summary>
/// A test on a parameter: a bool must equal <see cref="value"/>; a trigger must be set (its value is not read).
/// </summary>
public sealed class AnimatorCondition
{
    public string parameter = "";
    public bool value = true;
}

/// <summary>
/// A way from one state (<see cref="from"/>; <see cref="AnyState"/> for every state) to another. It fires when
/// every condition holds and, with <see cref="hasExitTime"/>, once the state's normalised time passes
/// <see cref="exitTime"/> (below 1 on a looping clip: at that point of every loop). A transition with neither
/// an exit time nor conditions never fires. With <see cref="duration"/> above 0 the two states cross-fade over
/// that many seconds; with 0 the switch is instant.
/// </summary>
public sealed class AnimatorTransition
{
    public const string AnyState = "*";

    public string from = "";
    public string to = "";
    public List<AnimatorCondition> conditions = [];
    public bool hasExitTime;
    public float exitTime = 1f;

    /// <summary>Seconds of the cross-fade.</summary>
    public float duration;

    /// <summary>For transitions from any state: whether it may restart the state it leads to while that state plays.</summary>
    public bool canTransitionToSelf;

    public bool IsFromAnyState => from == AnyState;
}

/// <summary>
/// The states, parameters and transitions an <see cref="Animator"/> plays, as a data asset
/// ("$type": "AnimatorController"). States refer to clips by content path. The animator starts in
/// <see cref="defaultState"/> (the first state when empty). Transitions from any state are tried before those
/// of the current state, each group in the order listed; the first that can fire does.
/// </summary>
[DataAsset("AnimatorController")]
public sealed class AnimatorController : DataAsset
{
    public string defaultState = "";
    public List<AnimatorParameter> parameters = [];
    public List<AnimatorState> states = [];
    public List<AnimatorTransition> transitions = [];

    public AnimatorState? FindState(string stateName)
    {
        foreach (var state in states)
            if (state.name == stateName) return state;
        return null;
    }

    public AnimatorController AddState(string stateName, AnimationClip? clip, float speed = 1f)
    {
        states.Add(new AnimatorState { name = stateName, clip = clip, speed = speed });
        return this;
    }

    public AnimatorController AddBool(string parameterName, bool defaultValue = false)
    {
        parameters.Add(new AnimatorParameter { name = parameterName, type = AnimatorParameter.BoolType, defaultBool = defaultValue });
        return this;
    }

    public AnimatorController AddTrigger(string parameterName)
    {
        parameters.Add(new AnimatorParameter { name = parameterName, type = AnimatorParameter.TriggerType });
        return this;
    }

    /// <summary>Adds a transition and returns it for its remaining settings.</summary>
    public AnimatorTransition AddTransition(string fromState, string toState, params AnimatorCondition[] when)
    {
        var transition = new AnimatorTransition { from = fromState, to = toState, conditions = [.. when] };
        transitions.Add(transition);
        return transition;
    }

    public static AnimatorCondition If(string parameterName, bool value = true) => new() { parameter = parameterName, value = value };
}
