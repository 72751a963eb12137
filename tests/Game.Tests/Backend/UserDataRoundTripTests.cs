/*
 * Checks user-data saves and reads end to end, with two players signed in to an embedded server.
 * The owner saves ten keys and loads them back, then a second player reads two of them. Which
 * player a call goes out as depends on the static BackendConnection, so the matching client has to
 * be put in place before each player's calls. Replies come through callbacks, and Wait runs the
 * game until the expected one has arrived.
 */
using Flaglings.Backend;
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The user-data service against the embedded server: a save of many keys in the server's batch size, the own load, and another player's public read.</summary>
public sealed class UserDataRoundTripTests : IAsyncLifetime
{
    private readonly EmbeddedGameScope _game = new("flaglings-userdata-");
    private BackendServer? _server;

    public async Task InitializeAsync() =>
        _server = await BackendServer.OpenAsync(new BackendServerOptions { Store = _game.Store });

    public async Task DisposeAsync()
    {
        // The connection is static and would outlive this test, so it is cleared before the server
        // behind it closes. _game goes last because the server was opened on its store.
        BackendConnection.Use(null, "");
        if (_server is not null) await _server.DisposeAsync();
        _game.Dispose();
    }

    private sealed class Signed(ManualAuthService auth) : PlayFabUserDataService
    {
        public override IPlayFabAuthService GetAuthService() => auth;
    }

    private sealed class Records : IUserDataProvider
    {
        public readonly Dictionary<string, string> Values = [];
        /// <summary>
        /// Kept apart from Values, so the comparison after a load is between what was saved and
        /// what came back.
        /// </summary>
        public Dictionary<string, UserDataRecord>? Loaded;

        public Dictionary<string, string> GetDataForSaving() => new(Values);

        public Dictionary<string, string> GetDirtyDataForSaving() => new(Values);

        public void UpdateData(Dictionary<string, UserDataRecord> data) => Loaded = data;

        public List<string> GetKeys() => [.. Values.Keys];

        public bool HasDirtyKeys() => true;

        public CloudSaveKey GetDirtyKeys() => CloudSaveKey.All;

        public CloudSaveKey ResolveKeysFromData(Dictionary<string, string> data) => CloudSaveKey.All;

        public void ClearDirty()
        {
        }

        public void ClearDirty(CloudSaveKey keys)
        {
        }

        public void MarkDirty(CloudSaveKey keys)
        {
        }
    }

    /// <summary>
    /// Creates an account for customId and returns its auth and client; the caller still has to
    /// pass the client to BackendConnection.Use. No failure callback is given, so a refused login
    /// shows only as an id that stays null.
    /// </summary>
    private (ManualAuthService Auth, BackendClient Client) SignIn(string customId)
    {
        var client = _game.Client(EmbeddedGameScope.TransportTo(_server!));
        string? id = null;
        client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = customId, CreateAccount = true }, r => id = r.PlayFabId, null);
        Wait(() => id is not null);
        var auth = new ManualAuthService();
        auth.SignIn(id!);
        return (auth, client);
    }

    private void Wait(Func<bool> done) => _game.RunUntil(done);

    [Fact]
    public void EveryCloudSaveKeyIsSavedInTheServersBatchesAndOnlyTheSummaryIsReadableByOthers()
    {
        var (owner, ownerClient) = SignIn("owner-" + Guid.NewGuid().ToString("N"));
        var service = new Signed(owner);
        service.Initialize(new PlayFabConfig { maxRetryAttempts = 0 });
        var records = new Records();
        // The server takes only the keys the cloud save writes: nine private ones and the public summary.
        string[] keys = ["MostPlayedCountryId", "flaglingsData", "challengeRewardsData", "playerWalletData", "summonerIconAddress",
            "summonerIconsOwned", "customCampaignSlotLimitData", "customUnitTreeData", "ftueStateData"];
        foreach (var key in keys) records.Values[key] = "value of " + key;
        // The nine private keys fit one run of ten, and the public summary travels in a request of
        // its own.
        records.Values["profileSummary"] = "{\"v\":1,\"level\":4}";
        BackendConnection.Use(ownerClient, "embedded");

        var saved = 0;
        PlayFabError? failure = null;
        service.SaveDataImmediate(records, () => saved++, e => failure = e);
        // Waiting for either outcome lets a refusal end the wait and show up in the assertion
        // below.
        Wait(() => saved > 0 || failure is not null);
        Assert.Null(failure);

        var loaded = false;
        service.LoadData(records, () => loaded = true, e => failure = e);
        Wait(() => loaded || failure is not null);
        Assert.Equal(records.Values, records.Loaded!.ToDictionary(r => r.Key, r => r.Value.Value!));

        var (reader, readerClient) = SignIn("reader-" + Guid.NewGuid().ToString("N"));
        BackendConnection.Use(readerClient, "embedded");
        var other = new Signed(reader);
        other.Initialize(new PlayFabConfig { maxRetryAttempts = 0 });
        Dictionary<string, string?>? seen = null;
        other.GetData(owner.PlayFabId!, ["profileSummary", "flaglingsData"], d => seen = d, e => failure = e);
        Wait(() => seen is not null || failure is not null);

        Assert.Equal("{\"v\":1,\"level\":4}", seen!["profileSummary"]);
        // The private key is present with a null value; a missing key would make the indexer
        // throw.
        Assert.Null(seen["flaglingsData"]);
    }
}
