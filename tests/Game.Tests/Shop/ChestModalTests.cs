using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Flaglings.Game.Tests.UI;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.Shop;
using Quorv.UI;
using Quorv.UIToolkit.Modal;

namespace Flaglings.Game.Tests.Shop;

/// <summary>The chest dialogs on the live modal service, read by element name as a player would see them.</summary>
public sealed class ChestModalTests : IDisposable
{
    private readonly ModalFixture _f = new();

    public void Dispose()
    {
        ChestDropRateModalContent.BuildViewData = ChestDropRateModalBuilder.Build;
        _f.Dispose();
    }

    private Element Content => _f.Find("modal-content");

    private string PrimaryText => ((Label)_f.Find("modal-primary-button-label")).Text;

    private bool PrimaryEnabled => _f.Find("modal-primary-button").EnabledSelf;

    private static DropEntry Row(string type, float percent, string? label = null) =>
        new() { rewardType = type, displayLabel = label ?? type, displayPercent = percent, allowedRarities = [0, 1, 2] };

    private void ShowDropRates(ChestType type, ChestTypeConfig? config, int pity = 0)
    {
        ChestDropRateModalContent.BuildViewData = t => ChestDropRateModalBuilder.Build(t, config, [], null, _ => false, pity);
        Assert.True(ChestDropRateModalContent.Show(type, "Chest"));
        _f.Settle();
    }

