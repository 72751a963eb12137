/*
 * Tests quests at two levels: QuestHandler, which judges quests when a trigger is raised and
 * stores their progress in Preferences, and the scene components that turn campaign and combat
 * events into such checks. The recorder replaces the preferences store and keeps each progress
 * write, which lets a test read the order of completions. Quests, preferences and scene classes
 * share static state, so both test classes reset it before and after each test. Handlers come from
 * the campaign's Quests call and read stored progress as they are created, so a save has to be
 * seeded first.
 */
using Flaglings.Engine;
using Flaglings.Engine.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Campaign;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Diplomacy;
using Quorv.Dungeon;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Quests;
using Quorv.UI;

namespace Flaglings.Game.Tests.Countries;

/// <summary>Keeps every value written under the quest progress key, so a test can see what completed in which order.</summary>
internal sealed class QuestSaveRecorder : IPreferences
{
    private readonly MemoryPreferences _inner = new();

    /// <summary>
    /// Grows only through SetString. Seeded values and deletions leave no entry, so the count is
    /// that of the handler's own writes.
    /// </summary>
    public List<string> Saves { get; } = [];

    /// <summary>The ids completed in each save, in order.</summary>
    public List<int[]> CompletedPerSave =>
        Saves.Select(s => JsonDialect.Deserialize<QuestHandler.QuestSaveDataJson>(s).questSaveDataList.Where(r => r.isCompleted).Select(r => r.questId).ToArray()).ToList();

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => _inner.SetInt(key, value);
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);

    public void SetString(string key, string value)
    {
        if (key == QuestHandler.QuestSavePrefsKey) Saves.Add(value);
        // Passed on as well as recorded, because the next handler restores its progress from the
        // inner store.
        _inner.SetString(key, value);
    }

    /// <summary>Stores a value as an earlier run of the game left it.</summary>
    public void Seed(string key, string value) => _inner.SetString(key, value);

    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public void DeleteAll() => _inner.DeleteAll();
    public void Save() => _inner.Save();
}

internal static class QuestFixtures
{
    /// <summary>
    /// The callback runs after the id and trigger are set, so it can fill in the fields of the
    /// concrete quest type or override those two.
    /// </summary>
    public static T Quest<T>(int id, TriggerOn trigger, Action<T>? set = null) where T : QuestData, new()
    {
        var quest = new T { questId = id, triggerOn = trigger };
        set?.Invoke(quest);
        return quest;
    }

    /// <summary>A quest of the trigger that any event completes.</summary>
    public static QuestData Open(int id, TriggerOn trigger) => Quest<EarnGoldTurnEndQuestData>(id, trigger, q => q.goldAmount = float.MinValue);

    public static QuestGroupData Group(params QuestData[] quests) => new() { quests = [.. quests] };

    /// <summary>
    /// Builds the save through the same types and serializer the handler's format uses, so a seeded
    /// save has the shape that the handler reads.
    /// </summary>
    public static string Stored(params (int Id, bool Completed)[] records) =>
        JsonDialect.Serialize(new QuestHandler.QuestSaveDataJson
        {
            questSaveDataList = records.Select(r => new QuestHandler.QuestSaveData { questId = r.Id, isCompleted = r.Completed }).ToList(),
        });

    /// <summary>
    /// These classes hold static state that outlives a test. A listener, popup request or campaign
    /// left behind would show up in the next one.
    /// </summary>
    public static void ResetScene()
    {
        PlayerController.ResetStatics();
        TurnManager.ResetStatics();
        PopupRequests.ResetStatics();
        DungeonCombatBridge.ResetStatics();
        CampaignGetter.ResetStatics();
        CampaignInitializer.ResetStatics();
        CombatManager.ResetStatics();
        PopupManager.ResetStatics();
    }
}

