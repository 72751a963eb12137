/*
 * Tests the order and filtering of three campaign lists on a small campaign of four countries with
 * one territory each. The constructor sets up countries, land and player control; each test then
 * changes relations or values and reads back the rows. Panels built from code need a frame and
 * then OnInit before they are used.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.UI;
using static Flaglings.Game.Tests.Countries.DiplomacyTestKit;

namespace Flaglings.Game.Tests.Diplomacy;

/// <summary>The campaign panel's lists: relations best first, ranks with stable ties, countries found by any part of their name.</summary>
public sealed class CampaignTabsTests : IDisposable
{
    private readonly IDisposable _texts = ShippedTexts();
    private readonly TestCampaign _c;

    public CampaignTabsTests()
    {
        // The countries are added out of alphabetical order, so a list in campaign order can be
        // told from one sorted by name.
        _c = new TestCampaign().Tuning(Tuning()).Add("Player Zeta Alpha Gamma").DiplomacyScene(autoAnswer: false);
        foreach (var label in "t0 t1 t2 t3".Split(' ')) _c.Territory(label);
        _c.Owns("Player", "t0").Owns("Zeta", "t1").Owns("Alpha", "t2").Owns("Gamma", "t3");
        _c.PlayerControl();
    }

    public void Dispose()
    {
        _texts.Dispose();
        _c.Dispose();
    }

    private static Transform Parent() => new GameObject("Parent").AddComponent<RectTransform>().Transform;

    [Fact]
    public void RelationsAreListedBestFirstWithTiesByIdAndZeroLeftOut()
    {
        _c.Relation("Player", "Gamma", 5).Relation("Player", "Zeta", -3).Relation("Player", "Alpha", 5);
        Assert.Equal(["Alpha", "Gamma", "Zeta"], RelationsTabPanel.Ordered(_c["Player"]).Select(c => c.Data.Name));
        // Setting the relation back to zero removes Zeta from the list, as if the two had never
        // dealt with each other.
        _c.Relation("Player", "Zeta", 0);
        Assert.DoesNotContain(_c["Zeta"], RelationsTabPanel.Ordered(_c["Player"]));
    }

    [Fact]
    public void RanksKeepTheCampaignOrderForEqualValues()
    {
        _c["Alpha"].Economy.Value = 50;
        _c["Zeta"].Economy.Value = 50;
        _c["Gamma"].BattleLostAmount = 4;
        var tab = CampaignTabBuilders.BuildRanksTab(Parent());
        _c.Host.StepFrame();
        tab.OnInit();

        tab.SelectRankType(RanksSelectorButton.RankType.Economy);
        // The order on screen is that of the transforms, so the rows are sorted by sibling index
        // before their names are read.
        string Order() => string.Join(' ', tab.Rows.OrderBy(r => r.Transform.SiblingIndex).Select(r => r.GetCountry()!.Data.Name));
        // Zeta and Alpha both have 50; Zeta leads because it joined the campaign earlier.
        Assert.Equal("Zeta Alpha Player Gamma", Order());
        Assert.Equal("1", tab.Rows[1].rankTextMesh!.Value);

        tab.SelectRankType(RanksSelectorButton.RankType.BattleLost);
        Assert.StartsWith("Gamma", Order());

        // The row goes away with the country, without selecting the rank type again.
        _c["Zeta"].Kill(false);
        Assert.DoesNotContain(tab.Rows, r => r.GetCountry() == _c["Zeta"]);
    }

    /// <summary>
    /// Spaces alone count as no search. Rows that do not match are only switched off, so the active
    /// ones are compared, and they come sorted by name.
    /// </summary>
    [Theory]
    [InlineData("AMM", "Gamma")]
    [InlineData("amm", "Gamma")]
    [InlineData("   ", "Alpha Gamma Player Zeta")]
    [InlineData("a", "Alpha Gamma Player Zeta")]
    [InlineData("pha", "Alpha")]
    public void TheCountrySearchIgnoresCaseAndFindsAnyPartOfTheName(string search, string shown)
    {
        var tab = CampaignTabBuilders.BuildCountriesTab(Parent());
        _c.Host.StepFrame();
        tab.OnInit();
        tab.inputField!.Text = search;
        tab.Filter(search);
        Assert.Equal(shown, string.Join(' ', tab.Rows.Where(r => r.GameObject.ActiveSelf).Select(r => r.GetName())));
    }
}
