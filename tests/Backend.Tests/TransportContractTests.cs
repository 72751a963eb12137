using Flaglings.Backend.Client;
using Flaglings.Backend.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;

namespace Flaglings.Backend.Tests;

/// <summary>
/// The contract cases again, each call carried by one of the game's transports: the in-process transport the
/// embedded server is reached by, and the HTTP transport through the HTTP host. What the core answers directly it
/// must answer over both, byte for byte of meaning.
/// </summary>
public sealed class TransportContractTests
{
    public const string InProcess = "in-process";
    public const string Http = "http";

    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var transport in new[] { InProcess, Http })
            foreach (var kind in new[] { TestStore.Sqlite, TestStore.Postgres })
                foreach (var name in ContractCases.All.Select(c => c.Name))
                    data.Add(transport, kind, name);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Contract(string transport, string store, string name)
    {
        await using var test = await TestStore.CreateAsync(store);
        var host = new ContractHost();
        await using var server = await BackendServer.OpenAsync(host.Options(test.Spec));
        WebApplication? app = null;
        try
        {
            IBackendTransport carrier;
            if (transport == InProcess)
            {
                carrier = CoreTransport.Over(server);
            }
            else
            {
                var builder = WebApplication.CreateSlimBuilder();
                builder.WebHost.UseTestServer();
                BackendHost.ConfigureLogging(builder);
                app = BackendHost.Build(builder, server);
                await app.StartAsync();
                carrier = new HttpBackendTransport(app.GetTestClient());
            }

            await ContractCases.Find(name).Run(new ContractClient(call => Carry(carrier, call), host));
        }
        finally
        {
            if (app is not null) await app.DisposeAsync();
        }
    }

    // The core names an operation by its route ("Client/GetUserData"); the transports by its name and path.
    private static async Task<BackendReply> Carry(IBackendTransport carrier, BackendCall call)
    {
        var operation = call.Operation[(call.Operation.IndexOf('/') + 1)..];
        var reply = await carrier.SendAsync(new TransportRequest(operation, "/" + call.Operation, call.SessionTicket, call.Body), CancellationToken.None);
        if (reply.Failure is { } failure) throw new InvalidOperationException($"The transport failed: {failure}");
        return new BackendReply(reply.Status, reply.Body);
    }
}
