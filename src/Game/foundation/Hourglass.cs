using Flaglings.Engine;

namespace Quorv.Frameworks;

/// <summary>
/// A count-down on scaled frame time, ticked by its owner once per frame. A one-shot hourglass fires once and
/// stops; an infinite one fires every period, dropping each frame's overshoot when it restarts.
/// </summary>
public sealed class Hourglass
{
    private readonly float _timerMax;
    private readonly bool _runInfinite;
    private readonly Action? _onComplete;
    private float _timer;
    private bool _timeIsUp;

    public Hourglass(float timerMax, Action? onComplete, bool runInfinite)
    {
        _timerMax = timerMax;
        _onComplete = onComplete;
        _runInfinite = runInfinite;
        _timer = timerMax;
        _timeIsUp = false;
    }

    public void Tick()
    {
        if (_timeIsUp && !_runInfinite) return;

        _timer -= Time.DeltaTime;
        if (_timer > 0) return;

        _timer = _timerMax;
        _onComplete?.Invoke();
        _timeIsUp = true;
    }
}
