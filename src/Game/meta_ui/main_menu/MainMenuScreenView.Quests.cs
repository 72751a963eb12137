/*
 * Fills the quests box from two sources: DailyQuestManager for the daily rows and WeeklySource for
 * the weekly challenge. QueryQuestElements must run first, since the other methods write to the
 * elements it stores. A tap on a collectable row sends a claim by the quest's index, and either
 * outcome of the claim rebuilds the whole list, so rows are never patched in place. The weekly
 * half ends either in the challenge's summary with its reward icons or in one line of text saying
 * why there is none. Both halves finish by refreshing the tab glows, which are worked out again
 * from the sources each time.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.Ads;
using Quorv.Challenges;
using Quorv.DailyQuests;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.UIToolkit;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Quorv.UI.MainMenu;

/// <summary>
/// The quests box: the day's quests with their progress and rewards, collected with a tap (a coin reward can then
/// be doubled), and the weekly challenge's summary with the button to its panel.
/// </summary>
public sealed partial class MainMenuScreenView
{
    public const string QuestTabActiveClass = "quests-tab--active";
    /// <summary>
    /// Rewards past this count are dropped without any sign of it: with six rewards only the first
    /// four are considered.
    /// </summary>
    public const int MaxWeeklyRewardSlots = 4;

    public static readonly Color WeeklyClaimedColor = new(0.15f, 0.68f, 0.38f, 1f);
    public static readonly Color WeeklyTimeLeftColor = new(1f, 0.84f, 0f, 1f);

    /// <summary>The weekly challenge panel of this scene; the weekly tab's button opens it.</summary>
    public WeeklyChallengePanelView? weeklyChallengePanel;

    /// <summary>What the weekly widget reads of the backend; the facade unless a test hands another.</summary>
    public IWeeklyChallengeSource WeeklySource { get; set; } = FacadeWeeklyChallengeSource.Instance;

    /// <summary>
    /// These stay null until QueryQuestElements runs, and also where the layout lacks the element,
    /// so code that touches one directly checks it for null first.
    /// </summary>
    private Element? _questList;
    private Button? _tabDaily;
    private Button? _tabWeekly;
    private Element? _tabDailyContent;
    private Element? _tabWeeklyContent;
    private Element? _tabDailyGlow;
    private Element? _tabWeeklyGlow;
    private Label? _weeklyInfo;
    private Label? _weeklyStatus;
    private Element? _weeklyRewardIcons;
    private Button? _weeklyButton;
    /// <summary>
    /// Null or empty both mean that nothing usable has been fetched, and the next click on the
    /// weekly button asks again.
    /// </summary>
    private List<PlayerLeaderboardEntry>? _leaderboardEntries;

    /// <summary>The weekly leaderboard fetched for the panel; kept for the life of the screen.</summary>
    public IReadOnlyList<PlayerLeaderboardEntry>? LeaderboardEntries => _leaderboardEntries;

    /// <summary>
    /// Needs _root to be set already: the null-forgiving access below would throw on the first
    /// lookup otherwise.
    /// </summary>
    private void QueryQuestElements()
    {
        var root = _root!;
        _questList = root.Q("daily-quests-list");
        _tabDaily = root.Q<Button>("btn-tab-daily");
        _tabWeekly = root.Q<Button>("btn-tab-weekly");
        _tabDailyContent = root.Q("tab-daily-content");
        _tabWeeklyContent = root.Q("tab-weekly-content");
        _tabDailyGlow = root.Q("tab-daily-glow");
        _tabWeeklyGlow = root.Q("tab-weekly-glow");
        _weeklyInfo = root.Q<Label>("weekly-challenge-info");
        _weeklyStatus = root.Q<Label>("weekly-challenge-status");
        _weeklyRewardIcons = root.Q("weekly-reward-icons");
        _weeklyButton = root.Q<Button>("btn-weekly-challenge");
    }

    private void SetupWeeklyChallengeButton()
    {
        Wire(_weeklyButton, OnWeeklyChallengeClicked);
        Wire(_tabDaily, () => SwitchQuestTab(true));
        Wire(_tabWeekly, () => SwitchQuestTab(false));
        // Until the sign-in's sync says what there is.
        if (_weeklyInfo is not null) _weeklyInfo.Text = Texts.Get("loading", "basics");
    }

    // ---- daily quests ---------------------------------------------------------------------------------------------

    public void PopulateDailyQuests()
    {
        if (_questList is null) return;
        // Cleared before the profile check, so while the profile is unresolved the list is blank:
        // it shows neither earlier rows nor the "no quests" text.
        _questList.Clear();
        if (DailyQuestManager.ShouldHideUntilProfileResolves) return;

        var config = DailyQuestManager.Config;
        // One pattern covers a missing config, a missing list and an empty list; all three give
        // the empty-state row.
        if (config?.quests is not { Count: > 0 } quests)
        {
            var empty = new Element { Name = "quest-empty-state" };
            empty.Add(new Label(Texts.Get("no_daily_quests", DailyQuestManager.DescriptionTable)) { Name = "quest-empty-text" });
            _questList.Add(empty);
            UpdateQuestTabGlows();
            return;
        }

        // The position in the list is the quest's identity: the same index reads its progress here
        // and is sent with the claim later. Sorting or filtering the rows without carrying the
        // original index along would claim the wrong quest.
        for (var i = 0; i < quests.Count; i++) _questList.Add(BuildQuestItem(i, quests[i], DailyQuestManager.GetProgress(i)));
        UpdateQuestTabGlows();
    }

    /// <summary>
    /// Builds one row from the config entry and its progress; null progress counts as neither
    /// completed nor claimed, with a value of 0. The child elements ignore picking so that a tap
    /// anywhere on the row reaches the row itself, which holds the click callback.
    /// </summary>
    private Element BuildQuestItem(int index, DailyQuestEntry quest, QuestProgressEntry? progress)
    {
        var completed = progress?.completed ?? false;
        var claimed = progress?.claimed ?? false;
        var item = new Element { Name = "quest-item" };
        item.AddClass("quest-item");
        if (completed)
        {
            // A completed row is either claimed or claimable, never both. A row claimed without
            // being marked completed gets only the claimed class, and no done mark on its check.
            item.AddClass("quest-item--completed");
            item.AddClass(claimed ? "quest-item--claimed" : "quest-item--claimable");
        }
        else if (claimed) item.AddClass("quest-item--claimed");

        var check = new Element { Name = "quest-check", PickingMode = PickingMode.Ignore };
        check.AddClass("quest-check");
        check.EnableClass("quest-check--done", completed);
        item.Add(check);

        var content = new Element { Name = "quest-content", PickingMode = PickingMode.Ignore };
        content.AddClass("quest-content");
        var header = new Element { Name = "quest-header", PickingMode = PickingMode.Ignore };
        header.AddClass("quest-header");
        var description = DailyQuestManager.GetLocalizedDescription(quest);
        var desc = new Label(description) { Name = "quest-desc", Tooltip = description, PickingMode = PickingMode.Ignore };
        desc.AddClass("quest-desc");
        header.Add(desc);
        // A quest with a target of 1 shows no counter, as the check mark already tells all there
        // is to know. The test also keeps the clamp below valid, because Math.Clamp throws when
        // its upper bound is under the lower one.
        if (quest.targetValue > 1)
        {
            // Progress beyond the target is capped for display: a value of 7 with a target of 5
            // reads "5/5", and missing progress reads "0/5".
            var current = Math.Clamp(progress?.currentValue ?? 0, 0, quest.targetValue);
            var count = new Label(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", current, quest.targetValue)) { Name = "quest-progress", PickingMode = PickingMode.Ignore };
            count.AddClass("quest-progress");
            count.EnableClass("quest-progress--done", completed);
            header.Add(count);
        }
        content.Add(header);

        var footer = new Element { Name = "quest-footer", PickingMode = PickingMode.Ignore };
        footer.AddClass("quest-footer");
        var chip = new Element { Name = "quest-reward-chip", PickingMode = PickingMode.Ignore };
        chip.AddClass("quest-reward-chip");
        var icon = new Element { Name = "quest-reward-icon", PickingMode = PickingMode.Ignore };
        icon.AddClass("quest-reward-icon");
        icon.AddClass(GetDailyQuestRewardIconClass(quest.reward));
        chip.Add(icon);
        var rewardText = new Label(DailyQuestManager.GetRewardText(quest.reward)) { Name = "quest-reward-text", PickingMode = PickingMode.Ignore };
        rewardText.AddClass("quest-reward-text");
        chip.Add(rewardText);
        footer.Add(chip);

        // Claimed is tested first, so a quest both completed and claimed shows the claimed pill
        // and gets no click callback. Only a completed, unclaimed row can be tapped; an unfinished
        // one gets no pill at all.
        if (claimed) footer.Add(StatePill("claimed", Texts.Get("claimed", "ai_translation_1"), "quest-state-pill--claimed"));
        else if (completed)
        {
            footer.Add(StatePill("collect", Texts.Get("collect", "basics"), "quest-state-pill--claimable"));
            item.RegisterCallback<ClickEvent>(_ =>
            {
                AudioManager.Play(SoundCategory.UI, "click1");
                OnDailyQuestClaimClicked(index);
            });
        }
        content.Add(footer);
        item.Add(content);
        return item;
    }

    private static Label StatePill(string name, string text, string stateClass)
    {
        var pill = new Label(text) { Name = name, PickingMode = PickingMode.Ignore };
        pill.AddClass("quest-state-pill");
        pill.AddClass(stateClass);
        return pill;
    }

    /// <summary>
    /// Matches the type without regard to case, so "coins" and "Coins" give the same class. A null
    /// reward, a null type or an unknown type falls through to the default icon.
    /// </summary>
    public static string GetDailyQuestRewardIconClass(DailyQuestReward? reward) => reward?.type switch
    {
        { } type when type.Equals("Gems", StringComparison.OrdinalIgnoreCase) => "quest-reward-icon--gems",
        { } type when type.Equals("Coins", StringComparison.OrdinalIgnoreCase) => "quest-reward-icon--coins",
        _ => "quest-reward-icon--default",
    };

    /// <summary>
    /// Collects a completed quest. The server pays it: only its reply shows the reward (and offers to double
    /// coins); a refusal or a queued claim is told to the player by the manager's dialog.
    /// </summary>
    public void OnDailyQuestClaimClicked(int questIndex)
    {
        // The config is read again at the click, since it may differ from the one the row was
        // built from; an index outside the current list is ignored.
        var config = DailyQuestManager.Config;
        if (config?.quests is not { } quests || questIndex < 0 || questIndex >= quests.Count) return;
        // The quest and its date are taken before the request goes out, so the reply shows and
        // doubles the reward of the quest that was tapped, even if the config has been replaced in
        // the meantime.
        var quest = quests[questIndex];
        var date = config.date;
        ServerRequestIndicator.Begin(null, "wait_challenge_claim", null, false);
        DailyQuestManager.ClaimQuestWithFeedback(questIndex, reply =>
        {
            // A reply that says the quest was already claimed shows no reward and offers no
            // doubling; it only rebuilds the list, as below.
            if (reply.success && !reply.alreadyClaimed)
            {
                Popups.GetText()?.WithSuccess(false).Show(Texts.Get("quest_reward_claimed", "basics"));
                if (quest.reward is { } reward)
                {
                    ResourceEarnedContent.Show([new ResourceReward(DailyQuestManager.GetMetaResourceType(reward.type), reward.amount)]);
                    TryOfferDoubleQuestReward(date, questIndex, reward);
                }
            }
            PopulateDailyQuests();
        }, error =>
        {
            Log.Warning("[MainMenu] Daily quest claim failed: " + error);
            PopulateDailyQuests();
        });
    }

    /// <summary>A collected coin reward can be doubled once through the rewarded offer, within its daily cap.</summary>
    public void TryOfferDoubleQuestReward(string? questDate, int questIndex, DailyQuestReward? reward)
    {
        // Only coins qualify: gems, other types and a reward without a type end here with no
        // offer.
        if (reward?.type is not { } type || !type.Equals("Coins", StringComparison.OrdinalIgnoreCase)) return;
        // The date is required because it is passed, with the index, to identify the quest whose
        // bonus is queued.
        if (string.IsNullOrEmpty(questDate) || !RewardedAdLimiter.CanUse(AppRewardType.DoubleDailyQuest)) return;
        // The grant and the queue check are handed over as callbacks and do not run here. The
        // amount offered is the reward's own, so a reward of 50 coins offers 50 more.
        RewardedAdOfferContent.Show(Texts.Get("double_reward", "infos"), Texts.Get("watch_ad_double", "infos"), AppRewardType.DoubleDailyQuest,
            PopulateDailyQuests, null, MetaResourceType.Coins, reward.amount, null,
            () => GrantDoubleQuestReward(questDate, questIndex), CanQueueDoubleQuestReward);
    }

    /// <summary>The bonus goes through the outbox, so it survives the app closing right after the offer.</summary>
    public static bool GrantDoubleQuestReward(string questDate, int questIndex) => DailyQuestManager.EnqueueDoubleReward(questDate, questIndex);

    public static bool CanQueueDoubleQuestReward() => DailyQuestManager.CanQueueDoubleReward();

    // ---- tabs -----------------------------------------------------------------------------------------------------

    public void UpdateQuestTabGlows()
    {
        // While the profile is unresolved nothing is known: the glows keep what they showed.
        if (DailyQuestManager.ShouldHideUntilProfileResolves) return;
        // The class hides the glow, hence the negation: the glow shows while a completed quest is
        // still uncollected.
        _tabDailyGlow?.EnableClass(HiddenClass, !DailyQuestManager.HasUnclaimedCompletedQuests());
        // The claimed state is read only once the challenge is known to exist; a failed existence
        // check counts as no challenge and hides the glow.
        var weeklyOpen = SafeWeeklyExists() && !WeeklySource.IsWeeklyChallengeClaimedThisWeek;
        _tabWeeklyGlow?.EnableClass(HiddenClass, !weeklyOpen);
    }

    /// <summary>
    /// One flag drives all four toggles in opposite pairs, so the two tabs cannot both be active:
    /// true shows the daily content and hides the weekly one, false does the reverse. The glows are
    /// left as they are.
    /// </summary>
    public void SwitchQuestTab(bool showDaily)
    {
        _tabDailyContent?.EnableClass(HiddenClass, !showDaily);
        _tabWeeklyContent?.EnableClass(HiddenClass, showDaily);
        _tabDaily?.EnableClass(QuestTabActiveClass, showDaily);
        _tabWeekly?.EnableClass(QuestTabActiveClass, !showDaily);
    }

    // ---- weekly challenge -----------------------------------------------------------------------------------------

    public void SetupWeeklyChallenge()
    {
        if (!SafeWeeklyExists())
        {
            ShowCheckBackLater();
            return;
        }

        // Covers the source reads as well as the drawing. If a later step throws after the summary
        // was written, the fallback text replaces it and clears the status and icons, so no
        // half-filled widget remains.
        try
        {
            // A missing challenge, a null summary and the literal "N/A" are all treated as nothing
            // to show.
            if (WeeklySource.WeeklyChallenge is not { } challenge || GameUtils.GetChallengeSummary(challenge) is not { } summary || summary == "N/A")
            {
                ShowCheckBackLater();
                return;
            }

            if (_weeklyInfo is not null) _weeklyInfo.Text = summary;
            if (_weeklyStatus is not null)
            {
                var claimed = WeeklySource.IsWeeklyChallengeClaimedThisWeek;
                // The countdown to the next challenge appears only while this one is unclaimed;
                // the colour is set along with the text so the two always agree.
                _weeklyStatus.Text = claimed
                    ? Texts.Get("challenge_claimed", "challenges")
                    : Texts.Get("weekly_challenge_new_in", "main_menu") + " " + WeeklySource.GetRemainingTimeToNextWeeklyChallenge(false);
                _weeklyStatus.Style.Color = claimed ? WeeklyClaimedColor : WeeklyTimeLeftColor;
            }
            PopulateRewardIcons(challenge);
            UpdateQuestTabGlows();
        }
        catch (Exception e)
        {
            Log.Warning("[MainMenu] Weekly challenge setup failed: " + e.Message);
            ShowCheckBackLater();
        }
    }

    /// <summary>
    /// Turns an exception from the source into "no challenge", so callers outside a try block, such
    /// as the glow update, can ask without failing.
    /// </summary>
    private bool SafeWeeklyExists()
    {
        try
        {
            return WeeklySource.WeeklyChallengeExists;
        }
        catch (Exception e)
        {
            Log.Warning("[MainMenu] Weekly challenge setup failed: " + e.Message);
            return false;
        }
    }

    public void PopulateRewardIcons(ChallengeData? challenge)
    {
        if (_weeklyRewardIcons is null) return;
        // Emptied first, so repeated calls replace the icons rather than add to them.
        _weeklyRewardIcons.Clear();
        foreach (var reward in ChallengeRewardIcons.GetEffectiveRewards(challenge).Take(MaxWeeklyRewardSlots))
        {
            // A reward with a currency class gets an icon with its amount; otherwise its sprite is
            // shown alone. One with neither draws nothing but still uses up its place, so if one
            // of the first four is like that, three icons appear and the fifth reward is not
            // pulled in.
            if (ChallengeRewardIcons.GetRewardTypeUssClass(reward) is { } currencyClass)
            {
                var slot = new Element { Name = "weekly-reward-slot", PickingMode = PickingMode.Ignore };
                slot.AddClass("weekly-reward-slot");
                var currency = new Element { Name = "weekly-reward-currency-icon", PickingMode = PickingMode.Ignore };
                currency.AddClass("weekly-reward-currency-icon");
                currency.AddClass(currencyClass);
                slot.Add(currency);
                var amount = new Label(ChallengeRewardIcons.Resolve(reward).Label) { Name = "weekly-reward-amount", PickingMode = PickingMode.Ignore };
                amount.AddClass("weekly-reward-amount");
                slot.Add(amount);
                _weeklyRewardIcons.Add(slot);
            }
            else if (ChallengeRewardIcons.Resolve(reward).Icon is { } sprite)
            {
                var icon = new Element { Name = "weekly-reward-icon", PickingMode = PickingMode.Ignore };
                icon.AddClass("weekly-reward-icon");
                icon.Style.BackgroundImage = StyleBackground.FromAsset(sprite);
                _weeklyRewardIcons.Add(icon);
            }
        }
    }

    public void ShowCheckBackLater() => ShowWeeklyText(Texts.Get("challenge_check_back_later", "challenges"));

    public void ShowWeeklyChallengeLoginRequired() => ShowWeeklyText(Texts.Get("login_to_see_challenges", "ai_translation_1"));

    public void ShowWeeklyChallengeError() => ShowWeeklyText(Texts.Get("challenges_failed_to_load", "ai_translation_1"));

    /// <summary>
    /// Shared ending for the "come back later", login and error cases: the text takes the place of
    /// the summary, and the status and icons of an earlier challenge are removed so they do not
    /// stand beside it.
    /// </summary>
    private void ShowWeeklyText(string text)
    {
        if (_weeklyInfo is not null) _weeklyInfo.Text = text;
        if (_weeklyStatus is not null) _weeklyStatus.Text = "";
        _weeklyRewardIcons?.Clear();
        UpdateQuestTabGlows();
    }

    public void OnWeeklyChallengeClicked()
    {
        if (!SafeWeeklyExists() || WeeklySource.WeeklyChallenge is not { } challenge)
        {
            Log.Warning("[MainMenu] Weekly challenge does not exist");
            return;
        }

        // A challenge whose campaign cannot be found is not opened; the click is only logged.
        if (CampaignGetter.GetCampaign(challenge.CampaignId) is null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[MainMenu] Campaign not found for weekly challenge (ID: {0})", challenge.CampaignId));
            return;
        }

        // Asked before the panel opens but not waited for. Entries already held are handed over
        // below; those arriving later are put into the panel by the callback if it is still
        // visible.
        FetchLeaderboardIfNeeded();
        try
        {
            if (weeklyChallengePanel.OrNull() is not { } panel) return;
            panel.SetupChallenge(challenge);
            if (_leaderboardEntries is { Count: > 0 } entries) panel.SetupLeaderboard(entries);
            panel.Show();
        }
        catch (Exception e)
        {
            Log.Warning("[MainMenu] Failed to open weekly challenge panel: " + e.Message);
        }
    }

    /// <summary>The top of the challenge leaderboard, asked once per screen; a failure is asked again on the next click.</summary>
    public void FetchLeaderboardIfNeeded()
    {
        // Entries once received are not fetched again, while an empty result does not count as
        // received. Without a login no request is made.
        if (_leaderboardEntries is { Count: > 0 } || !WeeklySource.LoggedIn) return;
        WeeklySource.GetTopLeaderboard(PFChallengesPanelUI.LeaderboardName, PFChallengesPanelUI.LeaderboardSize, entries =>
        {
            // The reply can arrive after the screen is gone, so it is dropped then.
            if (!this.IsAlive()) return;
            // Stored whether or not the panel is open, so a panel opened after the reply gets the
            // entries from OnWeeklyChallengeClicked.
            _leaderboardEntries = entries;
            if (weeklyChallengePanel.OrNull() is { IsVisible: true } panel) panel.SetupLeaderboard(entries);
        }, null);
    }
}
