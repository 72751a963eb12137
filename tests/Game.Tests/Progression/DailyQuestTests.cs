/*
 * Runs the daily quest code against a scripted backend and a real outbox kept in memory. Campaign
 * actions go through DailyQuestCompletionChecker to DailyQuestManager, which calls the server
 * function and, when the call fails, queues the operation in the outbox under the player's
 * profile. Tests script the replies in _session.Functions or schedule faults, then inspect the
 * request bodies, the queue and the manager's state. The manager, services, wallet and scope are
 * static, so the constructor must set them up before a test acts and Dispose must clear them.
 */
using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Flaglings.Backend.Client;
using Flaglings.Game.Tests.Backend;
using Flaglings.Game.Tests.Campaign;
using Quorv.DailyQuests;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Progression;

/// <summary>The daily quests against a scripted backend: reports from the campaign, claims, the outbox and the state rules.</summary>
public sealed class DailyQuestTests : IDisposable
{
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly FaultSchedule _faults = new();
    private readonly BackendTestSession _session;
    /// <summary>
    /// The wakeup does nothing, so a queued operation is not sent later by a timer and stays in the
    /// snapshot for the test to inspect.
    /// </summary>
    private readonly ClientOutboxService _outbox = new(new MemorySaveFileStore(), "outbox", scheduleWakeup: (_, _, _) => { });
    private readonly List<JsonElement> _reports = [];
    /// <summary>
    /// A folder of its own for each instance keeps the campaign save made by one test away from the
    /// real user data. It exists on disk only if something is written there.
    /// </summary>
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "flaglings-quests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A quest is addressed by its position in this list. The date must equal the one in Progress,
    /// because progress of another date is ignored.
    /// </summary>
    private static DailyQuestsConfig Config(params (string Type, int Target)[] quests) => new()
    {
        date = "2026-12-28",
        quests = quests.Select(q => new DailyQuestEntry { questType = q.Type, targetValue = q.Target, reward = new DailyQuestReward { type = "Coins", amount = 100 } }).ToList(),
    };

    /// <summary>
    /// Entries are passed on unchecked, so a test can give duplicate, negative or out-of-range
    /// values.
    /// </summary>
    private static DailyQuestProgress Progress(params (int Index, int Value, bool Completed, bool Claimed)[] entries) => new()
    {
        date = "2026-12-28",
        entries = entries.Select(e => new QuestProgressEntry { questIndex = e.Index, currentValue = e.Value, completed = e.Completed, claimed = e.Claimed }).ToList(),
    };

    /// <summary>
    /// Field initializers run first, so _faults exists when the session is built from it. The scope
    /// reads PlayFabId at each call, so a later SignIn moves the whole test to another profile. The
    /// services must be registered before the manager is first used, as it finds the backend and
    /// the outbox through them.
    /// </summary>
    public DailyQuestTests()
    {
        _session = new BackendTestSession(_faults);
        Preferences.UseMemory().SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        LocalProfileScope.UseSignInState(() => _session.Auth.PlayFabId);
        _session.Auth.SignIn("P1");
        PlayFabServiceManager.RegisterService<IClientOutbox>(_outbox);
        PlayFabServiceManager.RegisterService(new PlayFabDailyQuestService());
        _session.Functions[PlayFabDailyQuestService.ReportActionFunction] = p =>
        {
            // A JsonElement is only readable while its document lives. The clone has its own data
            // and can be read after the call has ended.
            _reports.Add(p.Clone());
            return new { success = true, progress = Progress() };
        };
    }

    /// <summary>
    /// The user data path is put back before the folder is deleted, so nothing resolves to a folder
    /// that is gone. The log sink goes last and still captures what the other steps write.
    /// </summary>
    public void Dispose()
    {
        DailyQuestManager.ResetStatics();
        PlayerWallet.ResetStatics();
        _session.Dispose();
        LocalProfileScope.ResetStatics();
        PlayFabEventBus.ResetStatics();
        CriticalError.ResetStatics();
        Preferences.UseMemory();
        CampaignGetter.ResetStatics();
        PlatformPaths.UseUserDataFolder(null);
        if (Directory.Exists(_dataFolder)) Directory.Delete(_dataFolder, true);
        _log.Dispose();
    }

    private List<OutboxOperation> Queued(string endpoint) => _outbox.Snapshot.Where(o => o.endpoint == endpoint).ToList();

