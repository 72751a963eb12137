using Flaglings.Backend;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Campaign;
using Flaglings.Game.Tests.Foundation;
using Microsoft.Data.Sqlite;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.GameAgent;
using Quorv.Managers;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.Scenes;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// A new guest's first session against the embedded server over a network that fails at random on a fixed seed:
/// a won battle and a finished campaign reach the server's ledger exactly once, and a restart on the same data
/// folder signs the same guest in and takes the coins and the level from the server's snapshot.
/// </summary>
public sealed class CampaignRestoreEndToEndTests : IDisposable
{
    private readonly CampaignStart _start = new();
    private readonly EmbeddedGameScope _game = new("flaglings-restore-");
    private FilePreferences? _prefs;
    private FaultInjectingTransport? _faults;

    public CampaignRestoreEndToEndTests()
    {
        BattleScenes.Register();
        BattleInterfaceScenes.Register();
    }

    public void Dispose()
    {
        StopBackend();
        _start.Dispose();
        _prefs?.Dispose();
        Preferences.UseMemory();
        _game.Dispose();
    }

    /// <summary>Faults strike the cloud functions only, so the sign-in itself goes through.</summary>
    private sealed class FaultyFunctions(IBackendTransport inner, IBackendTransport faulty) : IBackendTransport
    {
        public Task<TransportReply> SendAsync(TransportRequest request, CancellationToken cancellation) =>
            request.Path.Contains("ExecuteFunction", StringComparison.Ordinal) ? faulty.SendAsync(request, cancellation) : inner.SendAsync(request, cancellation);

        public Task<BackendHealth> ProbeAsync(CancellationToken cancellation) => inner.ProbeAsync(cancellation);
    }

    private string Store => _game.StoreFile;

    /// <summary>As the app starts: its data folder's preferences, the embedded server on its file, the backend client and an automatic sign-in.</summary>
    private BackendServer StartGame(FaultRates faults, int seed)
    {
        _prefs?.Dispose();
        _prefs = new FilePreferences(_game.Data.FullName);
        Preferences.Use(_prefs);
        PlatformPaths.UseUserDataFolder(_game.Data.FullName);
        EngineClock.Utc = _game.Clock;
        _game.Main.DriveBackendTimers(_game.Clock);
        GameManager.initialized = true;

        // Opened and closed off the game's loop, which this test steps itself: nothing waits on a frame that never comes.
        var server = Task.Run(() => BackendServer.OpenAsync(new BackendServerOptions { Store = _game.Store })).GetAwaiter().GetResult();
        var direct = EmbeddedGameScope.TransportTo(server);
        var faulty = _faults = new FaultInjectingTransport(direct, new FaultSchedule(seed, faults));
        _game.Connect(new FaultyFunctions(direct, faulty));
        PlayFabInitializer.Initialize();
        Pump(TimeSpan.FromMinutes(2), () => PlayFabBootstrapSyncService.IsResolved && !GamePlayFabManager.IsAccountStateRestoreInProgress);
        return server;
    }

    private void StopBackend()
    {
        PlayFabServiceManager.ResetStatics();
        GamePlayFabManager.ResetStatics();
        PlayFabEventBus.ResetStatics();
        BackendTimers.ResetStatics();
        BackendConnection.Use(null, "");
        _game.Main.ClearTimers();
    }

    /// <summary>Runs the backend's main-thread work, its timers and the game's frames, moving the clock while nothing else is due.</summary>
    // The game's own continuations run on its loop, a frame at a time.
    private void Pump(TimeSpan span, Func<bool> until) => _game.Run(span, until, () => _start.Host.StepFrame());

