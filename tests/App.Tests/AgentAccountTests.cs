/*
 * Walks one account through its whole life in a single running game: guest, registered, signed
 * out, signed in, renamed, deleted. The steps share that game and the account id, and each relies
 * on the state the one before left, so their order matters.
 */
using System.Text.Json;

namespace Flaglings.App.Tests;

/// <summary>The account operations through the bridge, against the embedded backend of one data folder.</summary>
public sealed class AgentAccountTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test instance its own folder, so runs do not share an account.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-agent-account-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method, whose using has by then disposed the game process.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Joins code, sign-in flag and login type into one string, such as "ok True Anonymous", so one
    /// assert checks all three.
    /// </summary>
    private static string Summary(JsonElement reply) =>
        $"{reply.GetProperty("code").GetString()} {reply.GetProperty("signed_in").GetBoolean()} {reply.GetProperty("login_type").GetString()}";

    [Fact]
    public void TheGuestRegistersSignsOutAndInRenamesOnceAndDeletesTheAccount()
    {
        using var game = AgentProcess.Start(_dataDir);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        JsonElement Account(object args) => game.Result("account", args);

        var guest = Account(new { action = "status" });
        Assert.Equal("ok True Anonymous", Summary(guest));
        var id = guest.GetProperty("play_fab_id").GetString();

        var registered = Account(new { action = "register", email = "agent@example.org", password = "secret-pass", username = "agentplayer" });
        // Registering keeps the guest's id and the Anonymous login type; only the later e-mail
        // login reports Email.
        Assert.Equal(("ok True Anonymous", id, true), (Summary(registered), registered.GetProperty("play_fab_id").GetString(), registered.GetProperty("recoverable").GetBoolean()));

        Assert.Equal("ok False None", Summary(Account(new { action = "logout" })));
        Assert.Equal("1003 False None", Summary(Account(new { action = "login", email = "agent@example.org", password = "wrong-pass" })));
        var back = Account(new { action = "login", email = "agent@example.org", password = "secret-pass" });
        Assert.Equal(("ok True Email", id), (Summary(back), back.GetProperty("play_fab_id").GetString()));

        Assert.Equal("ok", Account(new { action = "change_name", display_name = "Agent007" }).GetProperty("code").GetString());
        var again = Account(new { action = "change_name", display_name = "Agent008" });
        // The refused second rename must leave the first name in place.
        Assert.Equal(("cooldown", "Agent007"), (again.GetProperty("code").GetString(), again.GetProperty("display_name").GetString()));
        Assert.False(string.IsNullOrEmpty(again.GetProperty("next_name_change_utc").GetString()));

        var deleted = Account(new { action = "delete" });
        Assert.Equal("ok False None", Summary(deleted));
        Assert.Matches("^[0-9A-F]{32}$", deleted.GetProperty("receipt").GetString()!);
        // The deleted account's correct password now gets the same 1003 as the wrong one did
        // earlier.
        Assert.Equal("1003 False None", Summary(Account(new { action = "login", email = "agent@example.org", password = "secret-pass" })));
        // Send is used because the error object itself is read here.
        Assert.Equal("bad_args", game.Send("account", new { action = "fly" }).GetProperty("error").GetProperty("code").GetString());
    }
}
