using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>One post-login chain at a time: a second sign-in success waits for the first chain, and only a session that still lasts goes on.</summary>
public sealed class LoginChainGateTests : IDisposable
{
    private readonly ManualAuthService _auth = new();
    private readonly List<string> _started = [];
    private readonly List<Action> _timers = [];
    private readonly LoginChainGate _gate;

    public LoginChainGateTests()
    {
        BackendTimers.Use((_, callback, _) => _timers.Add(callback));
        _gate = new LoginChainGate(() => _started.Add(_auth.PlayFabId ?? "nobody"), () => _auth);
    }

    public void Dispose() => BackendTimers.ResetStatics();

    private void SignIn(string id)
    {
        _auth.SignIn(id);
        _gate.Arrive();
    }

    [Theory]
    // steps: a sign-in (id), "end" (the running chain ended), "out" (a sign-out), "timeout"; then the chains started
    [InlineData("A end B", "A B")]
    [InlineData("A B", "A")]
    [InlineData("A B end", "A B")]
    [InlineData("A B C end", "A C")]
    [InlineData("A B out end", "A")]
    [InlineData("A B timeout", "A B")]
    [InlineData("A B end timeout end", "A B")]
    [InlineData("A end end B", "A B")]
    public void ASecondSignInWaitsForTheFirstChain(string steps, string started)
    {
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "end": _gate.End(); break;
                case "out":
                    _auth.SignOut();
                    _gate.SignedOut();
                    break;
                case "timeout":
                    foreach (var timer in _timers.ToList()) timer();
                    break;
                default: SignIn(step); break;
            }
        }

        Assert.Equal(started, string.Join(" ", _started));
    }

    [Fact]
    public void AWaitingSignInWhoseSessionWasReplacedWithoutANewSuccessDoesNotStart()
    {
        SignIn("A");
        SignIn("B");
        // The session changed again without a success reaching the gate (a sign-out and a new sign-in still completing).
        _auth.SignIn("C");
        _gate.End();
        Assert.Equal(["A"], _started);
        Assert.False(_gate.IsRunning || _gate.IsWaiting);
    }
}