    [Fact]
    public void EachCampaignActionIsReportedOnceWithItsTypeAndOnlyThePlayersWarsCount()
    {
        // Alliances and puppets are set up before the checker subscribes, so making them sends no
        // report. The later rows use them up: the alliance with Rome, then the puppets Gaul and
        // Dacia.
        using var c = new TestCampaign("Player Rome Gaul Iberia Dacia Thrace");
        c.Ally("Player", "Rome").Puppet("Player", "Gaul").Puppet("Player", "Dacia").Puppet("Rome", "Thrace");
        var checker = new GameObject("checker").AddComponent<DailyQuestCompletionChecker>();
        c.Host.StepFrame(); // started: it now follows the editor's saves
        checker.SubscribeToCampaign(c["Player"], c.Diplomacy);
        var player = c["Player"];
        // The row that saves a custom campaign writes a file, which has to land in the temporary
        // folder.
        PlatformPaths.UseUserDataFolder(_dataFolder);

        // Each action of the player, and the report it must send: type, source and target.
        var cases = new (string What, Action Act, string? Type, string? Source, string? Target)[]
        {
            ("the player declares war", () => c.Diplomacy.SetEnemy(player, c["Iberia"]), "DeclareWar", player.Id.ToString(), c["Iberia"].Id.ToString()),
            ("war is declared on the player", () => c.Diplomacy.SetEnemy(c["Iberia"], player), null, null, null),
            ("two others go to war", () => c.Diplomacy.SetEnemy(c["Rome"], c["Iberia"]), null, null, null),
            ("the player ends an alliance", () => player.Diplomacy.RemoveAlly(c["Rome"]), "RemoveAlly", null, null),
            ("the player releases a puppet", () => player.Diplomacy.RemovePuppet(c["Gaul"]), "RemovePuppet", null, null),
            ("the player annexes a puppet", () => c.Host.Await(c.Host.Run(() => player.Diplomacy.AnnexPuppetCoroutine(c["Dacia"], null, null, null))), "AnnexPuppet", null, null),
            ("a computer country annexes its puppet", () => c["Rome"].Diplomacy.AnnexPuppet(c["Thrace"]), null, null, null),
            ("the editor saves a custom campaign", () => CampaignGetter.SaveCustomCampaign(new CampaignGetter.CustomCampaignData { campaignId = 41, campaignName = "Isles" }, "Isles"), "CreateCustomCampaign", null, null),
            ("the player creates a trade offer", DailyQuestCompletionChecker.OnTradeOfferCreated, "CreateTradeOffer", null, null),
            ("the player creates a coalition", DailyQuestCompletionChecker.OnCoalitionCreated, "CreateCoalition", null, null),
        };
        // The rows run in order on one campaign, so moving a row can change what a later one
        // finds. Each looks only at the reports added since its own start.
        foreach (var (what, act, type, source, target) in cases)
        {
            var before = _reports.Count;
            act();
            if (type is null)
            {
                // A row without a type must send nothing: wars between others, a war declared on
                // the player, and an annexation by a computer country.
                Assert.True(before == _reports.Count, what);
                continue;
            }
            // Single fails on no report as well as on two, so an action that raises its event
            // twice is caught here.
            var report = Assert.Single(_reports.Skip(before));
            Assert.Equal(type, report.GetProperty("actionType").GetString());
            Assert.Equal(32, report.GetProperty("actionId").GetString()!.Length);
            Assert.Equal(1, report.GetProperty("amount").GetInt32());
            // GetProperty throws on a missing name, so the source and target must be present in
            // the body even where their value is null.
            Assert.Equal(source, report.GetProperty("sourceId").GetString());
            Assert.Equal(target, report.GetProperty("targetId").GetString());
        }
        // Seven of the ten rows send a report, and all seven action ids must differ, or separate
        // actions could not be told apart.
        Assert.Equal(_reports.Count, _reports.Select(r => r.GetProperty("actionId").GetString()).Distinct().Count());

        // A second campaign replaces the first: the old country reports nothing any more.
        using var second = new TestCampaign("Player Rome");
        second.Ally("Player", "Rome");
        checker.SubscribeToCampaign(second["Player"], second.Diplomacy);
        var count = _reports.Count;
        // Had the old subscription survived, this war would send a report and the count would rise
        // by two. Only the broken alliance in the second campaign may add one.
        c.Diplomacy.SetEnemy(player, c["Rome"]);
        second["Player"].Diplomacy.RemoveAlly(second["Rome"]);
        Assert.Equal(count + 1, _reports.Count);
    }

