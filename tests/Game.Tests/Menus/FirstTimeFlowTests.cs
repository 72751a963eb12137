/*
 * Follows a new player through the start router, the first battle with its tutorial card, the
 * starter picker and the arrival at the hub, and checks the starter commit against a scripted
 * server. Tests set the stored profile state first, then run StartRouter or append the picker
 * scene, and step the host until a condition holds. Most of the state is static or in preferences:
 * flow state, unlocked countries, the starter grant and the current sign-in scope. UseServer adds
 * a backend session when a test needs one; without it the player counts as signed out. A few facts
 * skip the scenes and check the battle's configuration and the card's placement directly.
 */
using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Backend;
using Flaglings.Game.Tests.Campaign;
using Quorv.Controllers;
using Quorv.FTUE;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Onboarding;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;
using Step = Quorv.FTUE.FirstTimeUserCombatTutorialStep;

namespace Flaglings.Game.Tests.Menus;

/// <summary>
/// A new player's way from the first scene to the hub: the router's choice, the first battle with its tutorial card,
/// the starter-country picker over it, and the starter commit that waits for the server when there is none.
/// </summary>
public sealed class FirstTimeFlowTests : IDisposable
{
    private readonly CampaignStart _start = new();
    private readonly UITestDriver _ui;
    private BackendTestSession? _session;

    /// <summary>
    /// The guest id is stored first because it names the guest's profile scope, guest:guest_g1,
    /// which the offline tests write to and the last test looks up by key.
    /// </summary>
    public FirstTimeFlowTests()
    {
        Preferences.SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        BattleScenes.Register();
        BattleInterfaceScenes.Register();
        StartMenus.Register();
        Popups.EnsureLayer();
        ModalService.CreateHost();
        // The delegate reads the session field each time it is asked, so a session created later
        // by UseServer is seen without registering again. A null session means signed out.
        LocalProfileScope.UseSignInState(() => _session?.Auth.PlayFabId);
        _ui = new UITestDriver(_start.Host);
    }

    public void Dispose()
    {
        _session?.Dispose();
        _start.Dispose();
    }

    /// <summary>
    /// Read from the game's own helper, so the tests follow the configured pool and hard-code no
    /// country ids.
    /// </summary>
    private static int[] Pool => FTUEStateHelper.GetStarterCountryPoolIds();

    private static bool MenuShown => GameObject.FindFirstOfType<Quorv.UI.MainMenu.MainMenuScreenView>() is not null;

    private static FirstTimeUserCombatTutorialController? Tutorial => FirstTimeUserCombatTutorialController.Current;

    private void StartRouter()
    {
        // Set before the loader is added, so the router finds the game initialized from its first
        // frame.
        GameManager.initialized = true;
        _ = new GameObject(nameof(MainMenuLoader)).AddComponent<MainMenuLoader>();
        _start.Host.StepFrame();
    }

    /// <summary>
    /// On a timeout the message ends with the last 30 log lines, which usually tell where the flow
    /// stopped.
    /// </summary>
    private void Until(Func<bool> condition, string what, int frames = 400) =>
        Assert.True(_start.Host.StepUntil(condition, maxFrames: frames), what + "\n" + string.Join("\n", _start.Log.Texts().TakeLast(30)));

    /// <summary>
    /// Two more steps after the picker exists give its boxes a layout, so that Tap clicks where
    /// they are drawn.
    /// </summary>
    private StartingCountriesUI OpenPicker()
    {
        Until(() => StartingCountriesUI.Current is not null, "the picker opens");
        _ui.Step(2);
        return StartingCountriesUI.Current!;
    }

    private void Tap(StartingCountriesUI picker, int box)
    {
        _ui.Click(picker.boxDataArray[box].boxButton!.GameObject);
        _ui.Step();
    }

    private void Press(Flaglings.Engine.UI.Button button)
    {
        // The card may have moved or changed its form since the last frame: press where it is laid out now.
        _ui.Step(2);
        _ui.Click(button);
        _ui.Step();
    }

