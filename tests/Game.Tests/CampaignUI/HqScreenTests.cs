/*
 * Checks a visit to a headquarters, the academy's purchases, and the place of the building screens
 * under the top bar. Visit appends the headquarters scene, hands the owner to its controller once
 * loaded, and steps frames so that the overlay and citizens exist. From there the tests open
 * buildings through the controller or by clicks, and compare the screens with the state of the
 * player and the ally. The three test classes each build their own kit, after switching
 * preferences to memory so that stored settings play no part.
 */
using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI.Canvas;
using Quorv.Academies;
using Quorv.Cinematics;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;
using Quorv.World;
using static Flaglings.Game.Tests.Countries.UnitTrees;

namespace Flaglings.Game.Tests.CampaignUI;

/// <summary>A headquarters visit: its overlay, its citizens, its buildings, and the academy's rules.</summary>
public sealed class HqScreenTests : IDisposable
{
    private readonly BuildingScreensKit _k;
    private Country Player => _k.Player;
    private Country Ally => _k.C["Ally"];

    public HqScreenTests()
    {
        Preferences.UseMemory();
        _k = new BuildingScreensKit();
    }

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// The callback runs Setup when the scene has loaded; the controller can be read only after the
    /// frames have been stepped.
    /// </summary>
    private HqController Visit(Country owner)
    {
        SceneLoader.Append(_k.Scenes.westernHq, () => HqController.Instance?.Setup(owner));
        _k.C.Host.StepFrames(4);
        return HqController.Instance!;
    }

    /// <summary>
    /// Counts loaded scenes by path, which shows a building opened twice where a search by name
    /// would not.
    /// </summary>
    private int Loaded(SceneReference scene) => Flaglings.Engine.Scenes.Loaded.Count(s => s.Path == scene.ScenePath);

    [Fact]
    public void AnAlliedHeadquartersShowsItsOwnerAndRelationAndOpensEachBuildingOnceAsAVisitor()
    {
        // Allied but not a puppet: the player may look into the buildings but may not command
        // there.
        _k.C.Ally("Player", "Ally");
        Ally.Economy.Value = 12345;
        Ally.Stockpile.Add(Product.Food, 7);
        Ally.Army.AddUnit(new UnitDeploy(Unit("Guard"), 1, Ally.Data));
        var hq = Visit(Ally);

        Assert.Equal(1, Loaded(_k.Scenes.hqUI));
        // The expected tag carries eight hex digits, alpha included, in the colour that the
        // alignment gives.
        var relation = "(<color=#" + Hex(GameUtils.GetAlignmentColor(Player, Ally)) + ">" + Texts.Get("ally", "diplomacy") + "</color>)";
        Assert.Equal("Ally\n" + relation, _k.TextOf("CountryName"));
        Assert.Equal("12.3k", _k.Ui.FindObject("Coins").GetComponent<StatObjectUI>()!.statTextMesh!.Value);
        Assert.Equal("7", _k.Ui.FindObject("Food").GetComponent<StatObjectUI>()!.statTextMesh!.Value);
        // The upper bound is exclusive in the game and inclusive in InRange, hence the minus one.
        Assert.InRange(hq.Citizens.Count, HqController.MinCitizens, HqController.MaxCitizensExclusive - 1);

        // The warehouse has no screen, so asking for it must do nothing; the barracks is then
        // asked for twice, by click and by call, and must load once.
        hq.LoadBuildingUI(CityBuildingType.Warehouse);
        _k.Click("BuildingBarracks");
        hq.LoadBuildingUI(CityBuildingType.Barracks);
        _k.C.Host.StepFrames(3);
        Assert.Equal(1, Loaded(_k.Scenes.barracksUI));

        // A visitor sees the ally's army and cannot change it.
        Assert.False(_k.Ui.FindObject("RecruitButton").GetComponent<Button>()!.Interactable);
        _k.Click("TabArmy");
        _k.Click("Card Guard");
        Assert.False(_k.Ui.FindObject("DisbandButton").GetComponent<Button>()!.Interactable);
        // Taking units over is for a superior, so an ally gets no such button at all.
        Assert.False(_k.Shown("TakeButton"));
        _k.Click(BarracksScreens.CloseButtonName);
        _k.C.Host.StepFrames(3);
        Assert.Equal(0, Loaded(_k.Scenes.barracksUI));

        _k.Click(HqScreens.HqExitName);
        _k.C.Host.StepFrames(3);
        Assert.Equal(0, Loaded(_k.Scenes.hqUI));
    }