    [Fact]
    public void AReportLostInTransportIsQueuedForTheProfileThatMadeIt()
    {
        DailyQuestManager.ApplyFromBootstrapSync(Config(("DeclareWar", 1)), Progress());
        // Taken before the report is made, because the handler below changes the player in the
        // middle of the call.
        var maker = LocalProfileScope.GetCurrentScopeKey();
        // The server takes the report but its answer is lost, each try; meanwhile another player signs in.
        for (var call = 0; call < 8; call++) _faults.On(PlayFabDailyQuestService.ReportActionFunction, call, new Fault(FaultKind.ReplyLost, PlayFabErrorCode.ConnectionError));
        // Replaces the constructor's handler, so nothing is added to _reports. P2 signs in before
        // the failure reaches the manager, which would file the report under P2 if it looked up
        // the profile only then.
        _session.Functions[PlayFabDailyQuestService.ReportActionFunction] = _ =>
        {
            _session.Auth.SignIn("P2");
            return new { success = true, progress = Progress() };
        };

        bool? sent = null;
        // The result starts as null, and Assert.False fails on null, so a callback that never runs
        // is caught too.
        DailyQuestManager.ReportAction(DailyQuestCompletionChecker.BuildRequest(DailyQuestType.DeclareWar, 1, "1", "2"), ok => sent = ok);

        Assert.False(sent);
        Assert.NotEqual(maker, LocalProfileScope.GetCurrentScopeKey());
        var queued = Assert.Single(Queued(PlayFabDailyQuestService.ReportActionFunction));
        Assert.Equal(maker, queued.originatingScopeKey);
        Assert.Equal("DeclareWar", JsonDocument.Parse(queued.payloadJson).RootElement.GetProperty("actionType").GetString());
    }

    [Fact]
    public void ADoneQuestIsNotReportedOnceTheStateIsTheServersAndProgressOfAnotherDayIsIgnored()
    {
        // Quest 0 is done at 1 of 1 but not claimed; quest 1 has no progress yet and needs 2.
        DailyQuestManager.ApplyFromBootstrapSync(Config(("DeclareWar", 1), ("AnnexPuppet", 2)), Progress((0, 1, true, false)));
        var changes = 0;
        DailyQuestManager.OnStateChanged += () => changes++;
        bool? sent = null;
        // No open quest wants this action and the state is the server's, so the manager answers
        // false without a call.
        DailyQuestManager.ReportAction(DailyQuestCompletionChecker.BuildRequest(DailyQuestType.DeclareWar, 1, "1", "2"), ok => sent = ok);
        Assert.False(sent);
        Assert.Empty(_reports);
        DailyQuestManager.ReportAction(DailyQuestCompletionChecker.BuildRequest(DailyQuestType.AnnexPuppet, 1, null, null), ok => sent = ok);
        Assert.True(sent);
        Assert.Single(_reports);

        // The list is dated 2026-12-28. Had this progress of the day before been applied, quest 1
        // would have an entry and the change count would be 2.
        DailyQuestManager.ApplyServerProgress(new DailyQuestProgress { date = "2026-12-27", entries = [new QuestProgressEntry { questIndex = 1, currentValue = 2 }] });
        Assert.Equal(1, changes); // the reply of the sent report only
        Assert.Null(DailyQuestManager.GetProgress(1));

        // An empty bootstrap keeps the list on screen but no longer trusts it: every action is reported again.
        DailyQuestManager.ApplyFromBootstrapSync(new DailyQuestsConfig(), null);
        Assert.False(DailyQuestManager.HasAuthoritativeState);
        Assert.Equal(2, DailyQuestManager.Config!.quests.Count);
        // Null is accepted as the callback; the second request body is the proof that the report
        // went out.
        DailyQuestManager.ReportAction(DailyQuestCompletionChecker.BuildRequest(DailyQuestType.DeclareWar, 1, "1", "2"), null);
        Assert.Equal(2, _reports.Count);
    }

    [Fact]
    public void ProgressIsCheckedAgainstItsList()
    {
        var config = Config(("DeclareWar", 3), ("WinBattle", 0), ("AnnexPuppet", 2), ("RemoveAlly", 1));
        // Indexes 9 and -1 lie outside the four quests and are dropped, as is the negative value
        // of quest 2. Quest 0 appears twice and keeps one entry, its 7 capped at the target of 3
        // and marked completed. Quest 1 has a target of 0, so a value of 0 completes it. Quest 3
        // stays claimed although it is not completed.
        var normalized = DailyQuestManager.NormalizeProgress(
            Progress((9, 1, false, false), (0, 7, false, false), (0, 1, false, false), (1, 0, false, false), (2, -4, false, false), (3, 0, false, true), (-1, 1, false, false)),
            config);
        Assert.Equal([(0, 3, true, false), (1, 0, true, false), (3, 0, false, true)],
            normalized.entries.Select(e => (e.questIndex, e.currentValue, e.completed, e.claimed)));
        // Progress of another date loses all its entries, even one whose index and value would
        // fit.
        Assert.Empty(DailyQuestManager.NormalizeProgress(new DailyQuestProgress { date = "2026-12-27", entries = [new QuestProgressEntry { questIndex = 0, currentValue = 1 }] }, config).entries);
    }