    /// <summary>
    /// Creates the session and scripts the reply to the starter commit; the handler receives the
    /// call's parameters. Sign-in is left to the test, because the moment of signing in decides
    /// whether a choice is sent at once or kept pending.
    /// </summary>
    private void UseServer(Func<JsonElement, object?> starterCommit)
    {
        _session = new BackendTestSession();
        _session.Functions[PlayFabStarterCountryService.FunctionName] = starterCommit;
        PlayFabServiceManager.RegisterService(new PlayFabStarterCountryService());
    }

    /// <summary>
    /// Filters the recorded requests by function name, so other calls made during sign-in or play
    /// do not change the count.
    /// </summary>
    private int StarterCommitsSent() =>
        _session!.Bodies.Count(b => JsonDocument.Parse(b).RootElement.GetProperty("FunctionName").GetString() == PlayFabStarterCountryService.FunctionName);

    /// <summary>
    /// ThreeStarters are unlocked without a recorded choice, while ChosenStarters go through the
    /// grant. The router must tell these two apart.
    /// </summary>
    public enum Owned { Nothing, ThreeStarters, ChosenStarters, AnotherCountry }

    /// <summary>
    /// An unfinished battle leads back into it unless the player owns something that shows they
    /// have played on, such as a country outside the pool. A recorded starter choice sends them to
    /// the menu even with no flow state stored.
    /// </summary>
    [Theory]
    [InlineData("fresh install", FirstTimeUserCombatFlow.FlowState.None, Owned.Nothing, true)]
    [InlineData("closed during the battle", FirstTimeUserCombatFlow.FlowState.InProgress, Owned.ThreeStarters, true)]
    [InlineData("closed during the battle, then played on", FirstTimeUserCombatFlow.FlowState.InProgress, Owned.AnotherCountry, false)]
    [InlineData("chose starters on another device", FirstTimeUserCombatFlow.FlowState.None, Owned.ChosenStarters, false)]
    [InlineData("returning player", FirstTimeUserCombatFlow.FlowState.Completed, Owned.ChosenStarters, false)]
    public void TheRouterSendsOnlyAPlayerStillOwingTheFirstBattleIntoIt(string who, FirstTimeUserCombatFlow.FlowState state, Owned owned, bool battle)
    {
        // Sign-in gave up: a first-time player may still choose offline.
        LocalProfileScope.ActivateOfflineStarterSelectionFallback();
        // Kept local and not marked for the cloud, so the case begins with exactly this state and
        // no pending upload.
        FTUEStateHelper.SetFlowStateLocal(state, markCloudDirty: false);
        switch (owned)
        {
            case Owned.ThreeStarters:
                // Unlocks the countries alone, with no starter grant, as the state of a player who
                // closed the game during the battle.
                FlaglingGetter.UnlockCountries(Pool[..3], markCloudDirty: false);
                break;
            case Owned.ChosenStarters:
                StarterCountryGrantManager.ApplyGrantLocally(Pool[2..]);
                break;
            case Owned.AnotherCountry:
                // Picks a country that the helper does not count as a starter, so ownership alone
                // has to show that the player went further.
                FlaglingGetter.UnlockCountries([FlaglingGetter.GetAllCountries()!.First(c => !FTUEStateHelper.IsStarterCountryId(c.Id)).Id], markCloudDirty: false);
                break;
        }

        StartRouter();

        if (battle)
        {
            Until(() => Tutorial is not null, who + ": the first battle starts");
            Assert.Equal(FirstTimeUserCombatFlow.FlowState.InProgress, FTUEStateHelper.GetFlowState());
            // The session context tells the battle to leave out its usual result panel and ads,
            // because the tutorial ends it in its own way.
            Assert.True(CombatSessionContext.Current is { skipCombatResultPanel: true, suppressInterstitialAds: true });
            Assert.NotNull(CombatManager.Instance!.playerData);
            Assert.False(MenuShown);
        }
        else
        {
            Until(() => MenuShown, who + ": the menu opens");
            Assert.Null(Tutorial);
            // Going to the menu must not rewrite the flow state, even when it is still None.
            Assert.Equal(state, FTUEStateHelper.GetFlowState());
        }

        // Nobody is given countries on the way: what the player owns is what they had.
        Assert.Equal(owned == Owned.Nothing, FlaglingGetter.GetAllUnlockedCountries().Length == 0);
    }

