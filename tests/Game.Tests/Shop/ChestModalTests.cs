using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Flaglings.Game.Tests.UI;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.Shop;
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
            dropTable = [Row("coins", 40), Row("cosmetic", 12.5f, " hat"), Row("gems", 20), Row("blueprint_melee", 10), Row("unit", 9.99f), Row("summoner_icon", 33.333f)],
        }, pity: 11);

        var rows = Content.Query("drop-rate-list")[0].Children().ToList();
        string Label(Element row, string cls) => ((Label)row.Query(className: cls)[0]).Text;
        Assert.Equal(["unit", "blueprint_melee", " hat", "gems", "summoner_icon", "coins"], rows.Select(r => Label(r, "drop-rate-label")));
        Assert.Equal(["9.99%", "10%", "12.5%", "20%", "33.33%", "40%"], rows.Select(r => Label(r, "drop-rate-percent")));
        Assert.Equal(["low", "medium", "medium", "high", "high", "high"],
            rows.Select(r => r.Query(className: "drop-rate-percent")[0].ClassList.Single(c => c.StartsWith("drop-rate-percent--"))["drop-rate-percent--".Length..]));
        Assert.Equal([false, true, false, true, false, true], rows.Select(r => r.HasClass("drop-rate-row--alt")));
        // A type without an icon shows its label's first letter; coins have their own picture.
        Assert.Equal("H", ((Label)rows[2].Query(className: "drop-rate-icon-fallback")[0]).Text);
        Assert.True(rows[5].Query(className: "drop-rate-icon-image")[0].HasClass("drop-rate-icon--coins"));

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
}
