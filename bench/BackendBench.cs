using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Flaglings.Backend;
using Flaglings.Backend.Client;
using Flaglings.Backend.Server;
using Flaglings.Backend.Tests;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Flaglings.Bench;

/// <summary>
/// Simulated players over HTTP on 127.0.0.1 against the backend server, each signed in and alternating a wallet
/// read ("WalletGetBalance") and a wallet grant (a test function with its own request key), at 1, 16 and 64 at
/// once; beside each, a bare handler doing the same one-row read or write transaction on the same kind of store,
/// which is the ceiling the server can reach. SQLite always, PostgreSQL when FLAGLINGS_POSTGRES holds a
/// connection string. Every run is bounded by a number of calls and a time limit.
/// Then the host's abuse limits: the same players with the rate limiter on (its buckets above the players' rates,
/// so what is timed is its cost, not its refusals) and off; and 16 players beside 32 clients guessing a password
/// as fast as they can, against the same 16 alone.
/// </summary>
internal static class BackendBench
{
    private static readonly int[] Loads = [1, 16, 64];
    private const int CallsPerLoad = 4000;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    private const int WarmUpClients = 16;
    private static readonly TimeSpan LoadLimit = TimeSpan.FromSeconds(15);

    public static void Run(string[] args)
    {
        Console.WriteLine($"backend: {Environment.ProcessorCount} cores, load average {Timing.LoadAverage()}");
        Console.WriteLine("store     clients  server calls/s   p50 ms   p99 ms | bare calls/s   p50 ms   p99 ms | ratio | core alone calls/s");
        var folder = Directory.CreateTempSubdirectory("flaglings-bench-");
        try
        {
            RunStore("sqlite", "sqlite:" + Path.Combine(folder.FullName, "server.db"), new SqliteCeiling(Path.Combine(folder.FullName, "bare.db")));
            if (Environment.GetEnvironmentVariable("FLAGLINGS_POSTGRES") is { Length: > 0 } postgres)
            {
                // The server's tables in a schema of their own, dropped at the end, so every run starts empty.
                var schema = "bench_" + Guid.NewGuid().ToString("N");
                using var data = NpgsqlDataSource.Create(postgres);
                using (var create = data.CreateCommand($"CREATE SCHEMA {schema}")) create.ExecuteNonQuery();
                try
                {
                    RunStore("postgres", "postgres:" + new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString, new PostgresCeiling(postgres));
                }
                finally
                {
                    NpgsqlConnection.ClearAllPools();
                    using var drop = data.CreateCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE");
                    drop.ExecuteNonQuery();
                }
            }
            else
                Console.WriteLine("postgres: skipped (FLAGLINGS_POSTGRES is not set)");
        }
        finally
        {
            folder.Delete(recursive: true);
        }

        Console.WriteLine($"load average after: {Timing.LoadAverage()}");
    }

    /// <summary>The production limits, but a player's own bucket above what a benchmark player asks (thousands a second).</summary>
    private static readonly HostLimits BenchLimits = new() { CallsPerSecondPerAccount = 1_000_000, CallBurstPerAccount = 1_000_000, CallsPerSecondPerAddress = 1_000_000, CallBurstPerAddress = 1_000_000 };

    private static readonly HostLimits NoLimits = new() { Enabled = false };

    private const int HonestBesideGuessers = 16;
    private const int Guessers = 32;

