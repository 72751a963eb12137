/*
 * Tests a fault-injecting transport placed between the client and a fake server. Connect builds
 * that chain and logs in; a test then makes calls and compares what the server received, what the
 * caller got and what the transport says it applied. Two tests place faults by call number, and
 * the third draws them from a seed and replays the run.
 */
using Flaglings.Backend.Client;

namespace Flaglings.Backend.Tests.Client;

public sealed class FaultInjectionTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the server's record starts empty for every
    /// row of Kinds.
    /// </summary>
    private readonly FakeServer _server = new();

    private (BackendClient Client, FaultInjectingTransport Faults) Connect(FaultSchedule schedule, Func<string, Task>? changeSession = null)
    {
        var faults = new FaultInjectingTransport(_server.Transport, schedule, changeSession);
        var client = BackendClient.Synchronous(faults);
        // The login passes through the fault transport too, but under its own operation name, so
        // it does not use up call 0 of the function a test names.
        client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "d" }, null, null);
        return (client, faults);
    }

    private static ExecuteFunctionRequest Function(string name) =>
        new() { FunctionName = name, FunctionParameter = new { clientVersion = "1.22" } };

    public static TheoryData<Fault, int, int?, string> Kinds => new()
    {
        // fault, calls that reached the server, error code seen, what the reply held
        { new Fault(FaultKind.TransportFailure, 1316), 0, 1316, "" },
        { new Fault(FaultKind.ReplyLost, 2), 1, 2, "" },
        { new Fault(FaultKind.Duplicate), 2, null, "result" },
        { new Fault(FaultKind.Delay, Delay: TimeSpan.FromMilliseconds(1)), 1, null, "result" },
        { new Fault(FaultKind.FunctionError), 0, null, "error" },
        { new Fault(FaultKind.NullResult), 0, null, "nothing" },
        { new Fault(FaultKind.SessionChanged), 1, null, "result" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachFaultReachesTheServerAndTheCallerAsItSays(Fault fault, int reached, int? code, string held)
    {
        var changed = new List<string>();
        var (client, faults) = Connect(new FaultSchedule().On("WalletGetBalance", 0, fault), key =>
        {
            changed.Add(key);
            return Task.CompletedTask;
        });

        var outcome = client.ExecuteFunctionAsync(Function("WalletGetBalance")).Result;

        // A lost reply still counts 1, because the server had done the work; a transport failure
        // counts 0. The login is recorded under another operation and stays out of the count.
        Assert.Equal(reached, _server.CountOf("ExecuteFunction"));
        Assert.Equal(code, outcome.Error?.Error);
        if (code is null)
            Assert.Equal(held, outcome.Result!.Error is not null ? "error" : outcome.Result.FunctionResult is null ? "nothing" : "result");
        Assert.Equal(fault.Kind == FaultKind.SessionChanged ? ["WalletGetBalance"] : [], changed);
        Assert.Equal([("WalletGetBalance", 0, fault)], faults.Applied);

        // The schedule named only the first call: the next one passes untouched.
        Assert.Null(client.ExecuteFunctionAsync(Function("WalletGetBalance")).Result.Result!.Error);
    }

    [Fact]
    public void SchedulesCountCallsPerFunctionAndPerOperation()
    {
        // Numbers start at 0, so 1 is the second call of that key. OtherFunction does not advance
        // the wallet's count; if it did, the last call would be number 2 and pass without 1110.
        var schedule = new FaultSchedule()
            .On("GetUserData", 1, new Fault(FaultKind.TransportFailure, 1380))
            .On("WalletGetBalance", 1, new Fault(FaultKind.TransportFailure, 1110));
        var (client, _) = Connect(schedule);
        var codes = new List<int?>
        {
            client.ExecuteFunctionAsync(Function("WalletGetBalance")).Result.Error?.Error,
            client.ExecuteFunctionAsync(Function("OtherFunction")).Result.Error?.Error,
            client.GetUserDataAsync(new GetUserDataRequest()).Result.Error?.Error,
            client.GetUserDataAsync(new GetUserDataRequest()).Result.Error?.Error,
            client.ExecuteFunctionAsync(Function("WalletGetBalance")).Result.Error?.Error,
        };
        Assert.Equal([null, null, null, 1380, 1110], codes);
    }

    [Fact]
    public void ASeededScheduleReplaysTheSameFaultsAndAnotherSeedGivesOthers()
    {
        var rates = new FaultRates(TransportFailure: 0.2, ReplyLost: 0.1, Delay: 0.1, Duplicate: 0.1, FunctionError: 0.1, NullResult: 0.1, SessionChanged: 0.1);

        List<string> Run(int seed)
        {
            var server = new FakeServer();
            var faults = new FaultInjectingTransport(server.Transport, new FaultSchedule(seed, rates), _ => Task.CompletedTask);
            var client = BackendClient.Synchronous(faults);
            var seen = new List<string>();
            for (var i = 0; i < 40; i++)
            {
                client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "d" }, null, null);
                var outcome = client.ExecuteFunctionAsync(Function(i % 2 == 0 ? "A" : "B")).Result;
                // A clean call gives "/False/False" and a null result "/False/True".
                seen.Add($"{outcome.Error?.Error}/{outcome.Result?.Error is not null}/{outcome.Result?.FunctionResult is null}");
            }

            // To the caller a delay or a duplicate looks like a clean call, so the transport's own
            // account is needed to tell such runs apart. It goes last, where first[^1] finds it.
            seen.Add(faults.Describe());
            return seen;
        }

        var first = Run(42);
        Assert.Equal(first, Run(42));
        Assert.NotEqual(first, Run(43));
        Assert.Contains("ReplyLost", first[^1]);
    }
}