    [Fact]
    public void BuildingsAreDrawnAndLightUpUnderThePointerExceptTheWarehouseWhichOpensNothing()
    {
        Visit(Player);
        // Moves the pointer onto the object and returns the tint its image is drawn with
        // afterwards.
        Color TintUnderPointer(string name)
        {
            var obj = _k.Ui.FindObject(name);
            _k.Ui.MoveTo(Flaglings.Engine.UI.Shared.UITestDriver.ScreenPointOf(obj));
            return obj.GetComponent<Image>()!.RendererColor;
        }

        foreach (var (_, name, _, _) in HqScreens.Buildings)
            Assert.NotNull(_k.Ui.FindObject(name).GetComponent<Image>()!.Sprite);
        // Read before the pointer arrives, as the colour to compare the highlight with.
        var resting = _k.Ui.FindObject("BuildingAcademy").GetComponent<Image>()!.RendererColor;
        Assert.NotEqual(resting, TintUnderPointer("BuildingAcademy"));
        Assert.Equal(Transition.None, _k.Ui.FindObject("BuildingWarehouse").GetComponent<Button>()!.Transition);
        // The warehouse keeps plain white under the pointer, so it does not look as if it could be
        // opened.
        Assert.Equal(Color.White, TintUnderPointer("BuildingWarehouse"));
    }

    [Fact]
    public void AnOwnPuppetsArmyCanBeTakenIntoThePlayersArmy()
    {
        // The first name is the superior, so the ally is the player's puppet and its army can be
        // commanded.
        _k.C.Puppet("Player", "Ally");
        // One upgrade gives Guard a second level, which the unit below already has.
        var guard = Unit("Guard").WithUpgrades(Upgrade([Money(1)]));
        var unit = new UnitDeploy(guard, 2, Ally.Data);
        Ally.Army.AddUnit(unit);
        Visit(Ally).LoadBuildingUI(CityBuildingType.Barracks);
        _k.C.Host.StepFrames(3);

        _k.Click("TabArmy");
        _k.Click("Card Guard");
        Assert.True(_k.Ui.FindObject("DisbandButton").GetComponent<Button>()!.Interactable);
        _k.Click("TakeButton");
        _k.Answer<PromptBox>(BoxButtonType.Apply);

        Assert.Empty(Ally.Army.GetUnits());
        // The very same unit changes armies; it is not a fresh copy that could lose its state.
        Assert.Same(unit, Assert.Single(Player.Army.GetUnits()));
        // The player had no Guard before, and taking a level 2 unit brings the type to level 2 in
        // the player's army.
        Assert.Equal(2, Player.Army.GetUpgradeLevel(guard));
        Assert.False(_k.Shown("Card Guard"));
    }

    [Fact]
    public void CitizensShowTheHiddenFlaglingFirstAndOnceAndMixInTheSuperiorsPeople()
    {
        // Set before the visit, because the citizens are made during Setup.
        Ally.Secret = Secret.InHq;
        var hq = Visit(Ally);
        Assert.NotNull(hq.Citizens[0].GetComponent<FlaglingSecret>());
        Assert.Single(hq.Citizens, c => c.GetComponent<FlaglingSecret>() is not null);

        _k.C.Puppet("Player", "Ally");
        var painted = new List<string>();
        // One crowd need not contain both peoples, so names are gathered over ten setups; the
        // hidden flagling is left out because it belongs to neither.
        for (var visit = 0; visit < 10; visit++)
        {
            hq.Setup(Ally);
            painted.AddRange(hq.Citizens.Where(c => c.GetComponent<FlaglingSecret>() is null).Select(c => c.GameObject.Name));
        }

        // The names end with the country a citizen is painted for, which tells the superior's
        // people from the ally's own.
        Assert.Contains(painted, n => n.EndsWith("Player", StringComparison.Ordinal));
        Assert.Contains(painted, n => n.EndsWith("Ally", StringComparison.Ordinal));
    }

