/*
 * Tests two groups of screens on a stepped host. Cards builds the news and weekly-challenge cards
 * under a canvas root with a FakeChallenges source, which answers within the call and counts its
 * fetches; the tests then call Setup, click and read the widgets. OpenFromCampaignMenu reaches the
 * achievements screen by way of the campaign settings panel, after marking quests done in the
 * GameManager's save data. One test wires the cards into a MainMenuPanel backed by registered
 * PlayFab services, whose static state it clears afterwards.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Campaign;
using Quorv.Challenges;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;
using Quorv.Quests;
using Quorv.Scenes;
using Quorv.UI;
using PlayerLeaderboardEntry = Quorv.PlayFab.Adapters.PlayerLeaderboardEntry;

namespace Flaglings.Game.Tests.Menus;

/// <summary>The older main menu's news and weekly-challenge cards and the achievements screen, clicked through the real event path.</summary>
public sealed class LegacyOnlinePanelsTests : IDisposable
{
    private readonly CampaignStart _start = new();
    private readonly UITestDriver _ui;

    public LegacyOnlinePanelsTests()
    {
        StartMenus.Register();
        Popups.EnsureLayer();
        _ui = new UITestDriver(_start.Host);
    }

    public void Dispose() => _start.Dispose();

    /// <summary>
    /// Returns both cards active but not set up; callers decide when Setup runs. The source is
    /// assigned before the root is activated and stepped, so the challenge card already has the
    /// fake when it first runs.
    /// </summary>
    private (PFNewsPanelUI News, PFChallengesPanelUI Challenges) Cards(FakeChallenges source)
    {
        var root = UIKit.Root("Cards", 10);
        var cards = LegacyMenuScenes.BuildOnlineCards(root.Transform);
        cards.Challenges.source = source;
        UIKit.PinPivots(root.Transform);
        root.GameObject.SetActive(true);
        _ui.Step();
        return cards;
    }

    /// <summary>
    /// The body is derived from the title, so the rendered text can be predicted: "First" becomes a
    /// bold "First" with "Body of First" on the next line.
    /// </summary>
    private static NewsEntry News(string title) => new() { Title = title, Body = "Body of " + title, Timestamp = new DateTime(2026, 3, 5) };

    [Fact]
    public void TheNewsCardPagesWithinItsEntriesAndStaysAtEitherEnd()
    {
        var (news, _) = Cards(new FakeChallenges());
        news.Setup([News("First"), News("Second"), News("Third")]);
        _ui.Step();
        Assert.True(news.newsContentObject!.ActiveSelf);
        Assert.False(news.loadingIndicatorObject!.ActiveSelf);
        Assert.Contains("<b>First</b>\nBody of First", news.newsTMP!.Value);

        // Four presses on three entries take the index to 1, then 2, and leave it there: paging
        // stops at the end and does not wrap.
        foreach (var _ in Enumerable.Range(0, 4)) _ui.Click(_ui.FindObject("NewsNext"));
        Assert.Equal(2, news.NewsIndex);
        Assert.Contains("<b>Third</b>", news.newsTMP.Value);

        // The same at the other end: 1, 0, then two calls with no effect.
        foreach (var _ in Enumerable.Range(0, 4)) news.ShowPrevious();
        Assert.Equal(0, news.NewsIndex);
        Assert.Contains("<b>First</b>", news.newsTMP.Value);
    }

    [Fact]
    public void EmptyOrMissingNewsSaysSoAndThePagingDoesNothing()
    {
        var (news, _) = Cards(new FakeChallenges());
        // An empty list and null must give the same result. Paging in both directions must not
        // index into a list without entries.
        foreach (var list in new List<NewsEntry>?[] { [], null })
        {
            news.Setup(list);
            news.ShowNext();
            news.ShowPrevious();
            Assert.Equal(PFNewsPanelUI.NoNewsText, news.newsTMP!.Value);
            Assert.Equal(0, news.NewsIndex);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void TheChallengeCardShowsTheStateOfThisWeeksChallenge(bool exists, bool claimed)
    {
        // Claimed only matters when a challenge exists, so the row without one ends after the
        // visibility checks.
        var (_, card) = Cards(new FakeChallenges { Exists = exists, Claimed = claimed });
        card.Setup();

        Assert.False(card.loadingStateObj!.ActiveSelf);
        Assert.Equal(!exists, card.noChallengesObj!.ActiveSelf);
        Assert.Equal(exists, card.challengeExistsObj!.ActiveSelf);
        if (!exists) return;
        Assert.Equal(Texts.Get(claimed ? "claimed" : "active", "ai_translation_1"), card.challengeStateTMP!.Value);
        Assert.Equal(claimed ? PFChallengesPanelUI.ClaimedColor : PFChallengesPanelUI.ActiveColor, card.challengeStateTMP.Color);
        Assert.Equal(claimed, card.challengeDonePanel!.ActiveSelf);
        Assert.Equal("Week 7", card.challengeWeekNumberTMP!.Value);
        // The fake would answer "3d 1h 2m" if asked for minutes, so this text shows that the card
        // asks without them.
        Assert.Equal("3d 1h", card.challengeStartDateTMP!.Value);
    }

    [Fact]
    public void SignedOutWithNoLeaderboardFetchedTheInfoButtonOpensNothing()
    {
        var source = new FakeChallenges { LoggedIn = false };
        var (_, card) = Cards(source);
        card.Setup();

        _ui.Click(_ui.FindObject("ChallengeInfoButton"));

        Assert.False(card.infoPanel!.GameObject.ActiveSelf);
        // Zero fetches shows that the press stopped at the sign-in check and did not ask for a
        // leaderboard that then failed.
        Assert.Equal(0, source.Fetches);
    }

    [Fact]
    public void SignedInTheInfoPanelOpensWithTheLeaderboardFetchedOnceForTheCardsLife()
    {
        var source = new FakeChallenges();
        var (_, card) = Cards(source);
        // Before the first set-up the button is hidden, and its handler ignores a press.
        card.OnChallengeInfoClicked();
        Assert.Equal(0, source.Fetches);
        card.Setup();

        // The fake reports success inside the fetch call, so the panel can open with its rows as
        // part of this click.
        _ui.Click(_ui.FindObject("ChallengeInfoButton"));
        _ui.Step();
        Assert.True(card.infoPanel!.GameObject.ActiveSelf);
        Assert.Same(source.WeeklyChallenge, card.infoPanel.Challenge);
        Assert.Equal(["Ada", "Bo"], card.infoPanel.LeaderboardEntries.Select(e => e.DisplayName));
        Assert.Equal((PFChallengesPanelUI.LeaderboardName, PFChallengesPanelUI.LeaderboardSize), source.LastAsked);

        _ui.Click(_ui.FindObject("ChallengeInfoClose"));
        Assert.False(card.infoPanel.GameObject.ActiveSelf);
        // Signed out and set up again, the card still opens the panel, because the entries from
        // the first fetch survive Setup. That is the difference from a signed-out card that never
        // fetched, and the fetch count stays at 1.
        source.LoggedIn = false;
        card.Setup();
        _ui.Click(_ui.FindObject("ChallengeInfoButton"));
        Assert.True(card.infoPanel.GameObject.ActiveSelf);
        Assert.Equal(1, source.Fetches);
    }

    [Fact]
    public void AFailedLeaderboardStillOpensThePanelWithoutRows()
    {
        var (_, card) = Cards(new FakeChallenges { Fails = true });
        card.Setup();

        _ui.Click(_ui.FindObject("ChallengeInfoButton"));

        Assert.True(card.infoPanel!.GameObject.ActiveSelf);
        Assert.Empty(card.infoPanel.LeaderboardEntries);
        // Entries stays null after a failure, which keeps "nothing fetched" distinct from a
        // fetched but empty leaderboard; the panel itself just shows no rows.
        Assert.Null(card.Entries);
    }

    [Fact]
    public void TheLegacyMenuSetsUpTheNewsCardWithTheCachedNewsOnSignInAndOnlyWithItsSwitch()
    {
        PlayFabServiceManager.Initialize(new PlayFabConfig());
        var auth = new Backend.ManualAuthService();
        // Sign-in happens before any menu exists, so the menu has to notice a player who is
        // already signed in and cannot rely on a later sign-in event.
        auth.SignIn("P1");
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(auth);
        var service = new PlayFabNewsService();
        PlayFabServiceManager.RegisterService(service);
        // Puts the news straight into the service, so the menu finds it cached without a request.
        service.ApplyFromBootstrapSync([new BootstrapTitleNewsEntry { title = "Spring", body = "Flowers", timestampUtc = "2026-03-05T10:00:00Z" }], true);
        try
        {
            // The two rounds differ only in the legacy switch. With it off, the same signed-in
            // player and cached news must leave the news card untouched.
            foreach (var legacy in new[] { false, true })
            {
                var (news, challenges) = Cards(new FakeChallenges());
                var obj = new GameObject("Legacy");
                // The object stays inactive while the component is added and its fields are
                // assigned, so the menu's start-up code finds the switch and both panels in place
                // when it is activated.
                obj.SetActive(false);
                var menu = obj.AddComponent<MainMenuPanel>();
                (menu.enableLegacyUI, menu.newsPanelUI, menu.challengesPanelUI) = (legacy, news, challenges);
                obj.SetActive(true);
                _start.Host.StepFrame();

                Assert.Equal(legacy, news.newsContentObject!.ActiveSelf);
                if (legacy) Assert.Contains("<b>Spring</b>\nFlowers", news.newsTMP!.Value);
                // No challenges are loaded, so the challenge card keeps waiting.
                Assert.True(challenges.loadingStateObj!.ActiveSelf);
            }
        }
        finally
        {
            // The registered services are static and would leak into later tests, so they are
            // cleared even when an assertion above fails.
            PlayFabServiceManager.ResetStatics();
            Quorv.PlayFab.Adapters.GamePlayFabManager.ResetStatics();
        }
    }

    // ---- Achievements -------------------------------------------------------------------------------------------

    private static QuestGroupData[] ShippedGroups() =>
        [.. ContentStore.Current.LoadAll<QuestGroupData>(Bootstrapper.AchievementsResourcePath).OrderBy(g => g.groupNumber)];

    /// <summary>The campaign menu's Achievements button pressed, with the groups given and the quests of each marked done as asked.</summary>
    private QuestsPanel OpenFromCampaignMenu(QuestGroupData[] groups, params int[] doneCounts)
    {
        var manager = GameManager.GetOrCreate();
        // The quests must be initialised first, since the save data marked below is looked up
        // through the handler.
        manager.InitQuests(groups);
        // doneCounts[g] is how many quests of group g are done, counted from its first. Groups
        // beyond the end of the array stay untouched, and int.MaxValue means the whole group
        // because Take stops at the last quest. The flags are set before the screen opens, so its
        // rows are built from them.
        for (var g = 0; g < doneCounts.Length; g++)
            foreach (var quest in groups[g].quests.Take(doneCounts[g]))
                manager.QuestHandler!.GetQuestSaveData(quest)!.isCompleted = true;
        CampaignPanelScenes.Register(CampaignStart.Catalogue);
        CampaignPanelScenes.OpenSettings();
        Assert.True(_start.Host.StepUntil(() => GameObject.FindFirstOfType<CampaignSettingsPanel>() is not null, maxFrames: 60));
        _ui.Step();
        _ui.Click(_ui.FindObject("AchievementsButton"));
        // Waits for rows as well as the panel, as the panel may be found before its slots are
        // filled.
        Assert.True(_start.Host.StepUntil(() => GameObject.FindFirstOfType<QuestsPanel>() is { } p && p.GroupSlots.Any(), maxFrames: 60));
        _ui.Step();
        return GameObject.FindFirstOfType<QuestsPanel>()!;
    }

    [Fact]
    public void EachAchievementShowsItsProgressAndACompletedOnesPrizeCanBeClaimedOnce()
    {
        var groups = ShippedGroups().Take(3).ToArray();
        var prize = groups[1].questPrizeCountryData!;
        // Unlocking the first prize beforehand gives the three rows three different states:
        // finished with its prize owned, finished with its prize still locked, and under way.
        Assert.True(FlaglingGetter.TryUnlockCountry(groups[0].questPrizeCountryData!));
        var panel = OpenFromCampaignMenu(groups, int.MaxValue, int.MaxValue, 2);

        var rows = panel.GroupSlots.ToList();
        Assert.Equal(groups.Select((g, i) => $"{Texts.Get("achievements", "basics")} {i + 1}"), rows.Select(r => r.questNameTextMesh!.Value));
        // Finished groups read total/total. The third reads 2/total, for example 2/5 with five
        // quests. The assertions below that treat it as unfinished rely on that group having more
        // than two quests.
        Assert.Equal(groups.Select((g, i) => $"{Math.Min(g.QuestCount, i < 2 ? g.QuestCount : 2)}/{g.QuestCount}"), rows.Select(r => r.questCompletionTextMesh!.Value));
        // Already unlocked: claimed, no button. Completed and locked: the claim button. Started: neither.
        Assert.Equal([true, false, false], rows.Select(r => r.prizeClaimedTextObject!.ActiveSelf));
        Assert.Equal([false, true, false], rows.Select(r => r.claimPrizeButton!.GameObject.ActiveSelf));
        Assert.Equal([true, true, false], rows.Select(r => r.questCompletedObject!.ActiveSelf));
        Assert.Equal(QuestsPanel.CompletedColor, rows[1].questCompletionTextMesh!.Color);
        // A finished group shows its prize country's flag; the one still under way keeps it covered.
        for (var i = 0; i < 2; i++)
        {
            Assert.NotNull(groups[i].GetQuestPrizeSprite());
            Assert.Same(groups[i].GetQuestPrizeSprite(), rows[i].countryIconImage!.Sprite);
            Assert.True(rows[i].countryIconImage!.GameObject.ActiveInHierarchy);
            Assert.False(rows[i].hideCountryIconObject!.ActiveSelf);
        }

        Assert.True(rows[2].hideCountryIconObject!.ActiveInHierarchy);

        // The click unlocks the prize country and swaps the button for the claimed text on the
        // same row object, with no reopening. Once the button is hidden there is nothing left to
        // press for a second claim.
        _ui.Click(rows[1].claimPrizeButton!.GameObject);

        Assert.True(FlaglingGetter.IsUnlocked(prize));
        Assert.False(rows[1].claimPrizeButton!.GameObject.ActiveSelf);
        Assert.True(rows[1].prizeClaimedTextObject!.ActiveSelf);
    }

    [Fact]
    public void PickingAnAchievementListsItsNumberedQuestsWithTheDoneOnesTicked()
    {
        var groups = ShippedGroups();
        // Group 0 has nothing done and group 1 has its first two quests done, so the two lists
        // picked below differ in their ticks.
        var panel = OpenFromCampaignMenu(groups, 0, 2);
        Assert.False(panel.questInfoPanel!.ActiveSelf);

        // Row object names count from 0, so this is groups[1], while the numbers shown to the
        // player start at 1.
        _ui.Click(_ui.FindObject("QuestGroup1"));
        _ui.Step();

        Assert.True(panel.questInfoPanel.ActiveSelf);
        var quests = panel.QuestSlots.ToList();
        Assert.Equal(groups[1].quests.Select((q, i) => $"{i + 1}- {q.GetString()}"), quests.Select(q => q.questNameTextMesh!.Value));
        Assert.Equal(groups[1].quests.Select((_, i) => i < 2), quests.Select(q => q.isCompletedCheckObject!.ActiveSelf));

        // Another pick rebuilds the list rather than adding to it.
        _ui.Click(_ui.FindObject("QuestGroup0"));
        _ui.Step();
        // Slots left over from the first pick would raise this count, and its two done quests
        // would break the check that nothing is ticked.
        Assert.Equal(groups[0].QuestCount, panel.QuestSlots.Count());
        Assert.All(panel.QuestSlots, q => Assert.False(q.isCompletedCheckObject!.ActiveSelf));

        _ui.Click(_ui.FindObject("AchievementsClose"));
        // Closing takes effect over some frames, so the test steps until the panel can no longer
        // be found.
        Assert.True(_start.Host.StepUntil(() => GameObject.FindFirstOfType<QuestsPanel>() is null, maxFrames: 60));
    }

    [Fact]
    public void AnAchievementWithNoQuestsShowsZeroOfZeroAsCompleted()
    {
        // The group has a prize but no quests. Nothing done out of nothing required counts as
        // finished, and since this fresh campaign has not unlocked the borrowed prize country, the
        // claim button is offered.
        var panel = OpenFromCampaignMenu([new QuestGroupData { questPrizeCountryData = ShippedGroups()[0].questPrizeCountryData }]);

        var row = Assert.Single(panel.GroupSlots);
        Assert.Equal("0/0", row.questCompletionTextMesh!.Value);
        Assert.Equal(QuestsPanel.CompletedColor, row.questCompletionTextMesh.Color);
        Assert.True(row.claimPrizeButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// An in-memory challenge source whose public fields a test sets before or between clicks. It
    /// also records what was asked of it, so tests can check how often and with which arguments the
    /// card fetched.
    /// </summary>
    private sealed class FakeChallenges : IWeeklyChallengeSource
    {
        /// <summary>
        /// Separate from WeeklyChallenge, which is never null here: with Exists false the card has
        /// to go by the flag and not by the presence of the data.
        /// </summary>
        public bool Exists = true;
        public bool Claimed;
        public bool Fails;
        public int Fetches;
        public (string, int) LastAsked;

        public bool WeeklyChallengeExists => Exists;
        /// <summary>
        /// Created once per fake, so the info panel can be checked for holding this very instance.
        /// Week number 7 is what the card shows as "Week 7".
        /// </summary>
        public ChallengeData? WeeklyChallenge { get; } = new() { CampaignId = CampaignStart.World.campaignId, WeekNumber = 7 };
        public bool IsWeeklyChallengeClaimedThisWeek => Claimed;
        public bool LoggedIn { get; set; } = true;

        /// <summary>
        /// The two answers differ so that the displayed text reveals which form the card asked for.
        /// </summary>
        public string GetRemainingTimeToNextWeeklyChallenge(bool includeMinutes) => includeMinutes ? "3d 1h 2m" : "3d 1h";

        public void GetTopLeaderboard(string statisticName, int amountToFetch, Action<List<PlayerLeaderboardEntry>>? onSuccess, Action<PlayFabError>? onError)
        {
            // Counted before the outcome is chosen, so failed fetches count too. Exactly one of
            // the two callbacks is then picked, and it runs before this method returns.
            Fetches++;
            LastAsked = (statisticName, amountToFetch);
            if (Fails) onError?.Invoke(new PlayFabError());
            else onSuccess?.Invoke([new PlayerLeaderboardEntry(0, "Ada", 300, "a"), new PlayerLeaderboardEntry(1, "Bo", 200, "b")]);
        }
    }
}
