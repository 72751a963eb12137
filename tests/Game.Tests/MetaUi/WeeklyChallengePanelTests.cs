/*
 * Drives the weekly challenge panel as a player would, by name lookups, clicks and stepped time,
 * and checks the texts, styles, popups and picture traffic that result. The constructor replaces
 * the panel's outside sources with delegates, so each test decides what the server, the clock and
 * the picture loaders answer. Process-wide state (clock, content store, reward catalog) is set
 * there and put back in Dispose. Tests usually hand the panel its data, step the fixture so
 * pending work runs, then read the elements. Flags changed by a test show only once the panel asks
 * for them again, which is why SetupChallenge is often called a second time.
 */
using System.Globalization;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI;
using Flaglings.Game.Tests.Accounts;
using Quorv.Challenges;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UI.Profile;
using PlayerLeaderboardEntry = Quorv.PlayFab.Adapters.PlayerLeaderboardEntry;

namespace Flaglings.Game.Tests.MetaUi;

/// <summary>The weekly challenge panel through its document: the challenge's texts, the claim, and the leaderboard with its pictures.</summary>
public sealed class WeeklyChallengePanelTests : IDisposable
{
    /// <summary>
    /// Time stands still here until a test assigns Now. Advancing the modal host fires the panel's
    /// schedules but does not move this clock, so countdown tests must do both.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    // Friday 13:20:00 UTC: 2 days, 10 hours and 40 minutes to Monday.
    private readonly FixedClock _clock = new(new DateTimeOffset(2027, 1, 15, 13, 20, 0, TimeSpan.Zero));
    private readonly AccountScreenFixture _f = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the store as it was before
    /// ResetCurrent, ready for Dispose to put back.
    /// </summary>
    private readonly ContentStore? _previousStore = ContentStore.Current;
    /// <summary>
    /// Each claim request is parked here with its two callbacks. Nothing is answered until a test
    /// calls one of them, which keeps the request in flight for as long as the test needs.
    /// </summary>
    private readonly List<(Action<WeeklyClaimResult> Ok, Action<PlayFabError> Failed)> _claims = [];
    private readonly WeeklyChallengePanelView _view;
    /// <summary>
    /// Read through the lambdas given to the view, so a change here counts from the next time the
    /// panel asks.
    /// </summary>
    private bool _completed;
    private bool _claimed;

    public WeeklyChallengePanelTests()
    {
        ContentStore.ResetCurrent();
        EngineClock.Utc = _clock;
        CampaignGetter.InitWaitForResult();
        // Ids 9 and 10 are the cosmetics the tests use as rewards. Their names are what the reward
        // cards and preview titles are compared with, so renaming one here breaks those checks.
        ChallengeRewards.InitWithCatalog(
        [
            new CustomHatData { uniqueId = new IntId { id = 9 }, Name = "Crown", icon = Picture() },
            new CustomHatData { uniqueId = new IntId { id = 10 }, Name = "Sash", icon = Picture() },
        ]);
        // The cosmetic reveal films its ball on the preview stage.
        Quorv.World.PreviewScenes.Register();
        _view = WeeklyChallengePanelView.Build();
        _view.IsCompletedThisWeek = () => _completed;
        _view.IsClaimedThisWeek = () => _claimed;
        _view.HeldWeeklyChallenge = () => null;
        _view.ClaimWeekly = (ok, failed) => _claims.Add((ok, failed));
        // A leaderboard entry with the id "me" is therefore the player's own row.
        _view.LocalPlayerId = () => "me";
        _f.Step();
    }

    public void Dispose()
    {
        // xUnit makes a new instance for each test case, every InlineData row included, so this
        // runs after each one. Without it the fixed clock, the small catalog and the reset store
        // would leak into whichever test runs next.
        EngineClock.Reset();
        ChallengeRewards.ResetStatics();
        ContentStore.Current = _previousStore!;
        _f.Dispose();
    }