    [Fact]
    public void CitizensAreDrawnByTheirOwnCameraOnTheGroundInFrontOfTheBackground()
    {
        var hq = Visit(Ally);
        _k.C.Host.StepFrames(1);
        var view = _k.Ui.FindObject("Citizens").GetComponent<HqCitizenView>()!;
        var camera = view.ViewCamera!;
        // The camera draws into a texture and the image shows that same texture; with two
        // different ones the citizens would not appear.
        Assert.Equal(camera.TargetTexture, view.image!.Texture.RenderTexture);
        // A later sibling is drawn over an earlier one, so the citizens stand in front of the
        // ground.
        Assert.True(view.Transform.SiblingIndex > _k.Ui.FindObject("Ground").Transform.SiblingIndex);

        var mask = camera.CullingMask;
        foreach (var citizen in hq.Citizens)
        {
            // Child renderers are checked too, inactive ones included, since a part on a layer
            // outside the camera's mask would be missing from the picture.
            foreach (var renderer in citizen.GetComponentsInChildren<Renderer>(includeInactive: true))
                Assert.NotEqual(0, mask & Flaglings.Engine.Physics2D.LayerMask.BitOf(renderer.GameObject.Layer));
            var seen = camera.WorldToScreenPoint(citizen.Transform.Position);
            Assert.InRange(seen.X, 0, camera.PixelWidth);
            // Feet belong on the ground, in the lowest 30% of the view: with a height of 1000
            // pixels, y may reach 300.
            Assert.InRange(seen.Y, 0, camera.PixelHeight * 0.3f);
        }
    }

    [Theory]
    [InlineData(29.9f, UnitGraphics.Eye.Angry)]
    [InlineData(50f, UnitGraphics.Eye.Standard)]
    [InlineData(70f, UnitGraphics.Eye.Happy)]
    public void CitizensLookAsHappyAsTheirCountry(float happiness, UnitGraphics.Eye eye)
    {
        // Happiness comes before the visit, since the eyes are checked as Setup leaves them.
        Ally.Happiness.Value = happiness;
        Assert.All(Visit(Ally).Citizens, c => Assert.Equal(eye, c.Gfx!.CurrentEye));
    }

    private static string Hex(Color c)
    {
        // Clamps before scaling, so 1.2 gives 255 (FF) and not a third digit, while 0.5 gives
        // 127.5, rounded to 128 (80).
        static int B(float v) => (int)Math.Round(Math.Clamp(v, 0, 1) * 255);
        return $"{B(c.r):X2}{B(c.g):X2}{B(c.b):X2}{B(c.a):X2}";
    }
}

public sealed class HqAcademyTests : IDisposable
{
    private readonly BuildingScreensKit _k;
    private Country Player => _k.Player;

    public HqAcademyTests()
    {
        Preferences.UseMemory();
        _k = new BuildingScreensKit();
        var data = new AcademyData();
        // Each level offers two boxes, first 500 money and then 3 food; the values given are the
        // upgrade values, not prices.
        AcademyUpgradeBoxData[] Level(int value1, int value2) =>
            [new GiveMoneyUpgradeBoxData { moneyValue = 500, upgradeValue = value1 }, new GiveResourceUpgradeBoxData { product = Product.Food, amount = 3, upgradeValue = value2 }];
        data.level1Boxes = Level(1, 1);
        // Level 2 alone has values above 1, so a price wrongly taken from the value would show up
        // as 3.
        data.level2Boxes = Level(3, 2);
        data.level3Boxes = Level(1, 1);
        data.level4Boxes = Level(1, 1);
        data.level5Boxes = Level(1, 1);
        data.level6Boxes = Level(1, 1);
        data.level7Boxes = Level(1, 1);
        data.level8Boxes = Level(1, 1);
        data.level9Boxes = Level(1, 1);
        data.level10Boxes = Level(1, 1);
        Player.Data.SetAcademyData(data);
        // The player stands at level 2, so levels 1 and 2 can be bought from and level 3 cannot.
        Player.LevelSystem.Setup(2, 0);
    }

    public void Dispose() => _k.Dispose();

    private Button Button(string name) => _k.Ui.FindObject(name).GetComponent<Button>()!;

    private bool Note(int box) => _k.Ui.FindObject("AcademyBox" + box).Transform.Find("LevelNote")!.GameObject.ActiveSelf;

    /// <summary>
    /// One entry per box: 0 is untouched, 1 is bought and -1 is blocked by the purchase of the
    /// other.
    /// </summary>
    private int[] Slots(int level) => Player.Academy.academyUpgradeSelectedDictionary[level];