    [Fact]
    public void OneClaimKeepsOneRequestIdThroughItsFallbackAndItsRetry()
    {
        var ids = new List<string>();
        _session.Functions[PlayFabDailyQuestService.ClaimFunction] = p =>
        {
            ids.Add(p.GetProperty("requestId").GetString()!);
            return null; // the call fails: the claim goes to the outbox
        };
        DailyQuestManager.ApplyFromBootstrapSync(Config(("DeclareWar", 1)), Progress((0, 1, true, false)));

        var failures = new List<string>();
        // Both claims fail and each is queued, yet the same request id must be used throughout, so
        // that the server can recognise a repeat and pay once. The success callback must not run,
        // since no answer came.
        DailyQuestManager.ClaimQuest(0, _ => Assert.Fail("answered"), failures.Add);
        DailyQuestManager.ClaimQuest(0, _ => Assert.Fail("answered"), failures.Add);
        Assert.Equal(2, failures.Count);
        var queued = Queued(PlayFabDailyQuestService.ClaimFunction).Select(o => JsonDocument.Parse(o.payloadJson).RootElement.GetProperty("requestId").GetString()).ToList();
        Assert.Equal(2, queued.Count);
        // Ids sent directly and ids in the queued payloads are pooled; one distinct value shows
        // that neither the fallback nor the second claim made a new one.
        Assert.Single(ids.Concat(queued!).Distinct());
        Assert.Equal(36, ids[0].Length);

        // Signed out, the claim is queued under the same id as well, and the quest stays claimable until the server says so.
        _session.Auth.IsLoggedIn = false;
        DailyQuestManager.ClaimQuest(0, _ => Assert.Fail("answered"), failures.Add);
        Assert.Equal("Not logged in - quest claim queued", failures[^1]);
        // Queueing does not mark the quest as claimed on the client.
        Assert.True(DailyQuestManager.HasUnclaimedCompletedQuests());
    }

    [Fact]
    public void ARefusedClaimIsShownAndAPaidOneAppliesTheBalanceItCarries()
    {
        // The replies are handed out in order, one for each call. A third call would throw on the
        // empty queue, so an unexpected retry does not pass unseen.
        var replies = new Queue<object>([
            new { success = false, error = "Quest not completed" },
            new { success = true, coins = 0, coinsBalance = 250, gems = 4, walletSnapshotValid = true, progress = Progress((0, 1, true, true)) },
        ]);
        var ids = new List<string>();
        _session.Functions[PlayFabDailyQuestService.ClaimFunction] = p =>
        {
            ids.Add(p.GetProperty("requestId").GetString()!);
            return replies.Dequeue();
        };
        DailyQuestManager.ApplyFromBootstrapSync(Config(("DeclareWar", 1)), Progress((0, 1, true, false)));
        var claimed = 0;
        DailyQuestManager.OnQuestClaimed += () => claimed++;

        bool? outcome = null;
        DailyQuestManager.ClaimQuestWithFeedback(0, ok => outcome = ok);
        Assert.False(outcome);
        Assert.Equal("Quest not completed", DailyQuestManager.LastShownRefusal);
        Assert.True(_log.Contains("[DailyQuests] Claim refused: Quest not completed"));
        Assert.Equal("quest_claim_not_ready", DailyQuestClaimRefusalContent.BodyKey("Quest not completed"));
        // A refusal is an answer, unlike a lost call, so the claim is not queued for another try.
        Assert.Empty(Queued(PlayFabDailyQuestService.ClaimFunction));

        DailyQuestManager.ClaimQuestWithFeedback(0, ok => outcome = ok);
        Assert.True(outcome);
        // The server stored its refusal under the first id; the try after it is a claim of its own.
        Assert.Equal(2, ids.Distinct().Count());
        Assert.Equal(1, claimed);
        // The wallet takes the balance of 250 from the reply and does not add up the coins field,
        // which is 0 here.
        Assert.Equal(250, PlayerWallet.Coins);
        Assert.True(DailyQuestManager.GetProgress(0)!.claimed);
        Assert.False(DailyQuestManager.HasUnclaimedCompletedQuests());
    }