    private static async Task<(WebApplication App, Uri Address)> StartHost(BackendServer server, HostLimits limits)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        BackendHost.ConfigureLogging(builder);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = BackendHost.Build(builder, server, limits: limits);
        await app.StartAsync();
        return (app, new Uri(app.Urls.First() + "/"));
    }

    /// <summary>The limiter on against off at each load, then the guessing run, each on a host of its own over the same core.</summary>
    private static async Task RunLimitsAsync(string name, BackendServer server)
    {
        var (on, onAddress) = await StartHost(server, BenchLimits);
        var (off, offAddress) = await StartHost(server, NoLimits);
        await using (on)
        await using (off)
        {
            await RunServer(server, onAddress, WarmUpClients, overHttp: true, measure: false, tag: "lw");
            await RunServer(server, offAddress, WarmUpClients, overHttp: true, measure: false, tag: "ow");
            foreach (var clients in Loads)
            {
                // On, off, off, on: a drift of the machine's load over the four runs weighs on both alike.
                var a1 = await RunServer(server, onAddress, clients, overHttp: true, tag: "l1");
                var b1 = await RunServer(server, offAddress, clients, overHttp: true, tag: "o1");
                var b2 = await RunServer(server, offAddress, clients, overHttp: true, tag: "o2");
                var a2 = await RunServer(server, onAddress, clients, overHttp: true, tag: "l2");
                var a = Mean(a1, a2);
                var b = Mean(b1, b2);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-9} {clients,7} limiter on {a.PerSecond,9:F0} {a.P50,7:F2} {a.P99,7:F2} | off {b.PerSecond,9:F0} {b.P50,7:F2} {b.P99,7:F2} | on/off {a.PerSecond / b.PerSecond:F2}"));
            }

            // The password guessed is that of an account of its own, so the players' sign-ins are not its.
            var email = $"guessed.{Guid.NewGuid():N}@example.org";
            using (var register = new HttpClient { BaseAddress = onAddress })
            using (var body = new StringContent(JsonSerializer.Serialize(new { Email = email, Password = "the-right-one" }), Encoding.UTF8, "application/json"))
                (await register.PostAsync("Client/RegisterPlayFabUser", body)).EnsureSuccessStatusCode();
            var alone = await RunServer(server, onAddress, HonestBesideGuessers, overHttp: true, tag: "ga");
            foreach (var (label, address) in new[] { ("limiter on", onAddress), ("limiter off", offAddress) })
            {
                using var stop = new CancellationTokenSource();
                var guesses = new long[2];
                var guessing = new List<Task>();
                // The guessers start once the players are signed in, as players already in play meet them.
                var beside = await RunServer(server, address, HonestBesideGuessers, overHttp: true, tag: "g" + label[^2..],
                    signedIn: () => guessing.AddRange(Enumerable.Range(0, Guessers).Select(_ => Guess(address, email, guesses, stop.Token))));
                await stop.CancelAsync();
                await Task.WhenAll(guessing);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-9} {HonestBesideGuessers} players alone p50 {alone.P50:F2} ms p99 {alone.P99:F2} ms; beside {Guessers} guessers ({label}) p50 {beside.P50:F2} ms p99 {beside.P99:F2} ms, calls/s {beside.PerSecond:F0} vs {alone.PerSecond:F0}; p50 ratio {beside.P50 / alone.P50:F2}; guesses answered {guesses[0]}, refused over the limit {guesses[1]}"));
            }
            await on.StopAsync();
            await off.StopAsync();
        }
    }

    /// <summary>One guessing client: wrong passwords back to back, never waiting for a Retry-After.</summary>
    private static async Task Guess(Uri address, string email, long[] counts, CancellationToken stop)
    {
        using var http = new HttpClient { BaseAddress = address };
        for (var i = 0; !stop.IsCancellationRequested; i++)
        {
            try
            {
                using var body = new StringContent(JsonSerializer.Serialize(new { Email = email, Password = "guess-" + i }), Encoding.UTF8, "application/json");
                using var reply = await http.PostAsync("Client/LoginWithEmailAddress", body, stop);
                Interlocked.Increment(ref counts[reply.StatusCode == HttpStatusCode.TooManyRequests ? 1 : 0]);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private static void RunStore(string name, string store, ICeiling ceiling)
    {
        using (ceiling)
        {
            RunStoreAsync(name, store, ceiling).GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// At each load the server over HTTP, the core alone and the bare handler run one after the other, so a change
    /// in the machine's load between loads weighs on all three alike.
    /// </summary>
    private static async Task RunStoreAsync(string name, string store, ICeiling ceiling)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var server = await BackendServer.OpenAsync(new BackendServerOptions { Store = store, ExtraFunctions = TestFunctions.All });
        BackendHost.ConfigureLogging(builder);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        // The ceiling's comparison is of the server's own work: the host's limits are off here and timed below.
        await using var app = BackendHost.Build(builder, server, limits: NoLimits);
        await app.StartAsync();
        var address = new Uri(app.Urls.First() + "/");

        ceiling.Prepare(Loads.Sum() + WarmUpClients);
        var bareBuilder = WebApplication.CreateSlimBuilder();
        bareBuilder.WebHost.UseUrls("http://127.0.0.1:0");
        bareBuilder.Logging.ClearProviders();
        await using var bareApp = bareBuilder.Build();
        bareApp.MapPost("/read/{account:int}", (int account) => ceiling.ReadAsync(account));
        bareApp.MapPost("/grant/{account:int}", (int account) => ceiling.GrantAsync(account, 1));
        await bareApp.StartAsync();
        var bareAddress = new Uri(bareApp.Urls.First() + "/");

        // One unmeasured round first, so that no load times the first use of code, files or connections that
        // the others find ready.
        await RunServer(server, address, WarmUpClients, overHttp: true, measure: false);
        await RunBare(bareAddress, WarmUpClients, Loads.Sum(), measure: false);
        await RunServer(server, address, WarmUpClients, overHttp: false, measure: false);

        var firstAccount = 0;
        foreach (var clients in Loads)
        {
            var s = await RunServer(server, address, clients, overHttp: true);
            var b = await RunBare(bareAddress, clients, firstAccount);
            var core = await RunServer(server, address, clients, overHttp: false);
            firstAccount += clients;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-9} {clients,7} {s.PerSecond,15:F0} {s.P50,8:F2} {s.P99,8:F2} | {b.PerSecond,12:F0} {b.P50,8:F2} {b.P99,8:F2} | {s.PerSecond / b.PerSecond:F2}  | {core.PerSecond,10:F0}"));
        }

        await bareApp.StopAsync();
        await app.StopAsync();
        await RunLimitsAsync(name, server);
    }

    private readonly record struct Figures(double PerSecond, double P50, double P99);

    private static Figures Mean(Figures x, Figures y) => new((x.PerSecond + y.PerSecond) / 2, (x.P50 + y.P50) / 2, (x.P99 + y.P99) / 2);

    /// <summary>The server over HTTP with the game's HTTP transport; or, to tell the host's share, the same calls to the core in process.</summary>
    private static async Task<Figures> RunServer(BackendServer server, Uri address, int clients, bool overHttp, bool measure = true, string tag = "", Action? signedIn = null)
    {
        var players = new List<(BackendClient Client, IBackendTransport Transport)>();
        for (var i = 0; i < clients; i++)
        {
            IBackendTransport transport = overHttp ? new HttpBackendTransport(address) : new InProcessTransport(async (operation, ticket, body, ct) =>
            {
                var reply = await server.HandleAsync(new BackendCall(BackendOperations.PathOf(operation)[1..], ticket, body), ct);
                return (reply.HttpStatus, reply.Body);
            }, offload: true);
            var client = BackendClient.Synchronous(transport);
            var login = await client.LoginWithCustomIDAsync(new LoginWithCustomIDRequest { CustomId = $"bench-{tag}{(overHttp ? "http" : "core")}-{(measure ? "" : "warm-")}{clients}-{i}", CreateAccount = true });
            if (!login.Succeeded) throw new InvalidOperationException($"The bench could not sign in: {login.Error}");
            players.Add((client, transport));
        }
        signedIn?.Invoke();

        var figures = await Drive(clients, async (player, call) =>
        {
            var request = call % 2 == 0
                ? new ExecuteFunctionRequest { FunctionName = "WalletGetBalance", FunctionParameter = new { clientVersion = "1.22" } }
                : new ExecuteFunctionRequest { FunctionName = TestFunctions.WalletChange, FunctionParameter = new { clientVersion = "1.22", requestId = Guid.NewGuid().ToString("N"), coins = 1 } };
            var reply = await players[player].Client.ExecuteFunctionAsync(request);
            if (!reply.Succeeded || reply.Result!.Error is not null) throw new InvalidOperationException($"A bench call failed: {reply.Error?.GenerateErrorReport() ?? reply.Result!.Error!.Message}");
        }, measure);
        foreach (var (_, transport) in players) (transport as IDisposable)?.Dispose();
        return figures;
    }

    private static async Task<Figures> RunBare(Uri address, int clients, int firstAccount, bool measure = true)
    {
        var http = Enumerable.Range(0, clients).Select(_ => new HttpClient { BaseAddress = address }).ToList();
        var figures = await Drive(clients, async (player, call) =>
        {
            using var content = new StringContent("{}", Encoding.UTF8, "application/json");
            using var reply = await http[player].PostAsync((call % 2 == 0 ? "read/" : "grant/") + (firstAccount + player), content);
            if (reply.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"A bare call failed: {reply.StatusCode}");
            await reply.Content.ReadAsStringAsync();
        }, measure);
        foreach (var h in http) h.Dispose();
        return figures;
    }

    /// <summary>Runs the players at once, each calling in turn, until the load's calls are made or its time is up.</summary>
    private static async Task<Figures> Drive(int clients, Func<int, int, Task> call, bool measure)
    {
        // A warm-up of a few seconds, so the figures time code the runtime has finished optimising: the server runs
        // first, and would otherwise pay for compiling the HTTP code it shares with the bare handler that runs after it.
        var warming = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async p =>
        {
            for (var i = 0; i < 10 || warming.Elapsed < WarmUp; i++) await call(p, i);
        }));
        if (!measure) return default;
        var perClient = Math.Max(20, CallsPerLoad / clients);
        var latencies = new List<double>[clients];
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async p =>
        {
            var times = latencies[p] = new List<double>(perClient);
            for (var i = 0; i < perClient && clock.Elapsed < LoadLimit; i++)
            {
                var started = Stopwatch.GetTimestamp();
                await call(p, i);
                times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }));
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToList();
        return new Figures(all.Count / elapsed, Timing.Percentile(all, 0.5), Timing.Percentile(all, 0.99));
    }

    /// <summary>The ceiling: the same one-row transaction straight on the store, with nothing around it.</summary>
    private interface ICeiling : IDisposable
    {
        void Prepare(int accounts);
        Task<IResult> ReadAsync(int account);
        Task<IResult> GrantAsync(int account, long coins);
    }

    private const string BareSchema =
        "CREATE TABLE IF NOT EXISTS bare_wallets (account_id INTEGER PRIMARY KEY, coins BIGINT NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS bare_ledger (account_id INTEGER NOT NULL, seq BIGINT NOT NULL, coins BIGINT NOT NULL, PRIMARY KEY (account_id, seq));";

    /// <summary>One file with the embedded store's settings (WAL, full sync, one writer), as the server uses it.</summary>
    private sealed class SqliteCeiling(string path) : ICeiling
    {
        private readonly SemaphoreSlim _writer = new(1, 1);
        private readonly string _connection = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true }.ToString();

        public void Prepare(int accounts)
        {
            using var c = Open();
            Exec(c, "PRAGMA journal_mode=WAL;" + BareSchema);
            for (var a = 0; a < accounts; a++) Exec(c, $"INSERT OR IGNORE INTO bare_wallets VALUES ({a}, 0)");
        }

        private SqliteConnection Open()
        {
            var c = new SqliteConnection(_connection);
            c.Open();
            Exec(c, "PRAGMA synchronous=FULL; PRAGMA busy_timeout=5000;");
            return c;
        }

        private static void Exec(SqliteConnection c, string sql)
        {
            using var command = c.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        public async Task<IResult> ReadAsync(int account)
        {
            await using var c = Open();
            await using var command = c.CreateCommand();
            command.CommandText = "SELECT coins FROM bare_wallets WHERE account_id = $a";
            command.Parameters.AddWithValue("$a", account);
            return Results.Text(JsonSerializer.Serialize(new { coins = await command.ExecuteScalarAsync() }), "application/json");
        }

        public async Task<IResult> GrantAsync(int account, long coins)
        {
            await _writer.WaitAsync();
            try
            {
                await using var c = Open();
                await using var tx = (SqliteTransaction)await c.BeginTransactionAsync();
                await using var update = c.CreateCommand();
                update.CommandText = "UPDATE bare_wallets SET coins = coins + $c WHERE account_id = $a RETURNING coins";
                update.Parameters.AddWithValue("$a", account);
                update.Parameters.AddWithValue("$c", coins);
                var after = await update.ExecuteScalarAsync();
                await using var ledger = c.CreateCommand();
                ledger.CommandText = "INSERT INTO bare_ledger SELECT $a, coalesce(max(seq), 0) + 1, $c FROM bare_ledger WHERE account_id = $a";
                ledger.Parameters.AddWithValue("$a", account);
                ledger.Parameters.AddWithValue("$c", coins);
                await ledger.ExecuteNonQueryAsync();
                await tx.CommitAsync();
                return Results.Text(JsonSerializer.Serialize(new { coins = after }), "application/json");
            }
            finally
            {
                _writer.Release();
            }
        }

        public void Dispose()
        {
            SqliteConnection.ClearAllPools();
            _writer.Dispose();
        }
    }

    /// <summary>Its own tables in the same database, a row lock per account as the server takes.</summary>
    private sealed class PostgresCeiling(string connection) : ICeiling
    {
        private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connection);

        public void Prepare(int accounts)
        {
            using var c = _source.OpenConnection();
            using (var command = new NpgsqlCommand("DROP TABLE IF EXISTS bare_ledger; DROP TABLE IF EXISTS bare_wallets;" + BareSchema, c)) command.ExecuteNonQuery();
            using var insert = new NpgsqlCommand("INSERT INTO bare_wallets SELECT g, 0 FROM generate_series(0, @n - 1) g", c);
            insert.Parameters.AddWithValue("n", accounts);
            insert.ExecuteNonQuery();
        }

        public async Task<IResult> ReadAsync(int account)
        {
            await using var command = _source.CreateCommand("SELECT coins FROM bare_wallets WHERE account_id = @a");
            command.Parameters.AddWithValue("a", account);
            return Results.Text(JsonSerializer.Serialize(new { coins = await command.ExecuteScalarAsync() }), "application/json");
        }

        public async Task<IResult> GrantAsync(int account, long coins)
        {
            await using var c = await _source.OpenConnectionAsync();
            await using var tx = await c.BeginTransactionAsync();
            await using var update = new NpgsqlCommand("UPDATE bare_wallets SET coins = coins + @c WHERE account_id = @a RETURNING coins", c, tx);
            update.Parameters.AddWithValue("a", account);
            update.Parameters.AddWithValue("c", coins);
            var after = await update.ExecuteScalarAsync();
            await using var ledger = new NpgsqlCommand("INSERT INTO bare_ledger SELECT @a, coalesce(max(seq), 0) + 1, @c FROM bare_ledger WHERE account_id = @a", c, tx);
            ledger.Parameters.AddWithValue("a", account);
            ledger.Parameters.AddWithValue("c", coins);
            await ledger.ExecuteNonQueryAsync();
            await tx.CommitAsync();
            return Results.Text(JsonSerializer.Serialize(new { coins = after }), "application/json");
        }

        public void Dispose()
        {
            using (var c = _source.OpenConnection())
            using (var command = new NpgsqlCommand("DROP TABLE IF EXISTS bare_ledger; DROP TABLE IF EXISTS bare_wallets;", c))
                command.ExecuteNonQuery();
            _source.Dispose();
        }
    }
}