public sealed class QuestHandlerTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Rome");
    private readonly QuestSaveRecorder _prefs = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public QuestHandlerTests()
    {
        // Runs after the field initialisers, so it also clears what building the campaign put into
        // static state. Quests, called later by the tests, works with the player controller in
        // place again.
        QuestFixtures.ResetScene();
        // Has to precede the first handler, which would otherwise read and write another store.
        Preferences.Use(_prefs);
    }

    public void Dispose()
    {
        _log.Dispose();
        _c.Dispose();
        QuestFixtures.ResetScene();
        // Takes the recorder out of the static slot, so later tests do not write into it.
        Preferences.UseMemory();
    }

    /// <summary>
    /// The quest must be the very object given to the handler. For another one, even with the same
    /// id, the lookup gives null and this throws.
    /// </summary>
    private static bool Done(QuestHandler handler, QuestData quest) => handler.GetQuestSaveData(quest)!.isCompleted;

    /// <summary>
    /// The group notice is the request of kind Image, which tells it apart from the notice of a
    /// single quest.
    /// </summary>
    private static List<PopupRequests.Request> GroupPopups => PopupRequests.Requests.Where(r => r.Kind == PopupRequests.Kind.Image).ToList();

    [Fact]
    public void CompletingTheLastOpenQuestOfAGroupAlsoAnnouncesTheGroup()
    {
        // Two of the three quests are stored as completed, which leaves exactly one open when the
        // turn ends.
        _prefs.Seed(QuestHandler.QuestSavePrefsKey, QuestFixtures.Stored((1, true), (2, true)));
        var group = QuestFixtures.Group(QuestFixtures.Open(1, TriggerOn.TurnEnd), QuestFixtures.Open(2, TriggerOn.TurnEnd), QuestFixtures.Open(3, TriggerOn.TurnEnd));
        var handler = _c.Quests(group);
        Assert.False(handler.IsQuestGroupFinished(group));

        handler.CheckQuests_TurnEnd();

        Assert.True(handler.IsQuestGroupFinished(group));
        var popup = Assert.Single(GroupPopups);
        Assert.Equal(Texts.Get("achievements_unlocked", "achievements"), popup.Title);
        Assert.Equal(Texts.Get("all_achievements_complete", "achievements"), popup.Description);
        // The last save lists the restored quests too: progress is written whole, not as a change.
        Assert.Equal([1, 2, 3], _prefs.CompletedPerSave.Last());
    }

    [Fact]
    public void TwoOpenQuestsCompletedByOneEventAreEachAnnouncedWithoutTheGroupNotice()
    {
        var group = QuestFixtures.Group(QuestFixtures.Open(1, TriggerOn.TurnEnd), QuestFixtures.Open(2, TriggerOn.TurnEnd));
        var handler = _c.Quests(group);

        handler.CheckQuests_TurnEnd();

        Assert.True(handler.IsQuestGroupFinished(group));
        // The group is finished here as well, but two of its quests were open when the event came,
        // unlike in the test above.
        Assert.Empty(GroupPopups);
        // One save follows each completion, so the first already holds quest 1 alone.
        Assert.Equal([[1], [1, 2]], _prefs.CompletedPerSave);
    }

    [Fact]
    public void ACompletedQuestIsAnnouncedWithItsDescription()
    {
        var layer = new GameObject("Popups").AddComponent<PopupManager>();
        var quest = QuestFixtures.Open(1, TriggerOn.TurnEnd);
        quest.localizedString = new Quorv.Utils.LocalizedStringReference("achievements", "quest_treasury_thousand");
        // The second quest waits for another trigger and keeps the group open. Otherwise a group
        // notice could appear next to the one popup expected below.
        _c.Quests(QuestFixtures.Group(quest, QuestFixtures.Open(2, TriggerOn.GameEnd))).CheckQuests_TurnEnd();

        var shown = Assert.Single(layer.Shown);
        Assert.Equal(typeof(InfoPopupBox), shown.Type);
        Assert.Equal(Texts.Get("achievement_unlocked", "achievements"), shown.Title);
        Assert.Equal(Texts.Get("target_achievement_unlocked", "achievements") + " '" + quest.GetString() + "'", shown.Description);
        Assert.Equal(Texts.Get("achievement_unlocked", "achievements") + "!", Assert.Single(layer.ActiveTopTexts).Text);
    }

    [Fact]
    public void OnlyOpenQuestsOfTheRaisedTriggerAreAsked()
    {
        var onGameEnd = QuestFixtures.Open(1, TriggerOn.GameEnd);
        var never = QuestFixtures.Open(2, TriggerOn.None);
        // The empty group checks that a group without quests does not upset a pass over them.
        var handler = _c.Quests(QuestFixtures.Group(onGameEnd, never), QuestFixtures.Group());

        handler.CheckQuests_TurnEnd();
        Assert.False(Done(handler, onGameEnd));

        handler.CheckQuests_GameEnd();
        handler.CheckQuests_GameEnd();
        // The quest would accept whatever event it is asked about, so it stays open only because
        // the None trigger asks nobody.
        handler.CheckQuests(TriggerOn.None, null);

        Assert.True(Done(handler, onGameEnd));
        Assert.False(Done(handler, never));
        // One save in total: neither the turn end nor the repeated game end wrote anything, since
        // no quest changed.
        Assert.Single(_prefs.Saves);
    }

    [Fact]
    public void ChecksDoNothingWithoutAPlayerController()
    {
        var quest = QuestFixtures.Open(1, TriggerOn.TurnEnd);
        var handler = _c.Quests(QuestFixtures.Group(quest));
        // Must come after Quests, which leaves a player controller in place. With it gone, a quest
        // that would accept the event stays open.
        PlayerController.ResetStatics();

        handler.CheckQuests_TurnEnd();

        Assert.False(Done(handler, quest));
        Assert.Empty(_prefs.Saves);
    }

    [Fact]
    public void ProgressIsStoredAsCompactJsonAndRestoredByTheNextHandler()
    {
        var first = QuestFixtures.Open(7, TriggerOn.SignedPeace);
        var second = QuestFixtures.Open(9, TriggerOn.TurnEnd);
        var group = QuestFixtures.Group(first, second);
        _c.Quests(group).CheckQuests_SignedPeace();

        // Open quests are stored too, in group order, and one completion makes one write.
        Assert.Equal("""{"questSaveDataList":[{"questId":7,"isCompleted":true},{"questId":9,"isCompleted":false}]}""", _prefs.Saves.Single());

        // The quest objects are the same but the handler is new, so completion has to come from
        // the store.
        var restored = _c.Quests(group);
        Assert.True(Done(restored, first));
        Assert.False(Done(restored, second));
    }

    [Fact]
    public void StoredRecordsApplyToEveryQuestOfTheirIdAndIgnoreTheRest()
    {
        // Id 404 matches no quest and must be skipped, while quest 8 below has no record and
        // starts open.
        _prefs.Seed(QuestHandler.QuestSavePrefsKey, QuestFixtures.Stored((5, true), (6, false), (404, true)));
        var twinA = QuestFixtures.Open(5, TriggerOn.TurnEnd);
        var twinB = QuestFixtures.Open(5, TriggerOn.GameEnd);
        var open = QuestFixtures.Open(6, TriggerOn.TurnEnd);
        var unstored = QuestFixtures.Open(8, TriggerOn.TurnEnd);

        // twinA sits in both groups and shares its id with twinB, so one record has to reach each
        // of them.
        var handler = _c.Quests(QuestFixtures.Group(twinA, open), QuestFixtures.Group(twinB, unstored, twinA));

        Assert.True(Done(handler, twinA));
        Assert.True(Done(handler, twinB));
        Assert.False(Done(handler, open));
        Assert.False(Done(handler, unstored));
        // A new quest with the known id 5 is still unknown: records are looked up by object,
        // although they are stored by id.
        Assert.Null(handler.GetQuestSaveData(QuestFixtures.Open(5, TriggerOn.TurnEnd)));
    }

    /// <summary>
    /// A save cut off halfway, text that is no JSON, and valid JSON of the wrong shape take the
    /// same path.
    /// </summary>
    [Theory]
    [InlineData("{\"questSaveDataList\":[{\"questId\":1,")]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    public void AnUnreadableSaveCountsAsNoProgressAndIsKeptAside(string broken)
    {
        _prefs.Seed(QuestHandler.QuestSavePrefsKey, broken);
        var quest = QuestFixtures.Open(1, TriggerOn.TurnEnd);
        var other = QuestFixtures.Open(2, TriggerOn.GameEnd);

        var handler = _c.Quests(QuestFixtures.Group(quest, other));

        Assert.False(Done(handler, quest));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("quest progress could not be read"));
        Assert.Equal(broken, _prefs.GetString(QuestHandler.UnreadableQuestSavePrefsKey));

        // The game goes on: new progress is stored, and the unreadable text is still there to be looked at.
        handler.CheckQuests_TurnEnd();
        // The main key is overwritten by the new progress, which is why the unreadable text is
        // kept under a key of its own.
        Assert.Equal([1], _prefs.CompletedPerSave.Last());
        Assert.Equal(broken, _prefs.GetString(QuestHandler.UnreadableQuestSavePrefsKey));
    }

    [Fact]
    public void ResettingTheQuestsRestartsTheirCountsAndResettingTheDataForgetsProgress()
    {
        // Two annexations are needed. One before and one after ResetQuests must not add up to two;
        // the next one makes two since the reset and completes the quest.
        var annex = QuestFixtures.Quest<AnnexPuppetQuestData>(1, TriggerOn.AnnexPuppet, q => q.annexInTurn = 2);
        var handler = _c.Quests(QuestFixtures.Group(annex));

        handler.CheckQuests_AnnexPuppet();
        handler.ResetQuests();
        handler.CheckQuests_AnnexPuppet();
        Assert.False(Done(handler, annex));

        handler.CheckQuests_AnnexPuppet();
        Assert.True(Done(handler, annex));

        handler.ResetQuestsData();
        Assert.False(_prefs.HasKey(QuestHandler.QuestSavePrefsKey));
    }
}

