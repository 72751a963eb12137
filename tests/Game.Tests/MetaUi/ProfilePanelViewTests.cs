/*
 * Drives the profile card through its three data sources: the local account, a leaderboard row
 * handed to ShowForPlayer, and remote user data looked up by key. The constructor replaces the
 * view's fetch delegates with in-memory ones that answer at once, so a test fills the remote
 * dictionary, shows a player, steps the fixture and reads the labels. The picker test also goes
 * through the static icon manager, where selection and ownership are kept outside the view. The
 * last two theories call the summary and font-size calculations directly, without touching the
 * card.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Flaglings.Game.Tests.Accounts;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UI.Profile;

namespace Flaglings.Game.Tests.MetaUi;

/// <summary>The profile card and its icon picker through clicks on the panel's document, with a scripted account and backend.</summary>
public sealed class ProfilePanelViewTests : IDisposable
{
    private const string Shield = "icon_summoner_shield";
    private readonly AccountScreenFixture _f = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the store that was
    /// current before ResetCurrent drops it, and Dispose can put it back.
    /// </summary>
    private readonly ContentStore? _previousStore = ContentStore.Current;
    /// <summary>
    /// Stands for the backend's records by key; a test changes it before calling ShowForPlayer,
    /// because the view asks for the data when it is shown.
    /// </summary>
    private readonly Dictionary<string, string?> _remote = [];
    private ProfilePanelView _view = null!;

    public ProfilePanelViewTests()
    {
        // Icon pictures come from the shipped content, whatever store an earlier test left behind.
        ContentStore.ResetCurrent();
        _view = ProfilePanelView.Build();
        // The account and the delegates are set before the first step, so nothing the view does in
        // its first frame can reach other sources.
        _view.Account = _f.Account;
        _view.LocalPlayerId = () => "me";
        // The position given here counts from 0: 4 is displayed as "#5". The rank passed to
        // ShowForPlayer is displayed unchanged, so 2 there gives "#2".
        _view.FetchOwnRank = (_, done) => done(new ProfilePanelView.PlayerLeaderboardEntryView(4, 900));
        // Keys with no record are left out of the answer rather than returned as null, which is
        // how the view comes to see a missing summary.
        _view.FetchUserData = (_, keys, ok, _) => ok(keys.Where(_remote.ContainsKey).ToDictionary(k => k, k => _remote[k]));
        _f.Step();
    }

    public void Dispose()
    {
        ContentStore.Current = _previousStore!;
        _f.Dispose();
    }

    private Element Find(string name) => _view.Root!.Q(name)!;

    private string Text(string name) => ((TextElement)Find(name)).Text;

    private void Click(Element element)
    {
        _f.Ui.Click(element);
        _f.Step();
    }

    /// <summary>
    /// A display of none on an ancestor hides the element without altering its own style, so the
    /// whole parent chain is walked up to the root.
    /// </summary>
    private static bool Shows(Element element)
    {
        for (var e = element; e is not null; e = e.Parent)
            if (e.ResolvedStyle.Display == DisplayStyle.None) return false;
        return true;
    }

    private List<Element> Slots() => _view.Root!.Query(className: "icon-slot").ToList();

    [Fact]
    public void TheOwnCardShowsTheAccountAndFillsTheRankFromTheBoardWhileRegisterIsOfferedOnlyToAGuest()
    {
        _f.Account.SignIn(LoginType.Anonymous, "Pip", recoverable: false);
        _view.Show();
        _f.Step();
        Assert.True(_view.IsVisible);
        Assert.Equal("Pip", Text("username-label"));
        Assert.EndsWith("#5", Text("rank-label"));
        // The level reads once on the card: beside the rank.
        var level = Texts.Get("level", "basics");
        // Counts labels a player could really see: enabled, with a width and with no hidden
        // ancestor. A level text repeated in a hidden part of the card does not count against the
        // single one expected.
        var shown = _view.Root!.Query<Label>().Where(l => l.EnabledInHierarchy && l.WorldBound.Width > 0 && Shows(l)).Select(l => l.Text).ToList();
        Assert.Single(shown, t => t.Contains(level, StringComparison.Ordinal));
        Assert.StartsWith(level, Text("rank-label"));
        Assert.False(Find("btn-register").HasClass("hidden"));
        Assert.False(Find("btn-logout").HasClass("hidden"));
        Assert.False(Find("edit-badge").HasClass("hidden"));

        // Opening one's own row of a board: the local, editable card with the board's figures.
        _f.Account.SignIn(LoginType.Email, "Pip");
        // The id equals the one LocalPlayerId returns, so the card stays editable although it was
        // opened from a board row. Score 4321 and rank 2 come from the arguments.
        _view.ShowForPlayer("me", "Pip", 4321, 2);
        _f.Step();
        Assert.True(_view.CanEditCurrentProfile);
        Assert.Equal(4321.ToString("N0"), Text("stat-score"));
        Assert.EndsWith("#2", Text("rank-label"));
        Assert.True(Find("btn-register").HasClass("hidden"));

        Click(Find("btn-close"));
        Assert.False(_view.IsVisible);
    }

    [Fact]
    public void AnotherPlayersCardIsReadOnlyAndTakesItsFiguresFromTheSummaryOrTheFullRecords()
    {
        _f.Account.SignIn(LoginType.Email, "Pip");
        // The summary's name wins over the "OldName" passed by the board, and its level 0 is
        // displayed as 1. The score is absent from it, so the board's 1200 stays.
        _remote["profileSummary"] = "{\"v\":1,\"displayName\":\"Rival\",\"level\":0,\"battlesWon\":7,\"unlockedCountries\":3}";
        _view.ShowForPlayer("them", "OldName", 1200, 3);
        _f.Step(4);
        Assert.False(_view.CanEditCurrentProfile);
        Assert.Equal("Rival", Text("username-label"));
        Assert.Equal("1", Text("stat-level"));
        Assert.Equal("7", Text("stat-battles-won"));
        Assert.Equal(1200.ToString("N0"), Text("stat-score"));
        Assert.True(Find("icon-wrapper").HasClass(ProfilePanelView.ReadOnlyIconClass));
        Assert.True(Find("edit-badge").HasClass("hidden"));
        Assert.True(Find("btn-logout").HasClass("hidden"));
        Assert.True(Find("btn-edit-displayname").HasClass("hidden"));
        // Their picture is not the player's to change.
        Click(Find("icon-wrapper"));
        Assert.False(_view.IsIconPickerVisible);

        // No summary and no XP record: the level is unknown, the score as the board gave it.
        _remote.Clear();
        // The full record yields battles (2) and countries (1 unlocked of 500). Its own score of
        // 2.5 must not replace the 10 that the board supplied.
        _remote["flaglingsData"] = "{\"version\":2,\"catalogTotalCountries\":500,\"serializedList\":[{\"countryId\":1,\"unlocked\":true,\"battleWon\":2,\"score\":2.5}]}";
        // An empty name is displayed as "???", and the null rank must be accepted as well.
        _view.ShowForPlayer("other", "", 10, null);
        _f.Step(4);
        Assert.Equal("???", Text("username-label"));
        Assert.Equal("--", Text("stat-level"));
        Assert.Equal("10", Text("stat-score"));
        Assert.Equal("2", Text("stat-battles-won"));
        Assert.Equal("1/500", Text("stat-countries"));
    }

    [Fact]
    public void ThePickerListsOwnedIconsOnlyAndAppliesATappedOneWithoutKeepingItsPictures()
    {
        _f.Account.SignIn(LoginType.Email, "Pip");
        // Icon choice is static state, so it is cleared first; the later step that expects no
        // Apply button for the default depends on nothing being selected.
        SummonerIconManager.SetIcon("");
        SummonerIconManager.GrantIcon(Shield, markCloudDirty: false);
        _view.Show();
        _f.Step();
        Click(Find("icon-wrapper"));
        Assert.True(_view.IsIconPickerVisible);
        var owned = SummonerIconUiCatalog.GetEntries().Where(e => e.IsOwned).Select(e => e.Address).ToList();
        // Compares against the catalogue's owned entries in sequence, so a changed order fails as
        // well as a missing or extra slot.
        Assert.Equal(owned, Slots().Select(s => (string)s.UserData!));
        Assert.Contains(Shield, owned);
        Assert.DoesNotContain(SummonerIconUiCatalog.GetEntries(), e => !e.IsOwned && Slots().Any(s => (string)s.UserData! == e.Address));

        // The default while none is chosen changes nothing, so there is nothing to apply.
        Click(Slots().First(s => (string)s.UserData! == SummonerIconManager.DefaultIconAddress));
        Assert.True(Find("btn-apply").HasClass("hidden"));
        Click(Slots().First(s => (string)s.UserData! == Shield));
        Assert.False(Find("btn-apply").HasClass("hidden"));
        // Single also proves that the highlight moved: the default slot tapped before must have
        // lost its selected class. The constant pattern compares the address by value.
        Assert.True(Slots().Single(s => s.HasClass(ProfilePanelView.SlotSelectedClass)).UserData is Shield);
        Click(Find("btn-apply"));
        Assert.Equal(Shield, SummonerIconManager.SelectedAddress);
        Assert.False(_view.IsIconPickerVisible);
        // Applying closes the picker, and closing must let go of the grid pictures; a count above
        // 0 would mean they are still held.
        Assert.Equal(0, _view.LoadedGridIconCount);

        // Back to the default: the choice is cleared.
        Click(Find("icon-wrapper"));
        Click(Slots().First(s => (string)s.UserData! == SummonerIconManager.DefaultIconAddress));
        Click(Find("btn-apply"));
        // Choosing the default is stored as an empty address, not as the default icon's own
        // address.
        Assert.Equal("", SummonerIconManager.SelectedAddress);
    }

    /// <summary>
    /// Halves go to the even number: 2.5 and 3.5 become 2 and 4, total 6, where rounding up would
    /// give 7. With 4, 4, 1 the tie goes to country 1. A preferred country 1 is featured although
    /// country 2 scores 9. Scores of 0 and 0.4 total 0 and feature nothing, shown as id 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2.5f, 3.5f }, 0, 6, 2)]
    [InlineData(new[] { 4f, 4f, 1f }, 0, 9, 1)]
    [InlineData(new[] { 4f, 9f }, 1, 13, 1)]
    [InlineData(new[] { 0f, 0.4f }, 0, 0, 0)]
    public void TheCountrySummaryRoundsHalvesToEvenAndFeaturesTheFirstBestOrThePreferred(float[] scores, int preferred, int total, int featured)
    {
        // Ids start at 1, which leaves 0 free to mean no preferred country on the way in and no
        // featured country on the way out.
        var records = scores.Select((s, i) => new FlaglingGetter.CountrySerialized { countryId = i + 1, score = s, unlocked = true, battleWon = 1 });
        var profile = new PlayerProfileData();
        profile.ApplyCountrySummary(records, preferred, overrideTotalScore: false);
        Assert.Equal(total, profile.TotalScore);
        Assert.Equal(featured, profile.MostPlayedCountryId);
        Assert.Equal(scores.Length, profile.UnlockedCountries);
        Assert.Equal(scores.Length, profile.BattlesWon);
    }

    /// <summary>
    /// The measure ignores the name and returns the size itself, so width 41 gives 41. Width 400
    /// stops at the upper limit of 48, and width 10 stops at the lower limit of 30 even though that
    /// does not fit. A width of 0 or an empty name gives 48.
    /// </summary>
    [Theory]
    [InlineData("Pip", 400f, 48)]
    [InlineData("Pip", 0f, 48)]
    [InlineData("", 100f, 48)]
    [InlineData("Marshal", 41f, 41)]
    [InlineData("AVeryLongName", 10f, 30)]
    public void TheNameTakesTheLargestSizeThatFits(string name, float width, int size) =>
        // A text one pixel wide per point of size.
        Assert.Equal(size, ProfilePanelView.FitFontSize(name, width, s => s));
}
