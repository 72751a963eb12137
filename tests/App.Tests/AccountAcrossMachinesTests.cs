using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text.Json;

namespace Flaglings.App.Tests;

/// <summary>
/// One account played from three data folders against one running backend server: the progress follows the
/// account, a guest's progress joins it once, the account can be deleted, and an offline start still plays.
/// </summary>
public sealed class AccountAcrossMachinesTests : IDisposable
{
    private const string Email = "traveller@example.org";
    private const string Password = "secret-pass";

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("flaglings-accounts-");

    public void Dispose()
    {
        try { _root.Delete(recursive: true); }
        catch (IOException) { }
    }

    private string Folder(string name) => Path.Combine(_root.FullName, name);

    private static JsonElement Account(AgentProcess game, object args) => game.Result("account", args);

    private static string Summary(JsonElement reply) =>
        $"{reply.GetProperty("code").GetString()} {reply.GetProperty("signed_in").GetBoolean()} {reply.GetProperty("login_type").GetString()}";

    private static int Coins(JsonElement reply) => reply.GetProperty("coins").GetInt32();

    private static AgentProcess Boot(string dataDir, params string[] extra)
    {
        var game = AgentProcess.Start(dataDir, extra);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean(), game.LogTail);
        return game;
    }

    /// <summary>Waits until the wallet no longer waits on the server; the status then.</summary>
    private static JsonElement Settled(AgentProcess game) =>
        game.StepUntil(() => Account(game, new { action = "status" }), status => !status.GetProperty("wallet_syncing").GetBoolean(),
            "The wallet did not settle", frames: 300);

    /// <summary>A battle on a new campaign's map, resolved there; the server grants its coins win or lose.</summary>
    private static int EarnBattleCoins(AgentProcess game)
    {
        var before = Coins(Settled(game));
        game.Ok("game_agent_start_new_campaign", new { campaign_name = "World", difficulty = "normal", gamemode = "conflict" });   // a neighbour to attack at once
        game.Idle("campaignmap");
        var battle = game.Ok("attack_neighbour").GetProperty("battle_reference_id").GetInt32();
        game.Ok("auto_resolve_battle", new { battle_reference_id = battle });
        AgentEndToEndTests.CloseResultPanel(game);
        game.Idle("campaignmap");
        var after = Coins(Settled(game));
        Assert.True(after > before, $"The battle earned nothing: {before} then {after}.\nLog:\n{game.LogTail}");
        return after;
    }

    [Fact]
    public void TheAccountsProgressFollowsItAcrossDataFoldersAndAGuestsJoinsOnce()
    {
        using var server = BackendServerProcess.Start(Path.Combine(_root.FullName, "server.db"));
        var url = new[] { "--backend-url", server.Url };

        // A: the guest registers an e-mail and plays.
        string id;
        int coins, bCoins;
        using (var a = Boot(Folder("A"), url))
        {
            var registered = Account(a, new { action = "register", email = Email, password = Password, username = "traveller" });
            Assert.Equal("ok True Anonymous", Summary(registered));
            id = registered.GetProperty("play_fab_id").GetString()!;
            coins = EarnBattleCoins(a);
            Assert.Equal(0, a.Quit());
        }

        // B: the same account, with its progress. The fresh guest's opening coins stay behind with that guest.
        using (var b = Boot(Folder("B"), url))
        {
            var signedIn = Account(b, new { action = "login", email = Email, password = Password });
            Assert.Equal(("ok True Email", id), (Summary(signedIn), signedIn.GetProperty("play_fab_id").GetString()));
            // The sign-in answers with the server's wallet, never the fresh guest's copy on this device.
            Assert.Equal(("server", coins), (signedIn.GetProperty("wallet_source").GetString(), Coins(signedIn)));
            Assert.Equal(coins, Coins(Settled(b)));
            Assert.Equal(0, b.Quit());
            bCoins = coins;
        }

        // C: what a guest earned joins the account on sign-in, and only once.
        using (var c = Boot(Folder("C"), url))
        {
            var guest = Account(c, new { action = "status" });
            Assert.Equal("ok True Anonymous", Summary(guest));
            Assert.NotEqual(id, guest.GetProperty("play_fab_id").GetString());
            var grant = Coins(Settled(c));
            var guestCoins = EarnBattleCoins(c) - grant;

            var merged = Account(c, new { action = "login", email = Email, password = Password });
            Assert.Equal(("ok True Email", id), (Summary(merged), merged.GetProperty("play_fab_id").GetString()));
            Assert.Equal(coins + guestCoins, Coins(Settled(c)));

            Assert.Equal("ok False None", Summary(Account(c, new { action = "logout" })));
            Assert.Equal("ok True Email", Summary(Account(c, new { action = "login", email = Email, password = Password })));
            Assert.Equal(coins + guestCoins, Coins(Settled(c)));

            var deleted = Account(c, new { action = "delete" });
            Assert.Equal("ok False None", Summary(deleted));
            Assert.Equal("1003 False None", Summary(Account(c, new { action = "login", email = Email, password = Password })));
            Assert.Equal(0, c.Quit());
        }

        // Offline on B: no sign-in, the local profile's wallet as B last saw it, and a campaign plays.
        using (var offline = Boot(Folder("B"), "--offline"))
        {
            // The local profile takes over once automatic sign-in gives up.
            var status = offline.StepUntil(() => Account(offline, new { action = "status" }), s => Coins(s) == bCoins,
                $"The local wallet ({bCoins} coins) did not show offline", frames: 600);

            Assert.Equal(("ok False None", "device"), (Summary(status), status.GetProperty("wallet_source").GetString()));
            offline.Ok("game_agent_start_new_campaign", new { campaign_name = "World" });
            offline.Idle("campaignmap");
            Assert.Equal(0, offline.Quit());
        }
    }
}

/// <summary>The backend's HTTP service as a child process over a SQLite file, on a free loopback port.</summary>
internal sealed class BackendServerProcess : IDisposable
{
    private readonly Process _process;

    private BackendServerProcess(Process process, string url)
    {
        _process = process;
        Url = url;
    }

    public string Url { get; }

    /// <summary>A loopback address on a port free now, for a server that starts later.</summary>
    public static string FreeUrl()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
        probe.Stop();
        return url;
    }

    public static BackendServerProcess Start(string databasePath, string? url = null)
    {
        var server = Path.GetFullPath(typeof(BackendServerProcess).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerAssembly").Value!);
        if (!File.Exists(server)) throw new FileNotFoundException("The backend server is not built where the test project expects it.", server);
        url ??= FreeUrl();

        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(server)!,
        };
        foreach (var arg in new[] { server, "--store", "sqlite:" + databasePath, "--urls", url }) start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var running = new BackendServerProcess(process, url);

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        for (var clock = Stopwatch.StartNew(); ; Thread.Sleep(200))
        {
            if (process.HasExited) throw new InvalidOperationException($"The backend server quit with {process.ExitCode}.");
            try
            {
                if (http.GetAsync(url + "/health").Result.IsSuccessStatusCode) return running;
            }
            catch (AggregateException) when (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