    [Fact]
    public void ANewPlayerPicksStartersOverTheBattleThenTheCardWalksThroughItAndTheHubFollows()
    {
        // Nobody is signed in, so this fallback is what lets the picker accept a choice at all.
        LocalProfileScope.ActivateOfflineStarterSelectionFallback();
        StartRouter();
        var picker = OpenPicker();
        Until(() => Tutorial is not null, "the tutorial is set up");
        var tutorial = Tutorial!;

        // The card waits for the choice, and so does its skip button.
        Assert.Equal(Step.WaitingForStartingCountries, tutorial.CurrentStep);
        Assert.False(tutorial.IsCardVisible);
        Assert.False(tutorial.IsSkipShown);

        // Each crate opens once on a country of the pool; the third commits, and no fourth can be opened.
        Tap(picker, 0);
        // The second tap on the same crate must not count, so the counter stays at 1.
        Tap(picker, 0);
        Assert.Equal(1, picker.UnlockCount);
        Tap(picker, 3);
        Tap(picker, 4);
        // After the third pick the counter reads -1, which marks the picking as closed; the tap on
        // box 1 that follows must change nothing.
        Assert.Equal(-1, picker.UnlockCount);
        Tap(picker, 1);
        Assert.True(picker.CommitCompleted);
        var chosen = picker.ChosenCountries.Select(c => c.Id).ToArray();
        Assert.Equal(3, chosen.Distinct().Count());
        Assert.All(picker.boxDataArray, b => Assert.True(b.didShow));
        // Compared in sorted form, because the stored ids need not keep the order of picking.
        Assert.Equal(chosen.Order(), FTUEStateHelper.GetStarterCountryIds().Order());
        // Committed on the device but not yet on a server, so the choice is marked for a later
        // sync.
        Assert.True(FTUEStateHelper.HasStarterCountryPendingSync());

        // Still waiting while the picker is on screen; its OK closes it and the welcome card shows.
        _ui.Step(3);
        Assert.Equal(Step.WaitingForStartingCountries, tutorial.CurrentStep);
        _ui.Click(picker.okButton!.GameObject);
        Until(() => tutorial.CurrentStep == Step.Welcome && tutorial.IsCardVisible, "the welcome card");
        Assert.Equal("Step 1 / 5", tutorial.ViewModel.Eyebrow);

        Press(tutorial.PrimaryButton!);
        Assert.Equal(Step.DeployUnits, tutorial.CurrentStep);
        // From here some steps advance through the battle itself and not through the card's
        // button: deploying all units moves the card to the formation tips.
        CombatStarterArea.Instance!.DeployAll();
        _ui.Step();
        Assert.Equal(Step.FormationTips, tutorial.CurrentStep);
        Press(tutorial.PrimaryButton!);
        Assert.Equal(Step.StartCombat, tutorial.CurrentStep);
        // While the player has to press the start button, the card moves to the top and ignores
        // the pointer, so clicks reach the battle below it.
        Assert.True(tutorial.IsCardAtTop);
        Assert.Equal(PickingMode.Ignore, tutorial.Card!.PickingMode);

        CombatStarterArea.Instance!.StartCombat();
        _ui.Step();
        Assert.Equal(Step.LiveCombat, tutorial.CurrentStep);
        // In the live step the secondary button puts the card away while the fight goes on.
        Press(tutorial.SecondaryButton!);
        Assert.False(tutorial.IsCardVisible);

        // The end shows the closing card, then the flow hands back and the hub opens with the first rewards queued.
        CombatManager.Instance!.EndCombat(true);
        _ui.Step();
        Assert.Equal(Step.Completed, tutorial.CurrentStep);
        Assert.True(tutorial.IsCardVisible);
        // ResultDelay is in seconds and Advance takes milliseconds, with 100 added to pass the
        // limit. The return is then queued, yet the flow stays InProgress until the return delay
        // has run out too.
        _start.Host.Advance(CombatManager.ResultDelay * 1000 + 100);
        Assert.True(tutorial.ReturnQueued);
        Assert.Equal(FirstTimeUserCombatFlow.FlowState.InProgress, FTUEStateHelper.GetFlowState());
        _start.Host.Advance(FirstTimeUserCombatTutorialController.ReturnDelayMilliseconds + 100);
        Until(() => MenuShown, "the hub");
        Assert.Equal(FirstTimeUserCombatFlow.FlowState.Completed, FTUEStateHelper.GetFlowState());
        Assert.True(PendingTutorialChestReward.HasPending);
        // The hub first asks for the starter villager; the first battle's crate is offered once it is chosen.
        Until(() => GameObject.FindFirstOfType<Quorv.Dungeon.UI.StarterUnitPickerPanelView>() is { IsShown: true }, "the starter-villager choice");
        Assert.False(ModalService.Instance?.Holds(c => c is TutorialChestRewardContent) == true);
        var villagers = GameObject.FindFirstOfType<Quorv.Dungeon.UI.StarterUnitPickerPanelView>()!;
        // The hub offers the first three of the villager pool, in pool order.
        Assert.Equal(StarterUnitGrantManager.GetVillagerStarterPoolIds().Take(3), villagers.Cards.Select(c => c.UnitId));
        villagers.SelectCard(0);
        villagers.Confirm();
        Until(() => StarterUnitGrantManager.HasVillagerStarterGrant(), "the villager granted");
        Until(() => ModalService.Instance?.Holds(c => c is TutorialChestRewardContent) == true, "the crate's offer");
        // The battle's session context and the picker must both be gone, or the next battle would
        // inherit the first one's settings.
        Assert.Null(CombatSessionContext.Current);
        Assert.False(StartingCountriesUI.IsOpen);
    }

