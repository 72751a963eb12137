/*
 * Builds the home base scene in a test host and checks what its slots, arrow and overlay show once
 * records are loaded, time has moved or the pointer has acted. The constructor replaces
 * process-wide state (clock, random seed, building records, a tutorial preference) before OpenBase
 * builds the scene, and Dispose resets clock, random and records for whoever runs next. Tests feed
 * building states in as JSON made by Record and Building, then read the slots back through the
 * controller. The second class needs no scene: it loads the shipped buildings configuration and
 * checks its names and level tables.
 */
using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.UI;
using Quorv.Base;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UI;
using Quorv.UIToolkit.Modal;

namespace Flaglings.Game.Tests.Progression;

/// <summary>The home base scene as it is built for the game: its slots, labels, timers, taps, arrow and overlay.</summary>
public sealed class BaseSceneTests : IDisposable
{
    /// <summary>
    /// Time stands still until a test writes Now, so remaining build times come out exact however
    /// long the test itself takes.
    /// </summary>
    private sealed class MovableClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now = start;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Serves both as the clock's first reading and as the start Building writes for a
    /// construction, so the seconds elapsed are just the offset a test adds to it.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 12, 28, 10, 0, 0, TimeSpan.Zero);
    private readonly ModalFixture _f = new();
    private readonly UITestDriver _ui;
    private readonly MovableClock _clock = new(Start);
    /// <summary>
    /// Null until OpenBase has run; Slot reads it, so a test has to open the base first.
    /// </summary>
    private BaseSceneController _scene = null!;

    public BaseSceneTests()
    {
        // Other tests leave stores of their own behind; the base reads the shipped content.
        Flaglings.Engine.Content.ContentStore.ResetCurrent();
        _ui = new UITestDriver(_f.Host);
        EngineClock.Utc = _clock;
        GameRandom.Seed(7);
        // Building records are static, so they are dropped first and then made anew as unbuilt
        // plots.
        BaseManager.ResetStatics();
        BaseManager.EnsureDefaultBuildings();
        FlaglingGetter.InitWaitForResult();
        // The first visit's tutorial is not what these tests look at.
        Flaglings.Engine.Storage.Preferences.SetInt(Quorv.UIToolkit.Modal.TutorialModalHelper.KeyPrefix + "BaseScene", 1);
    }

    public void Dispose()
    {
        EngineClock.Reset();
        GameRandom.Reset();
        BaseManager.ResetStatics();
        _f.Dispose();
    }

    private void OpenBase()
    {
        // The controller is read only after two frames, which give the built scene's components
        // time to start.
        BaseScene.Build(Scenes.Active!);
        _f.Host.StepFrames(2);
        _scene = BaseSceneController.Current!;
    }

    private BuildingSlot Slot(BuildingType type) => _scene.buildingSlots!.First(s => s!.Type == type)!;

    /// <summary>
    /// Gives the index of the active tier visual, or -1 when none is active. Single throws if two
    /// are active at once, so each use also checks that tiers never overlap.
    /// </summary>
    private static int ShownTier(BuildingSlot slot) => slot.TierVisuals.Select((t, i) => (t, i)).Where(p => p.t.ActiveSelf).Select(p => p.i).DefaultIfEmpty(-1).Single();

    /// <summary>
    /// Joins the three buildings in the order government house, camp, tax center. The defaults name
    /// only the type, leaving state and level at their own defaults, so a test spells out just the
    /// building it is about.
    /// </summary>
    private static string Record(string gov, string camp = "{\"buildingType\":1}", string tax = "{\"buildingType\":2}", bool firstHq = true) =>
        "{\"buildings\":[" + gov + "," + camp + "," + tax + "],\"hasBuiltFirstHQ\":" + (firstHq ? "true" : "false") + "}";

    /// <summary>
    /// Doubled braces are literal ones to string.Format, and the invariant culture keeps a decimal
    /// point in the seconds on any machine. Only state 1, a running construction, gets a start
    /// time; state 2 is used for a finished building.
    /// </summary>
    private static string Building(int type, int state, int level, int pending = 0, double seconds = 0) =>
        string.Format(CultureInfo.InvariantCulture,
            "{{\"buildingType\":{0},\"state\":{1},\"level\":{2},\"pendingLevel\":{3},\"constructionStartUtc\":\"{4}\",\"constructionDurationSeconds\":{5}}}",
            type, state, level, pending, state == 1 ? Start.UtcDateTime.ToString("o", CultureInfo.InvariantCulture) : "", seconds);

