using Flaglings.Engine.Logging;
using Quorv.PlayFab.Core;

namespace Quorv.PlayFab.Adapters;

/// <summary>
/// Lets one post-login chain run at a time. A sign-in success that arrives while a chain runs waits; when that
/// chain ends, the latest waiting success starts its own chain if its session still lasts (a later success
/// replaces an earlier waiting one, a sign-out drops it). A chain that never reports its end is waited for no
/// longer than <see cref="WaitLimit"/>.
/// </summary>
internal sealed class LoginChainGate(Action startChain, Func<IPlayFabAuthService?> auth)
{
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(10);

    private AuthSessionToken? _waiting;
    private int _generation;

    public bool IsRunning { get; private set; }

    public bool IsWaiting => _waiting is not null;

    /// <summary>A sign-in success: its chain starts now, or once the running one has ended.</summary>
    public void Arrive()
    {
        if (!IsRunning)
        {
            Start();
            return;
        }

        _waiting = AuthSessionToken.Capture(auth());
        Log.Info("[GamePlayFabManager] A sign-in completed while the previous one's post-login work still runs; it goes on when that ends.");
        var generation = _generation;
        BackendTimers.After(WaitLimit, () =>
        {
            if (generation != _generation || !IsRunning) return;
            Log.Warning("[GamePlayFabManager] The previous post-login work did not end in time; the waiting sign-in goes on.");
            End();
        });
    }

    /// <summary>The running chain is over; the waiting success, if its session still lasts, starts its chain.</summary>
    public void End()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (_waiting is not { } waiting) return;
        _waiting = null;
        if (waiting.IsCurrent(auth())) Start();
    }

    /// <summary>A sign-out: the waiting success belonged to a session that is over, and the running chain with it.</summary>
    public void SignedOut()
    {
        _waiting = null;
        End();
    }

    public void Reset()
    {
        IsRunning = false;
        _waiting = null;
        _generation++;
    }

    private void Start()
    {
        IsRunning = true;
        _generation++;
        startChain();
    }
}
