using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Flaglings.Backend.Client;

public enum FaultKind
{
    None,
    /// <summary>The request never reaches the server; the caller gets the fault's code.</summary>
    TransportFailure,
    /// <summary>The server handles the request and commits, but its reply is lost; the caller gets the fault's code.</summary>
    ReplyLost,
    /// <summary>The request is held back for the fault's delay, then sent.</summary>
    Delay,
    /// <summary>The request reaches the server twice at once; the caller gets the second reply.</summary>
    Duplicate,
    /// <summary>A cloud function fails inside (nothing is committed); the reply carries a function error.</summary>
    FunctionError,
    /// <summary>A cloud function answers nothing (nothing is committed); the reply has no function result.</summary>
    NullResult,
    /// <summary>The signed-in session changes while the request is in flight; the reply then arrives as usual.</summary>
    SessionChanged,
}

/// <summary>One injected fault: its kind, the error code of a failure, the length of a delay.</summary>
public readonly record struct Fault(FaultKind Kind, int Code = 0, TimeSpan Delay = default)
{
    public static readonly Fault None = new(FaultKind.None);

    public override string ToString() => Kind switch
    {
        FaultKind.TransportFailure or FaultKind.ReplyLost => $"{Kind}({Code})",
        FaultKind.Delay => $"{Kind}({Delay.TotalMilliseconds.ToString(CultureInfo.InvariantCulture)} ms)",
        _ => Kind.ToString(),
    };
}

/// <summary>How often each fault strikes a call of a random schedule, each a share of 1.</summary>
public sealed record FaultRates(
    double TransportFailure = 0,
    double ReplyLost = 0,
    double Delay = 0,
    double Duplicate = 0,
    double FunctionError = 0,
    double NullResult = 0,
    double SessionChanged = 0)
{
    public TimeSpan MaxDelay { get; init; } = TimeSpan.FromMilliseconds(5);
}

/// <summary>
/// Which call meets which fault. Calls are counted per key: a cloud function's name for the script operations,
/// else the operation's name. A fault set for the n-th call of a key stands; the other calls draw from the rates
/// with a random source seeded by the schedule's seed, the key and n, so a schedule gives every call the same
/// fault however the calls interleave, and a failing schedule replays from its seed.
/// </summary>
public sealed class FaultSchedule
{
    /// <summary>The codes a transport failure or a lost reply carries.</summary>
    public static readonly int[] TransportCodes =
    [
        PlayFabErrorCode.ConnectionError, PlayFabErrorCode.InternalServerError, PlayFabErrorCode.Timeout, PlayFabErrorCode.RateLimitExceeded,
    ];

    private readonly Dictionary<(string Key, int Call), Fault> _fixed = [];

    public FaultSchedule(int seed = 0, FaultRates? rates = null)
    {
        Seed = seed;
        Rates = rates ?? new FaultRates();
    }

    public int Seed { get; }
    public FaultRates Rates { get; }

    /// <summary>Sets the fault of the <paramref name="call"/>-th call (from 0) of <paramref name="key"/>.</summary>
    public FaultSchedule On(string key, int call, Fault fault)
    {
        _fixed[(key, call)] = fault;
        return this;
    }

    public Fault FaultFor(string key, int call)
    {
        if (_fixed.TryGetValue((key, call), out var chosen)) return chosen;
        var random = new Random(StableSeed(key, call));
        var roll = random.NextDouble();
        var code = TransportCodes[random.Next(TransportCodes.Length)];
        var delay = TimeSpan.FromMilliseconds(1 + random.Next(Math.Max(1, (int)Rates.MaxDelay.TotalMilliseconds)));
        foreach (var (kind, rate) in new[]
                 {
                     (FaultKind.TransportFailure, Rates.TransportFailure), (FaultKind.ReplyLost, Rates.ReplyLost),
                     (FaultKind.Delay, Rates.Delay), (FaultKind.Duplicate, Rates.Duplicate),
                     (FaultKind.FunctionError, Rates.FunctionError), (FaultKind.NullResult, Rates.NullResult),
                     (FaultKind.SessionChanged, Rates.SessionChanged),
                 })
        {
            if (roll < rate) return new Fault(kind, code, delay);
            roll -= rate;
        }

        return Fault.None;
    }

