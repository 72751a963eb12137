/*
 * Fills the turn report, army list, notices and queue boxes with known data, then reads back their
 * texts, colours, icons and rows. A test campaign supplies countries and troops, and the boxes
 * come from Popups.Get without their parts, so WithLabels and Rows must attach labels, templates
 * and parents before a With method or Show writes to them. Lists are read through active children
 * only, because the hidden template sits under the same parent as its rows.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.UI;
using Quorv.UI.Units;

namespace Flaglings.Game.Tests.UI;

/// <summary>The turn report, the notices of the computers' turns and the army list fill from what they are given.</summary>
public sealed class TurnReportTests : IDisposable
{
    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Red = new(1, 0, 0, 1);
    /// <summary>
    /// Differs from green, red and white, so a label that still has it shows that the box left its
    /// colour alone.
    /// </summary>
    private static readonly Color Template = new(0.2f, 0.3f, 0.4f, 1);

    private readonly TestCampaign _c = new("Player Rome Gaul");
    private readonly IDisposable _texts = Countries.DiplomacyTestKit.ShippedTexts();

    public TurnReportTests() => _c.Rules(autoAnswer: false);

    public void Dispose()
    {
        // Released in reverse order of creation: the texts were set up after the campaign.
        _texts.Dispose();
        _c.Dispose();
    }

    /// <summary>Every text field of the box gets a label of the template's colour.</summary>
    private static T WithLabels<T>(T box) where T : Component
    {
        // GetFields returns public fields only, so a label kept in a private field or a property
        // would stay unset. The type must be exactly Text; image fields are filled by hand in the
        // tests.
        foreach (var field in typeof(T).GetFields().Where(f => f.FieldType == typeof(Text)))
        {
            var label = new GameObject(field.Name, box.Transform).AddComponent<Text>();
            label.Color = Template;
            field.SetValue(box, label);
        }

        return box;
    }

    /// <summary>
    /// Builds the template inside the parent that rows are spawned into. Unit lists need a
    /// UnitVisual on it; the notices box passes false and adds its own text and icon.
    /// </summary>
    private static (GameObject Template, Transform Parent) Rows(Transform owner, bool withVisual = true)
    {
        var parent = new GameObject("Rows", owner).Transform;
        var template = new GameObject("Row", parent);
        if (withVisual) template.AddComponent<UnitVisual>();
        return (template, parent);
    }

    private TurnReportPopupBox Report()
    {
        var box = WithLabels(Popups.Get<TurnReportPopupBox>()!);
        (box.unitTemplate, box.unitSpawnParent) = Rows(box.Transform);
        return box;
    }

    [Fact]
    public void TheReportWritesEachFigureWithItsSignAndColour()
    {
        // The figures mix gains, losses and zeros, because sign and colour follow different rules
        // from field to field.
        var box = Report().WithInfo(power: 42, happiness: -3, taxIncome: 25, militaryExpenses: 8, moneyNet: 17,
            foodIncome: 0, foodConsumption: 0, foodNet: -4, woodIncome: 12000, woodNet: 5,
            leatherIncome: 2, leatherNet: -2, ironIncome: 0, ironNet: 0, coalIncome: 1, coalNet: -1);

        (string, Color) Label(Text? t) => (t!.Value, t.Color);
        Assert.Equal(("42", Template), Label(box.powerTextMesh));
        Assert.Equal(("-3", Red), Label(box.happinessTextMesh));
        Assert.Equal(("+25", Green), Label(box.taxIncomeTextMesh));
        // Expenses are passed as positive amounts and written with a minus in front: 8 becomes -8.
        Assert.Equal(("-8", Red), Label(box.militaryExpensesTextMesh));
        Assert.Equal(("+17", Green), Label(box.moneyNetTextMesh));
        Assert.Equal(("0", Color.White), Label(box.foodIncomeTextMesh));
        // The minus is put before a zero too, while the colour falls back to white as for a zero
        // income.
        Assert.Equal(("-0", Color.White), Label(box.foodConsumptionTextMesh));
        Assert.Equal(("-4", Red), Label(box.foodNetTextMesh));
        // Thousands are shortened: 12000 is written as 12k.
        Assert.Equal(("+12k", Green), Label(box.woodIncomeTextMesh));
        // Nets of wood, leather, iron and coal keep the label's own colour, unlike those of money
        // and food.
        Assert.Equal(("+5", Template), Label(box.woodNetTextMesh));
        // A product lost over the turn reads as a loss, without a "+" in front.
        Assert.Equal(("-2", Template), Label(box.leatherNetTextMesh));
        Assert.Equal(("+0", Template), Label(box.ironNetTextMesh));
        Assert.Equal(("-1", Template), Label(box.coalNetTextMesh));
        // The turn is not among the figures passed in; the box finds it by itself, and it is 0 in
        // this new campaign.
        Assert.Equal(("0", Template), Label(box.turnTextMesh));
    }

    [Theory]
    [InlineData(0f, "+0", true)]
    [InlineData(-5f, "-5", false)]
    [InlineData(15000f, "+15k", true)]
    public void AMoneyNetOfZeroIsAGainAndBelowZeroALoss(float net, string text, bool green)
    {
        // Only the fifth argument, the money net, varies. Its zero is written +0 in green, where a
        // zero food income is a plain white 0.
        var box = Report().WithInfo(0, 0, 0, 0, net, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);

        Assert.Equal(text, box.moneyNetTextMesh!.Value);
        Assert.Equal(green ? Green : Red, box.moneyNetTextMesh.Color);
    }

    [Fact]
    public void TheRecruitedUnitsAreListedInOrderAndARebuildKeepsOnlyTheNewRows()
    {
        var box = Report();
        // These three rows must be gone after the second call, leaving two rows and not five.
        box.WithUnitsRecruited(_c.Troops("Player", 3));
        var second = _c.Troops("Player", 2);
        box.WithUnitsRecruited(second);
        _c.Host.StepFrame();

        var visuals = ShownRows(box.unitSpawnParent!);
        // Compares the sequence, so both the units and their order must match the list passed in.
        Assert.Equal(second, visuals.Select(v => v.Deploy));
        Assert.All(visuals, v => Assert.False(v.ShowOwner));
        // ShownRows depends on this: an active template would be counted as a row.
        Assert.False(box.unitTemplate!.ActiveSelf);
    }

    /// <summary>The rows of a list: every child but the hidden template.</summary>
    private static List<UnitVisual> ShownRows(Transform parent) =>
        parent.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<UnitVisual>()!).ToList();

    private ArmyUnitsPopupBox Army()
    {
        var box = WithLabels(Popups.Get<ArmyUnitsPopupBox>()!);
        (box.unitsSpawnTemplate, box.unitsSpawnParent) = Rows(box.Transform);
        // WithLabels fills text fields only, so the flag image is attached here.
        box.countryImage = new GameObject("Flag", box.Transform).AddComponent<Image>();
        return box;
    }

    [Fact]
    public void AnArmyOfSixtyShowsTheFiftyStrongestAndCountsAllSixty()
    {
        // Powers run 1 to 7 over and over: 60 units make eight full rounds plus four, so there are
        // nine units each of powers 1 to 4 and eight each of 5 to 7. Many ties are intended to
        // reach the sort.
        var units = Enumerable.Range(0, 60).Select(i => _c.Troops("Rome", 1, power: i % 7 + 1)[0]).ToList();
        var box = Army();
        box.WithData(_c.Troops("Rome", 5), _c["Rome"].Data);
        box.WithData(units, _c["Rome"].Data);
        _c.Host.StepFrame();

        var shown = ShownRows(box.unitsSpawnParent!).Select(v => v.Deploy!).ToList();
        Assert.Equal(50, shown.Count);
        // OrderByDescending is stable, so units of equal power must keep their input order in the
        // box as well, including at the cut after 50.
        Assert.Equal(units.OrderByDescending(u => u.unitStats.CalculatePower()).Take(50), shown);
        Assert.Equal("60", box.unitCountTextMesh!.Value);
        Assert.True(box.countryImage!.GameObject.ActiveSelf);

        // With no country the flag is hidden instead of keeping Rome's, and an empty list counts
        // as 0.
        box.WithData([], null);
        Assert.False(box.countryImage.GameObject.ActiveSelf);
        Assert.Equal("0", box.unitCountTextMesh.Value);
    }

    [Fact]
    public void TheNoticesBoxBuildsOneRowPerNoticeAndEmptiesTheList()
    {
        // The box is never handed this manager; it finds the one placed on the campaign's registry
        // object.
        var notices = _c.Registry.GameObject.AddComponent<TurnNotificationsManager>();
        notices.AddNotification(_c["Rome"].Data, _c["Gaul"].Data, NotificationType.Alliance);
        notices.AddNotification(_c["Rome"].Data, _c["Player"].Data, NotificationType.BreakAlliance);
        notices.AddNotification(_c["Gaul"].Data, _c["Player"].Data, NotificationType.Attack);
        var box = Popups.Get<TurnNotificationsPopupBox>()!;
        (box.boxTemplate, box.boxSpawnParent) = Rows(box.Transform, withVisual: false);
        // Added before Show, since the rows get their text and icon from the template. The name
        // Icon is also what the assertion below looks up.
        new GameObject("Text", box.boxTemplate.Transform).AddComponent<Text>();
        new GameObject("Icon", box.boxTemplate.Transform).AddComponent<Image>();
        (box.allySprite, box.peaceSprite, box.attackSprite) = (GroupTests.Icon(), GroupTests.Icon(), GroupTests.Icon());

        box.Show();

        var rows = box.boxSpawnParent!.Children.Where(r => r.GameObject.ActiveSelf).ToList();
        // Rows follow the order in which notices were added, and a broken alliance uses
        // peaceSprite.
        Assert.Equal([box.allySprite, box.peaceSprite, box.attackSprite], rows.Select(r => r.Find("Icon")!.GameObject.GetComponent<Image>()!.Sprite));
        Assert.Equal("Rome and Gaul are now allies!", rows[0].GameObject.GetComponentInChildren<Text>()!.Value);
        // Showing the box uses the notices up, which is why the second Show below has no rows.
        Assert.Empty(notices.Notifications);
        Assert.True(box.IsOpen);

        box.Hide();
        box.Show();
        Assert.DoesNotContain(box.boxSpawnParent.Children, r => r.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The player's colour is checked through its hex form: 0.2, 0.55 and 0.95 times 255 give 51,
    /// 140 and 242, or 33, 8C and F2.
    /// </summary>
    [Fact]
    public void NamesAreColouredByThePlayersViewOfTheCountry()
    {
        _c.Ally("Player", "Rome");
        _c.PlayerControl();
        var content = ContentStore.Current;
        ContentStore.Current = new ContentStore(ContentRoot());
        // Comes after the store is swapped, so that the colours are read again from the shipped
        // content.
        ColorsData.ResetStatics();
        // Runs at the end of the test even if an assertion fails. The old store goes back first,
        // then the colours are reset so none from the shipped content linger.
        using var restore = new Restore(() =>
        {
            ContentStore.Current = content;
            ColorsData.ResetStatics();
        });

        // The shipped colours: the player's own blue (0.2, 0.55, 0.95), an ally's green.
        Assert.Equal("<color=#338CF2>Player</color>", TurnNotificationsPopupBox.ColoredName(_c["Player"].Data));
        // Pins red at 40 (64 of 255) and green at BF (191), and leaves the blue digits open.
        Assert.Matches("^<color=#40BF[0-9A-F]{2}>Rome</color>$", TurnNotificationsPopupBox.ColoredName(_c["Rome"].Data));
        // A country gone from the campaign keeps its plain name.
        Assert.Equal("Carthage", TurnNotificationsPopupBox.ColoredName(TestCampaign.Definition("Carthage", 99)));
    }

    [Fact]
    public void TheQueueNoticeShowsTheUnitsIconAndItsTurnsToRecruit()
    {
        var box = Popups.Get<UnitQueueAddInfoPopupBox>()!;
        box.unitImage = box.GameObject.AddComponent<Image>();
        box.turnTextUI = new GameObject("Turns", box.Transform).AddComponent<StatObjectUI>();
        // The number is written to a text nested in the stat object, so both levels have to exist
        // before WithUnit runs.
        box.turnTextUI.statTextMesh = box.turnTextUI.GameObject.AddComponent<Text>();
        var icon = GroupTests.Icon();

        box.WithUnit(new UnitData { turnsToRecruit = 3, iconSquare = icon });

        Assert.Same(icon, box.unitImage.Sprite);
        Assert.Equal("3", box.turnTextUI.statTextMesh.Value);
        Assert.Equal("The unit has joined the recruitment queue.", box.Description);
    }

    private static string ContentRoot()
    {
        // Climbs one folder at a time until the solution file is found. Above the drive's root
        // GetDirectoryName gives null and Path.Combine then throws, so the loop cannot run
        // forever.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Flaglings.slnx"))) root = Path.GetDirectoryName(root)!;
        return Path.Combine(root, "content");
    }

    /// <summary>
    /// Wraps an action so that a using declaration runs it when the scope ends.
    /// </summary>
    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