public sealed class QuestCheckerTests : IDisposable
{
    private const int CampaignId = 4242;
    private readonly TestCampaign _c = new("Player Rome Gaul");
    private readonly QuestSaveRecorder _prefs = new();
    private readonly GameObject _scene = new("QuestCheckers");

    public QuestCheckerTests()
    {
        QuestFixtures.ResetScene();
        Preferences.Use(_prefs);
        // Registered after ResetScene, which resets CampaignGetter and would drop it again. The
        // save data names the same id, and that match makes the campaign known to the checker.
        CampaignGetter.AddCustomCampaign(new CampaignData { campaignId = CampaignId });
        CampaignManager.SaveDataSource = () => new SaveData { campaignId = CampaignId };
    }

    public void Dispose()
    {
        _c.Dispose();
        QuestFixtures.ResetScene();
        Preferences.UseMemory();
    }

    private Country Player => _c["Player"];

    /// <summary>A started checker in a campaign whose map has just been initialised.</summary>
    private QuestHandler Initialised(params QuestData[] quests)
    {
        var handler = _c.Quests(QuestFixtures.Group(quests));
        _scene.AddComponent<QuestCompletionChecker>();
        // The frame starts the component. Without it the checker would not yet be listening when
        // the initialisation is announced on the next line.
        _c.Host.StepFrame();
        CampaignInitializer.RaiseInitializeComplete(this);
        return handler;
    }

