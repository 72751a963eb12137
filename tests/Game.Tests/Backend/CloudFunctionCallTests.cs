/*
 * Drives PlayFabCloudFunctionService.ExecuteCloudFunction against a scripted backend and checks
 * which callback hears what. A FaultSchedule is filled first, by function name and call index;
 * Session then builds the backend over it, signs in and hands out an initialised EchoService.
 * Calls are answered before ExecuteCloudFunction returns, so the tests assert straight after it
 * without waiting. They judge the outcomes the callbacks collect, the session's record of bodies,
 * delays and applied faults, and the captured log.
 */
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The one call path of the cloud functions, against the fault decorator: what each reply or transport code comes to.</summary>
public sealed class CloudFunctionCallTests : IDisposable
{
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public void Dispose() => _log.Dispose();

    public sealed class EchoReply
    {
        public bool success;
        public int value;
        public string clientVersion = "";
    }

    public sealed class EchoArgs
    {
        public int value;
        public string clientVersion = "old";
    }

    private sealed class EchoService(bool bypass = false) : PlayFabCloudFunctionService
    {
        public override string ServiceTag => "Echo";
        public override bool BypassCircuitBreakerForCriticalRewards => bypass;
    }

    /// <summary>
    /// The Echo handler reads both value and clientVersion from the request, so a call with null
    /// arguments suits it only where a fault answers in its place. The sign-in comes before any
    /// call because a call started signed out delivers nothing.
    /// </summary>
    private static BackendTestSession Session(FaultSchedule schedule, out EchoService service, bool bypass = false)
    {
        var session = new BackendTestSession(schedule);
        session.Functions["Echo"] = p => new { success = true, value = p.GetProperty("value").GetInt32(), clientVersion = p.GetProperty("clientVersion").GetString() };
        session.Auth.SignIn("A1");
        service = new EchoService(bypass);
        service.Initialize(new PlayFabConfig());
        return session;
    }

