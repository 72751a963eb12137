using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Flaglings.Backend.Client;

namespace Flaglings.Backend.Tests.Client;

/// <summary>
/// A tiny server behind the in-process transport: it records what arrived and answers from a table by
/// operation, so the client's side of the wire can be tested without the real server.
/// </summary>
internal sealed class FakeServer
{
    public readonly ConcurrentQueue<(string Operation, string? Ticket, JsonObject Body)> Received = new();
    public readonly Dictionary<string, Func<JsonObject, (int Status, string Body)>> Answers = new();

    public InProcessTransport Transport => new(HandleAsync);

    public int CountOf(string operation) => Received.Count(r => r.Operation == operation);

    private Task<(int Status, string Body)> HandleAsync(string operation, string? ticket, string body, CancellationToken ct)
    {
        var parsed = JsonNode.Parse(body)!.AsObject();
        Received.Enqueue((operation, ticket, parsed));
        if (Answers.TryGetValue(operation, out var answer)) return Task.FromResult(answer(parsed));
        if (operation.StartsWith("LoginWith", StringComparison.Ordinal))
            return Task.FromResult((200, Wire.Success(new LoginResult { PlayFabId = "ABCDEF0123456789", SessionTicket = "ticket-1", NewlyCreated = true })));
        if (operation == BackendOperations.ExecuteFunction)
            return Task.FromResult((200, Wire.Success(new { FunctionName = parsed["FunctionName"]?.GetValue<string>(), FunctionResult = new { success = true, echo = parsed["FunctionParameter"] } })));
        return Task.FromResult((200, Wire.Success(new { })));
    }
}

/// <summary>A main-thread stand-in: posted work waits until the test pumps it.</summary>
internal sealed class QueueContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public int Pump()
    {
        var ran = 0;
        while (_queue.TryDequeue(out var work))
        {
            work.Callback(work.State);
            ran++;
        }

        return ran;
    }
}