    [Fact]
    public void TheInitialisedMapChecksWhomThePlayerPlays()
    {
        var playAs = QuestFixtures.Quest<PlayAsCountryQuestData>(1, TriggerOn.PlayedAs, q => q.countryData = Player.Data);
        var playAsRome = QuestFixtures.Quest<PlayAsCountryQuestData>(2, TriggerOn.PlayedAs, q => q.countryData = _c["Rome"].Data);

        var handler = Initialised(playAs, playAsRome);

        Assert.True(handler.GetQuestSaveData(playAs)!.isCompleted);
        Assert.False(handler.GetQuestSaveData(playAsRome)!.isCompleted);
    }

    [Fact]
    public void ATurnBeginChecksTurnEndQuestsBeforeRecruitQuests()
    {
        // Listed first, but announced second: recruits are checked after the turn-end quests.
        var recruit = QuestFixtures.Quest<RecruitUnitQuestData>(1, TriggerOn.RecruitUnit, q => q.recruitAmount = 0);
        var turnEnd = QuestFixtures.Open(2, TriggerOn.TurnEnd);
        Initialised(recruit, turnEnd);

        _c.BeginTurn(1);

        // Ids within a save follow the group's order, not the order of completion. That quest 2
        // came first shows in its standing alone in the first save.
        Assert.Equal([[2], [1, 2]], _prefs.CompletedPerSave);
    }