    [Fact]
    public void OnlyLevelsReachedCanBeBoughtAtTheOneDiamondShownAndBuyingBlocksTheOtherBox()
    {
        // A single Diamond pays for one box, so the second attempt at the end has to fail.
        Player.Stockpile.Add(Product.Diamond, 1);
        _k.Open(_k.Scenes.academyUI);
        var panel = GameObject.FindFirstOfType<AcademyPanel>()!;

        // The panel opens on the level the player has reached.
        Assert.Equal(2, panel.SelectedLevel);
        // Levels 1 to 3 are compared with the colour for available levels; the third is beyond the
        // player and must differ.
        Assert.Equal([true, true, false], Enumerable.Range(1, 3).Select(l => Button("Level" + l).GetComponent<Image>()!.Color == panel.levelButtonAvailable));
        Assert.Equal("1", _k.TextOf("DiamondCost0")); // a box of value 3 still costs one Diamond
        Assert.True(_k.Ui.FindObject("Level2").Transform.Find(AcademyPanel.StarImageName)!.GameObject.ActiveSelf);

        Assert.False(Note(0));
        _k.Click("Level3");
        Assert.True(Note(0) && Note(1)); // the player is told why the boxes are shut
        Assert.False(Button("Purchase0").Interactable);
        Assert.False(Button("Purchase1").Interactable);
        // Called directly, past the disabled button: the panel itself has to refuse, leaving no
        // dialog and both slots at 0.
        panel.PurchaseUpgrade(0);
        _k.C.Host.StepFrames(2);
        Assert.False(_k.Shown("AcademyBuy"));
        Assert.Equal([0, 0], Slots(3));

        _k.Click("Level2");
        _k.Click("Purchase0");
        _k.Click("AcademyBuy");

        // Buying the first box marks it 1 and shuts its neighbour with -1, so a level yields one
        // box.
        Assert.Equal([1, -1], Slots(2));
        Assert.Equal(0, Player.Stockpile.GetProduct(Product.Diamond));
        // The box pays out at once, and its 500 money is the whole balance.
        Assert.Equal(500, Player.Economy.Value);
        Assert.False(_k.Shown("Purchase0")); // a bought box keeps no button
        Assert.True(_k.Ui.FindObject("AcademyBox1").Transform.Find("Block")!.GameObject.ActiveSelf);

        // Level 1 is within reach and untouched, so the spent Diamond is the sole reason for the
        // banner and the missing dialog.
        _k.Click("Level1");
        _k.Click("Purchase0");
        Assert.Equal(Texts.Get("academy_no_diamond", "campaign"), _k.Banner());
        Assert.False(_k.Shown("AcademyBuy"));
    }
}

/// <summary>Where the building screens sit against the headquarters' top bar.</summary>
public sealed class HqBuildingScreenLayoutTests : IDisposable
{
    private readonly BuildingScreensKit _k;

    public HqBuildingScreenLayoutTests()
    {
        Preferences.UseMemory();
        _k = new BuildingScreensKit();
        // The trade post is registered with the diplomacy screens, not by the kit, and has to be
        // there before the test opens it.
        DiplomacyScreens.Register(_k.Scenes);
    }

    public void Dispose()
    {
        // The kit's Dispose covers the paths that HqScreens lists, so the trade post is taken out
        // here.
        SceneCatalog.Unregister(_k.Scenes.tradepostUI.ScenePath);
        _k.Dispose();
    }

    [Fact]
    public void EveryBuildingScreenOpensBelowTheBarWithItsLeaveButton()
    {
        SceneLoader.Append(_k.Scenes.westernHq, () => HqController.Instance?.Setup(_k.Player));
        _k.C.Host.StepFrames(4);
        // Measured once, as the headquarters stays loaded while the buildings open and close over
        // it.
        var bar = _k.Ui.FindObject("HqBar").GetComponent<RectTransform>()!.ScreenRect;

        foreach (var (scene, close) in new[]
                 {
                     (_k.Scenes.barracksUI, BarracksScreens.CloseButtonName), (_k.Scenes.artilleryDepotUI, BarracksScreens.CloseButtonName),
                     (_k.Scenes.academyUI, HqScreens.AcademyCloseName), (_k.Scenes.tradepostUI, TradepostScreens.CloseButtonName),
                 })
        {
            _k.Open(scene);
            // The close button sits in the frame's corner.
            var root = scene.ScenePath;
            var frame = _k.Ui.FindObject(close).Transform.Parent!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            // Two vertical ranges are apart when one begins at or after the end of the other: a
            // bar from 0 to 80 allows a frame from 80 to 600, but not one from 79.
            var apart = frame.y >= bar.y + bar.height || bar.y >= frame.y + frame.height;
            Assert.True(apart, $"{root} frame {frame.y}..{frame.y + frame.height} covers the bar {bar.y}..{bar.y + bar.height}");
            // The barracks and the depot share a close button name, so each screen has to be gone
            // before the next is searched.
            SceneLoader.Remove(scene);
            _k.C.Host.StepFrames(3);
        }
    }
}