    /// <summary>
    /// The number is compared with session.Bodies, the requests that got through, so dropped tries
    /// do not count: three drops and an answer give 1, four time-outs give 0. Together these two
    /// rows fix the limit at four tries. A lost reply or a duplicate gives 2, although the caller
    /// hears one outcome.
    /// </summary>
    public static TheoryData<string, Fault[], string, int> Cases => new()
    {
        // name, faults of the calls in order, outcome ("ok", an error code and message, or "stale"), attempts sent
        { "clean", [], "ok", 1 },
        { "three dropped connections, then an answer", [new(FaultKind.TransportFailure, 2), new(FaultKind.TransportFailure, 1110), new(FaultKind.TransportFailure, 1380)], "ok", 1 },
        { "four time-outs", [new(FaultKind.TransportFailure, 1316), new(FaultKind.TransportFailure, 1316), new(FaultKind.TransportFailure, 1316), new(FaultKind.TransportFailure, 1316)], "1316", 0 },
        { "reply lost after commit, then sent again", [new(FaultKind.ReplyLost, 2)], "ok", 2 },
        { "function error is not retried", [new(FaultKind.FunctionError)], "1210 Azure Function error: InjectedFault - injected function error", 0 },
        { "null result", [new(FaultKind.NullResult)], "1210 Null function result", 0 },
        { "session changed mid-flight", [new(FaultKind.SessionChanged)], "stale", 1 },
        { "duplicate delivery", [new(FaultKind.Duplicate)], "ok", 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachReplyOrTransportCodeEndsInOneOutcome(string name, Fault[] faults, string expected, int serverRuns)
    {
        var schedule = new FaultSchedule();
        for (var i = 0; i < faults.Length; i++) schedule.On("Echo", i, faults[i]);
        using var session = Session(schedule, out var service);
        var outcomes = new List<string>();

        // The arguments say "old" while the check wants "1.22", so "ok" also proves that the
        // version was replaced on the way out. The message is added for CloudScriptFunctionFailed
        // because a function error and a null result share that code.
        service.ExecuteCloudFunction<EchoReply>("Echo", new EchoArgs { value = 7 },
            r => outcomes.Add(r.success && r.value == 7 && r.clientVersion == "1.22" ? "ok" : "bad reply"),
            e => outcomes.Add(e.Error == PlayFabErrorCode.CloudScriptFunctionFailed ? $"{e.Error} {e.ErrorMessage}" : e.Error.ToString()));

        // Comparing whole lists also catches a callback that fires twice; a stale reply must reach
        // neither callback.
        Assert.Equal(expected == "stale" ? [] : new[] { expected }, outcomes);
        Assert.Equal(serverRuns, session.Bodies.Count);
        Assert.All(session.Delays, d => Assert.Equal(TimeSpan.FromSeconds(1), d));
        if (expected == "stale") Assert.Contains(_log.Lines, l => l.Text == "[PlayFab Echo] Echo dropped stale response — session ended mid-flight.");
        // One failed call stays below the default threshold, so the breaker is closed even after
        // the rows that end in an error.
        Assert.True(service.Breaker!.CurrentState == CircuitBreaker.State.Closed, name);
    }

    [Fact]
    public void ArgumentsCarryTheClientVersionInPlaceOfTheirOwn()
    {
        Assert.Equal("1.22", PlayFabCloudFunctionService.EnrichWithClientVersion(null)["clientVersion"]);
        var enriched = PlayFabCloudFunctionService.EnrichWithClientVersion(new EchoArgs { value = 3 });
        Assert.Equal(["value", "clientVersion"], enriched.Keys);
        Assert.Equal("1.22", enriched["clientVersion"]);
    }

    /// <summary>
    /// Function errors are not retried, so each call uses up one scheduled fault: five failures
    /// open the breaker, and the sixth call gets 1123 with no sixth fault applied. The bypassing
    /// service has a threshold of 1, so its first call opens the breaker and its second still goes
    /// out, which takes the count from 5 to 7.
    /// </summary>
    [Fact]
    public void AnOpenBreakerRefusesAtOnceUnlessTheServiceBypassesIt()
    {
        var schedule = new FaultSchedule();
        for (var i = 0; i < 40; i++) schedule.On("Echo", i, new Fault(FaultKind.FunctionError));
        using var session = Session(schedule, out var service);
        var codes = new List<int>();
        for (var i = 0; i < 6; i++) service.ExecuteCloudFunction<EchoReply>("Echo", null, null, e => codes.Add(e.Error));

        Assert.Equal([1210, 1210, 1210, 1210, 1210, 1123], codes);
        Assert.Equal(5, session.Faults.Applied.Count);
        Assert.True(service.IsCircuitBreakerOpen);

        var bypassing = new EchoService(bypass: true);
        bypassing.Initialize(new PlayFabConfig { circuitBreakerFailureThreshold = 1 });
        bypassing.ExecuteCloudFunction<EchoReply>("Echo", null, null, null);
        bypassing.ExecuteCloudFunction<EchoReply>("Echo", null, null, e => codes.Add(e.Error));
        Assert.Equal(7, session.Faults.Applied.Count);
        Assert.Contains(_log.Lines, l => l.Text == "[PlayFab Echo] Circuit breaker open, allowing critical reward call Echo");
    }

    /// <summary>
    /// A field the reply lacks keeps its initial value and an unknown one is ignored, hence (false,
    /// 4, ""). Field names are therefore part of the contract with the function.
    /// </summary>
    [Fact]
    public void ACallStartedSignedOutNeverDeliversAndReadingFollowsFieldNames()
    {
        using var session = Session(new FaultSchedule(), out var service);
        session.Functions["Partial"] = _ => new { value = 4, unknown = "x" };
        EchoReply? got = null;
        service.ExecuteCloudFunction<EchoReply>("Partial", null, r => got = r, null);
        Assert.NotNull(got);
        Assert.Equal((false, 4, ""), (got!.success, got.value, got.clientVersion));

        session.Auth.SignOut();
        var heard = false;
        service.ExecuteCloudFunction<EchoReply>("Partial", null, _ => heard = true, _ => heard = true);
        Assert.False(heard);
    }
}
