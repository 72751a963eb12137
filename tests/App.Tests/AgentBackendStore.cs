using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Flaglings.App.Tests;

/// <summary>
/// The embedded backend's store of one data folder, read and written beside a running game: what the server
/// recorded, and gems granted as a ledger row (the one way balances change on the server).
/// </summary>
internal sealed class AgentBackendStore(string dataDir)
{
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "backend.db")};Pooling=False");
        connection.Open();
        return connection;
    }

    /// <summary>Adds gems to the account's wallet with a ledger row marked "test grant", so the ledger still sums to the balance.</summary>
    public void GrantGems(string accountId, int gems) => Grant(accountId, 0, gems);

    /// <summary>Adds coins and gems the same way.</summary>
    public void Grant(string accountId, int coins, int gems)
    {
        using var store = Open();
        using var tx = store.BeginTransaction();
        Exec(store, tx, $"UPDATE wallets SET coins = coins + {coins}, gems = gems + @g WHERE account_id = @a", accountId, gems);
        Exec(store, tx, "INSERT INTO wallet_ledger (account_id, seq, at_ms, reason, coins, gems, blueprint_melee, blueprint_archer, blueprint_ranged, blueprint_cavalry) " +
            $"SELECT @a, coalesce(max(seq), 0) + 1, 0, 'test grant', {coins}, @g, 0, 0, 0, 0 FROM wallet_ledger WHERE account_id = @a", accountId, gems);
        tx.Commit();
    }

    public long Scalar(string sql, string accountId) => long.Parse(Text(sql, accountId));

    public string Text(string sql, string accountId)
    {
        using var store = Open();
        using var command = store.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("@a", accountId);
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>The wallet's coins and gems, after checking that the ledger's rows sum to every balance.</summary>
    public (int Coins, int Gems) Wallet(string accountId)
    {
        const string columns = "coins, gems, blueprint_melee, blueprint_archer, blueprint_ranged, blueprint_cavalry";
        using var store = Open();
        long[] Row(string sql)
        {
            using var command = store.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("@a", accountId);
            using var reader = command.ExecuteReader();
            Assert.True(reader.Read());
            return [.. Enumerable.Range(0, 6).Select(i => reader.IsDBNull(i) ? 0L : reader.GetInt64(i))];
        }

        var wallet = Row($"SELECT {columns} FROM wallets WHERE account_id = @a");
        var sums = Row("SELECT " + string.Join(", ", columns.Split(", ").Select(c => $"sum({c})")) + " FROM wallet_ledger WHERE account_id = @a");
        Assert.Equal(wallet, sums);
        return ((int)wallet[0], (int)wallet[1]);
    }

    /// <summary>
    /// The account's state once the client says its wallet is the server's and nothing is on its way; it must then
    /// equal the server's.
    /// </summary>
    public JsonElement Settled(AgentProcess game, string accountId)
    {
        var status = game.StepUntil(() => game.Result("account", new { action = "status" }),
            s => !s.GetProperty("wallet_syncing").GetBoolean() && s.GetProperty("wallet_source").GetString() == "server",
            "The client's wallet never settled on the server's", frames: 60);
        Assert.Equal(Wallet(accountId), (status.GetProperty("coins").GetInt32(), status.GetProperty("gems").GetInt32()));
        return status;
    }

    /// <summary>
    /// The account's state once the client shows the server's wallet: for a purchase the server records before its
    /// reply reaches the game, so the client's balance follows a few frames later.
    /// </summary>
    public JsonElement Converged(AgentProcess game, string accountId)
    {
        return game.StepUntil(() => game.Result("account", new { action = "status" }),
            s => Wallet(accountId) == (s.GetProperty("coins").GetInt32(), s.GetProperty("gems").GetInt32()),
            $"The client's wallet never came to the server's {Wallet(accountId)}");
    }

    /// <summary>Steps frames until the query counts at least one row for the account; fails after the bridge's patience for a reply.</summary>
    public void WaitForRow(AgentProcess game, string sql, string accountId, string what)
    {
        game.StepUntil(() => Scalar(sql, accountId), rows => rows > 0, $"{what} never reached the server", frames: 60);
    }

    private static void Exec(SqliteConnection store, SqliteTransaction tx, string sql, string accountId, int gems)
    {
        using var command = store.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        command.Parameters.AddWithValue("@a", accountId);
        command.Parameters.AddWithValue("@g", gems);
        Assert.Equal(1, command.ExecuteNonQuery());
    }
}

/// <summary>Clicking through the game's screens by name, as a player would, over the bridge.</summary>
internal static class AgentClicks
{
    public static List<string> Strings(JsonElement element, string name) =>
        element.GetProperty(name).EnumerateArray().Select(e => e.GetString()!).ToList();

    /// <summary>
    /// Waits until this sign-in's sync has brought the server's wallet and calendar, then opens and closes the login
    /// calendar as a player would: it opens by itself once a sign-in when a reward waits, and would otherwise come
    /// over the hub in the middle of a test's clicks.
    /// </summary>
    public static void SettleHub(AgentProcess game)
    {
        game.StepUntil(() => game.Result("account", new { action = "status" }), s => s.GetProperty("wallet_source").GetString() == "server",
            "This sign-in's sync never ended");

        game.Result("daily_login_screen", new { action = "open" });
        game.Result("daily_login_screen", new { action = "close" });
        game.Result("step_frames", new { frames = 5 });
    }

    /// <summary>What a click can reach, by name: the screens' buttons by the end of their path and the boxes' elements.</summary>
    public static List<string> Clickable(AgentProcess game)
    {
        var buttons = game.Result("ui_buttons");
        return [.. Strings(buttons, "buttons").Select(b => b[(b.LastIndexOf('/') + 1)..]), .. Strings(buttons, "element_buttons")];
    }

    /// <summary>
    /// Clicks a button that asks before it acts and answers yes. Unattended the question would be cancelled as it
    /// opens, so automatic answers are off meanwhile.
    /// </summary>
    public static void ClickAndConfirm(AgentProcess game, string name)
    {
        game.Result("auto_answer", new { on = false });
        game.Result("ui_click", new { name });
        game.Result("step_frames", new { frames = 30 });
        var prompt = Strings(game.Result("ui_buttons"), "buttons").Where(b => b.Contains("/PromptBox/", StringComparison.Ordinal)).ToList();
        game.Result("ui_click", new { name = prompt.Single(b => b.Contains("Apply", StringComparison.OrdinalIgnoreCase)) });
        game.Result("auto_answer", new { on = true });
    }

    /// <summary>Presses the dialog boxes' main button until none is left (a reveal needs one press a card).</summary>
    public static void CloseDialogs(AgentProcess game)
    {
        game.Result("step_frames", new { frames = 30 });
        for (var presses = 0; Clickable(game).Contains("modal-primary-button"); presses++)
        {
            if (presses > 20) Assert.Fail($"A dialog would not close.\nLog:\n{game.LogTail}");
            game.Result("ui_click", new { name = "modal-primary-button" });
            game.Result("step_frames", new { frames = 30 });
        }
    }
}