    /// <summary>
    /// StartCombat on the welcome card has to jump over the deploy, formation and start steps,
    /// since the player has already done what they ask for.
    /// </summary>
    [Fact]
    public void StartingTheBattleOnTheWelcomeCardSkipsToTheLiveStepAndSkippingEndsTheFlowOnce()
    {
        StartAtTheWelcomeCard("the welcome card, no picker");
        Assert.Null(StartingCountriesUI.Current);
        var tutorial = Tutorial!;

        CombatStarterArea.Instance!.StartCombat();
        _ui.Step();
        Assert.Equal(Step.LiveCombat, tutorial.CurrentStep);

        // The skip question has to stay open so that the test can press Apply itself.
        Popups.AutoAnswer = false;
        Press(tutorial.SkipButton!);
        var prompt = Assert.IsType<PromptBox>(Assert.Single(Popups.Instance!.Open));
        prompt.Press(BoxButtonType.Apply);
        Until(() => MenuShown, "the hub after the skip");
        Assert.Equal(FirstTimeUserCombatFlow.FlowState.Completed, FTUEStateHelper.GetFlowState());
        // By the time the hub is up the tutorial may already be destroyed with its scene, so
        // either sign of the return is accepted.
        Assert.True(tutorial.ReturnQueued || tutorial.IsDestroyed);
    }