    [Fact]
    public void UnitsThatFinishTrainingAtTheTurnBeginAreTheRecruits()
    {
        var gun = new UnitData { unitName = "Gun", unitType = UnitData.Type.Cannon };
        var twoGuns = QuestFixtures.Quest<RecruitUnitQuestData>(1, TriggerOn.RecruitUnit, q => { q.recruitAmount = 2; q.recruitTypes = [gun]; });
        var threeRecruits = QuestFixtures.Quest<RecruitUnitQuestData>(2, TriggerOn.RecruitUnit, q => q.recruitAmount = 3);
        var handler = Initialised(twoGuns, threeRecruits);
        // At the turn begin the two units with 1 turn left finish and the one with 2 does not.
        // That makes two recruits: enough for the first quest, one short for the second.
        foreach (var remaining in new[] { 1, 1, 2 })
            Player.Army.AddUnitPending(new Army.UnitPending(new UnitDeploy(gun, 1, Player.Data), remaining));

        _c.BeginTurn(1);

        Assert.True(handler.GetQuestSaveData(twoGuns)!.isCompleted);
        Assert.False(handler.GetQuestSaveData(threeRecruits)!.isCompleted);
    }

    [Fact]
    public void WithoutAKnownCampaignATurnBeginChecksNothing()
    {
        // 4243 is not registered, so no campaign is found. It replaces the constructor's source
        // before the checker starts.
        CampaignManager.SaveDataSource = () => new SaveData { campaignId = CampaignId + 1 };
        var handler = Initialised(QuestFixtures.Open(1, TriggerOn.TurnEnd));

        _c.BeginTurn(1);

        Assert.Empty(_prefs.Saves);
        Assert.False(handler.IsQuestGroupFinished(handler.QuestGroups[0]));
    }

    [Fact]
    public void AnAllianceCountsOnlyWhenThePlayerIsInItWithTheOthersDefinition()
    {
        var withRome = QuestFixtures.Quest<BecomeAlliesWithCountryQuestData>(1, TriggerOn.BecomeAlliesWith, q => q.targetCountry = _c["Rome"].Data);
        var handler = Initialised(withRome);

        _c.Ally("Rome", "Gaul");
        Assert.False(handler.GetQuestSaveData(withRome)!.isCompleted);

        // The player is named second here, so the alliance counts from either side as long as the
        // other party is Rome.
        _c.Ally("Rome", "Player");
        Assert.True(handler.GetQuestSaveData(withRome)!.isCompleted);
    }

    [Fact]
    public void WarsAndPeaceCountWhenThePlayerMakesThem()
    {
        var warOnGaul = QuestFixtures.Quest<DeclareWarOnCertainCountryQuestData>(1, TriggerOn.WarDeclaration, q => q.countryData = _c["Gaul"].Data);
        var peace = QuestFixtures.Quest<SignPeaceTreatyQuestData>(2, TriggerOn.SignedPeace);
        var handler = Initialised(warOnGaul, peace);

        _c.War("Rome", "Gaul");
        Assert.False(handler.GetQuestSaveData(warOnGaul)!.isCompleted);
        // Peace between two other countries must not count. In the treaty further down the player
        // is the second party, and that does.
        _c.Diplomacy.AddPeaceTreaty(new PeaceTreaty(_c["Rome"], _c["Gaul"], 3));
        Assert.False(handler.GetQuestSaveData(peace)!.isCompleted);

        _c.War("Player", "Gaul");
        _c.Diplomacy.AddPeaceTreaty(new PeaceTreaty(_c["Gaul"], Player, 3));

        Assert.True(handler.GetQuestSaveData(warOnGaul)!.isCompleted);
        Assert.True(handler.GetQuestSaveData(peace)!.isCompleted);
    }

