using Flaglings.Engine;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Campaign;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.UI;

namespace Flaglings.Game.Tests.Menus;

/// <summary>The collection screen over the shipped catalogue, and the legacy menu's counter.</summary>
public sealed class CollectionScreenTests : IDisposable
{
    private readonly CampaignStart _start = new();
    private readonly UITestDriver _ui;

    public CollectionScreenTests()
    {
        StartMenus.Register();
        Popups.EnsureLayer();
        _ui = new UITestDriver(_start.Host);
    }

    public void Dispose() => _start.Dispose();

    private static List<CountryData> Catalogue => FlaglingGetter.GetAllCountries()!;

    private CollectionsPanel Open()
    {
        Quorv.Scenes.SceneLoader.Append(CollectionsPanel.Scene);
        Assert.True(_start.Host.StepUntil(() => GameObject.FindFirstOfType<CollectionsPanel>() is { Slots.Count: > 0 }, maxFrames: 60));
        _ui.Step();
        return GameObject.FindFirstOfType<CollectionsPanel>()!;
    }

    [Fact]
    public void CollectedCountriesComeFirstAndTheCounterShowsCollectedOverAll()
    {
        var collected = Catalogue.Skip(5).Take(2).ToList();
        foreach (var country in collected) Assert.True(FlaglingGetter.TryUnlockCountry(country));

        var panel = Open();

        Assert.Equal($"<color=#F8913F>2</color>/{Catalogue.Count}", panel.counterTextMesh!.Value);
        var shown = panel.slotParent!.Children.Select(c => c.GameObject.GetComponent<CollectionCountrySlot>()).Where(s => s is { GameObject.ActiveSelf: true }).ToList();
        Assert.Equal(collected.OrderBy(c => c.NameLocal, StringComparer.CurrentCulture), shown.Take(2).Select(s => s!.Country));
        Assert.Same(Catalogue[0], panel.Selected!.Country);   // the first in catalogue order, wherever it is shown
    }

    [Fact]
    public void ALockedCountryShowsTheUnavailableAreaAndItsHint()
    {
        var panel = Open();
        var locked = panel.Slots.First(s => s.Locked);

        _ui.Click(locked.GameObject);
        Assert.True(panel.unavailablePanel!.ActiveSelf);
        Assert.False(panel.unlockedPanel!.ActiveSelf);
        _ui.Click(panel.getHintButton!.GameObject);

        Assert.Contains(Popups.Instance!.Shown, p => p.Title == locked.Country!.NameLocal && p.Description == locked.Country.RevealHint);
    }

    [Fact]
    public void ALockedCountryIsBoughtForGemsThroughTheServerAndARefusalShowsTheShopsMessage()
    {
        Popups.AutoAnswer = false;
        using var backend = new Backend.BackendTestSession();
        backend.Auth.SignIn("P1");
        Quorv.PlayFab.Core.PlayFabServiceManager.RegisterService(new Quorv.PlayFab.Core.PlayFabBuiltInCountryService());
        Quorv.Progression.PlayerWallet.UpdateFromServer(0, 500, false);
        var panel = Open();
        var locked = panel.Slots.First(s => s.Locked && !s.Country!.isModded).Country!;
        var replies = new Queue<object>([
            new { success = false, coins = 0, gems = 500, walletSnapshotValid = true, countryId = locked.Id, error = "country already owned" },
            new { success = true, coins = 0, gems = 300, walletSnapshotValid = true, countryId = locked.Id },
        ]);
        backend.Functions["BuiltInCountryPurchase"] = _ => replies.Dequeue();
        PromptBox? Prompt() => GameObject.FindAllOfType<PromptBox>().SingleOrDefault(b => b.IsActive);
        void Buy()
        {
            _ui.Click(panel.Slots.First(s => s.Country == locked).GameObject);
            Assert.Equal(Texts.Get("collections_direct_unlock", "main_menu", [200]), panel.directUnlockTextMesh!.Value);
            _ui.Click(panel.directUnlockButton!.GameObject);
            _start.Host.StepFrames(2);
            Assert.Contains(locked.NameLocal, Prompt()!.Description);
            _ui.Click(Prompt()!.ButtonOf(BoxButtonType.Apply)!.GameObject);
            _start.Host.StepFrames(2);
        }

        Buy();
        Assert.False(FlaglingGetter.IsUnlocked(locked));
        Assert.Contains(Texts.Get("shop_purchase_already_owned", "shop"), GameObject.FindAllOfType<TopText>().Select(t => t.Text));

        Buy();
        Assert.True(FlaglingGetter.IsUnlocked(locked));
        Assert.Equal(300, Quorv.Progression.PlayerWallet.Gems);
        Assert.Same(locked, panel.Selected!.Country);
        Assert.True(panel.unlockedPanel!.ActiveSelf);
    }

    [Fact]
    public void TheLegacyCounterIsYellowOnlyWhenEveryCountryIsCollectedAndTheSwitchOffLeavesItAlone()
    {
        var obj = new GameObject("Legacy");
        obj.SetActive(false);
        var menu = obj.AddComponent<MainMenuPanel>();
        menu.flaglingCountTextMesh = new GameObject("Count", obj.Transform).AddComponent<Flaglings.Engine.UI.Canvas.Text>();
        menu.flaglingCountTextMesh.Value = "untouched";
        obj.SetActive(true);
        _start.Host.StepFrame();
        Assert.Equal("untouched", menu.flaglingCountTextMesh.Value);

        menu.enableLegacyUI = true;
        menu.UpdateCountryCount();
        Assert.Equal($"0/{Catalogue.Count}", menu.flaglingCountTextMesh.Value);
        Assert.Equal(Color.White, menu.flaglingCountTextMesh.Color);
        foreach (var country in Catalogue) FlaglingGetter.TryUnlockCountry(country);
        menu.UpdateCountryCount();
        Assert.Equal(MainMenuPanel.CompleteCountColor, menu.flaglingCountTextMesh.Color);
    }
}