    // FNV-1a over the seed, the key and the call: the same on every run and machine, unlike string hashes.
    private int StableSeed(string key, int call)
    {
        var hash = 2166136261u;
        void Mix(byte b) => hash = (hash ^ b) * 16777619u;
        foreach (var b in BitConverter.GetBytes(Seed)) Mix(b);
        foreach (var b in Encoding.UTF8.GetBytes(key)) Mix(b);
        foreach (var b in BitConverter.GetBytes(call)) Mix(b);
        return unchecked((int)hash);
    }
}

/// <summary>
/// Wraps a transport and injects the faults of a schedule into the calls that pass, to test that the game and
/// the server keep their promises when the network does not. Every fault met is recorded in <see cref="Applied"/>.
/// </summary>
public sealed class FaultInjectingTransport(
    IBackendTransport inner,
    FaultSchedule schedule,
    Func<string, Task>? changeSession = null,
    TimeProvider? time = null) : IBackendTransport
{
    private readonly ConcurrentDictionary<string, int> _calls = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Key, int Call, Fault Fault)> _applied = new();
    private readonly TimeProvider _time = time ?? TimeProvider.System;

    public FaultSchedule Schedule { get; } = schedule;

    /// <summary>The faults met so far, in the order they struck.</summary>
    public IReadOnlyList<(string Key, int Call, Fault Fault)> Applied => [.. _applied];

    public Task<BackendHealth> ProbeAsync(CancellationToken cancellation) => inner.ProbeAsync(cancellation);

    public async Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancellation)
    {
        var function = BackendOperations.IsCloudScript(request.Operation) ? FunctionNameOf(request.Body) : null;
        var key = function ?? request.Operation;
        var call = _calls.AddOrUpdate(key, 0, (_, n) => n + 1);
        var fault = Schedule.FaultFor(key, call);
        if (fault.Kind != FaultKind.None) _applied.Enqueue((key, call, fault));

        switch (fault.Kind)
        {
            case FaultKind.TransportFailure:
                return TransportReply.Failed(Failure(fault.Code, request.Path, "injected transport failure"));
            case FaultKind.ReplyLost:
                await inner.SendAsync(request, cancellation).ConfigureAwait(false);
                return TransportReply.Failed(Failure(fault.Code, request.Path, "injected loss of the reply"));
            case FaultKind.Delay:
                await Task.Delay(fault.Delay, _time, cancellation).ConfigureAwait(false);
                return await inner.SendAsync(request, cancellation).ConfigureAwait(false);
            case FaultKind.Duplicate:
                var both = await Task.WhenAll(inner.SendAsync(request, cancellation), inner.SendAsync(request, cancellation)).ConfigureAwait(false);
                return both[1];
            case FaultKind.FunctionError when function is not null:
                return TransportReply.Of(200, Wire.Success(new ExecuteFunctionResult
                {
                    FunctionName = function,
                    Error = new FunctionExecutionError { Error = "InjectedFault", Message = "injected function error" },
                }));
            case FaultKind.NullResult when function is not null:
                return TransportReply.Of(200, Wire.Success(new ExecuteFunctionResult { FunctionName = function }));
            case FaultKind.FunctionError or FaultKind.NullResult:
                // Other operations have no function reply to spoil: the server fails instead.
                return TransportReply.Failed(Failure(PlayFabErrorCode.InternalServerError, request.Path, "injected server failure"));
            case FaultKind.SessionChanged:
                var reply = await inner.SendAsync(request, cancellation).ConfigureAwait(false);
                if (changeSession is not null) await changeSession(key).ConfigureAwait(false);
                return reply;
            default:
                return await inner.SendAsync(request, cancellation).ConfigureAwait(false);
        }
    }

    /// <summary>The faults met, one per line, to print with the seed of a failing schedule.</summary>
    public string Describe() =>
        $"seed {Schedule.Seed}: " + (_applied.IsEmpty ? "no faults" : string.Join(", ", _applied.Select(a => $"{a.Key}#{a.Call} {a.Fault}")));

    private static PlayFabError Failure(int code, string endpoint, string what) =>
        code == PlayFabErrorCode.ConnectionError
            ? TransportFailures.Connection(endpoint, what)
            : TransportFailures.Of(code, endpoint, $"The backend failed ({what}).");

    private static string? FunctionNameOf(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            foreach (var member in document.RootElement.EnumerateObject())
                if (member.NameEquals("FunctionName") && member.Value.ValueKind == JsonValueKind.String)
                    return member.Value.GetString();
        }
        catch (JsonException)
        {
        }

        return null;
    }
}
