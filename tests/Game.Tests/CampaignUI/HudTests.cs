/*
 * Builds the campaign map interface inside a small test campaign, clicks its buttons through a UI
 * driver and reads back the texts, colours, popups and turn state that result. The constructor
 * prepares rules, countries, player control and map modes; a test then sets its own figures or
 * turn, usually calls Hud, and starts clicking. End-turn tests either go through the real command
 * or replace it with FakeEndTurn, which scripts the answers and records the force flag of each
 * call. Much of the state touched is static, so Dispose and WithInterfaceScenes put it back for
 * the tests that follow.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Shared;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.GameAgent;
using Quorv.Territories;
using Quorv.Managers;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Map;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.Utils;
using Quorv.UI.Groups;

namespace Flaglings.Game.Tests.CampaignUI;

/// <summary>The campaign map's interface shows the player's figures and drives the turn and the map modes.</summary>
public sealed class HudTests : IDisposable
{
    private readonly TestCampaign _c = new();
    private readonly Country _player;
    private readonly UITestDriver _ui;
    /// <summary>
    /// The force flag of each call that reached FakeEndTurn, in order: [false, true] means a plain
    /// request followed by a forced one.
    /// </summary>
    private readonly List<bool> _endTurnCalls = [];
    private readonly IDisposable _texts = Countries.DiplomacyTestKit.ShippedTexts();

    public HudTests()
    {
        var tuning = TestCampaign.DefaultTuning();
        // A flat 20000 for thirty levels makes the expected experience figures easy to derive:
        // 12500 reads as 12.5k/20k and fills 12500 / 20000 = 0.625 of the bar.
        tuning.experienceToNextLevel = Enumerable.Repeat(20000, 30).ToArray();
        _c.Rules(tuning, autoAnswer: false);
        _player = _c.AddCountry("Player");
        _c.AddCountry("Rome");
        _c.PlayerControl();
        _c.MapModes();
        _ui = new UITestDriver(_c.Host);
    }

    /// <summary>
    /// A test may have replaced the static end-turn delegate, and static state survives the
    /// instance, so it is reset here before the campaign itself goes.
    /// </summary>
    public void Dispose()
    {
        EndTurnButtonSetter.ResetStatics();
        InfoSlotGroup.ResetStatics();
        _texts.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// Steps one frame after building, so the interface has been through an update before a test
    /// clicks or reads anything.
    /// </summary>
    private GameObject Hud()
    {
        var hud = CampaignHud.BuildMapUI();
        _c.Host.StepFrame();
        return hud;
    }

    private Text TextOf(string name) => _ui.FindObject(name).GetComponentInChildren<Text>()!;

    /// <summary>
    /// What a slot shows depends on the map mode: slot 1 reads the wood stock in resources mode and
    /// the money in attack mode.
    /// </summary>
    private string Slot(int index) => _ui.FindObject($"InfoSlot{index}").GetComponentInChildren<Text>()!.Value;

    /// <summary>Records what the end-turn command was asked, and answers as told.</summary>
    private void FakeEndTurn(params GameAgentActionResult[] answers)
    {
        // Answers are handed out in call order. Once they run out each further call succeeds, so a
        // test that expects two refusals must queue two.
        var queue = new Queue<GameAgentActionResult>(answers);
        EndTurnButtonSetter.TryEndTurn = force =>
        {
            _endTurnCalls.Add(force);
            return queue.Count > 0 ? queue.Dequeue() : GameAgentActionResult.Ok("Ending turn.");
        };
    }

    /// <summary>
    /// Gives null when no box of the type is active and throws when several are, so a dialog opened
    /// twice fails the test here instead of passing unnoticed.
    /// </summary>
    private static T? OpenBox<T>() where T : PopupBox =>
        GameObject.FindAllOfType<T>().SingleOrDefault(b => b.IsActive);

    [Fact]
    public void TheModeButtonsSwitchTheMapAndTheTopBarShowsThatModesFigures()
    {
        // Three different amounts, so a slot that shows the wrong figure cannot match by chance.
        _player.Economy.Value = 1234;
        _player.Stockpile.Add(Product.Wood, 17);
        _player.Stockpile.Add(Product.Diamond, 3);
        Hud();

        _ui.Click(_ui.FindObject("ModeResources"));
        Assert.Equal(MapStateManager.State.ResourcesMode, MapStateManager.CurrentState);
        Assert.Equal("17", Slot(1));
        Assert.Equal("3", Slot(5));

        _ui.Click(_ui.FindObject("ModeAttack"));
        Assert.Equal(MapStateManager.State.AttackMode, MapStateManager.CurrentState);
        Assert.StartsWith("1,234", Slot(1));

        _ui.Click(_ui.FindObject("ModeDiplomacy"));
        Assert.Equal(MapStateManager.State.ObserveMode, MapStateManager.CurrentState);
        // Only the current mode's button stands out.
        var tints = CampaignHud.ModeButtons.Select(m => _ui.FindObject(m.Name).GetComponent<Image>()!.Color).ToList();
        // Diplomacy was clicked last and its button is the entry at index 1, so the other two must
        // share a tint that differs from its own.
        Assert.Equal(tints[0], tints[2]);
        Assert.NotEqual(tints[0], tints[1]);
    }

    [Fact]
    public void ATurnBeginRefreshesTheFiguresAndTheCounter()
    {
        _c.Turns!.Initialize(turn: 1, hasDate: false, startDate: 0);
        Hud();
        _ui.Click(_ui.FindObject("ModeAttack"));
        Assert.Equal("1", TextOf(CampaignHud.TurnTextName).Value);

        // Changed after the interface was built, so a slot filled once at build time would still
        // show the old amount after the turn.
        _player.Economy.Value = 5000;
        _c.Host.Await(_c.Host.Run(() => _c.Turns.EndTurnTest()));

        Assert.Equal("2", TextOf(CampaignHud.TurnTextName).Value);
        Assert.StartsWith("5,000", Slot(1));
    }

    [Fact]
    public void TheEndTurnButtonEndsTheTurnAndIsRefusedDuringATransition()
    {
        _c.Turns!.Initialize(turn: 1, hasDate: false, startDate: 0);
        Hud();

        // The flag is static and raised by hand, which imitates a running transition without
        // starting one. It must be lowered again before the second click, or that click would be
        // refused as well.
        TurnManager.DuringTurnTransitions = true;
        _ui.Click(_ui.FindObject(CampaignHud.EndTurnButtonName));
        TurnManager.DuringTurnTransitions = false;
        Assert.Equal(Texts.Get("end_turn_in_progress", "campaign"), _c.PopupLayer!.ActiveTopTexts.Last().Text);
        // Lets time pass before the turn is read, so that a turn started by the refused click
        // would have had the chance to show.
        _c.Host.Advance(2000);
        Assert.Equal(1, _c.Turns.Turn);

        _ui.Click(_ui.FindObject(CampaignHud.EndTurnButtonName));
        // A turn change can span several frames, so the new number is read only once the
        // transition flag is down.
        _c.Host.StepUntil(() => !TurnManager.DuringTurnTransitions);
        Assert.Equal(2, _c.Turns.Turn);
    }

    /// <summary>
    /// Each row holds the refusal code, whether the answer carries a position, and the dialog
    /// expected, with null for none. The offensive code comes both ways: with a position it opens
    /// its box, without one it opens nothing.
    /// </summary>
    public static TheoryData<string, bool, string?> Refusals => new()
    {
        { EndTurnButtonSetter.OffensiveCode, true, nameof(UnresolvedBattlesPopupBox) },
        { EndTurnButtonSetter.DefensiveCode, true, nameof(UnresolvedBattlesDefendPopupBox) },
        // A battle refusal without a place to look, and any other refusal, open no dialog (a banner says why).
        { EndTurnButtonSetter.OffensiveCode, false, null },
        { "turn_transition_active", false, null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusalOpensTheDialogOfItsBattle(string code, bool withFocus, string? box)
    {
        FakeEndTurn(GameAgentActionResult.Blocked(code, "no", withFocus ? new Vector3(4, 5, 0) : null));
        Hud();

        _ui.Click(_ui.FindObject(CampaignHud.EndTurnButtonName));

        // Looks for both dialogs and not just the expected one, so opening the wrong box, or both,
        // fails the comparison.
        var open = new PopupBox?[] { OpenBox<UnresolvedBattlesPopupBox>(), OpenBox<UnresolvedBattlesDefendPopupBox>() }
            .Where(b => b is not null).Select(b => b!.GetType().Name).ToList();
        Assert.Equal(box is null ? [] : [box], open);
        // One unforced request: a refusal must not make the button try again by itself.
        Assert.Equal([false], _endTurnCalls);
    }

    /// <summary>
    /// Pairs a refusal code with the key of its text in the campaign table. The test compares the
    /// looked-up text, so rewording the banner does not break it but changing the key does.
    /// </summary>
    public static TheoryData<string, string> BannerRefusals => new()
    {
        { "turn_manager_not_found", "end_turn_refused" },
        { "turn_transition_active", "end_turn_in_progress" },
        // Battle refusals without a battle to look at.
        { EndTurnButtonSetter.OffensiveCode, "have_unresolved_battles" },
        { EndTurnButtonSetter.DefensiveCode, "end_turn_defend_first" },
    };

    [Theory]
    [MemberData(nameof(BannerRefusals))]
    public void ARefusalWithoutADialogSaysWhyInAnErrorBanner(string code, string key)
    {
        // No position is passed, so even the two battle codes take the banner path instead of
        // opening a dialog.
        FakeEndTurn(GameAgentActionResult.Blocked(code, "no"));
        Hud();

        _ui.Click(_ui.FindObject(CampaignHud.EndTurnButtonName));

        var banner = _c.PopupLayer!.ActiveTopTexts.Last();
        Assert.Equal((Texts.Get(key, "campaign"), TopText.ErrorColor), (banner.Text, banner.TextColor));
    }

    /// <summary>
    /// FakeEndTurn is left out on purpose: the refusal has to come from the real command finding
    /// the player's attack on Rome's territory.
    /// </summary>
    [Fact]
    public void ABattleThePlayerAttacksHoldsTheTurnThroughTheRealCommand()
    {
        _c.Turns!.Initialize(turn: 1, hasDate: false, startDate: 0);
        _c.Territory("A");
        _c.Owns("Rome", "A");
        _c.Fight("Player", "Rome", "A");
        Hud();

        _ui.Click(_ui.FindObject(CampaignHud.EndTurnButtonName));
        _c.Host.StepFrames(3);

        Assert.NotNull(OpenBox<UnresolvedBattlesPopupBox>());
        // The turn number alone could also be unchanged because a transition was still running;
        // the lowered flag rules that out.
        Assert.Equal(1, _c.Turns.Turn);
        Assert.False(TurnManager.DuringTurnTransitions);
    }

    [Fact]
    public void ApplyInTheDefensiveDialogForcesTheTurnAndAnOffensiveBattleStillStopsIt()
    {
        var at = new Vector3(4, 5, 0);
        // The first click uses up the defensive refusal and opens its box. Apply then asks again
        // with force true and receives the offensive refusal, so one box replaces the other and
        // the recorded calls are [false, true].
        FakeEndTurn(GameAgentActionResult.Blocked(EndTurnButtonSetter.DefensiveCode, "d", at),
            GameAgentActionResult.Blocked(EndTurnButtonSetter.OffensiveCode, "o", at));
        Hud();

        _ui.Click(_ui.FindObject(CampaignHud.EndTurnButtonName));
        OpenBox<UnresolvedBattlesDefendPopupBox>()!.Press(BoxButtonType.Apply);

        Assert.Equal([false, true], _endTurnCalls);
        Assert.Null(OpenBox<UnresolvedBattlesDefendPopupBox>());
        Assert.NotNull(OpenBox<UnresolvedBattlesPopupBox>());
    }

    [Theory]
    [InlineData(EndTurnButtonSetter.OffensiveCode)]
    [InlineData(EndTurnButtonSetter.DefensiveCode)]
    public void SpecialGoesToTheBattleInAttackModeWithoutEndingTheTurn(string code)
    {
        FakeEndTurn(GameAgentActionResult.Blocked(code, "b", new Vector3(4, 5, 0)));
        // Starts in a mode other than attack, so the check at the end passes only if pressing
        // Special changes it.
        _c.Registry.GameObject.GetComponent<MapStateManager>()!.SetState(MapStateManager.State.ResourcesMode);
        Hud();

        _ui.Click(_ui.FindObject(CampaignHud.EndTurnButtonName));
        PopupBox box = code == EndTurnButtonSetter.OffensiveCode ? OpenBox<UnresolvedBattlesPopupBox>()! : OpenBox<UnresolvedBattlesDefendPopupBox>()!;
        box.Press(BoxButtonType.Special);

        Assert.False(box.IsActive);
        Assert.Equal(MapStateManager.State.AttackMode, MapStateManager.CurrentState);
        // Still the single call made by the first click: Special closes the box and switches the
        // mode without asking for the turn again.
        Assert.Equal([false], _endTurnCalls);
    }

    [Theory]
    [InlineData(nameof(UnresolvedBattlesPopupBox), false)]
    [InlineData(nameof(UnresolvedBattlesDefendPopupBox), true)]
    public void TheShippedDialogsOfferTheWayToTheBattleAndOnlyTheDefensiveOneEndsTheTurn(string kind, bool endsTheTurn)
    {
        // Climbs from the test binaries to the folder that holds the solution file, because the
        // shipped content is read from there and not from the output folder.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Flaglings.slnx"))) root = Path.GetDirectoryName(root)!;
        // Registered before the template is loaded, since the template contains components from
        // these assemblies.
        ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly, typeof(PopupBox).Assembly);
        var template = new ContentStore(Path.Combine(root, "content")).Load<GameObject>(Popups.TemplateFolder + kind)!;
        // Inactive objects are searched too, because a template's box need not be active. Single
        // also demands exactly one box in each template.
        var box = template.GetComponentsInChildren<PopupBox>(includeInactive: true).Single();

        // The way to the battle is the dialog's Special button; an attack holds the turn whatever is pressed, so its
        // box must not offer an "End turn" that does nothing.
        Assert.NotNull(box.ButtonOf(BoxButtonType.Special));
        Assert.Equal(endsTheTurn, box.ButtonOf(BoxButtonType.Apply) is not null);
    }

    /// <summary>
    /// With a start date of 1840, turns 0 and 2 both still read 1840 and turn 3 reads 1841, so the
    /// rows pin the turn on which the year moves on. A year is neither underlined nor white, which
    /// sets it apart from a plain turn number.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "1840")]
    [InlineData(true, 2, "1840")]
    [InlineData(true, 3, "1841")]
    public void TheCounterShowsTheYearOfACalendar(bool hasDate, int turn, string shown)
    {
        _c.Turns!.Initialize(turn, hasDate, startDate: 1840);
        Hud();
        var text = TextOf(CampaignHud.TurnTextName);
        Assert.Equal(shown, text.Value);
        Assert.False(text.Underline);
        Assert.NotEqual(Color.White, text.Color);
    }

    [Fact]
    public void WithoutACalendarTheCounterShowsTheTurnUnderlinedInWhite()
    {
        // A start date is passed here as well, which shows that hasDate decides: the counter reads
        // 7 and not a year.
        _c.Turns!.Initialize(7, hasDate: false, startDate: 1840);
        Hud();
        var text = TextOf(CampaignHud.TurnTextName);
        Assert.Equal(("7", true, Color.White), (text.Value, text.Underline, text.Color));
    }

    /// <summary>
    /// Covers the edges of the display: level 0 still reads I, and level 21 is written in digits
    /// instead of Roman numerals. A null expectation means that the value is not checked for that
    /// row.
    /// </summary>
    [Theory]
    [InlineData(1, 12500, "I", "12.5k/20k XP", 0.625f)]
    [InlineData(0, 0, "I", null, null)]
    [InlineData(21, 0, "21", "0/20k XP", 0f)]
    public void ThePlayersLevelAndExperienceRead(int level, int experience, string roman, string? xp, float? fill)
    {
        _player.LevelSystem.Setup(level, experience);
        Hud();
        var info = GameObject.FindAllOfType<MapPlayerInfoSetter>().Single();
        Assert.Equal(roman, info.levelRomanNumberTextMesh!.Value);
        if (xp is not null) Assert.Equal(xp, info.experienceNumbersTextMesh!.Value);
        if (fill is { } f) Assert.Equal(f, info.experienceSlider!.Value, 3);
    }

    [Fact]
    public void GainedExperienceShowsAtOnce()
    {
        Hud();
        var info = GameObject.FindAllOfType<MapPlayerInfoSetter>().Single();
        // No frame is stepped between the gain and the check, so the text has to follow the change
        // itself and not a later update.
        _player.LevelSystem.AddExperience(500);
        Assert.Equal("500/20k XP", info.experienceNumbersTextMesh!.Value);
    }

    [Fact]
    public void TheTurnInterfaceNamesTheComputerNowPlaying()
    {
        var rome = _c["Rome"];
        _c.Territory("A");
        _c.Owns("Rome", "A");
        _c.Turns!.Register(new Computer(rome));
        CampaignHud.BuildTurnUI();
        var setter = GameObject.FindAllOfType<TurnUISetter>().Single();
        // Before any country has played, the interface shows this placeholder name. The check
        // makes sure that the later name was set by the turn.
        Assert.Equal("Wasteland", setter.countryNameText!.Value);

        _c.Host.Await(_c.Host.Run(() => _c.Turns.EndTurnTest()));

        Assert.Equal(rome.Data.NameLocal, setter.countryNameText.Value);
    }

    /// <summary>
    /// Takes part in the turn without giving orders; its task is already complete, so the turn
    /// moves straight on.
    /// </summary>
    private sealed class Computer(Country country) : IPlayTurn
    {
        public Country MyCountry => country;

        public Task OnPlay() => Task.CompletedTask;
    }

    /// <summary>
    /// Climbs parent folders until one holds the solution file, and throws with a clear message
    /// when the top is reached without finding it.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("Repository root not found.");
    }

    /// <summary>Runs with the shipped scene catalogue and the interface builders registered.</summary>
    private void WithInterfaceScenes(Action<AllScenesData> test)
    {
        // The content store has to be in place before SceneGetter.Scenes is read, and the getter
        // is reset first so that the catalogue comes from this store and not from an earlier test.
        ContentStore.Current = new ContentStore(Path.Combine(RepositoryRoot(), "content"));
        SceneGetter.ResetStatics();
        var scenes = SceneGetter.Scenes!;
        CampaignHud.Register(scenes);
        try
        {
            test(scenes);
        }
        finally
        {
            // Runs even when the test throws. The scenes are unregistered by path before the
            // loader, the getter and the content store are reset, so later tests meet none of
            // them.
            SceneCatalog.Unregister(scenes.mapUI.ScenePath);
            SceneCatalog.Unregister(scenes.turnUI.ScenePath);
            SceneCatalog.Unregister(scenes.minimapBigUI.ScenePath);
            SceneLoader.ResetStatics();
            SceneGetter.ResetStatics();
            ContentStore.ResetCurrent();
        }
    }

    [Fact]
    public void TheFullScreenMinimapOpensOnceSharesTheMinimapsTextureAndCloses() => WithInterfaceScenes(scenes =>
    {
        // The full-screen panel needs a MinimapRenderer whose camera already has a texture, so
        // both are set up before the interface is built.
        var minimap = new GameObject("Minimap");
        var camera = new GameObject("MinimapCamera", minimap.Transform);
        camera.AddComponent<Flaglings.Engine.Rendering.Camera>();
        var tv = camera.AddComponent<TVCamera>();
        tv.SetupRenderTexture(64, 32, 0);
        minimap.AddComponent<MinimapRenderer>().tvCamera = tv;
        Hud();

        // Clicked twice with no frame in between, so the second request arrives before the host
        // has stepped again; only one panel may come of it.
        _ui.Click(_ui.FindObject(CampaignHud.MinimapBigButtonName));
        _ui.Click(_ui.FindObject(CampaignHud.MinimapBigButtonName));
        _c.Host.StepFrames(5);

        var panel = Assert.Single(GameObject.FindAllOfType<MinimapBigPanel>());
        Assert.Same(MinimapRenderer.GetRenderTexture(), panel.rawImage!.Texture.RenderTexture);
        // Two nulls would satisfy the comparison above, so the texture is also required to exist.
        Assert.NotNull(panel.rawImage.Texture.RenderTexture);

        // Its Close sits clear of the map's Menu button, which a player would take it for.
        var close = _ui.FindObject(CampaignHud.MinimapBigCloseName).GetComponent<RectTransform>()!.ScreenRect;
        var menu = _ui.FindObject(CampaignHud.MenuButtonName).GetComponent<RectTransform>()!.ScreenRect;
        // Two rectangles are apart when one lies wholly to the right of, left of, above or below
        // the other, so any one of the four conditions is enough. Touching edges count as apart.
        Assert.True(close.x >= menu.x + menu.width || menu.x >= close.x + close.width || close.y >= menu.y + menu.height || menu.y >= close.y + close.height,
            $"Close {close.x},{close.y} {close.width}x{close.height} overlaps Menu {menu.x},{menu.y} {menu.width}x{menu.height}");

        _ui.Click(_ui.FindObject(CampaignHud.MinimapBigCloseName));
        _c.Host.StepFrames(5);
        Assert.False(SceneLoader.IsLoaded(scenes.minimapBigUI));
    });

    /// <summary>
    /// No MinimapRenderer is created here. The big scene is asked for directly, and it must log the
    /// warning and unload itself within the frames stepped.
    /// </summary>
    [Fact]
    public void WithoutAMinimapRendererTheFullScreenMinimapWarnsAndLeaves() => WithInterfaceScenes(scenes =>
    {
        using var log = CapturingLogSink.Attach();
        Hud().GetComponent<GameMapUI>()!.LoadMinimapBig();
        _c.Host.StepFrames(5);

        Assert.True(log.Contains("[GameMapUI] Minimap big UI loaded but MinimapRenderer is missing.", LogLevel.Warning));
        Assert.False(SceneLoader.IsLoaded(scenes.minimapBigUI));
    });
}