    private long Scalar(string sql)
    {
        using var db = new SqliteConnection($"Data Source={Store};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar() ?? 0L);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(20261229)]
    public void AWonBattleAndAFinishedCampaignReachTheLedgerOnceAndARestartRestoresThemFromTheServer(int seed)
    {
        var server = StartGame(new FaultRates(TransportFailure: 0.2, ReplyLost: 0.2, Duplicate: 0.15), seed);
        Assert.True(GamePlayFabManager.IsLoggedIn, string.Join("\n", _start.Log.Texts()));
        Assert.True(PlayFabBootstrapSyncService.IsCompleted, string.Join("\n", _start.Log.Texts()));
        Assert.False(PlayerWallet.IsAwaitingAuthoritativeSync);
        var guest = GamePlayFabManager.PlayFabId;
        var startCoins = PlayerWallet.Coins;
        Assert.Equal(Scalar("SELECT coins FROM wallets"), startCoins);

        // A short campaign: one battle the player is sure to win, resolved as the bridge resolves it, then the
        // turn's end, whose win check finishes a campaign without objectives.
        GameRandom.Seed(seed);
        _start.StartNew(CampaignStart.Choices(CampaignStart.SmallCampaign()));
        var player = PlayerController.Instance!.MyCountry;
        var target = TerritoryManager.GetTerritory(CampaignStart.Id(2))!;
        var kind = UnitGetter.GetAll()!.First(u => u.prefab is not null && u.weaponData?.weaponType == WeaponData.WeaponType.Musket);
        List<UnitDeploy> army = [.. Enumerable.Range(0, 12).Select(_ => new UnitDeploy(kind, 3, player.Data))];
        foreach (var unit in army) player.Army.AddUnit(unit);
        var battle = BattleUtils.Create([new BattleParticipant(player)], [new BattleParticipant(target.Owner!, [new UnitDeploy(kind, 0, target.Owner!.Data)])], [target], null);
        player.AddBattle(battle);
        Assert.True(GameAgentService.SetBattleUnits(player, battle, army).Success);
        CombatPlayerAutoResolver.CreateAndResolve(battle);
        Assert.Equal(player, target.Owner);
        var optimistic = PlayerWallet.Coins;
        Assert.True(optimistic > startCoins);

        Assert.True(GameAgentService.TryEndTurn(false).Success);
        Assert.True(_start.Host.StepUntil(() => CampaignManager.CurrentSave!.completionIndex == 1 && !TurnManager.DuringTurnTransitions, maxFrames: 10_000),
            string.Join("\n", _start.Log.Texts()));
        Assert.True(PlayerXPManager.TotalXPEarned > 0);
        var xpEarned = PlayerXPManager.TotalXPEarned;

        var outbox = PlayFabServiceManager.Find<IClientOutbox>()!;
        Pump(TimeSpan.FromMinutes(10), () => outbox.Snapshot.Count == 0 && !PlayFabWalletService.HasPendingBattleRewardBatch());
        Assert.True(outbox.Snapshot.Count == 0, string.Join("\n", outbox.Snapshot.Select(o => $"{o.endpoint} {o.state} {o.retries} {o.lastError}")));

        Assert.NotEmpty(_faults!.Applied);
        Assert.Equal(1, Scalar("SELECT count(*) FROM battle_rewards"));
        Assert.Equal(1, Scalar("SELECT count(*) FROM xp_grants"));
        var ledgerCoins = Scalar("SELECT sum(coins) FROM wallet_ledger");
        Assert.Equal(Scalar("SELECT coins FROM wallets"), ledgerCoins);
        Assert.Equal(startCoins + Scalar("SELECT sum(coins) FROM battle_rewards") + Scalar("SELECT sum(coins) FROM xp_grants"), ledgerCoins);
        Assert.Equal(xpEarned, Scalar("SELECT total_xp FROM xp_records"));
        var serverLevel = Scalar("SELECT level FROM xp_records");

        // The restart, on a network that answers (a sign-in snapshot lost for good is not retried until the next
        // sign-in): nothing of this run stays in memory, and the device's copy of the wallet is made wrong, so
        // only the server's snapshot can bring the balance back.
        StopBackend();
        EmbeddedGameScope.CloseServer(server);
        PlayModeReset.ResetAllStatics();
        _prefs!.Save();
        var walletKey = LocalProfileScope.BuildScopedKeyForScope(PlayerWallet.PlayerPrefsBaseKey, LocalProfileScope.BuildAuthenticatedScopeKey(guest));
        _prefs.SetString(walletKey, "{\"coins\":1,\"gems\":0}");
        _prefs.Save();

        var restarted = StartGame(new FaultRates(), seed);
        Assert.Equal(guest, GamePlayFabManager.PlayFabId);
        Assert.True(PlayFabBootstrapSyncService.IsCompleted, string.Join("\n", _start.Log.Texts()));
        Assert.Equal((ledgerCoins, serverLevel, (long)xpEarned), ((long)PlayerWallet.Coins, (long)PlayerXPManager.Level, (long)PlayerXPManager.TotalXPEarned));
        Assert.False(PlayerWallet.IsAwaitingAuthoritativeSync);
        Assert.Equal(1, Scalar("SELECT count(*) FROM accounts"));
        StopBackend();
        EmbeddedGameScope.CloseServer(restarted);
    }
}
