using Flaglings.Engine.Content;
using Flaglings.Engine.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Quests;
using Quorv.UI;

namespace Quorv.Controllers;

/// <summary>
/// The player's progress on the campaign quests: one completion record per quest, kept across campaigns in the
/// device's preferences. A check asks every open quest of the raised trigger whether the event completes it, tells
/// the player about each one that does (and about a group that becomes complete) and saves.
/// </summary>
public class QuestHandler
{
    public const string QuestSavePrefsKey = "questSave";

    /// <summary>Where a stored text that could not be read is kept, so that a later save does not destroy it.</summary>
    public const string UnreadableQuestSavePrefsKey = "questSave.unreadable";

    public const string Table = "achievements";

    private QuestGroupData[] questGroups = [];
    private Dictionary<QuestData, QuestSaveData> questDataDictionary = new(ReferenceEqualityComparer.Instance);

    [Serializable]
    public class QuestSaveData
    {
        public int questId;
        public bool isCompleted;
    }

    [Serializable]
    public class QuestSaveDataJson
    {
        public List<QuestSaveData> questSaveDataList = [];
    }

    public QuestGroupData[] QuestGroups => questGroups;

    public void Setup(QuestGroupData[] gameQuests)
    {
        questGroups = gameQuests ?? [];
        // Insertion order is the order of the stored records; Dictionary keeps it as long as nothing is removed.
        questDataDictionary = new Dictionary<QuestData, QuestSaveData>(ReferenceEqualityComparer.Instance);
        foreach (var group in questGroups)
        {
            if (group?.quests is null) continue;
            foreach (var quest in group.quests)
                if (quest is not null) questDataDictionary.TryAdd(quest, new QuestSaveData { questId = quest.questId.id });
        }
    }

    /// <summary>
    /// Applies the stored progress. A stored text that cannot be read counts as no progress: it is kept aside under
    /// <see cref="UnreadableQuestSavePrefsKey"/> and a warning is logged, and the records stay as <see cref="Setup"/> made them.
    /// </summary>
    public void Load()
    {
        if (!Preferences.HasKey(QuestSavePrefsKey)) return;
        var text = Preferences.GetString(QuestSavePrefsKey);
        if (!TryRead(text, out var stored))
        {
            Preferences.SetString(UnreadableQuestSavePrefsKey, text);
            Preferences.Save();
            Log.Warning($"[QuestHandler] The saved quest progress could not be read; starting from no progress. The text is kept under \"{UnreadableQuestSavePrefsKey}\".");
            return;
        }

        foreach (var record in stored.questSaveDataList)
        {
            if (record is null) continue;
            foreach (var tracked in questDataDictionary.Values)
                if (tracked.questId == record.questId) tracked.isCompleted = record.isCompleted;
        }
    }

    public void Save()
    {
        var json = new QuestSaveDataJson();
        json.questSaveDataList.AddRange(questDataDictionary.Values);
        Preferences.SetString(QuestSavePrefsKey, JsonDialect.Serialize(json));
        Preferences.Save();
    }

    /// <summary>Forgets all progress; nothing in the game calls it.</summary>
    public void ResetQuestsData() => Preferences.DeleteKey(QuestSavePrefsKey);

    public QuestSaveData? GetQuestSaveData(QuestData questData) =>
        questData is not null && questDataDictionary.TryGetValue(questData, out var record) ? record : null;

    /// <summary>True when every quest of the group is completed; an empty group is.</summary>
    public bool IsQuestGroupFinished(QuestGroupData questGroup)
    {
        if (questGroup?.quests is null) return true;
        foreach (var quest in questGroup.quests)
            if (quest is not null && GetQuestSaveData(quest) is not { isCompleted: true }) return false;
        return true;
    }

    /// <summary>Clears the per-turn counters of every quest; a campaign map starts with none.</summary>
    public void ResetQuests()
    {
        foreach (var group in questGroups)
            foreach (var quest in group?.quests ?? [])
                quest?.ResetData();
    }

    public void CheckQuests(TriggerOn triggerOn, object?[]? args)
    {
        // None is never raised: a quest left on it is one that is never checked.
        if (triggerOn == TriggerOn.None) return;
        if (PlayerController.Instance is not { } controller || questGroups.Length == 0) return;
        var player = controller.MyCountry;
        if (player is null) return;

        foreach (var group in questGroups)
        {
            if (group?.quests is null) continue;
            // Counted before the checks: the group notice belongs to the check that completes its last open quest.
            var unfinished = group.quests.Count(q => q is not null && GetQuestSaveData(q) is { isCompleted: false });
            foreach (var quest in group.quests)
            {
                if (quest is null || quest.triggerOn != triggerOn) continue;
                if (GetQuestSaveData(quest) is not { isCompleted: false } record) continue;
                if (!quest.CheckComplete(player, CurrentTurn, args)) continue;

                record.isCompleted = true;
                AnnounceQuest(quest);
                if (unfinished == 1)
                {
                    AnnounceGroup();
                    unfinished = 0;
                }

                Save();
            }
        }
    }

    public void CheckQuests_TurnEnd() => CheckQuests(TriggerOn.TurnEnd, null);

    public void CheckQuests_RecruitUnit() =>
        CheckQuests(TriggerOn.RecruitUnit, [PlayerController.Instance?.RecruitedUnitsTurnEnd]);

    public void CheckQuests_GameEnd() => CheckQuests(TriggerOn.GameEnd, null);