    [Fact]
    public void TheCacheBelongsToItsProfile()
    {
        // Applying the state as P1 also writes P1's cache. P2 then finds no list, and P1 gets its
        // own back on return, as loaded but not yet confirmed by the server.
        DailyQuestManager.ApplyFromBootstrapSync(Config(("DeclareWar", 1)), Progress((0, 1, true, false)));
        _session.Auth.SignIn("P2");
        DailyQuestManager.EndAuthenticatedSession();
        DailyQuestManager.BeginAuthenticatedSession();
        Assert.Null(DailyQuestManager.Config);
        _session.Auth.SignIn("P1");
        DailyQuestManager.BeginAuthenticatedSession();
        Assert.True(DailyQuestManager.IsLoaded);
        Assert.False(DailyQuestManager.HasAuthoritativeState);
        Assert.True(DailyQuestManager.HasUnclaimedCompletedQuests());
    }

    /// <summary>
    /// Some texts carry details after a colon, so they cannot be matched as a whole. An unknown
    /// text is treated by endpoint: a report is reconciled with the server, while a double reward
    /// is tried again.
    /// </summary>
    public static TheoryData<string, string, OutboxDispatchResult> Refusals => new()
    {
        { "report", "Duplicate declare war report", OutboxDispatchResult.PermanentDrop },
        { "report", "Missing arguments: x", OutboxDispatchResult.PermanentDrop },
        { "report", "lock_contended", OutboxDispatchResult.TransientRetry },
        { "report", "something new", OutboxDispatchResult.NeedsReconcile },
        { "claim", "Date mismatch: the quests are for 2026-12-29", OutboxDispatchResult.PermanentDrop },
        { "claim", "Quest not completed", OutboxDispatchResult.NeedsReconcile },
        { "claim", "Reward grant failed: x", OutboxDispatchResult.TransientRetry },
        { "claim", "", OutboxDispatchResult.TransientRetry },
        { "double", "Original quest grant not finalized", OutboxDispatchResult.TransientRetry },
        { "double", "something new", OutboxDispatchResult.TransientRetry },
        { "double", "Quest reward not eligible for double", OutboxDispatchResult.PermanentDrop },
    };

    /// <summary>
    /// Any endpoint name other than "report" and "claim" goes to the double reward classifier, so a
    /// misspelt name in a row would be tested against the wrong rules.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusalTextDecidesWhatTheOutboxDoes(string endpoint, string error, OutboxDispatchResult expected) =>
        Assert.Equal(expected, endpoint switch
        {
            "report" => DailyQuestOutboxClassifiers.ClassifyReportAction(error),
            "claim" => DailyQuestOutboxClassifiers.ClassifyClaim(error),
            _ => DailyQuestClaimDoubleRewardExecutor.ClassifyClaimDoubleReward(error),
        });

    [Fact]
    public void ExecutorsWaitForSignInAndDropAnUnreadablePayload()
    {
        IOutboxExecutor[] executors = [new DailyQuestReportActionExecutor(), new DailyQuestClaimExecutor(), new DailyQuestClaimDoubleRewardExecutor()];
        foreach (var executor in executors)
        {
            (OutboxDispatchResult Result, int? Code, string? Message) outcome = default;
            // Signed in, the payload is parsed before anything is sent. Text that cannot be parsed
            // would fail the same way each time, so it is dropped instead of retried.
            executor.Dispatch(new OutboxOperation { endpoint = executor.Endpoint, payloadJson = "{not json" }, (r, e) => outcome = (r, e?.Error, e?.ErrorMessage));
            Assert.Equal((OutboxDispatchResult.PermanentDrop, 1210), (outcome.Result, outcome.Code));
            Assert.StartsWith("Corrupt payload: ", outcome.Message);
        }

        // Signed out, a readable payload is blocked and not dropped, so the operation is kept for
        // a later sign-in. The nullable result makes a dispatch that never answers fail the check.
        _session.Auth.IsLoggedIn = false;
        foreach (var executor in executors)
        {
            OutboxDispatchResult? result = null;
            executor.Dispatch(new OutboxOperation { endpoint = executor.Endpoint, payloadJson = "{}" }, (r, _) => result = r);
            Assert.Equal(OutboxDispatchResult.BlockedOffline, result);
        }
        // The session collects bodies over the whole test, so this covers both loops: neither the
        // corrupt nor the blocked operations reached the backend.
        Assert.DoesNotContain(_session.Bodies, b => b.Contains("DailyQuest"));
    }
}
