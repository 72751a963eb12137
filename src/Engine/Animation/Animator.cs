using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Animation;

/// <summary>A clip's named moment as it reaches its listeners.</summary>
public readonly record struct AnimationEvent(string Name, string Parameter, float Time, string StateName, Animator Animator);

/// <summary>A component that hears the events of the clips its object's <see cref="Animator"/> plays.</summary>
public interface IAnimationEventListener
{
    void OnAnimationEvent(AnimationEvent animationEvent);
}

/// <summary>
/// Where a state is: <see cref="NormalizedTime"/> counts passes through its clip (1.5 is half-way through the
/// second loop); <see cref="Length"/> is the seconds of one pass at the state's speed.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: the current state's clip poses the object and its
/// children each frame (after the components before it in creation order have updated), transitions are
/// tried after time advances, and a fixed-duration cross-fade blends the two states' values (a value only one
/// of them animates blends from where it is). Events of the clips are sent once each time playback passes
/// them, to every <see cref="IAnimationEventListener"/> on the object and to <see cref="EventFired"/>.
/// Runs on scaled time unless <see cref="useUnscaledTime"/>. Switching the object on starts again from the
/// default state.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Seconds of a state without a clip.</summary>
    public const float EmptyStateLength = 1f;

    // Entering a state puts its previous time a hair before its start, so events and exit times at 0 are passed once.
    private const double Before = 1e-6;

    public AnimatorController? controller;

    /// <summary>Multiplies the speed of every state.</summary>
    public float speed = 1f;

    public bool useUnscaledTime;

    private readonly List<IAnimationEventListener> _listeners = [];
    private readonly List<AnimationEvent> _firing = [];
    private readonly Dictionary<(Transform, AnimatedProperty), int> _poseIndex = [];
    private readonly List<PoseValue> _pose = [];
    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    private AnimatorController? _bound;
    private StatePlayer[] _states = [];
    private readonly List<AnimatorTransition> _anyState = [];
    private int _defaultState = -1;
    private Playing _current = Playing.None;
    private Playing _next = Playing.None;
    private float _fadeDuration;
    private double _fadeElapsed;

    /// <summary>Raised for every clip event, after the listeners on the object.</summary>
    public event Action<AnimationEvent>? EventFired;

    /// <summary>The controller played; setting one starts it from its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            _bound = null;
            Bind();
        }
    }

    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    public bool IsInTransition(int layer = 0) => _next.State >= 0;

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) => InfoOf(_current);

    /// <summary>The state being faded to; empty when no transition runs.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0) => InfoOf(_next);

    public bool HasState(string stateName)
    {
        Bind();
        return _stateIndex.ContainsKey(stateName);
    }

    /// <summary>Seconds of one pass through the state at its own speed; 0 for a state the controller lacks.</summary>
    public float GetStateLength(string stateName)
    {
        Bind();
        return _stateIndex.TryGetValue(stateName, out var index) ? _states[index].Seconds : 0f;
    }

    /// <summary>Switches to the state at once (ending any cross-fade), at <paramref name="normalizedTime"/> of its clip.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!TryFindState(stateName, out var index)) return;
        _next = Playing.None;
        _current = Playing.Enter(index, normalizedTime * _states[index].ClipLength);
    }

    /// <summary>Fades from the current state to another over <paramref name="seconds"/>; 0 or less switches at once.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        if (seconds <= 0f || _current.State < 0)
        {
            Play(stateName);
            return;
        }

        if (!TryFindState(stateName, out var index)) return;
        BeginFade(index, seconds);
    }

    public void SetBool(string name, bool value) => Set(name, value, nameof(SetBool));

    public bool GetBool(string name)
    {
        Bind();
        return _parameters.TryGetValue(name, out var p) && p.Value;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Set(name, true, nameof(SetTrigger));

    public void ResetTrigger(string name) => Set(name, false, nameof(ResetTrigger));

    protected override void OnEnable()
    {
        _bound = null;
        Bind();
    }

    protected override void Update()
    {
        Step(useUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);
    }

    /// <summary>Advances by <paramref name="seconds"/> of the animator's time: time, transitions, pose, then events.</summary>
    internal void Step(float seconds)
    {
        Bind();
        if (_current.State < 0) return;
        var dt = Math.Max(0.0, (double)seconds * speed);
        _firing.Clear();

        Advance(ref _current, dt);
        if (_next.State >= 0)
        {
            Advance(ref _next, dt);
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration)
            {
                _current = _next;
                _next = Playing.None;
            }
        }
        else if (FindTransition() is { } transition)
        {
            Fire(transition);
        }

        ApplyPose();
        Dispatch();
    }

    private void Fire(AnimatorTransition transition)
    {
        foreach (var condition in transition.conditions)
            if (_parameters.TryGetValue(condition.parameter, out var p) && p.IsTrigger)
                _parameters[condition.parameter] = p with { Value = false };

        var to = _stateIndex[transition.to];
        if (transition.duration > 0f)
        {
            BeginFade(to, transition.duration);
            Advance(ref _next, 0);
        }
        else
        {
            _current = Playing.Enter(to, 0);
            Advance(ref _current, 0);
        }
    }

    private void BeginFade(int to, float seconds)
    {
        _next = Playing.Enter(to, 0);
        _fadeDuration = seconds;
        _fadeElapsed = 0;
    }

    private AnimatorTransition? FindTransition()
    {
        foreach (var transition in _anyState)
        {
            if (!transition.canTransitionToSelf && _stateIndex[transition.to] == _current.State) continue;
            if (CanFire(transition)) return transition;
        }

        foreach (var transition in _states[_current.State].Transitions)
            if (CanFire(transition)) return transition;
        return null;
    }

    private bool CanFire(AnimatorTransition transition)
    {
        if (!transition.hasExitTime && transition.conditions.Count == 0) return false;
        foreach (var condition in transition.conditions)
        {
            if (!_parameters.TryGetValue(condition.parameter, out var p)) return false;
            if (p.IsTrigger ? !p.Value : p.Value != condition.value) return false;
        }

        return !transition.hasExitTime || PassedExitTime(transition.exitTime);
    }

    private bool PassedExitTime(float exitTime)
    {
        var state = _states[_current.State];
        var length = state.ClipLength;
        var before = _current.PreviousTime / length;
        var now = _current.Time / length;
        if (!state.Loops) return now >= exitTime;
        if (exitTime >= 1f) return before < exitTime && now >= exitTime;
        // Below 1 on a loop: the point recurs every pass.
        return Math.Floor(now - exitTime) > Math.Floor(before - exitTime);
    }

    /// <summary>Moves a playing state on by <paramref name="dt"/> and queues the events passed on the way.</summary>
    private void Advance(ref Playing playing, double dt)
    {
        var state = _states[playing.State];
        playing.PreviousTime = playing.Time;
        playing.Time += dt * state.State.speed;
        if (playing.PreviousTime < 0 && playing.Time < 0) playing.Time = 0;
        if (state.State.clip is not { events.Count: > 0 } clip || playing.Time < playing.PreviousTime) return;

        var length = state.ClipLength;
        foreach (var key in clip.events)
        {
            // Every pass of a looping clip holds the event once; a clip that does not loop holds it once in all.
            var k = state.Loops ? Math.Max(0, Math.Floor((playing.PreviousTime - key.time) / length)) : 0;
            for (; ; k++)
            {
                var at = key.time + k * length;
                if (at > playing.Time) break;
                if (at > playing.PreviousTime) _firing.Add(new AnimationEvent(key.name, key.parameter, key.time, state.State.name, this));
                if (!state.Loops) break;
            }
        }
    }

    private void ApplyPose()
    {
        var current = _states[_current.State];
        if (_next.State < 0)
        {
            current.Apply(this, (float)_current.Time);
            return;
        }

        var next = _states[_next.State];
        var weight = _fadeDuration > 0 ? (float)Math.Clamp(_fadeElapsed / _fadeDuration, 0, 1) : 1f;
        _pose.Clear();
        _poseIndex.Clear();
        current.Collect(this, (float)_current.Time, first: true);
        next.Collect(this, (float)_next.Time, first: false);
        foreach (var value in _pose)
        {
            var from = value.HasFrom ? value.From : value.Target.Get();
            var to = value.HasTo ? value.To : value.Target.Get();
            value.Target.Set(from + (to - from) * weight);
        }
    }

    private void AddPose(in ClipTarget target, float value, bool first)
    {
        if (_poseIndex.TryGetValue(target.Key, out var index))
        {
            var existing = _pose[index];
            _pose[index] = first ? existing with { From = value, HasFrom = true } : existing with { To = value, HasTo = true };
            return;
        }

        _poseIndex[target.Key] = _pose.Count;
        _pose.Add(first ? new PoseValue(target, value, true, 0, false) : new PoseValue(target, 0, false, value, true));
    }

    private void Dispatch()
    {
        if (_firing.Count == 0) return;
        _listeners.Clear();
        GameObject.GetComponents(_listeners);
        foreach (var animationEvent in _firing)
        {
            foreach (var listener in _listeners)
            {
                try { listener.OnAnimationEvent(animationEvent); }
                catch (Exception e) { Log.Exception(e, $"[Animator] A listener of '{animationEvent.Name}' on '{Name}' failed"); }
            }

            try { EventFired?.Invoke(animationEvent); }
            catch (Exception e) { Log.Exception(e, $"[Animator] A handler of '{animationEvent.Name}' on '{Name}' failed"); }
        }

        _firing.Clear();
    }

    private void Set(string name, bool value, string what)
    {
        Bind();
        if (_parameters.TryGetValue(name, out var p)) _parameters[name] = p with { Value = value };
        else Log.Warning($"[Animator] {what}: '{Name}' has no parameter named '{name}'.");
    }

    private bool TryFindState(string stateName, out int index)
    {
        Bind();
        if (_stateIndex.TryGetValue(stateName, out index)) return true;
        Log.Warning($"[Animator] '{Name}' has no state named '{stateName}' (controller '{controller?.Name}').");
        return false;
    }

    private AnimatorStateInfo InfoOf(in Playing playing)
    {
        if (playing.State < 0) return default;
        var state = _states[playing.State];
        return new AnimatorStateInfo(state.State.name, (float)(playing.Time / state.ClipLength), state.Seconds, state.State.speed, state.Loops);
    }

    /// <summary>Reads the controller into lookups, once per controller; starts its default state.</summary>
    private void Bind()
    {
        if (ReferenceEquals(_bound, controller) && (_bound is null || _states.Length == _bound.states.Count)) return;
        _bound = controller;
        _stateIndex.Clear();
        _parameters.Clear();
        _anyState.Clear();
        _states = [];
        _current = _next = Playing.None;
        _defaultState = -1;
        if (controller is null) return;

        _states = new StatePlayer[controller.states.Count];
        for (var i = 0; i < _states.Length; i++)
        {
            _states[i] = new StatePlayer(controller.states[i]);
            if (!_stateIndex.TryAdd(controller.states[i].name, i))
                Log.Warning($"[Animator] Controller '{controller.Name}' has two states named '{controller.states[i].name}'; the first is used.");
        }

        foreach (var parameter in controller.parameters)
        {
            if (parameter.type is not (AnimatorParameter.BoolType or AnimatorParameter.TriggerType))
                Log.Warning($"[Animator] Controller '{controller.Name}': parameter '{parameter.name}' has the type '{parameter.type}'; it is read as a bool.");
            _parameters[parameter.name] = new Parameter(parameter.IsTrigger, !parameter.IsTrigger && parameter.defaultBool);
        }

        foreach (var transition in controller.transitions)
        {
            if (!_stateIndex.ContainsKey(transition.to))
            {
                Log.Warning($"[Animator] Controller '{controller.Name}': a transition leads to '{transition.to}', which is no state; it is left out.");
                continue;
            }

            if (transition.IsFromAnyState) _anyState.Add(transition);
            else if (_stateIndex.TryGetValue(transition.from, out var from)) _states[from].Transitions.Add(transition);
            else Log.Warning($"[Animator] Controller '{controller.Name}': a transition starts at '{transition.from}', which is no state; it is left out.");
        }

        if (_states.Length == 0) return;
        _defaultState = controller.defaultState.Length == 0 ? 0 : _stateIndex.GetValueOrDefault(controller.defaultState, -1);
        if (_defaultState < 0)
        {
            Log.Warning($"[Animator] Controller '{controller.Name}': the default state '{controller.defaultState}' is no state; starting in '{_states[0].State.name}'.");
            _defaultState = 0;
        }

        _current = Playing.Enter(_defaultState, 0);
    }

    private readonly record struct Parameter(bool IsTrigger, bool Value);

    private readonly record struct PoseValue(ClipTarget Target, float From, bool HasFrom, float To, bool HasTo);

    /// <summary>A state being played: its index, and its clip time now and before the last step (seconds, unwrapped).</summary>
    private struct Playing
    {
        public int State;
        public double Time;
        public double PreviousTime;

        public static Playing None => new() { State = -1 };

        public static Playing Enter(int state, double time) => new() { State = state, Time = time - Before, PreviousTime = time - Before };
    }

    /// <summary>A controller state with its transitions and, once first played, the objects its clip drives.</summary>
    private sealed class StatePlayer(AnimatorState state)
    {
        private ClipTarget?[]? _targets;

        public AnimatorState State { get; } = state;
        public List<AnimatorTransition> Transitions { get; } = [];

        public bool Loops => State.clip is { loop: true };

        public float ClipLength => State.Length;

        public float Seconds => State.speed != 0 ? ClipLength / Math.Abs(State.speed) : float.PositiveInfinity;

        public void Apply(Animator animator, float time)
        {
            if (State.clip is not { } clip) return;
            var targets = Targets(animator, clip);
            var local = clip.LocalTime(time);
            for (var i = 0; i < targets.Length; i++)
                if (targets[i] is { } target) target.Set(clip.curves[i].curve.Evaluate(local));
        }

        public void Collect(Animator animator, float time, bool first)
        {
            if (State.clip is not { } clip) return;
            var targets = Targets(animator, clip);
            var local = clip.LocalTime(time);
            for (var i = 0; i < targets.Length; i++)
                if (targets[i] is { } target) animator.AddPose(target, clip.curves[i].curve.Evaluate(local), first);
        }

        private ClipTarget?[] Targets(Animator animator, AnimationClip clip)
        {
            if (_targets is { } known && known.Length == clip.curves.Count) return known;
            _targets = new ClipTarget?[clip.curves.Count];
            for (var i = 0; i < _targets.Length; i++) _targets[i] = ClipTarget.Resolve(animator.Transform, clip.curves[i], clip.Name);
            return _targets;
        }
    }
}