    /// <summary>A player with three starters whose first battle is under way, up to its welcome card.</summary>
    private void StartAtTheWelcomeCard(string what)
    {
        LocalProfileScope.ActivateOfflineStarterSelectionFallback();
        // With three starters granted beforehand the picker has nothing to ask, so the tutorial
        // goes straight to Welcome instead of waiting for a choice.
        StarterCountryGrantManager.ApplyGrantLocally(Pool[..3]);
        FTUEStateHelper.SetFlowStateLocal(FirstTimeUserCombatFlow.FlowState.InProgress, markCloudDirty: false);
        StartRouter();
        Until(() => Tutorial is { CurrentStep: Step.Welcome }, what);
    }

    [Fact]
    public void TheSettingsOpenedOverTheBattleAreNotCoveredByTheCard()
    {
        StartAtTheWelcomeCard("the welcome card");
        var tutorial = Tutorial!;
        Assert.True(tutorial.IsCardVisible);

        _ui.Click(GameObject.FindFirstOfType<CombatTopLeftButtons>()!.settingsButton!.GameObject);
        Until(() => GameObject.FindFirstOfType<GameSettingsPanel>() is not null, "the settings panel");
        _ui.Step();
        // The card is hidden while the settings are open and returns by itself after Close, with
        // no step lost.
        Assert.False(tutorial.IsCardVisible);

        GameSettingsPanel.Close();
        Until(() => tutorial.IsCardVisible, "the card once the settings close");
    }

    [Fact]
    public void BoxesLeftOpenWhenTheBattleEndsStayBehindWithIt()
    {
        StartAtTheWelcomeCard("the welcome card");
        var tutorial = Tutorial!;
        CombatStarterArea.Instance!.StartCombat();
        _ui.Step();

        // The player opens the skip question and a dialog of the battle is up when the fight ends.
        Popups.AutoAnswer = false;
        // Leaves the skip question unanswered, so the battle's end has to clear it away.
        Press(tutorial.SkipButton!);
        Assert.IsType<PromptBox>(Assert.Single(Popups.Instance!.Open));
        var dialog = new Flaglings.Game.Tests.UI.RecordingContent("Battle tip");
        ModalService.Instance!.Show(dialog);
        CombatManager.Instance!.EndCombat(true);
        // One advance covers the result delay and the return delay together, plus a margin of 200
        // milliseconds.
        _start.Host.Advance(CombatManager.ResultDelay * 1000 + FirstTimeUserCombatTutorialController.ReturnDelayMilliseconds + 200);
        Until(() => MenuShown, "the hub");

        Assert.Empty(Popups.Instance!.Open);
        // Exactly one hide, with the programmatic reason: the dialog was closed by the game and
        // not by the player, and was not closed twice.
        Assert.Equal([ModalDismissReason.Programmatic], dialog.HiddenReasons);
        Assert.False(ModalService.Instance!.Holds(c => ReferenceEquals(c, dialog)));
    }

