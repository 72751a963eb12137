/*
 * Drives the user-data service without a server: HeldService catches each outgoing request in a
 * list, and the test decides when and how to answer it. That lets a test act between the sending
 * of a save and its reply, by marking keys, asking for further saves or changing the player.
 * Provider plays the game's data, with a dirty bit worked out from each key. Time is held in _now
 * and _utc, which the service reads through delegates, so moving a field moves its clock at once.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>The user-data service: batches, the one-save-at-a-time queue, and the cached reads of public keys.</summary>
public sealed class UserDataServiceTests : IDisposable
{
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly ManualAuthService _auth = new();
    /// <summary>
    /// Seconds by which the throttle and the cache lifetime are measured; _utc dates the entries on
    /// disk, so that they can age across a restart.
    /// </summary>
    private double _now = 100;
    private DateTime _utc = new(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);

    public UserDataServiceTests() => _auth.SignIn("P1");

    public void Dispose() => _log.Dispose();

    /// <summary>Requests wait until the test answers them, so a save can be caught mid-write.</summary>
    private sealed class HeldService(ManualAuthService auth, ISaveFileStore? store, Func<double> now, Func<DateTime> utc)
        : PlayFabUserDataService(store, now, utc)
    {
        /// <summary>
        /// Answered requests stay in the list, so an index gives the order of sending and the count
        /// includes them.
        /// </summary>
        public readonly List<(UpdateUserDataRequest Request, Action<UpdateUserDataResult> Ok, Action<PlayFabError> Fail)> Writes = [];
        public readonly List<(GetUserDataRequest Request, Action<GetUserDataResult> Ok, Action<PlayFabError> Fail)> Reads = [];

        public override IPlayFabAuthService GetAuthService() => auth;

        public override void ExecuteUpdateUserDataRequest(UpdateUserDataRequest request, Action<UpdateUserDataResult> onSuccess, Action<PlayFabError> onFailure) =>
            Writes.Add((request, onSuccess, onFailure));

        public override void ExecuteGetUserDataRequest(GetUserDataRequest request, Action<GetUserDataResult> onSuccess, Action<PlayFabError> onFailure) =>
            Reads.Add((request, onSuccess, onFailure));

        /// <summary>Answers every write still waiting, also those sent while answering, until none waits.</summary>
        public int AnswerAllWrites()
        {
            // The index moves on before the callback runs and the count is read again each round,
            // so a follow-up sent from inside Ok is answered in a later round. Each call starts at
            // the first write again, so use it before any write has been answered by hand.
            var answered = 0;
            while (Writes.Count > answered) Writes[answered++].Ok(new UpdateUserDataResult());
            return answered;
        }
    }

    /// <summary>
    /// Flag takes the sum of a key's characters modulo 20 as the bit: "a" (97) gets bit 17 and "b"
    /// (98) bit 18. Longer keys can collide, as "k9" (164) and "k10" (204) both get bit 4, so a
    /// test that tells keys apart by flag needs keys with different bits.
    /// </summary>
    private sealed class Provider : IUserDataProvider
    {
        public readonly Dictionary<string, string> Values = [];
        public CloudSaveKey Dirty;

        // A stable mapping: string.GetHashCode changes between runs, and "a" and "b" must never share a flag.
        public static CloudSaveKey Flag(string key) => (CloudSaveKey)(1 << (key.Sum(c => (int)c) % 20));

        public Dictionary<string, string> GetDataForSaving() => new(Values);

        public Dictionary<string, string> GetDirtyDataForSaving() => Values.Where(v => (Dirty & Flag(v.Key)) != 0).ToDictionary();

        public void UpdateData(Dictionary<string, UserDataRecord> data)
        {
        }

        public List<string> GetKeys() => [.. Values.Keys];

        public bool HasDirtyKeys() => Dirty != 0;

        public CloudSaveKey GetDirtyKeys() => Dirty;

        public CloudSaveKey ResolveKeysFromData(Dictionary<string, string> data) => data.Keys.Aggregate(CloudSaveKey.None, (f, k) => f | Flag(k));

        public void ClearDirty() => Dirty = 0;

        /// <summary>
        /// Drops just the given bits, so a key marked while a write was on its way can stay dirty
        /// when that write's flags are cleared.
        /// </summary>
        public void ClearDirty(CloudSaveKey keys) => Dirty &= ~keys;

        public void MarkDirty(CloudSaveKey keys) => Dirty |= keys;
    }

    private HeldService Service(ISaveFileStore? store = null, PlayFabConfig? config = null)
    {
        var service = new HeldService(_auth, store, () => _now, () => _utc);
        service.Initialize(config ?? new PlayFabConfig());
        return service;
    }

    /// <summary>
    /// In the first row 22 private keys make runs of 10, 10 and 2, and the summary follows alone.
    /// No keys at all give no request rather than an empty one.
    /// </summary>
    public static TheoryData<int, bool, string> BatchCases => new()
    {
        // private keys, "profileSummary" among them (placed in the middle), the requests in order (size, P private / U public)
        { 22, true, "10P 10P 2P 1U" },
        { 10, false, "10P" },
        { 0, false, "" },
        { 0, true, "1U" },
    };

    [Theory]
    [MemberData(nameof(BatchCases))]
    public void PrivateKeysGoFirstInRunsOfTenThenThePublicOne(int privateKeys, bool withSummary, string expected)
    {
        var data = new Dictionary<string, string>();
        for (var i = 0; i < privateKeys; i++)
        {
            data[$"k{i:00}"] = "v";
            // With 22 keys the summary lands after k11, which shows that the split goes by key and
            // not by position.
            if (withSummary && i == privateKeys / 2) data["profileSummary"] = "p";
        }

        // Needed for the row with no private keys, where the loop never runs; otherwise it sets
        // the same value again and leaves the key in its place.
        if (withSummary) data["profileSummary"] = "p";

        var batches = PlayFabUserDataService.BuildBatches(data);

        Assert.Equal(expected, string.Join(" ", batches.Select(b => $"{b.Data!.Count}{(b.Permission == UserDataPermission.Public ? "U" : "P")}")));
        Assert.Equal(data.Keys.Where(k => k != "profileSummary").Concat(withSummary ? ["profileSummary"] : []), batches.SelectMany(b => b.Data!.Keys));
    }

    [Fact]
    public void DirtySavesAskedForWhileWritingFoldIntoOneFollowUpAndEveryCallerHearsOfIt()
    {
        var service = Service();
        var provider = new Provider();
        provider.Values["a"] = "1";
        provider.Values["b"] = "2";
        provider.Dirty = Provider.Flag("a");
        var heard = new List<string>();

        service.SaveDirtyDataImmediate(provider, () => heard.Add("first"), null);
        provider.Dirty |= Provider.Flag("b");
        service.SaveDirtyDataImmediate(provider, () => heard.Add("second"), null);
        service.SaveDirtyDataImmediate(provider, () => heard.Add("third"), null);
        Assert.Single(service.Writes);

        // Answering the first write clears "a" and sends the follow-up, which then carries just
        // "b" and serves both waiting callers.
        Assert.Equal(2, service.AnswerAllWrites());
        Assert.Equal(["first", "second", "third"], heard);
        Assert.Equal(["a"], service.Writes[0].Request.Data!.Keys);
        Assert.Equal(["b"], service.Writes[1].Request.Data!.Keys);
        Assert.False(provider.HasDirtyKeys());
    }

    [Fact]
    public void AFlagFirstMarkedDuringTheWriteStaysAndIsSentByAFollowUpNobodyAskedFor()
    {
        var service = Service();
        var provider = new Provider();
        provider.Values["a"] = "1";
        provider.Values["b"] = "2";
        provider.Dirty = Provider.Flag("a");

        service.SaveDirtyDataImmediate(provider, null, null);
        provider.Dirty |= Provider.Flag("b");
        // The reply clears the flag of "a", and "b" still being dirty is enough to start a second
        // write without another call.
        service.Writes[0].Ok(new UpdateUserDataResult());

        Assert.Equal(2, service.Writes.Count);
        Assert.True(provider.HasDirtyKeys());
        service.Writes[1].Ok(new UpdateUserDataResult());
        Assert.False(provider.HasDirtyKeys());
    }

    [Fact]
    public void AThrottledDirtySaveKeepsTheFlagsAndReportsSuccess()
    {
        var service = Service(config: new PlayFabConfig { cloudSaveThrottleSeconds = 30 });
        var provider = new Provider();
        provider.Values["a"] = "1";
        provider.Dirty = Provider.Flag("a");
        service.SaveDirtyData(provider, null, null);
        service.AnswerAllWrites();
        provider.Dirty = Provider.Flag("a");
        var succeeded = false;

        // At 129 the save comes one second short of the 30 since the one at 100: nothing is sent,
        // yet the caller hears success, and the kept flag lets a later save carry the change. At
        // 130 it goes out.
        _now += 29;
        service.SaveDirtyData(provider, () => succeeded = true, null);

        Assert.True(succeeded);
        Assert.Single(service.Writes);
        Assert.True(provider.HasDirtyKeys());
        _now += 1;
        service.SaveDirtyData(provider, null, null);
        Assert.Equal(2, service.Writes.Count);
    }

    [Fact]
    public void AStaleSaveReplyStartsTheQueuedFollowUpOfTheNewSessionAtOnce()
    {
        var service = Service();
        var provider = new Provider();
        provider.Values["a"] = "1";
        provider.Dirty = Provider.Flag("a");
        var flushed = new List<string>();

        service.SaveDirtyDataImmediate(provider, () => flushed.Add("old session"), null);
        // The open write now belongs to an ended session: its reply must neither clear flags nor
        // call the first caller back, but it still has to let the queued save start.
        _auth.SignIn("P2");
        service.SaveDirtyDataImmediate(provider, () => flushed.Add("new session"), null);
        service.Writes[0].Ok(new UpdateUserDataResult());

        Assert.Contains(_log.Lines, l => l.Text == "[PlayFab UserData] Dropped stale dirty-save response — session ended mid-flight.");
        Assert.Equal(2, service.Writes.Count);
        Assert.True(provider.HasDirtyKeys());
        service.Writes[1].Ok(new UpdateUserDataResult());
        Assert.Equal(["new session"], flushed);
        Assert.False(provider.HasDirtyKeys());
        Assert.False(service.IsSaveInProgress);
    }

    [Fact]
    public void AWholeSaveEndsTheMarksOfWhatItSentAndKeepsThoseMarkedWhileItWasOnItsWay()
    {
        var service = Service();
        var provider = new Provider();
        provider.Values["a"] = "1";
        provider.Values["b"] = "2";
        provider.Dirty = Provider.Flag("a");

        service.SaveDataImmediate(provider, null, null);
        provider.MarkDirty(Provider.Flag("b"));
        // One write in all: the mark left on "b" starts no follow-up here, unlike after a dirty
        // save.
        Assert.Equal(1, service.AnswerAllWrites());

        // "a" went out marked and is saved; "b" changed after the values were taken.
        Assert.Equal(Provider.Flag("b"), provider.Dirty);
    }

    [Fact]
    public void ADirtySaveAskedForDuringAWholeSaveStartsWhenTheWholeSaveEnds()
    {
        var service = Service();
        var provider = new Provider();
        provider.Values["a"] = "1";
        var heard = new List<string>();

        service.SaveDataImmediate(provider, () => heard.Add("whole"), null);
        provider.Dirty = Provider.Flag("a");
        service.SaveDirtyDataImmediate(provider, () => heard.Add("dirty"), null);
        service.SaveDataImmediate(provider, () => heard.Add("whole again"), null);
        Assert.Single(service.Writes);

        // Each reply starts the next save in the order asked for. The last whole save is not
        // folded into the dirty one, hence three writes.
        Assert.Equal(3, service.AnswerAllWrites());
        Assert.Equal(["whole", "dirty", "whole again"], heard);
        Assert.False(provider.HasDirtyKeys());
    }

    [Fact]
    public void AFailedBatchEndsTheSaveSendsNothingMoreAndFailsTheQueuedCallersToo()
    {
        var service = Service();
        var provider = new Provider();
        // Twelve keys exceed one run of ten, so a second batch is still unsent when the first is
        // refused.
        for (var i = 0; i < 12; i++) provider.Values[$"k{i}"] = "v";
        provider.Dirty = CloudSaveKey.All;
        var failures = new List<int>();

        service.SaveDirtyDataImmediate(provider, null, e => failures.Add(e.Error));
        // The added 1 tells the queued caller's report apart: error 1000 is heard as 1000 and then
        // 1001.
        service.SaveDirtyDataImmediate(provider, null, e => failures.Add(e.Error + 1));
        service.Writes[0].Fail(PlayFabErrorHandler.Error(1000, "refused"));

        Assert.Single(service.Writes);
        Assert.Equal([1000, 1001], failures);
        Assert.True(provider.HasDirtyKeys());
        Assert.False(service.IsSaveInProgress);
    }

    [Fact]
    public void SignedOutEveryOperationFailsWithNotLoggedIn()
    {
        var service = Service();
        _auth.SignOut();
        var errors = new List<string>();
        var provider = new Provider();

        service.SaveDirtyData(provider, null, e => errors.Add($"{e.Error} {e.ErrorMessage}"));
        service.LoadData(provider, null, e => errors.Add($"{e.Error} {e.ErrorMessage}"));
        service.GetData("P9", "profileSummary", null, e => errors.Add($"{e.Error} {e.ErrorMessage}"));

        // The refusals arrive through the failure callbacks during the calls themselves, before
        // any request goes out.
        Assert.Equal(Enumerable.Repeat("1074 Not logged in", 3), errors);
        Assert.Empty(service.Writes);
        Assert.Empty(service.Reads);
    }

    [Fact]
    public void ReadsNormaliseTheirKeysShareOneCallAndAnswerFromTheCacheForADay()
    {
        var service = Service();
        var answers = new List<string>();
        void Read(params string?[] keys) =>
            service.GetData("P9", keys, d => answers.Add(string.Join(",", d.Select(e => $"{e.Key}={e.Value ?? "null"}"))), null);

        // Blank and repeated keys are dropped and the rest sorted, so both calls ask for a and b,
        // and the second joins the request already on its way.
        Read("b", "a", "a", " ");
        Read("a", "b");
        Assert.Single(service.Reads);
        Assert.Equal("P9", service.Reads[0].Request.PlayFabId);
        Assert.Equal(["a", "b"], service.Reads[0].Request.Keys);
        Assert.Equal("P9::a|b", PlayFabUserDataService.RequestKey("P9", PlayFabUserDataService.NormalizeKeys(["b", "a", "a", " "])));

        // The reply lacks "b", and that absence is itself an answer: it is reported and cached as
        // null.
        service.Reads[0].Ok(new GetUserDataResult { Data = new() { ["a"] = new UserDataRecord { Value = "1" } } });
        Assert.Equal(["a=1,b=null", "a=1,b=null"], answers);

        // The reply came at 100, so its day of 86400 seconds ends at 86500. At 86499 "b" alone is
        // still answered, though it was fetched together with "a".
        _now += 86399;
        Read("b");
        Assert.Single(service.Reads);
        Assert.Equal("b=null", answers[^1]);

        _now += 1;
        Read("b");
        Assert.Equal(2, service.Reads.Count);
    }

    [Fact]
    public void APublicWriteAnswersTheOwnPlayersNextReadFromTheCache()
    {
        var service = Service();
        string? summary = null;

        service.UpdateData("profileSummary", "{\"v\":1}", null, null);
        Assert.Equal(UserDataPermission.Public, service.Writes[0].Request.Permission);
        service.Writes[0].Ok(new UpdateUserDataResult());
        // P1 wrote this value itself, so the read is answered from the confirmed write and no read
        // request is sent.
        service.GetData("P1", "profileSummary", v => summary = v, null);

        Assert.Equal("{\"v\":1}", summary);
        Assert.Empty(service.Reads);
    }

    [Fact]
    public void TheDiskCacheKeepsEntriesForWhatIsLeftOfTheirDay()
    {
        var store = new MemorySaveFileStore();
        var first = Service(store);
        first.GetData("P9", ["old", "recent"], null, null);
        first.Reads[0].Ok(new GetUserDataResult { Data = new() { ["old"] = new UserDataRecord { Value = "o" }, ["recent"] = new UserDataRecord { Value = "r" } } });
        // The older entry was written two hours before the newer one.
        first.FlushPublicCacheToDisk();
        var text = store.Read(PlayFabUserDataService.PublicCacheFileName)!;
        var twoHours = TimeSpan.FromHours(2).Ticks;
        // The replaced text has to match the stored JSON exactly. If it matched nothing, "old"
        // would be just 23 hours old below and still cached, and the assertion on the reads would
        // fail.
        store.Write(PlayFabUserDataService.PublicCacheFileName, text.Replace(
            $"\"key\":\"P9::old\",\"value\":\"o\",\"writtenAtUtcTicks\":{_utc.Ticks}",
            $"\"key\":\"P9::old\",\"value\":\"o\",\"writtenAtUtcTicks\":{_utc.Ticks - twoHours}", StringComparison.Ordinal));

        _utc += TimeSpan.FromHours(23);
        // The seconds clock begins anew, here below its earlier 100, so age across the restart has
        // to come from the UTC ticks on disk.
        _now = 5;
        var restarted = Service(store);
        restarted.GetData("P9", "recent", null, null);
        restarted.GetData("P9", "old", null, null);
        // By now "old" is 25 hours old and "recent" 23, so just the first has to be fetched again.
        Assert.Equal(["old"], restarted.Reads.SelectMany(r => r.Request.Keys!));

        // One hour is left to "recent", counted on _now from the restart: it is answered after
        // 3599 seconds and fetched again after 3600.
        _now += 3599;
        restarted.GetData("P9", "recent", null, null);
        Assert.Single(restarted.Reads);
        _now += 1;
        restarted.GetData("P9", "recent", null, null);
        Assert.Equal(2, restarted.Reads.Count);
    }
}
