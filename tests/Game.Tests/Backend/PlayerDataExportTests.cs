/*
 * Runs the export against an in-process transport that answers logins and user data requests, with
 * a fixed clock and a temporary user data folder. The constructor wires these into static services
 * and Dispose undoes it, so each test starts signed out with no export folder. A test signs in
 * through the manual auth service, sets the user data to return, calls Export and reads the file
 * back. Two tests skip the request and check the JSON text or the file saving directly.
 */
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Platform;
using Quorv.PlayFab.Core;
using Quorv.Services;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The data export: a file of valid JSON whatever the texts hold, only for a signed-in player.</summary>
public sealed class PlayerDataExportTests : IDisposable
{
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "export-" + Guid.NewGuid().ToString("N"));
    private readonly ManualAuthService _auth = new();
    /// <summary>
    /// Read by the transport at the time of the request, so a test can replace it after the
    /// constructor has run.
    /// </summary>
    private object _userData = new { };
    private int _reads;

    // Quotes, backslashes, every control character and letters beyond ASCII.
    private static readonly string Awkward = "say \"hi\" \\ path\tend\r\n" + string.Concat(Enumerable.Range(0, 32).Select(c => (char)c)) + "\u007f é 日本 🙂 </script>";

    public PlayerDataExportTests()
    {
        EngineClock.Utc = new FixedClock(new DateTimeOffset(2026, 3, 5, 14, 15, 16, TimeSpan.Zero));
        PlatformPaths.UseUserDataFolder(_folder);
        // Counts only user data requests, which lets a test prove that none was sent. Operations
        // other than those and logins succeed with an empty object.
        var client = BackendClient.Synchronous(new InProcessTransport((operation, _, _, _) =>
        {
            if (operation.StartsWith("LoginWith", StringComparison.Ordinal))
                return Task.FromResult((200, Wire.Success(new LoginResult { PlayFabId = "A1", SessionTicket = "ticket" })));
            if (operation == BackendOperations.GetUserData) _reads++;
            return Task.FromResult((200, Wire.Success(operation == BackendOperations.GetUserData ? _userData : new { })));
        }));
        BackendConnection.Use(client, "test");
        // Signs in the client alone. The export asks the auth service instead, which stays signed
        // out until a test calls SignIn.
        client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "test" }, null, null);
        PlayFabServiceManager.Initialize(new PlayFabConfig());
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(_auth);
    }

    public void Dispose()
    {
        PlayFabServiceManager.ResetStatics();
        BackendConnection.Use(null, "");
        PlatformPaths.UseUserDataFolder(null);
        EngineClock.Reset();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Returns as soon as the call does, which works only because the client is synchronous and a
    /// callback has already run. If neither ran, both values would be null.
    /// </summary>
    private (string? Path, string? Failure) Export()
    {
        (string?, string?) outcome = (null, null);
        PlayerDataExportService.ExportPlayerData(path => outcome = (path, null), message => outcome = (null, message));
        return outcome;
    }

    [Fact]
    public void AwkwardTextsAreWrittenAsValidJsonAndReadBackUnchanged()
    {
        // Differs from the A1 of the login answer, so the assertion on playFabId also shows that
        // the id comes from the auth service.
        _auth.SignIn("A1\"x");
        var updated = new DateTime(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc);
        // The awkward text is both key and value, because property names need escaping as much as
        // values do.
        _userData = new { Data = new Dictionary<string, object> { [Awkward] = new { Value = Awkward, LastUpdated = updated }, ["plain"] = new { Value = "1", LastUpdated = updated } } };

        var (path, failure) = Export();
        Assert.Null(failure);
        // The name is built from the fixed UTC clock: 2026-03-05 14:15:16 becomes 20260305_141516.
        Assert.Equal(Path.Combine(_folder, "DataExport", "player_data_20260305_141516.json"), path);

        using var doc = JsonDocument.Parse(File.ReadAllText(path!));
        var root = doc.RootElement;
        Assert.Equal("2026-03-05T14:15:16.0000000Z", root.GetProperty("exportDate").GetString());
        Assert.Equal("A1\"x", root.GetProperty("playFabId").GetString());
        var records = root.GetProperty("userData").EnumerateObject().ToList();
        Assert.Equal([Awkward, "plain"], records.Select(r => r.Name));
        Assert.Equal(Awkward, records[0].Value.GetProperty("value").GetString());
        // Converted to UTC so that the instants compare equal whatever offset the text was read
        // with.
        Assert.Equal(updated, records[0].Value.GetProperty("lastUpdated").GetDateTime().ToUniversalTime());
    }

    [Fact]
    public void ADisplayNameWithQuotesAndAnEmptyAccountGiveAnEmptyUserDataObject()
    {
        var text = PlayerDataExportService.BuildExportJson("A1", "The \"Great\"\u0001", []);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal("The \"Great\"\u0001", doc.RootElement.GetProperty("displayName").GetString());
        Assert.Empty(doc.RootElement.GetProperty("userData").EnumerateObject());
        // Parsing would accept any layout, so the two-space indentation is checked on the raw
        // text.
        Assert.Contains("\n  \"displayName\": ", text);
    }

    [Fact]
    public void ASecondExportInTheSameSecondReplacesTheFirst()
    {
        // The clock does not move, so both saves get the same file name; the second must overwrite
        // without failing or adding a file.
        var first = PlayerDataExportService.SaveExportToFile("{\"n\": 1}");
        var second = PlayerDataExportService.SaveExportToFile("{\"n\": 2}");
        Assert.Equal(first, second);
        Assert.Equal("{\"n\": 2}", File.ReadAllText(second));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(second)!));
    }

    [Fact]
    public void SignedOutNothingIsAskedOrWritten()
    {
        // The client itself is logged in here, so the refusal comes from the auth service, before
        // any request or folder is made.
        Assert.Equal((null, "Not logged in."), Export());
        Assert.Equal(0, _reads);
        Assert.False(Directory.Exists(Path.Combine(_folder, "DataExport")));
    }
}