    [Fact]
    public void TheBattlesLineUpIsCheckedInOrderAndBuiltWithItsFloors()
    {
        var config = FirstTimeUserCombatFlow.LoadConfig()!;
        // The out text serves as the assertion message, so a broken shipped configuration names
        // its own problem.
        Assert.True(config.IsConfigured(out var shipped), shipped);

        var unit = config.playerUnits[0].unit!;
        FirstTimeUserCombatConfig.UnitSetup Setup(int level = 1) => new() { unit = unit, upgradeLevel = level };
        var spain = FlaglingGetter.GetBall("Spain")!;
        // Each case breaks one thing. Enemies without a country are named by their place counted
        // from 1, hence participant 2 for the second entry, and those with a country by its name.
        var cases = new (Action<FirstTimeUserCombatConfig> Change, string Error)[]
        {
            (c => c.enableOnFirstLaunch = false, "Config is disabled."),
            (c => c.playerCountry = null, "Player country is missing."),
            (c => c.playerUnits = [new FirstTimeUserCombatConfig.UnitSetup()], "Player units are missing."),
            (c => c.enemies = [], "At least one enemy participant is required."),
            (c => c.enemies = [new() { country = spain, units = [Setup()] }, new() { units = [Setup()] }], "Enemy participant 2 is missing country data."),
            (c => c.enemies = [new() { country = spain, units = [new FirstTimeUserCombatConfig.UnitSetup()] }], "Enemy participant Spain has no valid units."),
        };
        foreach (var (change, error) in cases)
        {
            var broken = FirstTimeUserCombatFlow.LoadConfig()!;
            // The change is made on a new object, so the loaded configuration stays intact for the
            // next case. The lists are shared, but the cases replace them and never edit them.
            // enableOnFirstLaunch is not copied and keeps the default of a new configuration.
            var copy = new FirstTimeUserCombatConfig
            {
                playerCountry = broken.playerCountry, playerUnits = broken.playerUnits, enemies = broken.enemies,
            };
            change(copy);
            Assert.False(copy.IsConfigured(out var got));
            Assert.Equal(error, got);
        }

        // Level 0 deploys at 1, a setup without a unit is left out, and a side is never weaker than 1.
        var side = FirstTimeUserCombatConfig.CreateParticipant(spain, 0f, 0f, [Setup(0), new FirstTimeUserCombatConfig.UnitSetup()]);
        Assert.Equal(1, Assert.Single(side.units).upgradeLevel);
        // A given power of 0 means that the power is worked out from the units, with 1 as the
        // floor; a given 7 is kept as it is, and no units at all give 1.
        Assert.Equal(Math.Max(1f, side.units[0].unitStats.CalculatePower()), side.countryPower);
        Assert.Equal(side.countryPower, side.combatArmyPower);
        Assert.Equal(1f, FirstTimeUserCombatConfig.CreateParticipant(spain, 0f, 0f, []).countryPower);
        Assert.Equal(7f, FirstTimeUserCombatConfig.CreateParticipant(spain, 7f, 0f, [Setup()]).countryPower);
        // The same floor holds for the territory count: -3 is read as 1.
        Assert.Equal(1, new FirstTimeUserCombatConfig { virtualTerritoryCount = -3 }.VirtualTerritoryCount);
    }

    /// <summary>
    /// Controls along the bottom 200 pixels push the card to the top; controls from 900 to 1080
    /// keep it at the bottom. When both places cover equally much, as with no controls or a
    /// full-screen rectangle, the bottom wins.
    /// </summary>
    [Theory]
    // screen, controls' rectangles (x, y, w, h; y up), card at the top
    [InlineData(1920, 1080, new float[0], false)]
    [InlineData(1920, 1080, new float[] { 0, 0, 1920, 200 }, true)]
    [InlineData(1920, 1080, new float[] { 0, 900, 1920, 180 }, false)]
    [InlineData(1920, 1080, new float[] { 0, 0, 1920, 1080 }, false)]
    public void TheCardSitsWhereItCoversLessOfTheBattleControls(float w, float h, float[] rect, bool top)
    {
        // Attributes cannot hold a Rect, so the four numbers are put together here, and an empty
        // array means no controls to avoid.
        var avoid = rect.Length == 0 ? [] : new[] { new Rect(rect[0], rect[1], rect[2], rect[3]) };
        Assert.Equal(top, FirstTimeUserCombatTutorialController.PlaceAtTop(new(w, h), 0f, avoid));
        // A narrow screen still measures the card at its least width.
        Assert.Equal(320f, FirstTimeUserCombatTutorialController.CandidateRects(new(300, 600), 0f).Top.width);
    }

