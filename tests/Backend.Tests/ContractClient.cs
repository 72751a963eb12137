/*
 * Turns an operation name and a body into a call on the transport a test supplies, and the raw
 * answer into a reply whose checks can be chained. The sign-in, function and script helpers all
 * end in the SendAsync that takes a ticket, so bodies are serialized and replies parsed in one
 * place. A case signs in first and passes the returned player on, whose ticket then goes with its
 * later calls.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flaglings.Backend.Tests;

/// <summary>One reply, parsed: the HTTP status, the envelope and its data.</summary>
public sealed record ContractReply(int Status, JsonElement Envelope)
{
    public JsonElement Data => Envelope.GetProperty("data");

    /// <summary>
    /// An envelope without the property reads as 0, so a failed check in Error can still report the
    /// reply instead of throwing.
    /// </summary>
    public int ErrorCode => Envelope.TryGetProperty("errorCode", out var code) ? code.GetInt32() : 0;

    /// <summary>
    /// A JSON null becomes a C# null, but a missing property throws, as does Data on a reply that
    /// passed Error.
    /// </summary>
    public JsonElement? FunctionResult => Data.GetProperty("FunctionResult").ValueKind == JsonValueKind.Null ? null : Data.GetProperty("FunctionResult");

    public string? FunctionError => Data.GetProperty("Error").ValueKind == JsonValueKind.Null ? null : Data.GetProperty("Error").GetProperty("Error").GetString();

    public ContractReply Ok()
    {
        Assert.True(Status == 200, $"expected success, got {Status}: {Envelope}");
        Assert.Equal(200, Envelope.GetProperty("code").GetInt32());
        Assert.Equal("OK", Envelope.GetProperty("status").GetString());
        return this;
    }

    /// <summary>
    /// Wants the status both on the HTTP reply and inside the envelope, a message that is not
    /// blank, and no data property at all, not even a null one.
    /// </summary>
    public ContractReply Error(int status, int errorCode)
    {
        Assert.True(Status == status && ErrorCode == errorCode, $"expected {status}/{errorCode}, got {Status}: {Envelope}");
        Assert.Equal(status, Envelope.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrWhiteSpace(Envelope.GetProperty("errorMessage").GetString()));
        Assert.False(Envelope.TryGetProperty("data", out _));
        return this;
    }
}

/// <summary>A signed-in player as the cases hold it.</summary>
public sealed record ContractPlayer(string PlayFabId, string Ticket);

/// <summary>
/// Sends calls through whatever transport a test gives (the server core directly, in-process, HTTP) and
/// offers the few sign-in and function shapes the cases repeat.
/// </summary>
public sealed class ContractClient(Func<BackendCall, Task<BackendReply>> send, ContractHost host)
{
    public ContractHost Host { get; } = host;

    public async Task<ContractReply> SendAsync(string operation, object? body, string? ticket = null)
    {
        // A string goes out exactly as given, not quoted as JSON, so a case can send malformed
        // text.
        var text = body switch
        {
            null => "{}",
            string s => s,
            JsonNode node => node.ToJsonString(),
            _ => JsonSerializer.Serialize(body),
        };
        var reply = await send(new BackendCall(operation, ticket, text));
        using var document = JsonDocument.Parse(reply.Body);
        // The clone outlives the document, which is disposed on return; the bare root element
        // would throw when read later.
        return new ContractReply(reply.HttpStatus, document.RootElement.Clone());
    }

    public Task<ContractReply> SendAsync(string operation, object? body, ContractPlayer player) => SendAsync(operation, body, player.Ticket);

    public async Task<ContractPlayer> LoginCustomAsync(string customId, bool create = true)
    {
        var reply = (await SendAsync("Client/LoginWithCustomID", new { CustomId = customId, CreateAccount = create })).Ok();
        return new ContractPlayer(reply.Data.GetProperty("PlayFabId").GetString()!, reply.Data.GetProperty("SessionTicket").GetString()!);
    }

    public static string NewId(string prefix = "guest_") => prefix + Guid.NewGuid().ToString("N");

    public Task<ContractReply> FunctionAsync(ContractPlayer player, string name, JsonObject? arguments = null, bool withClientVersion = true)
    {
        // A JSON node can have only one parent, so the copy lets a caller reuse its arguments and
        // keeps the version out of them.
        var args = arguments?.DeepClone().AsObject() ?? [];
        // Replaces any clientVersion among the arguments; pass false to send another or none.
        if (withClientVersion)
            args["clientVersion"] = "1.22";
        return SendAsync("CloudScript/ExecuteFunction", new JsonObject { ["FunctionName"] = name, ["FunctionParameter"] = args, ["GeneratePlayStreamEvent"] = false }, player);
    }

    /// <summary>A call of the older script API, which sends no client version.</summary>
    public Task<ContractReply> ScriptAsync(ContractPlayer player, string name, JsonObject? arguments = null) =>
        SendAsync("CloudScript/ExecuteCloudScript", new JsonObject { ["FunctionName"] = name, ["FunctionParameter"] = arguments ?? [], ["GeneratePlayStreamEvent"] = false }, player);
}
