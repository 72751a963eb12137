/*
 * Tests PlayFabAuthApi through a client whose transport records the operation and body instead of
 * using a network. The transport answers with finished tasks and the client is synchronous, so the
 * scripted tests can assert straight after a call. One theory checks what is sent, one test checks
 * failures, and the last swaps in an embedded backend server and waits for its answers. The
 * connection is static, so Dispose clears it.
 */
using System.Text.Json;
using Flaglings.Backend;
using Flaglings.Backend.Client;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The sign-in wrapper: each method is one backend operation carrying the request as given.</summary>
public sealed class SignInApiTests : IDisposable
{
    private readonly List<(string Operation, JsonElement Body)> _sent = [];
    private readonly PlayFabAuthApi _api = new();
    /// <summary>
    /// Zero lets calls succeed; another value is returned as the error code of a 400 reply.
    /// </summary>
    private int _failWith;

    public SignInApiTests()
    {
        var client = BackendClient.Synchronous(new InProcessTransport((operation, _, body, _) =>
        {
            // Clone detaches the element from its document, which is disposed at the end of this
            // statement; a plain RootElement could not be read later.
            using (var json = JsonDocument.Parse(body)) _sent.Add((operation, json.RootElement.Clone()));
            if (_failWith != 0) return Task.FromResult((400, Wire.Failure(400, "BadRequest", _failWith, "Refused", "refused")));
            // Login operations must yield an id and a session ticket, as the client keeps them for
            // later calls; the others only need an empty object.
            object reply = operation.StartsWith("LoginWith", StringComparison.Ordinal) ? new LoginResult { PlayFabId = "A1", SessionTicket = "t" } : new { };
            return Task.FromResult((200, Wire.Success(reply)));
        }));
        BackendConnection.Use(client, "test");
        // Gives the client a session first, since linking and profile calls need one. The record
        // is then cleared, or Assert.Single would also count this login.
        client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "session" }, null, null);
        _sent.Clear();
    }

    public void Dispose() => BackendConnection.Use(null, "");

    /// <summary>
    /// Swallows the error; a call that fails unexpectedly still shows, because answered stays 0.
    /// </summary>
    private static readonly Action<PlayFabError> Ignore = _ => { };

    /// <summary>
    /// The third column is a space-separated list of name=value pairs, so a value cannot contain a
    /// space. An empty list checks the operation alone.
    /// </summary>
    public static TheoryData<string, string, string> Calls => new()
    {
        // method, operation sent, request fields that must arrive
        { "anonymous custom", "LoginWithCustomID", "CustomId=g1 CreateAccount=True" },
        { "anonymous android", "LoginWithAndroidDeviceID", "AndroidDeviceId=d1 CreateAccount=False" },
        { "anonymous ios", "LoginWithIOSDeviceID", "DeviceId=i1 CreateAccount=False" },
        { "link custom", "LinkCustomID", "CustomId=g1 ForceLink=True" },
        { "link android", "LinkAndroidDeviceID", "AndroidDeviceId=d1 ForceLink=False" },
        { "add username", "AddUsernamePassword", "Email=a@example.com Password=pw Username=al" },
        { "email", "LoginWithEmailAddress", "Email=a@example.com Password=pw" },
        { "register", "RegisterPlayFabUser", "Username=al Email=a@example.com RequireBothUsernameAndEmail=True" },
        { "facebook", "LoginWithFacebook", "AccessToken=fb CreateAccount=True" },
        { "steam", "LoginWithSteam", "SteamTicket=0a0b CreateAccount=True" },
        { "link facebook", "LinkFacebookAccount", "AccessToken=fb ForceLink=True" },
        { "unlink facebook", "UnlinkFacebookAccount", "" },
        { "apple", "LoginWithApple", "IdentityToken=ap" },
        { "link apple", "LinkApple", "IdentityToken=ap" },
        { "unlink apple", "UnlinkApple", "" },
        { "profile", "GetPlayerProfile", "PlayFabId=A1" },
        { "display name", "UpdateUserTitleDisplayName", "DisplayName=Rex" },
        { "recovery mail", "SendAccountRecoveryEmail", "Email=a@example.com TitleId=T1" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void EachMethodSendsItsOneOperationWithTheRequestFields(string method, string operation, string fields)
    {
        var answered = 0;
        var info = new GetPlayerCombinedInfoRequestParams { GetUserAccountInfo = true };
        // Generic, so it fits the success callback of any result type. LinkAnonymous has a
        // callback without a result and takes a lambda instead.
        void Ok<T>(T _) => answered++;
        // The labels must match the first column of Calls. A row without a case would send nothing
        // and fail at Assert.Single.
        switch (method)
        {
            case "anonymous custom": _api.LoginWithAnonymous(new(AnonymousLoginProvider.CustomId, "g1"), true, info, Ok, Ignore); break;
            case "anonymous android": _api.LoginWithAnonymous(new(AnonymousLoginProvider.AndroidDeviceId, "d1"), false, info, Ok, Ignore); break;
            case "anonymous ios": _api.LoginWithAnonymous(new(AnonymousLoginProvider.IOSDeviceId, "i1"), false, info, Ok, Ignore); break;
            case "link custom": _api.LinkAnonymous(new(AnonymousLoginProvider.CustomId, "g1"), true, () => answered++, Ignore); break;
            case "link android": _api.LinkAnonymous(new(AnonymousLoginProvider.AndroidDeviceId, "d1"), false, () => answered++, Ignore); break;
            case "add username": _api.AddUsernamePassword(new() { Email = "a@example.com", Password = "pw", Username = "al" }, Ok, Ignore); break;
            case "email": _api.LoginWithEmail(new() { Email = "a@example.com", Password = "pw", InfoRequestParameters = info }, Ok, Ignore); break;
            case "register": _api.RegisterPlayFabUser(new() { Username = "al", Email = "a@example.com", Password = "pw", RequireBothUsernameAndEmail = true }, Ok, Ignore); break;
            case "facebook": _api.LoginWithFacebook(new() { AccessToken = "fb", CreateAccount = true, InfoRequestParameters = info }, Ok, Ignore); break;
            case "steam": _api.LoginWithSteam(new() { SteamTicket = "0a0b", CreateAccount = true, InfoRequestParameters = info }, Ok, Ignore); break;
            case "link facebook": _api.LinkFacebookAccount(new() { AccessToken = "fb", ForceLink = true }, Ok, Ignore); break;
            case "unlink facebook": _api.UnlinkFacebookAccount(new(), Ok, Ignore); break;
            case "apple": _api.LoginWithApple(new() { IdentityToken = "ap" }, Ok, Ignore); break;
            case "link apple": _api.LinkApple(new() { IdentityToken = "ap" }, Ok, Ignore); break;
            case "unlink apple": _api.UnlinkApple(new(), Ok, Ignore); break;
            case "profile": _api.GetPlayerProfile(new() { PlayFabId = "A1" }, Ok, Ignore); break;
            case "display name": _api.UpdateUserTitleDisplayName(new() { DisplayName = "Rex" }, Ok, Ignore); break;
            case "recovery mail": _api.SendAccountRecoveryEmail(new() { Email = "a@example.com", TitleId = "T1" }, Ok, Ignore); break;
        }

        var (sent, body) = Assert.Single(_sent);
        Assert.Equal(operation, sent);
        foreach (var field in fields.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first equals sign, so a value may itself contain one.
            var (name, value) = (field[..field.IndexOf('=')], field[(field.IndexOf('=') + 1)..]);
            // JsonElement writes a boolean as True or False with a capital, which is why the table
            // spells them so.
            Assert.Equal(value, body.GetProperty(name).ToString());
        }

        // Only some requests carry the info parameters; where they are sent, the flag must have
        // survived.
        if (body.TryGetProperty("InfoRequestParameters", out var asked)) Assert.True(asked.GetProperty("GetUserAccountInfo").GetBoolean());
        Assert.Equal(1, answered);
    }

    [Fact]
    public void AFailedLinkCallsOnlyTheFailureAndNoClientFailsAsALostConnection()
    {
        _failWith = PlayFabErrorCode.AccountAlreadyLinked;
        var heard = new List<string>();
        _api.LinkAnonymous(new(AnonymousLoginProvider.AndroidDeviceId, "d1"), false, () => heard.Add("linked"), e => heard.Add("failed " + e.Error));

        // With no client the call must still report through its failure callback, here with code
        // 2, and not throw.
        BackendConnection.Use(null, "");
        _api.SendAccountRecoveryEmail(new() { Email = "a@example.com" }, _ => heard.Add("sent"), e => heard.Add("failed " + e.Error));

        // The list holds both outcomes in order, so a success callback fired beside a failure
        // would show up as an extra entry.
        Assert.Equal(["failed 1011", "failed 2"], heard);
    }

    [Fact]
    public async Task AGuestGivenAnEmailSignsInAgainByItAgainstTheEmbeddedServer()
    {
        var data = Directory.CreateTempSubdirectory("flaglings-signin-api-");
        try
        {
            // Declared inside the try, so the server is disposed before the finally block deletes
            // the folder holding its database.
            await using var server = await BackendServer.OpenAsync(new BackendServerOptions { Store = "sqlite:" + Path.Combine(data.FullName, "backend.db") });
            BackendConnection.Use(BackendClient.Synchronous(new InProcessTransport(EmbeddedGameScope.Answer(server))), "embedded");
            var info = new GetPlayerCombinedInfoRequestParams { GetUserAccountInfo = true };
            var heard = new List<string>();
            LoginResult? guest = null, again = null;

            _api.LoginWithAnonymous(new(AnonymousLoginProvider.CustomId, "guest_e2e"), true, info, r => guest = r, e => heard.Add("login " + e.Error));
            // Also stops on an error, so a failed login is not waited out.
            await Until(() => guest is not null || heard.Count > 0);
            _api.AddUsernamePassword(new() { Email = "rex@example.com", Password = "correct horse 1", Username = "rex" }, r => heard.Add("added " + r.Username), e => heard.Add("add " + e.Error));
            await Until(() => heard.Count > 0);
            // Tried before the right password, so the test shows that a wrong one is refused with
            // 1003 and does not block the next login.
            _api.LoginWithEmail(new() { Email = "rex@example.com", Password = "wrong password 1", InfoRequestParameters = info }, _ => heard.Add("wrong accepted"), e => heard.Add("wrong " + e.Error));
            await Until(() => heard.Count > 1);
            _api.LoginWithEmail(new() { Email = "rex@example.com", Password = "correct horse 1", InfoRequestParameters = info }, r => again = r, e => heard.Add("email " + e.Error));
            // Two entries are expected by now; a third would be the error of this login.
            await Until(() => again is not null || heard.Count > 2);

            Assert.Equal(["added rex", "wrong 1003"], heard);
            // The same id proves that the email was added to the guest's account and did not open
            // a second one.
            Assert.Equal(guest!.PlayFabId, again!.PlayFabId);
            Assert.Equal("rex@example.com", again.InfoResultPayload?.AccountInfo?.PrivateInfo?.Email);
        }
        finally
        {
            BackendConnection.Use(null, "");
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Polls up to 500 times with 10 ms between, about five seconds or somewhat more. It returns
    /// quietly on timeout and leaves the failure to the assertions that follow.
    /// </summary>
    private static async Task Until(Func<bool> done)
    {
        for (var i = 0; i < 500 && !done(); i++) await Task.Delay(10);
    }
}