    [Fact]
    public void TheServerHoldsTheFirstChoiceAndASecondDeviceGetsIt()
    {
        // Plays the server's memory. The flag is read before the first ids are stored, so the
        // first commit gets false and its own ids back, and a later one gets true and the first
        // ids whatever it sent.
        int[]? stored = null;
        UseServer(p =>
        {
            var sent = p.GetProperty("starterCountryIds").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            var already = stored is not null;
            stored ??= sent;
            return new { success = true, starterCountryIds = stored, alreadyCommitted = already };
        });
        _session!.Auth.SignIn("P1");

        // The first device: three crates, one commit of three pool ids.
        SceneLoader.Append(CampaignStart.Catalogue.startingCountriesUI);
        var picker = OpenPicker();
        // Four taps but three picks: the last one comes after the commit and must not cause a
        // second request.
        foreach (var box in new[] { 0, 1, 2, 3 }) Tap(picker, box);
        Assert.True(picker.CommitCompleted);
        Assert.Equal(1, StarterCommitsSent());
        // What was sent is already in the helper's normalized form, so normalizing it again
        // changes nothing.
        Assert.Equal(FTUEStateHelper.NormalizeStarterCountryIds(stored), stored);
        Assert.All(stored!, id => Assert.True(FTUEStateHelper.IsStarterCountryId(id)));
        Assert.False(FTUEStateHelper.HasStarterCountryPendingSync());
        picker.CloseScene();
        Until(() => StartingCountriesUI.Current is null, "the picker closes");

        // A second device of the same account, nothing stored on it: whatever it draws, it ends with the first choice.
        Preferences.UseMemory().SetString(LocalProfileScope.GuestCustomIdKey, "guest_g2");
        FlaglingGetter.ResetUserState();
        StarterCountryGrantManager.ResetStatics();
        SceneLoader.Append(CampaignStart.Catalogue.startingCountriesUI);
        picker = OpenPicker();
        foreach (var box in new[] { 4, 3, 2 }) Tap(picker, box);
        Assert.True(picker.CommitCompleted);
        // The second device does send its own draw, which makes two commits, but the server's
        // answer replaces it locally.
        Assert.Equal(2, StarterCommitsSent());
        Assert.Equal(stored, FTUEStateHelper.GetStarterCountryIds());
        Assert.All(stored!, id => Assert.True(FlaglingGetter.IsUnlocked(FlaglingGetter.GetBallSafe(id))));
    }

    [Fact]
    public void AChoiceMadeOfflineIsCommittedOnceAfterSignIn()
    {
        // This server sends back the ids it received, so the choice made offline should come
        // through unchanged.
        UseServer(p => new { success = true, starterCountryIds = p.GetProperty("starterCountryIds") });
        LocalProfileScope.ActivateOfflineStarterSelectionFallback();
        SceneLoader.Append(CampaignStart.Catalogue.startingCountriesUI);
        var picker = OpenPicker();
        foreach (var box in new[] { 0, 1, 2 }) Tap(picker, box);
        Assert.True(picker.CommitCompleted);
        var chosen = FTUEStateHelper.GetStarterCountryIds();
        Assert.Equal(3, chosen.Length);
        Assert.True(FTUEStateHelper.HasStarterCountryPendingSync());
        // No request may leave while the player is signed out; the pending mark is what remembers
        // the choice.
        Assert.Equal(0, StarterCommitsSent());

        // Signed in: the guest's choice moves into the account and the bootstrap's replay sends it; later replays send nothing.
        _session!.Auth.SignIn("P1");
        // The first replay sends the pending choice and clears the mark, so the second finds
        // nothing to send and the count stays at 1.
        StarterCountryGrantManager.ReplayPendingCommitIfAny();
        StarterCountryGrantManager.ReplayPendingCommitIfAny();
        Assert.Equal(1, StarterCommitsSent());
        Assert.Equal("auth:P1", LocalProfileScope.GetCurrentScopeKey());
        Assert.Equal(chosen, FTUEStateHelper.GetStarterCountryIds());
        Assert.False(FTUEStateHelper.HasStarterCountryPendingSync());
        // The guest's records are done with: another account signing in on this device adopts nothing.
        Assert.Equal("", Preferences.GetString(FTUEStateHelper.BuildOfflineGuestAdoptionTargetKey("guest_g1"), ""));
        Assert.False(Preferences.HasKey(LocalProfileScope.BuildScopedKeyForScope(FTUEStateHelper.StarterCountryPendingSyncKeyBase, "guest:guest_g1")));
    }
}
