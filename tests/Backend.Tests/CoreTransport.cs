using Flaglings.Backend.Client;

namespace Flaglings.Backend.Tests;

/// <summary>The client's in-process transport over a server core, as the game reaches its embedded server.</summary>
internal static class CoreTransport
{
    public static InProcessTransport Over(BackendServer server) =>
        new(async (operation, ticket, body, ct) =>
        {
            // The core names an operation by its route ("Client/GetUserData").
            var reply = await server.HandleAsync(new BackendCall(BackendOperations.PathOf(operation)[1..], ticket, body), ct);
            return (reply.HttpStatus, reply.Body);
        });
}
