using Flaglings.Engine;

namespace Quorv.PlayFab.Core;

/// <summary>
/// One service's breaker: after the threshold of failures with no success between them it refuses calls for the
/// open duration, then lets one trial call through. The count is not windowed in time.
/// </summary>
public sealed class CircuitBreaker(int failureThreshold, float openDurationSeconds)
{
    public enum State
    {
        Closed = 0,
        Open = 1,
        HalfOpen = 2,
    }

    private readonly int _failureThreshold = Math.Max(1, failureThreshold);
    private readonly TimeSpan _openDuration = TimeSpan.FromSeconds(openDurationSeconds > 0 ? openDurationSeconds : 10);
    private State _state = State.Closed;
    private int _failureCount;
    private DateTime _lastFailureTime;

    public State CurrentState => _state;

    public bool AllowRequest()
    {
        switch (_state)
        {
            case State.Closed:
                return true;
            case State.HalfOpen:
                return false;
            default:
                if (EngineClock.UtcNow - _lastFailureTime <= _openDuration) return false;
                _state = State.HalfOpen;
                return true;
        }
    }

    public void RecordSuccess() => Reset();

    public void RecordFailure()
    {
        _failureCount++;
        _lastFailureTime = EngineClock.UtcNow;
        if (_failureCount >= _failureThreshold) _state = State.Open;
    }

    public void Reset()
    {
        _state = State.Closed;
        _failureCount = 0;
    }

    public float SecondsUntilHalfOpen =>
        _state != State.Open ? 0 : (float)Math.Max(0, (_openDuration - (EngineClock.UtcNow - _lastFailureTime)).TotalSeconds);
}
