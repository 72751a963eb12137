using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Flaglings.App.Tests;

/// <summary>Cloud-saved records across starts of the game on one data folder: what was saved is not sent again.</summary>
public sealed class CloudSaveRestartTests : IDisposable
{
    private const int WalletKey = 8;

    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("flaglings-cloudsave-");

    public void Dispose() => _data.Delete(recursive: true);

    private string Db => Path.Combine(_data.FullName, "backend.db");

    /// <summary>When the server last wrote the account's wallet backup record, or null when it holds none.</summary>
    private long? WalletBackupWritten()
    {
        if (!File.Exists(Db)) return null;
        using var connection = new SqliteConnection($"Data Source={Db};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT updated_ms FROM user_data WHERE data_key = 'playerWalletData'";
        return command.ExecuteScalar() is long written ? written : null;
    }

    /// <summary>Every stored durable dirty set of the data folder's settings that still holds the wallet.</summary>
    private string[] StoredWalletMarks()
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data.FullName, "prefs.json")));
        return prefs.RootElement.GetProperty("ints").EnumerateObject()
            .Where(p => p.Name.StartsWith("CloudSaveDurableDirtyKeys", StringComparison.Ordinal) && (p.Value.GetInt32() & WalletKey) != 0)
            .Select(p => p.Name).ToArray();
    }

    /// <summary>One start: signed in with the server's balance, optionally playing on until <paramref name="until"/> holds.</summary>
    private void Start(Func<bool>? until = null)
    {
        using var game = AgentProcess.Start(_data.FullName);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        game.StepUntil(() => game.Result("account"), account => account.GetProperty("signed_in").GetBoolean()
            && account.GetProperty("wallet_source").GetString() == "server" && (until is null || until()), "The start did not settle");

        Assert.Equal(0, game.Quit());
    }

    [Fact]
    public void AStartAfterTheWalletBackupWasSavedSendsItNotAgainAndLeavesNoStoredMark()
    {
        // The first start meets the starting balance; a later one backs it up.
        Start();
        Start(until: () => WalletBackupWritten() is not null);
        var written = WalletBackupWritten();

        // The balance did not change since: nothing is sent, and no mark waits for the next start either.
        Start();
        Assert.Equal(written, WalletBackupWritten());
        Assert.Empty(StoredWalletMarks());
    }
}
