/*
 * Drives BackendClient through its public calls and checks what reaches the transport and what
 * comes back to the caller. Most tests pair a synchronous client with FakeServer, which records
 * each request as operation, ticket and body and gives the reply a test has put in Answers. They
 * sign in first, because later calls travel with the ticket of that session. The remaining tests
 * replace one piece: a queue in place of immediate delivery, or a transport that is unreachable,
 * in-process or pointed at a closed HTTP port.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Client;

namespace Flaglings.Backend.Tests.Client;

public sealed class BackendClientTests
{
    /// <summary>
    /// xunit builds a new instance for each test, so recorded requests and prepared answers do not
    /// carry over.
    /// </summary>
    private readonly FakeServer _server = new();

    [Fact]
    public void RequestsCarryTheVendorFieldNamesAndLeaveOutUnsetOnes()
    {
        var client = BackendClient.Synchronous(_server.Transport);
        client.TitleId = "T1";
        // The request has no TitleId of its own, so the T1 asserted below can only come from the
        // client.
        client.LoginWithCustomID(new LoginWithCustomIDRequest
        {
            CustomId = "device-1", CreateAccount = false,
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserAccountInfo = true },
        }, null, null);

        var (operation, ticket, body) = Assert.Single(_server.Received);
        Assert.Equal("LoginWithCustomID", operation);
        Assert.Null(ticket);
        Assert.Equal("device-1", body["CustomId"]!.GetValue<string>());
        // An explicit false counts as set and is sent; only members left unset are dropped.
        Assert.False(body["CreateAccount"]!.GetValue<bool>());
        Assert.Equal("T1", body["TitleId"]!.GetValue<string>());
        Assert.True(body["InfoRequestParameters"]!["GetUserAccountInfo"]!.GetValue<bool>());
        // Looks at the keys because indexing the body gives null both for an absent member and for
        // one sent as null.
        Assert.DoesNotContain("AndroidDeviceId", body.Select(m => m.Key));
    }

    /// <summary>
    /// Works from the constants of BackendOperations by reflection, so a row added there without
    /// its two methods on BackendClient fails here under its name.
    /// </summary>
    [Fact]
    public async Task EveryOperationOfTheTableIsACallbackAndAnAwaitableMethodThatSendItUnderItsName()
    {
        var client = BackendClient.Synchronous(_server.Transport);
        client.TitleId = "T1";
        client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "d", CreateAccount = true }, null, null);
        // GetRawConstantValue throws on a field that is not a constant, and it runs before the
        // filter, so the public fields of the table all have to be const. Those without an
        // OperationAttribute are then dropped.
        var rows = typeof(BackendOperations).GetFields()
            .Select(f => (Name: (string)f.GetRawConstantValue()!, Row: f.GetCustomAttributes(typeof(OperationAttribute), false).Cast<OperationAttribute>().SingleOrDefault()))
            .Where(r => r.Row is not null).ToList();
        Assert.NotEmpty(rows);
        foreach (var (name, row) in rows)
        {
            // For a row N with request Q and reply R this looks for N(Q, Action<R>,
            // Action<PlayFabError>), and next for NAsync(Q, CancellationToken), which must return
            // Task<BackendResult<R>>.
            var callback = typeof(BackendClient).GetMethod(name, [row!.Request, typeof(Action<>).MakeGenericType(row.Reply), typeof(Action<PlayFabError>)]);
            var awaitable = typeof(BackendClient).GetMethod(name + "Async", [row.Request, typeof(CancellationToken)]);
            Assert.True(callback is not null && awaitable is not null, name);
            Assert.Equal(typeof(Task<>).MakeGenericType(typeof(BackendResult<>).MakeGenericType(row.Reply)), awaitable!.ReturnType);

            // Emptied for each row, so that the two calls below must leave exactly two requests,
            // both under this row's name.
            _server.Received.Clear();
            callback!.Invoke(client, [Activator.CreateInstance(row.Request), null, null]);
            // The reply type is known only at run time, hence the cast to plain Task. The outcome
            // itself is not looked at, only what the server received.
            await (Task)awaitable.Invoke(client, [Activator.CreateInstance(row.Request), CancellationToken.None])!;
            Assert.True(_server.Received.Select(r => r.Operation).SequenceEqual([name, name]), name);
            // A sign-in or registration with no title id of its own takes the client's.
            Assert.True(_server.Received.All(r => r.Body["TitleId"]?.GetValue<string>() == (row.Titled ? "T1" : null)), name);
        }
    }

    [Fact]
    public void TheTicketOfASignInTravelsWithEveryLaterCallUntilLogoutRevokesAndForgetsIt()
    {
        var client = BackendClient.Synchronous(_server.Transport);
        LoginResult? login = null;
        // The synchronous client runs the callback before the call returns, so login is already
        // set on the next line.
        client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "d", CreateAccount = true }, r => login = r, null);
        Assert.True(login!.NewlyCreated);
        Assert.Equal("ABCDEF0123456789", client.PlayFabId);
        Assert.True(client.IsClientLoggedIn());

        client.GetUserData(new GetUserDataRequest { Keys = ["a"] }, null, null);
        client.Logout(null, null);
        Assert.False(client.IsClientLoggedIn());
        Assert.Null(client.PlayFabId);

        PlayFabError? refused = null;
        client.GetUserData(new GetUserDataRequest(), null, e => refused = e);

        // Four calls were made but three arrived: the one after the logout was refused without
        // reaching the server.
        Assert.Equal(["LoginWithCustomID", "GetUserData", "Logout"], _server.Received.Select(r => r.Operation));
        // The sign-in goes out before there is a ticket. Logout still carries it, so the client
        // may forget the ticket only once that request has been built.
        Assert.Equal([null, "ticket-1", "ticket-1"], _server.Received.Select(r => r.Ticket));
        Assert.Equal(PlayFabErrorCode.NotAuthenticated, refused!.Error);
    }

    [Fact]
    public void AServerErrorArrivesAsTheOneErrorRecordWithItsCodeAndDetails()
    {
        _server.Answers["LoginWithEmailAddress"] = _ => (400,
            """{"code":400,"status":"BadRequest","error":"InvalidUsernameOrPassword","errorCode":1003,"errorMessage":"User not found","errorDetails":{"Password":["too short"]}}""");
        var client = BackendClient.Synchronous(_server.Transport);
        PlayFabError? error = null;
        var succeeded = false;
        client.LoginWithEmailAddress(new LoginWithEmailAddressRequest { Email = "a@b.c", Password = "x" }, _ => succeeded = true, e => error = e);

        Assert.False(succeeded);
        // Error holds the number from errorCode, while ErrorName holds the text from error.
        Assert.Equal(1003, error!.Error);
        Assert.Equal("InvalidUsernameOrPassword", error.ErrorName);
        Assert.Equal(400, error.HttpCode);
        // The report is the operation's path and the message, then a line for the detail with its
        // field name in front.
        Assert.Equal("/Client/LoginWithEmailAddress: User not found\nPassword: too short", error.GenerateErrorReport());
        Assert.False(client.IsClientLoggedIn());
    }

    /// <summary>
    /// The status decides when the body holds no usable error record: a 401 with an empty object
    /// becomes NotAuthenticated, and even a 200 becomes an internal server error if its body is not
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData(500, "<html>oops</html>", PlayFabErrorCode.InternalServerError)]
    [InlineData(429, "", PlayFabErrorCode.RateLimitExceeded)]
    [InlineData(504, "", PlayFabErrorCode.Timeout)]
    [InlineData(200, "not json", PlayFabErrorCode.InternalServerError)]
    [InlineData(401, "{}", PlayFabErrorCode.NotAuthenticated)]
    public void RepliesWithoutTheErrorRecordTakeTheCodeTheirStatusStandsFor(int status, string body, int code)
    {
        _server.Answers["GetTitleData"] = _ => (status, body);
        var client = BackendClient.Synchronous(_server.Transport);
        // With a session in place, NotAuthenticated in the 401 case comes from the reply's status
        // and not from a missing sign-in.
        client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "d" }, null, null);
        var result = client.GetTitleDataAsync(new GetTitleDataRequest()).Result;
        Assert.Equal(code, result.Error!.Error);
    }

    [Fact]
    public void RepliesAreReadByNameWithMissingMembersAtDefaultsAndUnknownOnesIgnored()
    {
        _server.Answers["GetLeaderboard"] = _ => (200,
            """{"code":200,"status":"OK","data":{"Leaderboard":[{"PlayFabId":"P1","Position":0,"StatValue":"12","Extra":true}],"Surprise":1}}""");
        var client = BackendClient.Synchronous(_server.Transport);
        client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "d" }, null, null);
        var board = client.GetLeaderboardAsync(new GetLeaderboardRequest { StatisticName = "GlobalScore" }).Result.Result!;
        var entry = Assert.Single(board.Leaderboard!);
        // StatValue arrives as the string "12" and is read as the number 12; DisplayName is absent
        // and stays null; Extra and Surprise have no counterpart and cause no error.
        Assert.Equal(("P1", 0, 12, null), (entry.PlayFabId, entry.Position, entry.StatValue, entry.DisplayName));
    }

    [Fact]
    public void OutcomesWaitForTheMainThreadAndArriveThereOnlyWhenItPumps()
    {
        var main = new QueueContext();
        // Given a context, the client posts outcomes to it instead of running them at once, so the
        // test decides when they arrive.
        var client = new BackendClient(_server.Transport, main);
        var delivered = new List<string>();
        client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "d" }, _ => delivered.Add("login"), _ => delivered.Add("failed"));
        var task = client.GetTitleNewsAsync(new GetTitleNewsRequest { Count = 20 });

        // Sent, but nothing is delivered until the main thread runs its queue; the news call, started before the
        // login's outcome was delivered, went out without a session.
        Assert.Empty(delivered);
        Assert.False(task.IsCompleted);
        // The session begins when the login's outcome is delivered, not when the server has
        // answered.
        Assert.False(client.IsClientLoggedIn());
        // Two deliveries were waiting: the login's outcome and that of the news call.
        Assert.Equal(2, main.Pump());
        Assert.Equal(["login"], delivered);
        // The news call fails although the client is signed in by now, because what counted was
        // the state when it was made.
        Assert.Equal(PlayFabErrorCode.NotAuthenticated, task.Result.Error!.Error);
        Assert.True(client.IsClientLoggedIn());
    }

    [Fact]
    public void AFunctionsParameterAndResultCrossTheWireAsJson()
    {
        var client = BackendClient.Synchronous(_server.Transport);
        client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "d" }, null, null);
        var reply = client.ExecuteFunctionAsync(new ExecuteFunctionRequest
        {
            FunctionName = "WalletGetBalance",
            FunctionParameter = new Dictionary<string, object> { ["clientVersion"] = "1.22" },
            GeneratePlayStreamEvent = false,
        }).Result.Result!;

        var (_, ticket, body) = _server.Received.Last();
        Assert.Equal("ticket-1", ticket);
        // The dictionary's key arrives spelled as given, with its small first letter.
        Assert.Equal("1.22", body["FunctionParameter"]!["clientVersion"]!.GetValue<string>());
        Assert.Null(reply.Error);
        // Comparing serialized text checks the order of the members as well as their values; echo
        // shows the parameter coming back unchanged.
        Assert.Equal("""{"success":true,"echo":{"clientVersion":"1.22"}}""", JsonSerializer.Serialize(reply.FunctionResult));
    }

    [Fact]
    public void AnUnreachableBackendFailsEveryCallWithACodeTwoAndSaysWhyOnTheProbe()
    {
        var client = BackendClient.Synchronous(new UnreachableTransport("offline by request"));
        PlayFabError? seen = null;
        client.TransportFailed += e => seen = e;
        var login = client.LoginWithCustomIDAsync(new LoginWithCustomIDRequest { CustomId = "d" }).Result;

        Assert.Equal(PlayFabErrorCode.ConnectionError, login.Error!.Error);
        // The event and the call's result hand out the same error instance, not two equal ones.
        Assert.Same(login.Error, seen);
        Assert.Equal(new BackendHealth(false, "offline by request"), client.ProbeAsync().Result);
    }

    [Fact]
    public void TheEmbeddedServersProbeAsksItsStore()
    {
        var healthy = true;
        // The lambda captures the variable and not its value, so the assignment below changes what
        // the same transport's next probe finds. This holds only while the transport asks again on
        // each probe.
        var transport = new InProcessTransport((_, _, _, _) => Task.FromResult((200, "{}")), healthy: _ => Task.FromResult(healthy));
        Assert.Equal(new BackendHealth(true, "embedded"), transport.ProbeAsync(default).Result);
        healthy = false;
        Assert.Equal(new BackendHealth(false, "embedded: the store does not answer"), transport.ProbeAsync(default).Result);
    }

    [Fact]
    public void AClosedPortOverHttpIsAConnectionErrorAndAnUnhealthyProbe()
    {
        var port = FreePort();
        using var transport = new HttpBackendTransport(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromSeconds(5));
        var client = BackendClient.Synchronous(transport);
        var login = client.LoginWithCustomIDAsync(new LoginWithCustomIDRequest { CustomId = "d" }).Result;
        Assert.Equal(PlayFabErrorCode.ConnectionError, login.Error!.Error);
        // No HTTP reply arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, login.Error.HttpCode);
        Assert.False(client.ProbeAsync().Result.Reachable);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. The listener is closed on return,
    /// so nothing listens there when the caller gets the number, but the port is not reserved
    /// either.
    /// </summary>
    internal static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // The endpoint shows the chosen port only after Start; before that it would still be 0.
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