    private static Sprite Picture() => Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4));

    private static ChallengeRewardEntry Reward(string type, int id = 0, int amount = 0) => new() { Type = type, Id = id, Amount = amount };

    /// <summary>
    /// Builds a new object on each call, so passing it to SetupChallenge again refreshes the panel
    /// with equal data. Campaign 1 must exist in the game's content, because the first test looks
    /// up its name.
    /// </summary>
    private static ChallengeData Challenge(int campaignId = 1) => new()
    {
        WeekNumber = 7,
        CampaignId = campaignId,
        Rules = [new ChallengeRuleEntry { Type = "NoAllies" }, new ChallengeRuleEntry { Type = "NeverLoseTerritory" }],
        Rewards = [Reward("Gems", amount: 50), Reward("Coins", amount: 300), Reward("Cosmetic", 9)],
    };

    private Element Find(string name) => _view.Root!.Q(name)!;

    private string Text(string name) => ((TextElement)Find(name)).Text;

    /// <summary>
    /// Looks only at the display value in the element's own style. A button hidden through a class
    /// would still count as shown.
    /// </summary>
    private bool ClaimShown => Find("wc-claim-button").Style.Display != DisplayStyle.None;

    /// <summary>
    /// The data goes in before the panel is shown, and the step lets work started by showing it run
    /// before the test reads anything.
    /// </summary>
    private void Open(ChallengeData challenge)
    {
        _view.SetupChallenge(challenge);
        _view.Show();
        _f.Step();
    }

    /// <summary>
    /// Counts the popups still queued along with those open, so the total does not depend on how
    /// many are shown at once. With no Popups instance it is 0.
    /// </summary>
    private int BoxesUp => (Popups.Instance?.Open.Count ?? 0) + (Popups.Instance?.Waiting.Count ?? 0);

    [Fact]
    public void ThePanelShowsTheWeekCampaignRulesAndRewardsWithOnlyCosmeticsAndUnitsPreviewable()
    {
        Open(Challenge());
        Assert.True(_view.IsVisible);
        Assert.Equal("#7", Text("wc-week-number"));
        Assert.Equal(CampaignGetter.GetCampaign(1)!.campaignName.GetLocalizedString(), Text("wc-campaign-name"));
        Assert.NotEqual(StyleBackground.None, Find("wc-splash-art").Style.BackgroundImage);
        Assert.Equal([Texts.Get("rule_no_allies", "challenges"), Texts.Get("rule_never_lose_territory", "challenges")],
            _view.Root!.Query<Label>(className: "wc-rule-text").Select(l => l.Text));

        var row = Find("wc-rewards-row").Children().ToList();
        Assert.Equal(["50", "300", "Crown"], _view.Root!.Query<Label>(className: "wc-reward-card-label").Select(l => l.Text));
        // Currencies show their class and never a picture; the cosmetic is wrapped with its glow and takes a tap.
        Assert.Equal(["icon-gem", "icon-coin"], row.Take(2).Select(c => c.Q(className: "wc-reward-card-currency-icon")!.ClassList.Last()));
        Assert.All(row.Take(2), c => Assert.Null(c.Q(className: "wc-reward-card-icon")));
        Assert.True(row[2].HasClass("wc-reward-preview-wrapper"));
        Assert.NotNull(row[2].Q(className: "wc-reward-preview-spinner"));
        Assert.True(row[2].Q(className: "wc-reward-card")!.HasClass("wc-reward-card--clickable"));
        Assert.True(_view.IsGlowRunning);

        // A campaign the game does not know.
        _view.SetupChallenge(Challenge(campaignId: 4040));
        Assert.Equal("N/A", Text("wc-campaign-name"));

        // Closing with the popup's button hides the panel and stops its glow and countdown.
        _f.Ui.Click(Find("popup-close-btn"));
        _f.Step();
        Assert.False(_view.IsVisible);
        Assert.False(_view.IsGlowRunning);
        Assert.False(_view.IsCountdownRunning);

        // Opened again, the glow and the countdown run again.
        _view.Show();
        Assert.True(_view.IsGlowRunning);
        Assert.True(_view.IsCountdownRunning);
    }

    [Fact]
    public void TheCountdownTicksEverySecondToMondayUntilTheWeekIsClaimedThenTheLabelTurnsGreen()
    {
        Open(Challenge());
        var prefix = Texts.Get("challenge_time_left", "challenges");
        Assert.Equal(prefix + ": 2d 10h 40m 0s", Text("wc-time-left"));
        // The clock supplies the new time and the advance makes the tick that reads it: one second
        // less turns 40m 0s into 39m 59s.
        _clock.Now = _clock.Now.AddSeconds(1);
        _f.Modal.Host.Advance(1000);
        Assert.Equal(prefix + ": 2d 10h 39m 59s", Text("wc-time-left"));

        // On a Monday the next challenge is a week away, never zero.
        _clock.Now = new DateTimeOffset(2027, 1, 18, 0, 0, 1, TimeSpan.Zero);
        _f.Modal.Host.Advance(1000);
        Assert.Equal(prefix + ": 6d 23h 59m 59s", Text("wc-time-left"));

        _claimed = true;
        _view.SetupChallenge(Challenge());
        Assert.Equal(Texts.Get("challenge_claimed", "challenges"), Text("wc-time-left"));
        Assert.Equal(WeeklyChallengePanelView.ClaimedColor, Find("wc-time-left").Style.Color);
        // Both the clock and the schedules move on, so a countdown still running would overwrite
        // the claimed text.
        _clock.Now = _clock.Now.AddMinutes(5);
        _f.Modal.Host.Advance(2000);
        Assert.False(_view.IsCountdownRunning);
        Assert.Equal(Texts.Get("challenge_claimed", "challenges"), Text("wc-time-left"));
    }

    /// <summary>
    /// The first three arrive through the success callback and differ in their result fields;
    /// Failed arrives through the error callback.
    /// </summary>
    public enum ClaimOutcome { Granted, AlreadyClaimed, Refused, Failed }

    [Theory]
    [InlineData(ClaimOutcome.Granted, true, 3)]
    [InlineData(ClaimOutcome.AlreadyClaimed, true, 0)]
    [InlineData(ClaimOutcome.Refused, false, 0)]
    [InlineData(ClaimOutcome.Failed, false, 0)]
    public void TheClaimButtonIsOfferedOnlyForAWonWeekAndAClaimShowsWhatTheServerGranted(ClaimOutcome outcome, bool claimedAfter, int rewardBoxes)
    {
        Open(Challenge());
        Assert.False(ClaimShown);

        _completed = true;
        // The flag alone changes nothing on screen; setting up the challenge again makes the panel
        // read it and offer the button.
        _view.SetupChallenge(Challenge());
        Assert.True(ClaimShown);
        Assert.True(Find("wc-claim-button").EnabledSelf);

        _f.Ui.Click(Find("wc-claim-button"));
        _f.Step();
        Assert.Single(_claims);
        Assert.True(_view.IsClaimInProgress);
        Assert.False(Find("wc-claim-button").EnabledSelf);
        // A second press while the server is asked sends nothing more.
        _view.OnClaimClicked();
        // The handler was called directly, past the disabled button, so the single request shows
        // that the handler itself turns a repeat away.
        Assert.Single(_claims);

        var (ok, failed) = _claims[0];
        switch (outcome)
        {
            case ClaimOutcome.Failed:
                failed(new PlayFabError { Error = 2, ErrorMessage = "offline" });
                break;
            case ClaimOutcome.Refused:
                ok(new WeeklyClaimResult { success = false, error = "not_completed" });
                break;
            default:
                // The service marks the week claimed on any successful reply before the panel hears of it.
                _claimed = true;
                // Both successful outcomes carry cosmetic 9 and differ only in claimedNow. That is
                // why the hat ends up unlocked in both, while reward boxes are expected only for
                // Granted.
                ok(new WeeklyClaimResult { success = true, claimedNow = outcome == ClaimOutcome.Granted, grantedCosmeticIds = [9], grantedUnitIds = [] });
                break;
        }

        _f.Step();
        Assert.False(_view.IsClaimInProgress);
        Assert.Equal(!claimedAfter, ClaimShown);
        // Compares two booleans, so it also fails if the label says claimed after a refused or
        // failed request.
        Assert.Equal(claimedAfter, Text("wc-time-left") == Texts.Get("challenge_claimed", "challenges"));
        Assert.True(ChallengeRewards.IsRewardUnlocked(9) == (outcome is ClaimOutcome.Granted or ClaimOutcome.AlreadyClaimed));
        if (!claimedAfter)
        {
            Assert.Equal(Texts.Get("reward_claim_failed", "infos"), _f.Banner());
            Assert.True(Find("wc-claim-button").EnabledSelf);
        }

        // The gems, coins and cosmetic lines; the reveal of the cosmetic adds its own box once its picture is filmed.
        _f.Step(10);
        // Granted expects 3 + 1 = 4 boxes. The other outcomes expect none, so an already claimed
        // week must not replay the reveal either.
        Assert.Equal(rewardBoxes == 0 ? 0 : rewardBoxes + 1, BoxesUp);
        if (outcome == ClaimOutcome.Failed) Assert.Contains(_f.Modal.Logs, l => l.Contains("[WC Panel] Weekly challenge claim failed: offline"));
    }

    [Fact]
    public void OnlyTheLatestRewardTapShowsItsPreviewAndHidingThePanelDropsOneStillPending()
    {
        var challenge = Challenge();
        // Unit 404 is unknown to the game but still gets a tappable wrapper, hence three wrappers
        // below.
        challenge.Rewards = [Reward("Cosmetic", 9), Reward("Cosmetic", 10), Reward("Unit", 404)];
        Open(challenge);
        var wrappers = _view.Root!.Query(className: "wc-reward-preview-wrapper").ToList();
        Assert.Equal(3, wrappers.Count);

        // Two taps before the first preview is ready: only the second shows.
        wrappers[0].SendEvent(new ClickEvent());
        wrappers[1].SendEvent(new ClickEvent());
        _f.Step(3);
        var shown = Assert.Single(Popups.Instance!.Open);
        Assert.Equal("Sash", shown.Title);
        Assert.Equal(Texts.Get("challenge_finish_to_claim", "challenges", new Dictionary<string, object> { ["a0"] = "Sash" }), shown.Description);
        // Closed so that the later checks on open popups see only what later taps produce.
        shown.Hide();
        _f.Step();

        wrappers[0].SendEvent(new ClickEvent());
        _view.Hide();
        // Three steps were enough for a preview to open above, so an empty list here means the
        // pending one was dropped and is not merely late.
        _f.Step(3);
        Assert.Empty(Popups.Instance!.Open);

        // Tapped through the pointer, one preview shows.
        _view.Show();
        // Uses a wrapper found before the panel was hidden, so the reward row has to survive Hide
        // and Show without being rebuilt.
        _f.Ui.Click(wrappers[0]);
        _f.Step(2);
        Assert.Equal("Crown", Assert.Single(Popups.Instance!.Open).Title);
        Popups.Instance!.Open[0].Hide();
        _f.Step();

        // A unit the game does not know has nothing to show.
        _f.Ui.Click(wrappers[2]);
        _f.Step(3);
        Assert.Empty(Popups.Instance!.Open);
        Assert.Contains("[WC Panel] Unit reward 404 not found for preview.", _f.Modal.Logs);
    }

    // ---- the leaderboard ----------------------------------------------------------------------------------------

    private static PlayerLeaderboardEntry Entry(int position, string? name, int score, string id) => new(position, name!, score, id);

    /// <summary>
    /// Keeps only rows bound to an entry and sorts them by position, so an index here follows the
    /// standings and says nothing about order in the document.
    /// </summary>
    private List<Element> Rows() =>
        _view.Root!.Query(className: "wc-lb-entry").Where(r => r.UserData is PlayerLeaderboardEntry).OrderBy(r => ((PlayerLeaderboardEntry)r.UserData!).Position).ToList();

    private static string RowText(Element row, string name) => row.Q<Label>(name)!.Text;

    private static bool Displayed(Element e) => e.Style.Display != DisplayStyle.None;

    /// <summary>
    /// Position 1 puts the player on the podium, in a board of four rows. Position 11 adds the
    /// player as a fifth row after a gap in the standings.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    public void TheBoardBadgesThePodiumMarksThePlayersOwnRowAndOpensAPlayersProfile(int ownPosition)
    {
        // Built up front so that the row click near the end has a profile panel to open.
        var profile = ProfilePanelView.Build();
        _f.Step();
        _view.DefaultIcon = () => null;
        _view.ReadProfileSummary = (_, _) => Task.FromResult<string?>(null);
        _view.LoadLocalIcon = _ => Task.FromResult<Sprite?>(null);
        var entries = new List<PlayerLeaderboardEntry> { Entry(0, "Ada", 25000, "ada") };
        if (ownPosition == 1) entries.Add(Entry(1, "Me", 24000, "me"));
        else entries.Add(Entry(1, "Bo", 24000, "bo"));
        entries.AddRange([Entry(2, "Cy", 900, "cy"), Entry(3, null, 12, "x")]);
        if (ownPosition == 11) entries.Add(Entry(11, "Me", 5, "me"));
        Open(Challenge());
        _view.SetupLeaderboard(entries);
        _f.Step();

        var rows = Rows();
        Assert.Equal(entries.Count, rows.Count);
        Assert.True(Find("wc-leaderboard-empty").HasClass("hidden"));
        foreach (var (row, badge) in rows.Take(3).Zip(new[] { _view.goldBadge, _view.silverBadge, _view.bronzeBadge }))
        {
            Assert.True(Displayed(row.Q("lb-badge")!) && !Displayed(row.Q("lb-rank")!));
            Assert.Equal(StyleBackground.FromAsset(badge!), row.Q("lb-badge")!.Style.BackgroundImage);
            Assert.True(row.HasClass("wc-lb-entry--podium"));
        }

        var fourth = rows[3];
        Assert.False(Displayed(fourth.Q("lb-badge")!));
        Assert.Equal("#4", RowText(fourth, "lb-rank"));
        Assert.Equal("???", RowText(fourth, "lb-name"));
        Assert.False(fourth.HasClass("wc-lb-entry--podium"));
        // Formatted with the current culture because the thousands separator varies between
        // machines.
        Assert.Equal(25000.ToString("N0", CultureInfo.CurrentCulture), RowText(rows[0], "lb-score"));

        var own = Assert.Single(rows, r => r.HasClass("wc-lb-entry--self"));
        Assert.Equal("Me", RowText(own, "lb-name"));
        Assert.True(own.Q("lb-name")!.HasClass("wc-lb-name--self"));
        Assert.Equal(ownPosition < 3, own.HasClass("wc-lb-entry--podium"));
        // The rank comes from the entry's position, 11 + 1, and not from the row's place in the
        // list, which would give "#5".
        if (ownPosition == 11) Assert.Equal("#12", RowText(own, "lb-rank"));

        _f.Ui.Click(rows[2]);
        _f.Step();
        Assert.True(profile.IsVisible);
        // Cy is at position 2, so the profile receives rank 3.
        Assert.Equal(("Cy", 900, 3), (profile.CurrentProfile!.DisplayName, profile.CurrentProfile.TotalScore, profile.CurrentProfile.GlobalRank));
    }

    [Fact]
    public void RemotePicturesAreFetchedThreeEveryHalfSecondOnceEachAndGivenBackWhenThePanelHides()
    {
        var read = new List<(string Id, double At)>();
        var loads = new List<string>();
        var released = new List<string>();
        var pending = new Dictionary<string, TaskCompletionSource<Sprite?>>();
        _view.ReadProfileSummary = (id, _) =>
        {
            // The time is kept with each id so that reads can later be grouped into the passes
            // that made them.
            read.Add((id, Time.UnscaledElapsed));
            // One player's summary never answers.
            return id == "p9" ? new TaskCompletionSource<string?>().Task : Task.FromResult<string?>("{\"summonerIconAddress\":\"icon_" + id + "\"}");
        };
        _view.LoadIcon = (address, _) =>
        {
            loads.Add(address);
            if (address != "icon_p8") return Task.FromResult<Sprite?>(Picture());
            // A repeated request for this address replaces the stored source, so the test can
            // complete only the latest one and pending keeps a single entry.
            pending[address] = new TaskCompletionSource<Sprite?>();
            return pending[address].Task;
        };
        _view.ReleaseIcon = released.Add;
        var own = Picture();
        _view.LoadLocalIcon = _ => Task.FromResult<Sprite?>(own);
        var fallback = Picture();
        _view.DefaultIcon = () => fallback;
        // Eleven rows: the player at position 0, then p0 to p9 at positions 1 to 10. The player's
        // picture comes from the local loader, leaving ten summaries to read.
        var entries = Enumerable.Range(1, 10).Select(i => Entry(i, "P" + (i - 1), 100 - i, "p" + (i - 1))).Prepend(Entry(0, "Me", 200, "me")).ToList();

        Open(Challenge());
        _view.SetupLeaderboard(entries);
        _f.Step(1);
        Assert.Equal(3, read.Count);
        _f.Modal.Host.Advance(500);
        Assert.Equal(6, read.Count);
        // This brings the total to 1700 ms, past the passes at 1000 and 1500 ms, which read three
        // and then the last one.
        _f.Modal.Host.Advance(1200);
        Assert.Equal(10, read.Count);
        Assert.DoesNotContain(read, r => r.Id == "me");
        // Steps of 3, 3, 3 and 1, half a second apart.
        var steps = read.GroupBy(r => r.At).Select(g => g.Count()).ToList();
        Assert.Equal([3, 3, 3, 1], steps);
        Assert.True(_view.HasCachedIcon("me"));
        Assert.Equal(StyleBackground.FromAsset(own), Rows().Single(r => r.HasClass("wc-lb-entry--self")).Q("lb-icon")!.Style.BackgroundImage);

        // Handing over the same rows asks for nobody already pictured.
        _view.SetupLeaderboard(entries);
        _f.Step(2);
        Assert.Equal(12, read.Count); // only the two still unanswered: p8's picture and p9's summary
        Assert.False(_view.HasCachedIcon("p9"));

        // The summary that never answers gives up and shows the default picture.
        _f.Modal.Host.Advance(WeeklyChallengePanelView.ProfileSummaryTimeoutMs + 100);
        Assert.True(_view.HasCachedIcon("p9"));
        Assert.Contains(_f.Modal.Logs, l => l.Contains("did not answer in time"));

        // Hiding gives back every picture taken, and one that arrives afterwards goes straight back too.
        var held = _view.HeldIconAddresses.ToList();
        Assert.Equal(8, held.Count);
        _view.Hide();
        // Also checks the order: pictures are given back in the order the view listed them.
        Assert.Equal(held, released);
        Assert.Empty(_view.HeldIconAddresses);
        Assert.False(_view.HasCachedIcon("p0"));
        foreach (var load in pending.Values) load.SetResult(Picture());
        _f.Step(2);
        // p8's picture arrives after the hide, so the count goes from 8 to 9 while nothing is
        // held.
        Assert.Equal(held.Count + pending.Count, released.Count);
        Assert.Empty(_view.HeldIconAddresses);
    }

    [Fact]
    public void ANewBoardDuringAPassDropsTheRestOfTheOldQueue()
    {
        var read = new List<string>();
        _view.ReadProfileSummary = (id, _) =>
        {
            read.Add(id);
            return Task.FromResult<string?>(null);
        };
        _view.DefaultIcon = Picture;
        Open(Challenge());
        // Nine rows need three passes, so after the first step six ids are still queued.
        _view.SetupLeaderboard(Enumerable.Range(0, 9).Select(i => Entry(i, "P" + i, 9 - i, "p" + i)));
        _f.Step(1);
        Assert.Equal(["p0", "p1", "p2"], read);

        _view.SetupLeaderboard([Entry(0, "New", 50, "n0")]);
        // At half a second a pass, two seconds would be ample for the six ids left over. Only n0
        // being added shows they were discarded, and that the new board still gets its own pass.
        _f.Modal.Host.Advance(2000);
        Assert.Equal(["p0", "p1", "p2", "n0"], read);
    }
}
