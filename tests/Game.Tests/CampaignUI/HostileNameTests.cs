/*
 * Feeds names that look like markup through the places that put a name into styled text, and
 * checks that they come out as plain characters. BuildAll sets up a campaign with such a country
 * and collects each finished text under a label. One test strips the tags and looks for the name
 * unchanged; the other parses the text into runs and checks the size and colour around the name.
 * BuildAll keeps its campaign in a field for Dispose, so it is called once per test.
 */
using Flaglings.Engine;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.UI;
using Quorv.Utils;

namespace Flaglings.Game.Tests.CampaignUI;

/// <summary>
/// Names that come from outside the game (a mod's countries, the server's names) go into styled texts: whatever
/// they hold shows as written, and the text around them keeps its own style.
/// </summary>
public sealed class HostileNameTests : IDisposable
{
    private const string Hostile = "Hostile";

    private readonly IDisposable _texts = Countries.DiplomacyTestKit.ShippedTexts();
    /// <summary>
    /// Stays null until BuildAll runs, hence the null check in Dispose.
    /// </summary>
    private TestCampaign? _c;

    public void Dispose()
    {
        _c?.Dispose();
        _texts.Dispose();
    }

    /// <summary>
    /// The names cover closing tags, complete pairs, a sprite, tags left open, noparse, and a plain
    /// &lt; that starts no tag.
    /// </summary>
    public static TheoryData<string> Names =>
    [
        "</color><size=300>Huge",
        "<color=red>Red</color> Empire",
        "<sprite name=\"coin\">Coins",
        "<b>Bold <u>and",
        "<noparse>Raw",
        "Tom <3 Ann",
    ];

    /// <summary>Every text the game builds with one country's (or one server) name in it.</summary>
    private Dictionary<string, string> BuildAll(string name)
    {
        _c = new TestCampaign("Player Rome");
        _c.Rules();
        _c.PlayerControl();
        var hostile = _c.AddCountry(name);
        // The named country becomes Rome's superior, so Rome's owner title has to mention it.
        _c.Puppet(name, "Rome");

        var obj = new GameObject("Log");
        var text = obj.AddComponent<Text>();
        var log = obj.AddComponent<LogsCanvasUI>();
        log.logTextMesh = text;
        _c.Host.StepFrame();
        _c.Relations.Add(_c["Player"], hostile, 1);
        var relationLine = text.Value;
        log.WarDeclaration_OnWarDeclaration(hostile, _c["Player"]);
        // The log appends to one text, so cutting off the part that was there before leaves the
        // war line alone.
        var warLine = text.Value[relationLine.Length..];

        return new Dictionary<string, string>
        {
            ["event log, relations"] = relationLine,
            ["event log, war"] = warLine,
            ["turn news"] = TurnNotificationsPopupBox.ColoredName(hostile.Data),
            ["headquarters title"] = HqPanel.NameWithRelation(hostile, _c["Player"]),
            ["territory panel, puppet of it"] = TerritoryPanelObserveState.OwnerTitle(_c["Rome"]),
            ["territory panel, its own"] = TerritoryPanelObserveState.OwnerTitle(hostile),
            ["admin name"] = GameUtils.GetFormatAdminName(name),
            ["quoted name"] = GameUtils.Wrap(name),
        };
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void AnOutsideNameShowsAsWrittenInEveryStyledText(string name)
    {
        foreach (var (builder, built) in BuildAll(name))
        {
            // A tag let through from the name would vanish here: an unescaped
            // <color=red>Red</color> Empire would be reduced to Red Empire, and the comparison
            // would fail.
            var shown = RichText.StripTags(built);
            Assert.True(shown.Contains(name, StringComparison.Ordinal), $"{builder}: '{built}' shows '{shown}', not the name '{name}'.");
        }
    }

    [Fact]
    public void TheTextAroundAnOutsideNameKeepsItsStyle()
    {
        // The name tries to close the colour around it and to set size 300 for what follows.
        var built = BuildAll("</color><size=300>" + Hostile);

        var title = RichText.Parse(built["territory panel, puppet of it"]);
        // No run may have taken size 300, while the one holding the name keeps the title's own
        // size of 18.
        Assert.All(title, run => Assert.NotEqual(new RichTextSize(300, false), run.Style.Size));
        Assert.Contains(title, run => run.Text.Contains(Hostile, StringComparison.Ordinal) && run.Style.Size == new RichTextSize(18, false));

        var admin = RichText.Parse(built["admin name"]);
        // The leading </color> in the name must not end the red of the admin style.
        Assert.Equal(new Color32(255, 0, 0, 255), admin.Single(run => run.Text.Contains(Hostile, StringComparison.Ordinal)).Style.Color);
    }
}
