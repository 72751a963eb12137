/*
 * Drives the collection screen through real frames and clicks, and calls its presenter directly
 * where ordering or wording can be checked without a screen. A screen test prepares unlocks,
 * wallet or services first, then calls Open, then picks a slot and reads named parts of the view.
 * Unlock state is shared through FlaglingGetter, and the purchase test also replaces the
 * platform's reachability, so Dispose resets the platform services and the campaign start. The
 * last test covers the counter of the older main menu, which counts the whole catalogue instead of
 * the unmodded part.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Campaign;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.UI;

namespace Flaglings.Game.Tests.Menus;

/// <summary>The collection screen over the shipped catalogue and campaigns, and the legacy menu's counter.</summary>
public sealed class CollectionScreenTests : IDisposable
{
    private readonly CampaignStart _start = new();
    private readonly UITestDriver _ui;

    /// <summary>
    /// Scenes and the popup layer are registered before a test appends the collection scene or
    /// expects a prompt; the driver works on the same host that the tests step.
    /// </summary>
    public CollectionScreenTests()
    {
        StartMenus.Register();
        Popups.EnsureLayer();
        _ui = new UITestDriver(_start.Host);
    }

    public void Dispose()
    {
        Flaglings.Engine.Platform.PlatformServices.Reset();
        _start.Dispose();
    }

    private static List<CountryData> Catalogue => FlaglingGetter.GetAllCountries()!;

    /// <summary>
    /// The screen's totals are compared with this list, without modded countries, while the older
    /// menu's counter is compared with the full Catalogue.
    /// </summary>
    private static List<CountryData> Listed => Catalogue.Where(c => !c.isModded).ToList();

    /// <summary>
    /// Waits up to 60 frames for the presenter to have entries, then steps the interface once more
    /// so that slots are laid out before a test measures or clicks them. State the screen should
    /// show on opening must be set before this call.
    /// </summary>
    private CollectionsPanelView Open()
    {
        Quorv.Scenes.SceneLoader.Append(CollectionsPanel.Scene);
        Assert.True(_start.Host.StepUntil(() => CollectionsPanelView.Instance is { Presenter.TotalCount: > 0 }, maxFrames: 60));
        _ui.Step();
        return CollectionsPanelView.Instance!;
    }

    private string TextOf(string name) => Part(name).GetComponent<Flaglings.Engine.UI.Canvas.Text>()!.Value;

    // A named part of the screen, shown or hidden.
    private static GameObject Part(string name)
    {
        // Searches depth first from the view's root, the node itself included, and does not look
        // at active flags. With duplicate names the first one met wins; with none, Part throws
        // instead of returning null.
        static Transform? Walk(Transform t, string name) =>
            t.GameObject.Name == name ? t : t.Children.Select(c => Walk(c, name)).FirstOrDefault(f => f is not null);
        return Walk(CollectionsPanelView.Instance!.Transform, name)?.GameObject ?? throw new InvalidOperationException("no part " + name);
    }

    /// <summary>
    /// Keeps the grid's child order, which the tests read as the display order.
    /// </summary>
    private List<GameObject> Slots() =>
        [.. _ui.FindObject("collections-grid").Transform.Children.Select(c => c.GameObject).Where(g => g.ActiveSelf)];

    private static CountryData Country(string name) => Catalogue.Single(c => c.Name == name);

    private void SelectSlot(CountryData country)
    {
        // Scrolled to its row first, as the player would.
        var slots = Slots();
        var index = slots.FindIndex(s => s.Name == "collections-slot-" + country.Id);
        // Slots that share the first slot's Y form the first row, so the column count comes from
        // the actual layout and follows the screen width.
        var perRow = slots.Count(s => s.GetComponent<Flaglings.Engine.UI.Canvas.RectTransform>()!.AnchoredPosition.Y == slots[0].GetComponent<Flaglings.Engine.UI.Canvas.RectTransform>()!.AnchoredPosition.Y);
        var rows = (slots.Count + perRow - 1) / perRow;
        // Vertical position 1 is the top and 0 the bottom. With 20 slots and 6 per row there are 4
        // rows; slot 13 lies in row 2, giving 1 - 2/3, about 0.33. A single row would divide by
        // zero, so it stays at 1.
        Part("collections-grid-scroll").GetComponent<Flaglings.Engine.UI.Canvas.ScrollRect>()!.NormalizedPosition =
            new System.Numerics.Vector2(0, rows <= 1 ? 1 : 1 - (float)(index / perRow) / (rows - 1));
        _ui.Step();
        _ui.Click(_ui.FindObject("collections-slot-" + country.Id));
        _ui.Step();
    }

    [Fact]
    public void EveryCountryIsListedCollectedFirstByScoreWithItsUnlockRequirementsOrItsHint()
    {
        // The higher score goes to the country that comes later in the list, so seeing it first
        // cannot be a leftover of catalogue order.
        var (low, high) = (Listed[5], Listed[6]);
        foreach (var country in new[] { low, high }) Assert.True(FlaglingGetter.TryUnlockCountry(country));
        FlaglingGetter.GetPersistentData(high)!.score = 900;

        Open();

        Assert.Equal($"2/{Listed.Count}", TextOf("collections-count"));
        var slots = Slots();
        Assert.Equal(Listed.Count, slots.Count);
        Assert.Equal(["collections-slot-" + high.Id, "collections-slot-" + low.Id], slots.Take(2).Select(s => s.Name));
        Assert.Equal("1", slots[0].Transform.Find("collections-slot-badge/collections-slot-badge-label")!.GameObject.GetComponent<Flaglings.Engine.UI.Canvas.Text>()!.Value);
        // Past the two unlocked countries the slots carry a lock and no badge, so badge and lock
        // exclude each other here.
        Assert.All(slots.Skip(2), s => Assert.Null(s.Transform.Find("collections-slot-badge")));
        Assert.All(slots.Skip(2), s => Assert.NotNull(s.Transform.Find("collections-slot-lock")));

        // Serbia: won on Hard in one campaign, its lands captured in another; each requirement one line, in campaign order.
        var serbia = Country("Serbia");
        SelectSlot(serbia);
        Assert.True(Part("collections-locked-detail").ActiveSelf);
        Assert.False(Part("collections-unlocked-detail").ActiveSelf);
        var campaigns = CampaignGetter.GetAllCampaigns()!;
        // Expected lines are built from the same display names and text keys as the screen uses,
        // so the check holds in whatever language is loaded.
        var springtime = CollectionsPanelPresenter.GetCampaignDisplayName(campaigns.Single(c => c.Name == "Springtime1848"));
        var unification = CollectionsPanelPresenter.GetCampaignDisplayName(campaigns.Single(c => c.Name == "Unification1866"));
        var lines = TextOf("collections-unlock-description").Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Contains(Texts.Get("collections_unlock_finish_campaign", "ui", [springtime, "Hard"]), lines);
        Assert.Contains(Texts.Get("collections_unlock_capture", "ui", ["Serbia", unification]), lines);
        Assert.Equal(Texts.Get("collections_unlock_puppet", "ui", [CollectionsPanelPresenter.GetCountryDisplayName(Country("Bavaria")), unification]),
            CollectionsPanelView.Instance!.Presenter.Entries.Single(e => e.Country.Name == "Bavaria").UnlockDescription);

        // A country no campaign unlocks shows its reveal hint instead.
        var hinted = CollectionsPanelView.Instance!.Presenter.Entries.First(e => !e.IsUnlocked && e.Country.RevealHint.Length > 0
            && CollectionsPanelPresenter.ResolveUnlockInfo(e.Country, campaigns).Requirements.Count == 0);
        SelectSlot(hinted.Country);
        Assert.Equal(hinted.Country.RevealHint, TextOf("collections-unlock-description"));

        SelectSlot(high);
        Assert.True(Part("collections-unlocked-detail").ActiveSelf);
        Assert.Equal(Quorv.Utils.Extensions.KFormat(900f), TextOf("collections-score"));
        Assert.Equal(CollectionsPanelPresenter.GetCountryDisplayName(high), TextOf("collections-selected-name"));
    }

    /// <summary>
    /// Twelve of the fourteen are unlocked. Alpha and beta tie at 500 and take ranks 1 and 2 by
    /// name, then scores 110 down to 50 and 20 take 3 to 10. The unlocked countries with 10 and 0
    /// get rank 0, as do the two locked ones, even the one with 9999. The appended null seed must
    /// be dropped, leaving 14 models.
    /// </summary>
    [Fact]
    public void TheTenBestCollectedCarryBadgesEqualScoresGoByNameAndLockedCountriesNever()
    {
        var countries = Listed.Take(14).ToList();
        var seeds = countries.Select((c, i) => new CollectionsPanelPresenter.CountryEntrySeed
        {
            Country = c,
            IsUnlocked = i < 12,
            DisplayName = i == 3 ? "beta" : i == 4 ? "Alpha" : "n" + i.ToString("D2"),
            // Two of the same score; a locked one above them all.
            Data = new FlaglingGetter.CountrySerialized { countryId = c.Id, score = i is 3 or 4 ? 500 : i == 13 ? 9999 : i * 10 },
        }).Append(null).ToList();

        var models = CollectionsPanelPresenter.BuildEntryViewModels(seeds);

        Assert.Equal(["Alpha", "beta"], models.Take(2).Select(m => m.DisplayName));
        Assert.Equal(Enumerable.Range(1, 10).Concat([0, 0, 0, 0]), models.Select(m => m.BadgeRank));
        Assert.Equal([false, false], models.TakeLast(2).Select(m => m.IsUnlocked));
        Assert.Equal(0, models.Single(m => m.Score == 9999).BadgeRank);
    }

    /// <summary>
    /// Of the four quests, the second repeats the first, the third has a blank set name and the
    /// fourth unlocks another country, so one requirement is left. The null in the campaign list
    /// must be skipped without failing.
    /// </summary>
    [Fact]
    public void RequirementsAreListedOnceAndABlankTerritorySetAddsNone()
    {
        var country = Listed[0];
        var set = new TerritorySetData { setName = "Alps" };
        var campaign = new CampaignData
        {
            Name = "Mountains",
            secretCountriesCaptureQuests =
            [
                new CampaignData.CountryUnlockCaptureQuest { country = country, territorySetData = set },
                new CampaignData.CountryUnlockCaptureQuest { country = country, territorySetData = set },
                new CampaignData.CountryUnlockCaptureQuest { country = country, territorySetData = new TerritorySetData { setName = " " } },
                new CampaignData.CountryUnlockCaptureQuest { country = Listed[1], territorySetData = set },
            ],
        };

        var info = CollectionsPanelPresenter.ResolveUnlockInfo(country, [null, campaign]);

        var requirement = Assert.Single(info.Requirements);
        Assert.Equal(("Alps", "Mountains"), (requirement.TerritorySetName, requirement.CampaignName));
        Assert.Equal(Texts.Get("collections_unlock_capture", "ui", ["Alps", "Mountains"]), CollectionsPanelPresenter.FormatUnlockDescription(info));
    }

    /// <summary>
    /// The price is 200, so 199 gems is the nearest failing amount. An empty refusal stands for a
    /// server that says no without giving an error text.
    /// </summary>
    public static TheoryData<string, bool, bool, int, string?, string?> PurchaseCases => new()
    {
        // case, signed in, online, gems, server refusal (null: sold), banner (key@table; null: none)
        { "signed out", false, true, 500, null, "shop_requires_signin@shop" },
        { "offline", true, false, 500, null, "shop_requires_connection@shop" },
        { "too few gems", true, true, 199, null, "cant_afford@errors" },
        { "refused by the server", true, true, 500, "country already owned", "shop_purchase_already_owned@shop" },
        { "refused without a reason", true, true, 500, "", "shop_purchase_generic_failure@shop" },
        { "sold", true, true, 500, null, null },
    };

    /// <summary>
    /// Each case must stop at its own point: the gate blocks before the prompt and sends nothing, a
    /// refusal comes after one request, and a sale changes both ownership and wallet. The case name
    /// serves the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(PurchaseCases))]
    public void ALockedCountryIsBoughtForGemsOnlyPastTheGateAndTheServersWord(string name, bool signedIn, bool online, int gems, string? refusal, string? banner)
    {
        // With automatic answers on, the prompt could be gone before the test looks for it; here
        // it has to wait for the click on Apply.
        Popups.AutoAnswer = false;
        using var backend = new Backend.BackendTestSession();
        if (signedIn) backend.Auth.SignIn("P1");
        var network = new Flaglings.Engine.Platform.LocalNetworkReachability();
        if (!online) network.Set(Flaglings.Engine.Platform.NetworkReachability.NotReachable);
        // Replaces a platform-wide service, which Dispose resets so that later tests do not run
        // offline.
        Flaglings.Engine.Platform.PlatformServices.Reachability = network;
        Quorv.PlayFab.Core.PlayFabServiceManager.RegisterService(new Quorv.PlayFab.Core.PlayFabBuiltInCountryService());
        Quorv.Progression.PlayerWallet.UpdateFromServer(0, gems, false);
        var view = Open();
        var locked = view.Presenter.Entries.First(e => !e.IsUnlocked).Country;
        // Mirrors the conditions expected of the screen; the prompt, the request count and the
        // outcome below are checked against it.
        var gatePassed = signedIn && online && gems >= 200;
        // The reply carries the wallet after the deal: 500 gems become 300 on a sale and stay 500
        // on a refusal. The empty refusal is turned into a null error here.
        backend.Functions["BuiltInCountryPurchase"] = _ => refusal is null
            ? new { success = true, coins = 0, gems = gems - 200, walletSnapshotValid = true, countryId = locked.Id }
            : new { success = false, coins = 0, gems, walletSnapshotValid = true, countryId = locked.Id, error = refusal == "" ? null : refusal };
        // Looks the prompt up afresh at each call and throws if two are active, so a doubled
        // prompt fails the test.
        PromptBox? Prompt() => GameObject.FindAllOfType<PromptBox>().SingleOrDefault(b => b.IsActive);

        SelectSlot(locked);
        Assert.Equal("200", TextOf("collections-direct-unlock-cost"));
        _ui.Click(_ui.FindObject("btn-direct-unlock"));
        _start.Host.StepFrames(2);
        Assert.Equal(gatePassed, Prompt() is not null);
        if (gatePassed)
        {
            Assert.Contains(CollectionsPanelPresenter.GetCountryDisplayName(locked), Prompt()!.Description);
            _ui.Click(Prompt()!.ButtonOf(BoxButtonType.Apply)!.GameObject);
            _start.Host.StepFrames(2);
        }

        // One request at most, and none when the gate refused, which shows that the checks run
        // before the server is asked.
        Assert.Equal(gatePassed ? 1 : 0, backend.Bodies.Count);
        var banners = GameObject.FindAllOfType<TopText>().Where(t => t.GameObject.ActiveInHierarchy).Select(t => t.Text).ToList();
        // The part before the @ is the text key and the part after it the table. A sale must leave
        // no banner at all.
        if (banner is not null) Assert.Contains(Texts.Get(banner.Split('@')[0], banner.Split('@')[1]), banners);
        else Assert.True(banners.Count == 0, name + ": " + string.Join(", ", banners));
        var sold = gatePassed && refusal is null;
        Assert.Equal(sold, FlaglingGetter.IsUnlocked(locked));
        // Gems go down by the price after a sale alone: 500 to 300. The refused cases keep their
        // amount.
        Assert.Equal(sold ? gems - 200 : gems, Quorv.Progression.PlayerWallet.Gems);
        Assert.False(view.Presenter.IsPurchaseInProgress);
        // The bought country stays selected though it moves up among the collected.
        Assert.Same(locked, view.Presenter.SelectedEntry!.Country);
        Assert.Equal(sold, Part("collections-unlocked-detail").ActiveSelf);
        Assert.Equal($"{(sold ? 1 : 0)}/{Listed.Count}", TextOf("collections-count"));
    }

    [Fact]
    public void TheLegacyCounterIsYellowOnlyWhenEveryCountryIsCollectedAndTheSwitchOffLeavesItAlone()
    {
        var obj = new GameObject("Legacy");
        obj.SetActive(false);
        var menu = obj.AddComponent<MainMenuPanel>();
        menu.flaglingCountTextMesh = new GameObject("Count", obj.Transform).AddComponent<Flaglings.Engine.UI.Canvas.Text>();
        // A marker text that the counter would never write, so finding it after a frame proves
        // that the disabled menu did not touch it.
        menu.flaglingCountTextMesh.Value = "untouched";
        obj.SetActive(true);
        _start.Host.StepFrame();
        Assert.Equal("untouched", menu.flaglingCountTextMesh.Value);

        menu.enableLegacyUI = true;
        // Called directly, since the switch is turned on after the menu has already started.
        menu.UpdateCountryCount();
        Assert.Equal($"0/{Catalogue.Count}", menu.flaglingCountTextMesh.Value);
        Assert.Equal(Color.White, menu.flaglingCountTextMesh.Color);
        // The colour changes at full count, so the whole catalogue is unlocked, modded countries
        // included.
        foreach (var country in Catalogue) FlaglingGetter.TryUnlockCountry(country);
        menu.UpdateCountryCount();
        Assert.Equal(MainMenuPanel.CompleteCountColor, menu.flaglingCountTextMesh.Color);
    }
}