    [Fact]
    public void DropRateRowsShowTheTableRarestFirstWithFormatsClassesAndIcons()
    {
        ShowDropRates(ChestType.GoldenChest, new ChestTypeConfig
        {
            pityThreshold = 8, pityMinRarity = 2,
            dropTable = [Row("coins", 40), Row("cosmetic", 12.5f, " hat"), Row("gems", 20), Row("blueprint_melee", 10), Row("unit", 9.99f), Row("summoner_icon", 33.333f),
                Row("relic", 1, "relic")],
        }, pity: 11);

        var rows = Content.Query("drop-rate-list")[0].Children().ToList();
        string Label(Element row, string cls) => ((Label)row.Query(className: cls)[0]).Text;
        Assert.Equal(["relic", "unit", "blueprint_melee", " hat", "gems", "summoner_icon", "coins"], rows.Select(r => Label(r, "drop-rate-label")));
        Assert.Equal(["1%", "9.99%", "10%", "12.5%", "20%", "33.33%", "40%"], rows.Select(r => Label(r, "drop-rate-percent")));
        Assert.Equal(["low", "low", "medium", "medium", "high", "high", "high"],
            rows.Select(r => r.Query(className: "drop-rate-percent")[0].ClassList.Single(c => c.StartsWith("drop-rate-percent--"))["drop-rate-percent--".Length..]));
        Assert.Equal([false, true, false, true, false, true, false], rows.Select(r => r.HasClass("drop-rate-row--alt")));
        // A type without an icon shows its label's first letter; coins and the hats and coats have their drawn pictures.
        Assert.Equal("R", ((Label)rows[0].Query(className: "drop-rate-icon-fallback")[0]).Text);
        Assert.True(rows[3].Query(className: "drop-rate-icon-image")[0].HasClass("drop-rate-icon--cosmetic"));
        Assert.True(rows[6].Query(className: "drop-rate-icon-image")[0].HasClass("drop-rate-icon--coins"));

        // A counter past the threshold shows the threshold and a full bar.
        Assert.Equal("8 / 8", ((Label)Content.Q("drop-rate-pity-counter")!).Text);
        Assert.Equal(Length.Percent(100), Content.Q("drop-rate-pity-fill")!.Style.Width);
        Assert.Null(Content.Q("drop-rate-empty"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEmptyOrMissingTableShowsTheEmptyStateAndNothingElse(bool missing)
    {
        ShowDropRates(ChestType.DiamondChest, missing ? null : new ChestTypeConfig { pityThreshold = 8, pityMinRarity = 2, dropTable = [] });

        Assert.Equal("Drop rates are not available right now. Try again later.", ((Label)Content.Q("drop-rate-empty")!).Text);
        Assert.Null(Content.Q("drop-rate-scroll"));
        Assert.Null(Content.Q("drop-rate-pity-card"));
        Assert.Null(Content.Q("drop-rate-unit-hero"));
        Assert.Null(Content.Q("drop-rate-hero"));
        _f.Modal.PressBackdrop();
        _f.Settle();
        Assert.False(_f.Modal.IsShowing);
    }

    // ---- the reveal ----

    private static ChestReward Reward(string type, int amount, int rarity, string name = "", int itemId = 0, bool isNew = false) =>
        new() { rewardType = type, amount = amount, rarity = rarity, displayName = name, itemId = itemId, isNew = isNew };

    private Element? Card => Content.Q("chest-reward-card-wrap");

    private string? CardName => Content.Q<Label>("chest-reward-name")?.Text;

    private string Counter => Content.Q<Label>("chest-reward-counter")!.Text;

    [Fact]
    public void TheRevealDealsCardsInOrderOneAtATimeAndClaimAllClosesIt()
    {
        var dismissed = 0;
        _f.Modal.Show(new ChestRewardContent([Reward("coins", 150, 0, "Coins"), Reward("gems", 1, 1, "Gems"), Reward("blueprint_archer", 3, 3, "Plans")],
            pityTriggered: true, chestType: null, () => dismissed++));
        // The dialog's entrance, then the first card's.
        _f.Host.Advance(400);

        // The first card is entering: the buttons wait, and a press neither skips nor deals another card.
        Assert.Equal(("1 / 3", "Coins"), (Counter, CardName));
        Assert.False(PrimaryEnabled);
        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.Equal(("1 / 3", "Coins", "Next"), (Counter, CardName, PrimaryText));
        Assert.True(PrimaryEnabled);
        Assert.Equal("+150", Content.Q<Label>("chest-reward-amount")!.Text);
        Assert.True(Card!.HasClass("chest-reward--common"));

        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.Equal(("2 / 3", "Gems"), (Counter, CardName));
        Assert.Null(Content.Q("chest-reward-amount"));
        Assert.Single(Content.Query(className: "chest-reward-card-wrap"));
        Assert.Equal(0f, Content.Q("chest-reward-pity")!.Style.Opacity);

        // A legendary card holds back 0.4 s before it starts to appear; its blueprint name comes from the shop texts.
        _f.Modal.PressPrimary();
        _f.Host.Advance(300);
        Assert.Equal(0f, Card!.Style.Opacity);
        _f.Settle();
        Assert.Equal(("3 / 3", "Archer Blueprints", "Claim All"), (Counter, CardName, PrimaryText));
        Assert.True(Card!.HasClass("chest-reward--legendary"));
        _f.Settle();
        Assert.Equal(1f, Content.Q("chest-reward-pity")!.Style.Opacity);
        Assert.Null(Content.Q("chest-reward-pity-progress"));
        Assert.True(_f.Find("modal-container").HasClass("modal-container--chest-reward"));

        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.False(_f.Modal.IsShowing);
        Assert.Equal(1, dismissed);
        Assert.False(_f.Find("modal-container").HasClass("modal-container--chest-reward"));
    }

    [Fact]
    public void AnEmptyRevealOffersClaimAllAtOnce()
    {
        _f.Modal.Show(new ChestRewardContent(null, pityTriggered: false, chestType: ChestType.WoodenCrate, null));
        _f.Settle();

        Assert.Equal(("0 / 0", "Claim All"), (Counter, PrimaryText));
        Assert.True(PrimaryEnabled);
        Assert.Null(Card);
        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.False(_f.Modal.IsShowing);
    }

    [Fact]
    public void ANewUnitWaitsForItsFullScreenRevealOrTheWatchdog()
    {
        var unit = new UnitData { unitName = "Pikeman", unitId = new IntId(4242) };
        UnitGetter.units = [unit];
        // No reveal scene here: the reveals wait in the queue and only this test closes them.
        FlaglingRevealQueue.RevealScene = () => null;
        // The server sends a unit without a name: the card names the unit, not its reward type.
        _f.Modal.Show(new ChestRewardContent([Reward("unit", 1, 2, "", 4242, isNew: true), Reward("unit", 1, 2, "Pikeman", 4242, isNew: true)],
            pityTriggered: false, chestType: null, null));
        _f.Settle();
        _f.Settle();
        Assert.Equal("Pikeman", CardName);

        // The reveal screen has the unit with the ceremony's sound; the buttons wait until it closes.
        var handed = Assert.Single(FlaglingRevealQueue.Requests);
        Assert.Same(unit, handed.UnitData);
        Assert.Equal(ChestRewardContent.ChestUnlockCeremonySfx, handed.OverrideSfx?.audioName);
        Assert.False(PrimaryEnabled);
        handed.OnRevealClosed!.Invoke();
        Assert.True(PrimaryEnabled);

        // The last card's reveal never reports its end: the buttons come back after 30 s, reading Claim All.
        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.Equal(2, FlaglingRevealQueue.Requests.Count);
        Assert.False(PrimaryEnabled);
        _f.Host.Advance(ChestRewardContent.FullScreenRevealWatchdogMs);
        Assert.True(PrimaryEnabled);
        Assert.Equal("Claim All", PrimaryText);

        // A late close of the first card's reveal changes nothing now.
        handed.OnRevealClosed!.Invoke();
        Assert.True(PrimaryEnabled);
    }

    [Fact]
    public void AUnitCardFilmsTheUnitOnItsOwnStageUntilTheNextCard()
    {
        // The shipped units, whatever store an earlier test left current.
        Flaglings.Engine.Content.ContentStore.Current = new Flaglings.Engine.Content.ContentStore(ModalFixture.ContentFolder);
        UnitGetter.LoadAll();
        var unit = UnitGetter.units!.First(u => u.prefab is not null);
        _f.Modal.Show(new ChestRewardContent([Reward("unit", 1, 1, unit.unitName, unit.unitId.id), Reward("coins", 5, 0, "Coins")],
            pityTriggered: false, chestType: null, null));
        _f.Settle();
        _f.Settle();

        var texture = Assert.IsType<Flaglings.Engine.Rendering.RenderTexture>(Assert.IsType<Image>(Content.Q("chest-reward-icon")).Source);
        Assert.NotNull(Flaglings.Engine.GameObject.FindRoot("[ChestReward UnitPreview]"));

        // Only the current card's picture lives: dealing the next one frees the texture and removes the stage.
        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.True(texture.IsReleased);
        Assert.Null(Flaglings.Engine.GameObject.FindRoot("[ChestReward UnitPreview]"));
    }

    // ---- bought ----

    [Theory]
    [InlineData(ChestType.GoldenChest, "golden")]
    [InlineData(ChestType.DiamondChest, "diamond")]
    [InlineData(ChestType.DiamondChest, "success")] // no diamond picture in the holder
    public void ABoughtChestShowsItsPictureInTheDialog(ChestType type, string expected)
    {
        var assets = new Flaglings.Engine.GameObject("Assets").AddComponent<Assets>();
        assets.purchaseSuccessfulSprite = Sprite.Create(new Texture2D(2, 2));
        assets.goldenChestIcon = Sprite.Create(new Texture2D(2, 2));
        if (expected != "success") assets.diamondChestIcon = Sprite.Create(new Texture2D(2, 2));
        PurchaseSuccessFeedback.SharedAssets = () => assets;

        PurchaseSuccessFeedback.ShowChestPurchased(type);
        _f.Settle();

        var content = Assert.IsType<ChestPurchasedContent>(_f.Modal.CurrentContent);
        var icon = expected switch { "golden" => assets.goldenChestIcon, "diamond" => assets.diamondChestIcon, _ => assets.purchaseSuccessfulSprite };
        Assert.Same(icon, content.ChestIcon);
        Assert.Equal(StyleBackground.FromAsset(icon), Content.Q("chest-purchased-icon")!.Style.BackgroundImage);
        Assert.Equal("Chest bought", ((Label)_f.Find("modal-title")).Text);
    }
}