    public void CheckQuests_CampaignInitialized() => CheckQuests(TriggerOn.PlayedAs, null);

    public void CheckQuests_LevelChanged() => CheckQuests(TriggerOn.LevelChanged, null);

    public void CheckQuests_SignedPeace() => CheckQuests(TriggerOn.SignedPeace, null);

    public void CheckQuests_AnnexPuppet() => CheckQuests(TriggerOn.AnnexPuppet, null);

    public void CheckQuests_HavePuppet() => CheckQuests(TriggerOn.HavePuppet, null);

    public void CheckQuests_RemovePuppet() => CheckQuests(TriggerOn.RemovePuppet, null);

    public void CheckQuests_RemoveAlly() => CheckQuests(TriggerOn.RemoveAlly, null);

    public void CheckQuests_PlayerRebelsPurposely() => CheckQuests(TriggerOn.PlayerRebels, null);

    public void CheckQuests_FindBandit() => CheckQuests(TriggerOn.FoundResourceInConquest, null);

    public void CheckQuests_UnifyItaly() => CheckQuests(TriggerOn.UnifyItaly, null);

    public void CheckQuests_CombatStarted(int playerUnitCount) => CheckQuests(TriggerOn.CombatStarted, [playerUnitCount]);

    public void CheckQuests_CombatFinished(int territoryCount, bool playerWon, Country? combatCreator, bool isOffensiveBattle) =>
        CheckQuests(TriggerOn.CombatFinished, [territoryCount, playerWon, combatCreator, isOffensiveBattle]);

    public void CheckQuests_DeclareWar(Country? targetCountry) => CheckQuests(TriggerOn.WarDeclaration, [targetCountry]);

    public void CheckQuests_BecomeAlliesWith(CountryData? target) => CheckQuests(TriggerOn.BecomeAlliesWith, [target]);

    public void CheckQuests_CreateCoalition(List<Country> joinedCountries, List<Country> enemyCountries) =>
        CheckQuests(TriggerOn.CreateCoalition, [joinedCountries, enemyCountries]);

    public void CheckQuests_ImproveRelations(Country? targetCountry) => CheckQuests(TriggerOn.ImproveRelations, [targetCountry]);

    public void CheckQuests_CreateTradeOffer(TradeOffer? tradeOffer) => CheckQuests(TriggerOn.CreateTradeOffer, [tradeOffer]);

    public void CheckQuests_AcceptTradeOffer(TradeOffer? tradeOffer) => CheckQuests(TriggerOn.AcceptTradeOffer, [tradeOffer]);

    public void CheckQuests_PlayerRequestsSoldier(Country? targetCountryToRequest, int soldierCount) =>
        CheckQuests(TriggerOn.RequestSoldier, [targetCountryToRequest, soldierCount]);

    public void CheckQuests_PlayerSendSoldier(Country? targetCountryToSend, List<UnitDeploy> soldiers) =>
        CheckQuests(TriggerOn.SendSoldier, [targetCountryToSend, soldiers]);

    public void CheckQuests_PlayerRequestsMoney(Country? targetCountryToRequest, float moneyAmount) =>
        CheckQuests(TriggerOn.RequestMoney, [targetCountryToRequest, moneyAmount]);

    public void CheckQuests_PlayerSendMoney(Country? targetCountryToSend, float moneyAmount) =>
        CheckQuests(TriggerOn.SendMoney, [targetCountryToSend, moneyAmount]);

    public void CheckQuests_PlayerSendTerritory(Country? targetCountryToSend) => CheckQuests(TriggerOn.SendTerritory, [targetCountryToSend]);

    public void CheckQuests_PlayerRequestTerritory(Country? targetCountryToRequest) => CheckQuests(TriggerOn.RequestTerritory, [targetCountryToRequest]);

    public override string ToString() => $"QuestHandler ({questGroups.Length} groups, {questDataDictionary.Count} quests)";

    private static bool TryRead(string text, out QuestSaveDataJson stored)
    {
        stored = new QuestSaveDataJson();
        if (string.IsNullOrWhiteSpace(text) || !text.TrimStart().StartsWith('{')) return false;
        if (!JsonDialect.TryDeserialize<QuestSaveDataJson>(text, out var read) || read is null) return false;
        stored = read;
        return true;
    }

    private static int CurrentTurn => TurnManager.Instance?.Turn ?? 0;

    private static void AnnounceQuest(QuestData quest)
    {
        Popups.GetText()?.Show(Texts.Get("achievement_unlocked", Table) + "!");
        Popups.Get<InfoPopupBox>()?
            .WithTitle(Texts.Get("achievement_unlocked", Table))
            .WithDesc(Texts.Get("target_achievement_unlocked", Table) + " '" + quest.GetString() + "'")
            .Show();
        AudioManager.Play(SoundCategory.FeedbackSounds, "questComplete");
    }

    private static void AnnounceGroup()
    {
        Popups.GetText()?.Show(Texts.Get("achievements_unlocked", Table) + "!");
        PopupRequests.ShowImage(UnknownUnitIcon(), Texts.Get("achievements_unlocked", Table), Texts.Get("all_achievements_complete", Table));
        AudioManager.Play(SoundCategory.FeedbackSounds, "questComplete");
    }

    // The group notice still shows, without its picture, when the shared references cannot be had.
    private static Sprite? UnknownUnitIcon()
    {
        try
        {
            return Assets.I.unknownUnitIcon;
        }
        catch (Exception e) when (e is InvalidOperationException or ContentException)
        {
            return null;
        }
    }
}
