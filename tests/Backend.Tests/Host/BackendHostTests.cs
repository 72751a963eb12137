/*
 * Checks the backend as a caller over HTTP sees it: status codes, error records, the ticket header
 * and the log lines a request leaves. Most tests start a HostFixture, which brings its own store
 * and server, so tests share no accounts and can run in any order. Requests go through
 * BackendClient where the game's own path matters, and through the raw HttpClient where a header
 * or body must be one the client would not send. The refusals to start call BackendHost directly,
 * since no host is running in those cases.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Backend.Server;

namespace Flaglings.Backend.Tests.Host;

public sealed class BackendHostTests
{
    /// <summary>
    /// Equal arguments give an equal payload, so calling this twice with one requestId makes a true
    /// repeat of the request and not a conflicting one.
    /// </summary>
    private static ExecuteFunctionRequest Grant(string requestId, long coins) =>
        new() { FunctionName = TestFunctions.WalletChange, FunctionParameter = new { clientVersion = "1.22", requestId, coins } };

    /// <summary>
    /// Throws when the function returned no result, so a failed call fails the test here instead of
    /// passing as a zero balance.
    /// </summary>
    private static long CoinsOf(ExecuteFunctionResult result) => result.FunctionResult!.Value.GetProperty("coins").GetInt64();

    [Fact]
    public async Task TheClientSignsInAndCallsFunctionsOverHttpWithItsTicketInTheHeader()
    {
        await using var host = await HostFixture.StartAsync();
        var client = host.Client();
        var login = await client.LoginWithCustomIDAsync(new LoginWithCustomIDRequest { CustomId = "host-1", CreateAccount = true });
        Assert.True(login.Succeeded, login.Error?.ToString());
        Assert.Matches("^[0-9A-F]{16}$", client.PlayFabId);

        // The balance is read first so that the checks below hold whatever coins a new wallet
        // starts with.
        var start = CoinsOf((await client.ExecuteFunctionAsync(new ExecuteFunctionRequest { FunctionName = "WalletGetBalance", FunctionParameter = new { clientVersion = "1.22" } })).Result!);
        var granted = (await client.ExecuteFunctionAsync(Grant("g-1", 25))).Result!;
        // The second grant repeats the key, so it must not pay again: from a start of 100 both
        // replies say 125, never 150.
        var again = (await client.ExecuteFunctionAsync(Grant("g-1", 25))).Result!;
        Assert.Equal(start + 25, CoinsOf(granted));
        Assert.Equal(start + 25, CoinsOf(again));

        // A ticket the server never gave is refused, and so is one after logout.
        using var forged = new HttpRequestMessage(HttpMethod.Post, "/Client/GetUserData") { Content = new StringContent("{}") };
        forged.Headers.Add(BackendHost.TicketHeader, "forged");
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.Http.SendAsync(forged)).StatusCode);
        // Kept before the logout, so the request below sends the old ticket whatever the client
        // does with its own copy.
        var ticket = client.SessionTicket;
        await client.LogoutAsync();
        using var revoked = new HttpRequestMessage(HttpMethod.Post, "/Client/GetUserData") { Content = new StringContent("{}") };
        revoked.Headers.Add(BackendHost.TicketHeader, ticket);
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.Http.SendAsync(revoked)).StatusCode);
    }

    /// <summary>
    /// Path, body, expected status and expected error code. The long CustomId alone is as large as
    /// the limit, and the 15 characters of JSON around it carry the body over. The last row is a
    /// well-formed request refused only because it has no ticket header, which is why its error
    /// code differs from the others.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, int> Refusals => new()
    {
        { "/Client/NoSuchOperation", "{}", HttpStatusCode.NotFound, 1071 },
        { "/Elsewhere/LoginWithCustomID", "{}", HttpStatusCode.NotFound, 1071 },
        { "/CloudScript/RunAnything", "{}", HttpStatusCode.NotFound, 1071 },
        { "/Client/LoginWithCustomID", "{\"CustomId\":", HttpStatusCode.BadRequest, 1071 },
        { "/Client/LoginWithCustomID", "{\"CustomId\":\"" + new string('x', BackendHost.DefaultMaxBodyBytes) + "\"}", HttpStatusCode.RequestEntityTooLarge, 1071 },
        { "/Client/GetUserData", "{}", HttpStatusCode.Unauthorized, 1074 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task BadRequestsAnswerTheirStatusWithTheErrorRecord(string path, string body, HttpStatusCode status, int code)
    {
        await using var host = await HostFixture.StartAsync();
        using var reply = await host.Http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(status, reply.StatusCode);
        using var record = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        Assert.Equal(code, record.RootElement.GetProperty("errorCode").GetInt32());
        // The record repeats the HTTP status in "code", while "errorCode" is a number of its own:
        // the last row above expects 401 in the one and 1074 in the other.
        Assert.Equal((int)status, record.RootElement.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(record.RootElement.GetProperty("errorMessage").GetString()));
    }

    [Fact]
    public async Task AFailureInsideAnswers500WithoutItsDetailsWhichGoToTheLogOnly()
    {
        await using var host = await HostFixture.StartAsync();
        var client = host.Client();
        // Signing in needs the store, so the ticket must be obtained before the server is
        // disposed.
        await client.LoginWithCustomIDAsync(new LoginWithCustomIDRequest { CustomId = "host-2", CreateAccount = true });
        // The fixture disposes the same server again when the test ends, so
        // BackendServer.DisposeAsync has to accept a second call.
        await host.Server.DisposeAsync(); // the store is gone under the running host

        using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/GetUserData") { Content = new StringContent("{}") };
        request.Headers.Add(BackendHost.TicketHeader, client.SessionTicket);
        using var reply = await host.Http.SendAsync(request);
        var body = await reply.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.InternalServerError, reply.StatusCode);
        Assert.Contains("\"errorCode\":1110", body);
        Assert.DoesNotContain("Exception", body);
        // Stack trace frames begin with " at ", so this catches a trace even where no exception
        // type is named.
        Assert.DoesNotContain(" at ", body);
    }

    [Fact]
    public async Task EachRequestIsOneLogLineWithoutTicketsPasswordsOrAddresses()
    {
        await using var host = await HostFixture.StartAsync();
        var client = host.Client();
        await client.RegisterPlayFabUserAsync(new RegisterPlayFabUserRequest
        {
            Username = "loggeduser", Email = "someone@example.com", Password = "Secret-Passw0rd", RequireBothUsernameAndEmail = true,
        });
        await client.LoginWithEmailAddressAsync(new LoginWithEmailAddressRequest { Email = "someone@example.com", Password = "Secret-Passw0rd" });
        await client.GetUserDataAsync(new GetUserDataRequest());
        await client.ExecuteFunctionAsync(new ExecuteFunctionRequest { FunctionName = "WalletGetBalance", FunctionParameter = new { clientVersion = "1.22" } });
        // Needs no sign-in and is still logged. The calls are awaited one after another, so the
        // expected lines below can rely on their order.
        await host.Http.GetAsync("/health");

        // A cloud function's line names the function.
        var requests = host.Lines.Where(l => l.StartsWith("Flaglings.Backend.Requests", StringComparison.Ordinal)).ToList();
        // Cuts each line at its first ": " to drop category and level, then keeps three words: a
        // message "GET /health 200" followed by its duration becomes "GET /health 200". For the
        // function call the third word is the function's name, so its status is not compared here.
        Assert.Equal(
        [
            "POST /Client/RegisterPlayFabUser 200", "POST /Client/LoginWithEmailAddress 200", "POST /Client/GetUserData 200",
            "POST /CloudScript/ExecuteFunction WalletGetBalance", "GET /health 200",
        ], requests.Select(l => string.Join(' ', l.Split(": ", 2)[1].Split(' ').Take(3))));
        Assert.All(requests, l => Assert.Matches(@" \d+\.\d ms$", l));
        // Searches the lines of every captured category, not only the request lines, since a
        // secret could reach the log from elsewhere in the host.
        var everything = string.Join('\n', host.Lines);
        Assert.DoesNotContain("someone@example.com", everything);
        Assert.DoesNotContain("Secret-Passw0rd", everything);
        Assert.DoesNotContain(client.SessionTicket!, everything);
    }

    /// <summary>
    /// With no arguments RunAsync must return its exit code at once; if it began to serve, this
    /// await would not end.
    /// </summary>
    [Fact]
    public async Task WithoutAStoreTheServerExitsWithTheUsage() =>
        Assert.Equal(2, await BackendHost.RunAsync([]));

    [Fact]
    public async Task AHostedSqliteStoreInAFolderThatIsNotThereIsRefused()
    {
        // The new GUID makes sure the parent folder does not exist. The last check matters as much
        // as the null: a refusal must not create the folder on its way.
        var missing = Path.Combine(Path.GetTempPath(), "flaglings-missing-" + Guid.NewGuid().ToString("N"), "host.db");
        Assert.Null(await BackendHost.OpenAsync(Microsoft.AspNetCore.Builder.WebApplication.CreateSlimBuilder(), "sqlite:" + missing));
        Assert.False(Directory.Exists(Path.GetDirectoryName(missing)));
    }

    [Fact]
    public async Task AResetFormThatCannotBeReadAnswers400()
    {
        await using var host = await HostFixture.StartAsync();
        using var content = new StringContent("code=1", Encoding.UTF8);
        // A multipart body can only be split by the boundary named in its content type, and this
        // one names none, so reading the form fails before any field is seen.
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("multipart/form-data");
        using var reply = await host.Http.PostAsync("/reset-password", content);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Contains("could not be read", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task OnALoopbackPortTheGamesHttpTransportReachesTheServerEndToEnd()
    {
        await using var host = await HostFixture.StartAsync(onLoopback: true);
        // The port is chosen by the system at start, so the address is read from the running app.
        // HostFixture.Client cannot be used here, because it goes through the in-process test
        // server.
        using var transport = new HttpBackendTransport(new Uri(host.App.Urls.Single() + "/"));
        var client = BackendClient.Synchronous(transport);

        Assert.True((await client.ProbeAsync()).Reachable);
        Assert.True((await client.LoginWithCustomIDAsync(new LoginWithCustomIDRequest { CustomId = "wire-1", CreateAccount = true })).Succeeded);
        var balance = await client.ExecuteFunctionAsync(Grant("wire-grant", 3));
        Assert.True(balance.Succeeded, balance.Error?.ToString());
        Assert.True(balance.Result!.FunctionResult!.Value.GetProperty("walletSnapshotValid").GetBoolean());
    }
}