    [Fact]
    public void TheReturnFromABattleHandsOnItsOutcome()
    {
        var capture = QuestFixtures.Quest<TerritoryCaptureLostQuestData>(1, TriggerOn.CombatFinished, q => q.totalTerritory = 2);
        var handler = Initialised(capture);

        // The first argument is measured against totalTerritory: 1 falls short of the 2 asked for,
        // and the next call reaches it.
        _c.Registry.TriggerCombatEnd(1, true, Player, true);
        Assert.False(handler.GetQuestSaveData(capture)!.isCompleted);

        _c.Registry.TriggerCombatEnd(2, true, Player, true);
        Assert.True(handler.GetQuestSaveData(capture)!.isCompleted);
    }

    [Fact]
    public void ASecondInitialisationDoesNotDoubleTheChecks()
    {
        var twoBreaks = QuestFixtures.Quest<RemoveAllyQuestData>(1, TriggerOn.RemoveAlly, q => q.removeAllyAmount = 2);
        var handler = Initialised(twoBreaks);
        // Were the checker to subscribe again here, one broken alliance would be counted twice and
        // complete the quest at the first removal.
        CampaignInitializer.RaiseInitializeComplete(this);
        _c.Ally("Player", "Rome").Ally("Player", "Gaul");

        Player.Diplomacy.RemoveAlly(_c["Rome"]);
        Assert.False(handler.GetQuestSaveData(twoBreaks)!.isCompleted);

        Player.Diplomacy.RemoveAlly(_c["Gaul"]);
        Assert.True(handler.GetQuestSaveData(twoBreaks)!.isCompleted);
    }

    [Fact]
    public void ADestroyedCheckerStopsListening()
    {
        var puppet = QuestFixtures.Quest<HavePuppetsQuestData>(1, TriggerOn.HavePuppet);
        var handler = Initialised(puppet);

        GameObject.Destroy(_scene);
        // Lets the destruction take effect before the events below are raised.
        _c.Host.StepFrame();
        _c.Puppet("Player", "Rome");
        // Covers the second way in: a destroyed checker must ignore the initialisation too, or it
        // would look at the puppet then.
        CampaignInitializer.RaiseInitializeComplete(this);

        Assert.False(handler.GetQuestSaveData(puppet)!.isCompleted);
    }

    [Fact]
    public void AFightCountsThePlayersUnitsExceptInTheExpedition()
    {
        var twoUnits = QuestFixtures.Quest<CombatStartPlayerUnitCountQuestData>(1, TriggerOn.CombatStarted, q => q.unitCountExpected = 2);
        var handler = _c.Quests(QuestFixtures.Group(twoUnits));
        var combat = new GameObject("Combat").AddComponent<CombatManager>();
        var playerSide = new CombatPlayerController();
        var ally = new CombatController();
        // The friendly side has 2 + 5 = 7 units, of which only the 2 in the player's own pool are
        // to be counted.
        foreach (var (side, count) in new[] { (playerSide as CombatController, 2), (ally, 5) })
            for (var i = 0; i < count; i++) side.unitsInPool.Add(new UnitDeploy(new UnitData { unitName = "Musketeer" }, 1, TestCampaign.Definition("Side")));
        combat.friendlyParticipants = [playerSide, ally];
        _scene.AddComponent<CombatQuestsChecker>();
        // As with the other checker, a frame has to pass so that the component is started before
        // combat begins.
        _c.Host.StepFrame();

        // An active context marks the fight as part of the expedition. The same combat is started
        // again without it, so the context is the only difference between the two results.
        DungeonCombatBridge.ActiveContext = new DungeonBattleContext();
        combat.StartCombat();
        Assert.False(handler.GetQuestSaveData(twoUnits)!.isCompleted);

        DungeonCombatBridge.ActiveContext = null;
        combat.StartCombat();
        Assert.True(handler.GetQuestSaveData(twoUnits)!.isCompleted);
    }
}
