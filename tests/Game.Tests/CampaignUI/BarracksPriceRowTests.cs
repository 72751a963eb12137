/*
 * Checks how a price row fills its fixed number of lines and how the unit sheet describes a bare
 * unit type. Row builds the costs area, Setup fills it and Read turns each line into visibility,
 * amount and redness. The row is reused through the first test, so each step inherits the text and
 * colour left by the one before. The sheet test opens a scene and steps frames before it reads or
 * checks anything.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Scenes;
using Quorv.Territories;
using Quorv.UI;
using static Flaglings.Game.Tests.Countries.UnitTrees;

namespace Flaglings.Game.Tests.CampaignUI;

/// <summary>Price rows and the unit sheet.</summary>
public sealed class BarracksPriceRowTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private readonly BuildingScreensKit _k = new();

    public void Dispose() => _k.Dispose();

    private static CostsAreaLayout Row(int lines)
    {
        var root = new GameObject("Root").AddComponent<RectTransform>();
        return ScreenParts.CostRow("Costs", root.Transform, UIKit.Center, new System.Numerics.Vector2(400, 40), default, lines);
    }

    private static List<(bool Shown, string Amount, bool Red)> Read(CostsAreaLayout row) =>
        row.costObjects.Select(r => (r.GameObject.ActiveSelf, r.statTextMesh!.Value, r.statTextMesh.Color == Red)).ToList();

    [Fact]
    public void LinesShowInOrderColouredForThePlayerOnlyWhenAskedAndAListTooLongShowsNothing()
    {
        // The player can pay 50 money but holds fewer than 3 food, so the first line stays plain
        // and the second turns red.
        _k.Player.Economy.Value = 100;
        var row = Row(2);

        row.Setup([Money(50), Food(3)], true);
        Assert.Equal([(true, "50", false), (true, "3", true)], Read(row));

        // One cost for two lines: 20000 exceeds the 100 held, so it is red and shortened to 20k,
        // while the hidden second line still carries its old 3.
        row.Setup([Money(20000)], true);
        Assert.Equal([(true, "20k", true), (false, "3", true)], Read(row));

        // Without colouring a line keeps whatever colour it had.
        row.Setup([Money(5)], false);
        // 5 is within the 100 held, so the red seen here can only be left over from the 20k line.
        Assert.Equal((true, "5", true), Read(row)[0]);

        // Three costs do not fit two lines, and the whole row hides instead of showing a price
        // that is cut short.
        row.Setup([Money(1), Food(1), Food(1)], true);
        Assert.All(Read(row), r => Assert.False(r.Shown));

        row.Setup(null, true);
        Assert.All(Read(row), r => Assert.False(r.Shown));
    }

    [Fact]
    public void TheUnitSheetOfATypeShowsLevelOneAndThePowerOfItsBaseValues()
    {
        var type = Unit("Hussar");
        type.baseAttackSpeed = 250;
        UnitInformationPanel.Open(type);
        _k.C.Host.StepFrames(3);

        // Only the attack speed is set on the type above; the other figures have to equal what
        // Unit gives a type, or the two powers differ.
        var stats = new UnitStats { attack = 100, defense = 50, healthMax = 200, attackSpeed = 250, unitAmount = 10 };
        Assert.Equal("1", _k.TextOf("Level"));
        Assert.Equal(stats.CalculatePowerForVisual().ToString(CultureInfo.CurrentCulture), _k.TextOf("Power"));
        Assert.Equal("Hussar", _k.TextOf("UnitName"));

        _k.Click("UnitInformationClose");
        _k.C.Host.StepFrames(3);
        Assert.False(SceneLoader.IsLoaded(_k.Scenes.unitInformationUI));
    }
}