    [Fact]
    public void AFreshBaseShowsThreeEmptyPlotsAndPointsAtTheFreeGovernmentHouse()
    {
        OpenBase();
        var hq = Slot(BuildingType.GovernmentHouse);
        var camp = Slot(BuildingType.MilitaryCamp);
        foreach (var slot in _scene.buildingSlots!)
        {
            Assert.True(slot!.plotDecor!.ActiveSelf);
            Assert.Equal(-1, ShownTier(slot));
            Assert.Null(slot.ActiveConstructionVfx);
            Assert.Equal("", slot.worldUI!.levelText!.Text);
            Assert.False(slot.worldUI.timerText!.GameObject.ActiveSelf);
        }

        Assert.Equal("Government House", hq.worldUI!.nameText!.Text);
        Assert.Equal("Military Camp", camp.worldUI!.nameText!.Text);
        // The first government house costs nothing; the others wait for it.
        Assert.True(hq.IsPulsing);
        Assert.False(camp.IsPulsing);
        // The arrow is sought among the direct children of the government house slot, so one hung
        // on another slot would not count.
        Assert.NotNull(hq.Transform.Children.FirstOrDefault(c => c.GameObject.Name == BaseSceneController.TutorialArrowObjectName));
    }

    /// <summary>
    /// The rows sit on both sides of the step: level 5 still shows tier 0 and level 6 is the first
    /// to show tier 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(5, 0)]
    [InlineData(6, 1)]
    [InlineData(12, 1)]
    public void ABuiltBuildingShowsTheTierOfItsLevel(int level, int tier)
    {
        OpenBase();
        // The scene is already open and no frame is stepped afterwards, so the slots have to
        // follow a loaded record at once.
        BaseManager.LoadFromJson(Record(Building(0, 2, level)));
        var hq = Slot(BuildingType.GovernmentHouse);
        Assert.False(hq.plotDecor!.ActiveSelf);
        Assert.Equal(tier, ShownTier(hq));
        Assert.Equal("Lv." + level, hq.worldUI!.levelText!.Text);
        Assert.False(hq.IsPulsing);
    }

    [Fact]
    public void AConstructionCountsDownEachSecondAndCompletesIntoTheBuilding()
    {
        OpenBase();
        // 3725 seconds are 1 h 2 min 5 s. The camp is at level 0 with level 1 pending, beside a
        // government house already at level 3.
        BaseManager.LoadFromJson(Record(Building(0, 2, 3), Building(1, 1, 0, pending: 1, seconds: 3725)));
        var camp = Slot(BuildingType.MilitaryCamp);
        // Its first build: no tier yet, only the effect.
        Assert.Equal(-1, ShownTier(camp));
        Assert.NotNull(camp.ActiveConstructionVfx);
        Assert.NotNull(camp.ActiveConstructionVfx!.GetComponentInChildren<SpriteRenderer>()?.Sprite);

        // 3725 - 0.4 leaves 3724.6 seconds, cut to 3724, which reads 01:02:04. Rounding would show
        // 01:02:05 instead.
        _clock.Now = Start.AddSeconds(0.4);
        _scene.UpdateTimers();
        Assert.True(camp.worldUI!.timerText!.GameObject.ActiveSelf);
        Assert.Equal("01:02:04", camp.worldUI.timerText.Text);

        // One second past the end, the same UpdateTimers call that draws the countdown also
        // finishes the building: the pending level 1 becomes its level, tier 0 appears, and effect
        // and timer go.
        _clock.Now = Start.AddSeconds(3726);
        _scene.UpdateTimers();
        Assert.Equal(BuildingState.Built, BaseManager.GetBuilding(BuildingType.MilitaryCamp)!.state);
        Assert.Equal(0, ShownTier(camp));
        Assert.Equal("Lv.1", camp.worldUI.levelText!.Text);
        Assert.Null(camp.ActiveConstructionVfx);
        Assert.False(camp.worldUI.timerText.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Hours neither wrap at 24 nor stop at two digits: 360000 / 3600 gives 100.
    /// </summary>
    [Theory]
    [InlineData(3725.9, "01:02:05")]
    [InlineData(0, "00:00:00")]
    [InlineData(59.99, "00:00:59")]
    [InlineData(360000, "100:00:00")]
    public void FormatTimeCutsFractionsOff(double seconds, string expected) => Assert.Equal(expected, BaseSceneController.FormatTime(seconds));

    [Fact]
    public void ATapOnAPlotClicksItsSlotButADragOfTheCameraDoesNot()
    {
        OpenBase();
        var clicked = new List<BuildingType>();
        _scene.OnBuildingSlotClicked += s => clicked.Add(s.Type);
        var camera = Camera.Main!;
        // The tap point is worked out from the plot's world position, so the test holds wherever
        // camera and plot are placed.
        var point = camera.WorldToScreenPoint(Slot(BuildingType.TaxCenter).Transform.Position);
        var screen = new Vector2(point.X, point.Y);

        _ui.Input.MoveTo(screen.X, screen.Y).Press().Wait(1).Release();
        _f.Host.StepFrames(4);
        Assert.Equal([BuildingType.TaxCenter], clicked);

        // The camera moves between press and release: a pan, not a tap.
        _ui.Input.MoveTo(screen.X, screen.Y).Press().Wait(1);
        _f.Host.StepFrames(2);
        // The pointer stays on the same pixel and only the camera moves, so pointer travel alone
        // cannot tell this pan from a tap.
        camera.Transform.Position += new Vector3(0.5f, 0, 0);
        _ui.Input.Release();
        _f.Host.StepFrames(3);
        // The one entry is still that of the first tap.
        Assert.Single(clicked);

        // A press on the overlay's back button that ends over the plot is no tap on the plot either.
        var back = UITestDriver.ScreenPointOf(_ui.Find("btn-back"));
        _ui.Input.MoveTo(back.X, back.Y).Press().Wait(1).MoveTo(screen.X, screen.Y).Wait(1).Release();
        _f.Host.StepFrames(5);
        Assert.Single(clicked);
    }

    [Fact]
    public void TheArrowGoesForGoodOnceTheFirstGovernmentHouseIsBegun()
    {
        OpenBase();
        Assert.NotNull(GameObject.FindFirstOfType<TutorialArrowAttachment>());
        // State 1 with hasBuiltFirstHQ false: beginning the construction is enough to remove the
        // arrow, it need not be finished.
        BaseManager.LoadFromJson(Record(Building(0, 1, 0, pending: 1, seconds: 60), firstHq: false));
        _f.Host.StepFrames(1);
        Assert.Null(GameObject.FindFirstOfType<TutorialArrowAttachment>());
        // The stored preference is what outlasts the visit; the building records are reset below,
        // so they cannot be what keeps the arrow away.
        Assert.Equal(1, Flaglings.Engine.Storage.Preferences.GetInt(BaseSceneController.TutArrowHQPrefKey, 0));

        // Another visit, even with an unbuilt government house again, brings no arrow.
        GameObject.Destroy(_scene.GameObject);
        // A frame is run so that the destroyed scene is gone before the next one is built and
        // searched.
        _f.Host.StepFrames(1);
        BaseManager.ResetStatics();
        OpenBase();
        Assert.Null(GameObject.FindFirstOfType<TutorialArrowAttachment>());
    }

    [Fact]
    public void TheOverlayShowsTheWalletAndTheXpBarAndALevelUpPopsUp()
    {
        PlayerWallet.UpdateFromServer(1500, 3, false);
        OpenBase();
        var overlay = GameObject.FindFirstOfType<BaseScreenView>()!;
        Label Label(string name) => overlay.uiDocument!.Root.Q<Label>(name)!;
        // The expected text is formatted here with the same "N0" rather than written out, because
        // its group separator depends on the machine's culture.
        Assert.Equal(1500.ToString("N0"), Label("coin-value").Text);
        Assert.Equal("3", Label("gem-value").Text);
        // The scene catalogue names the Expedition, so its button is offered.
        Assert.False(overlay.uiDocument!.Root.Q<Button>("btn-dungeon")!.HasClass("hidden"));

        var needed = PlayerXPManager.CalculateXPForLevel(4);
        // The same quarter, rounding included, goes into the call and both expectations.
        // Multiplying by 100f first keeps the percentage in floating point: 25 of 100 gives 25,
        // where a whole-number division would give 0.
        PlayerXPManager.UpdateFromServer(4, needed / 4, 0, "", 0);
        _f.Host.StepFrames(1);
        Assert.Equal("4", Label("xp-level-label").Text);
        Assert.Equal($"{needed / 4}/{needed}", Label("xp-text").Text);
        Assert.Equal(Length.Percent(100f * (needed / 4) / needed), overlay.uiDocument.Root.Q("xp-bar-fill")!.Style.Width);

        // More XP than the level needs fills the bar, no further.
        PlayerXPManager.UpdateFromServer(4, needed * 3, 0, "", 0);
        _f.Host.StepFrames(1);
        Assert.Equal(Length.Percent(100f), overlay.uiDocument.Root.Q("xp-bar-fill")!.Style.Width);

        // Called directly, so the popup is checked apart from how a level-up is detected.
        overlay.OnLevelUp(5);
        _f.Host.StepFrames(2);
        var box = Assert.IsType<ImagePopupBox>(Popups.Instance!.Open.Last());
        Assert.Contains("5", box.Description);
    }

    [Fact]
    public void TheFirstClickOnTheExpeditionButtonAfterABoxClosesIsTheButtons()
    {
        OpenBase();
        var overlay = GameObject.FindFirstOfType<BaseScreenView>()!;
        var expedition = overlay.uiDocument!.Root.Q<Button>("btn-dungeon")!;
        // The scene change itself is not what this looks at: the button's own click is.
        overlay.dungeonScene = new Quorv.Scenes.SceneReference("");
        var clicks = 0;
        expedition.Clicked += () => clicks++;

        var box = new RecordingContent();
        _f.Modal.Show(box);
        _f.Settle();
        // No Settle follows this click, so the box has begun to close but still counts as showing
        // when the button behind it is clicked.
        _ui.Click(_f.Find("modal-primary-button"));
        // The box is still fading out when the player reaches for the button.
        Assert.True(_f.Modal.IsShowing);
        _ui.Click(expedition);
        Assert.Equal(1, clicks);

        // Once it is gone, and when the next box opens, it holds the pointer as a box does.
        _f.Settle();
        _f.Modal.Show(new RecordingContent("next"));
        // Settling lets the second box open fully; the click then has to stop at the box, leaving
        // the count at 1.
        _f.Settle();
        _ui.Click(expedition);
        Assert.Equal(1, clicks);
    }
}

/// <summary>The shipped buildings configuration the base scene reads.</summary>
public sealed class ShippedBuildingsConfigTests : IDisposable
{
    private readonly ModalFixture _f = new(withService: false);

    public ShippedBuildingsConfigTests() => Flaglings.Engine.Content.ContentStore.ResetCurrent();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void EveryBuildingHasAnEnglishNameAndATableOfLevelsThatOnlyGrows()
    {
        var config = BaseScene.LoadConfig()!;
        // Walking the enum means that a building type added without a configuration entry fails
        // here.
        foreach (var type in Enum.GetValues<BuildingType>())
        {
            var entry = config.GetEntry(type)!;
            // A text that could not be looked up would come back as its key, so differing from the
            // key shows that a translation was found.
            Assert.NotEqual(entry.buildingName.entry, entry.buildingName.GetLocalizedString());
            Assert.NotEqual(entry.buildingDescription.entry, entry.buildingDescription.GetLocalizedString());
            var max = config.GetMaxLevel(type);
            Assert.True(max >= 5, type.ToString());
            // Starts at 2 because each level is compared with the one below it. Coin cost and
            // build time must rise strictly, while the gem price for skipping may stay level.
            for (var level = 2; level <= max; level++)
            {
                BuildingLevelData before = config.GetLevelData(type, level - 1)!, now = config.GetLevelData(type, level)!;
                Assert.True(now.coinCost > before.coinCost && now.gemCostToSkip >= before.gemCostToSkip && now.buildTimeSeconds > before.buildTimeSeconds, $"{type} {level}");
            }
        }

        // A new base's first government house is free whatever its table price: it can be built with no coins.
        BaseManager.EnsureDefaultBuildings();
        PlayerWallet.UpdateFromServer(0, 0, false);
        Assert.True(new BuildingService(config).CanBuild(BuildingType.GovernmentHouse));
        // Income is listed per level, so the list must be exactly as long as the level table: a
        // level added to one needs its entry in the other.
        Assert.Equal(config.GetMaxLevel(BuildingType.TaxCenter), config.GetJsonEntry(BuildingType.TaxCenter)!.incomePerLevel!.Count);
    }
}
