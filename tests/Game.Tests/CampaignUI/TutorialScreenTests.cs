/*
 * Checks the two ways in which the campaign teaches its player. TutorialScreenTests drives a
 * TutorialManager through the building screens kit: a test activates a tutorial type, steps frames
 * so that its scene can load, then reads the page, the open state and the seen mark.
 * TutorialCoordinatorTests announces map modes to a CampaignTutorialCoordinator and tells from a
 * preferences key which dialog the modal shows. Both rest on state outside their own objects, the
 * preferences and static flags such as Popups.AutoAnswer, and the tests set those flags back to
 * false themselves.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.UI;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.Tutorials;
using Quorv.UI;
using Quorv.UIToolkit.Modal;

namespace Flaglings.Game.Tests.CampaignUI;

/// <summary>The paged tutorials of the screens: when they show, how they page, and how they end.</summary>
public sealed class TutorialScreenTests : IDisposable
{
    private readonly BuildingScreensKit _k;
    private readonly TutorialManager _manager;
    private readonly List<string> _loaded = [];

    public TutorialScreenTests()
    {
        // Preferences move to memory before the kit and the manager exist, so both start on the
        // in-memory marks.
        Preferences.UseMemory();
        _k = new BuildingScreensKit();
        _manager = new GameObject("Tutorials").AddComponent<TutorialManager>();
        // The shipped loader is held in a local before it is wrapped; a lambda that read
        // _manager.loadPages instead would call itself without end. The pages stay the real ones,
        // while _loaded gathers each path asked for.
        var shipped = _manager.loadPages;
        _manager.loadPages = path =>
        {
            _loaded.Add(path);
            return shipped(path);
        };
    }

    public void Dispose() => _k.Dispose();

    private bool Open => SceneLoader.IsLoaded(_k.Scenes.tutorialsUI);

    private string Counter => _k.TextOf("Counter");

    /// <summary>
    /// Activating alone does not bring the screen up within the call's own frame, so three frames
    /// run before the caller looks at Open or the page.
    /// </summary>
    private void Activate(TutorialManager.TutType type)
    {
        _manager.Activate(type);
        _k.C.Host.StepFrames(3);
    }

    [Fact]
    public void PagesCountUpSwitchLayoutByPictureAndThePageAfterTheLastMarksTheTutorialSeen()
    {
        // The shipped headquarters tutorial: a text page, then two pages with pictures.
        Activate(TutorialManager.TutType.Hq);
        Assert.True(Open);
        Assert.Equal("1/3", Counter);
        Assert.True(_k.Shown("TextLayout"));
        Assert.False(_k.Shown("PictureLayout"));

        // Previous on the first page changes nothing: the counter neither wraps to 3/3 nor drops
        // to 0/3.
        _k.Click(HqScreens.TutorialPreviousName);
        Assert.Equal("1/3", Counter);
        _k.Click(HqScreens.TutorialNextName);
        Assert.Equal("2/3", Counter);
        Assert.True(_k.Shown("PictureLayout"));
        Assert.False(_k.Shown("TextLayout"));
        _k.Click(HqScreens.TutorialNextName);
        Assert.Equal("3/3", Counter);
        // Reaching the last page is not enough for the mark. It is set by the next click on that
        // page, which also closes the scene.
        Assert.False(_manager.IsSeen(TutorialManager.TutType.Hq));
        // The last page's next says that it ends the tutorial.
        Assert.Equal(Texts.Get("tutorial_done", "campaign"), _k.TextOf(HqScreens.TutorialNextName));

        _k.Click(HqScreens.TutorialNextName);
        _k.C.Host.StepFrames(3);
        Assert.False(Open);
        Assert.True(_manager.IsSeen(TutorialManager.TutType.Hq));

        // The paths of the first showing are cleared so that the empty list below proves more than
        // a closed screen: a seen tutorial is turned away before its pages are even loaded.
        _loaded.Clear();
        Activate(TutorialManager.TutType.Hq);
        Assert.False(Open);
        Assert.Empty(_loaded);
    }

    [Fact]
    public void SkippingAsksFirstAndAConfirmedSkipAlsoMarksItSeen()
    {
        Activate(TutorialManager.TutType.ArmyTab);
        _k.Click(HqScreens.TutorialSkipName);
        // Cancel answers only the question: the tutorial stays open, and the skip button must
        // still work for the second try below.
        _k.Answer<PromptBox>(BoxButtonType.Cancel);
        Assert.True(Open);

        _k.Click(HqScreens.TutorialSkipName);
        _k.Answer<PromptBox>(BoxButtonType.Apply);
        _k.C.Host.StepFrames(3);
        Assert.False(Open);
        Assert.True(_manager.IsSeen(TutorialManager.TutType.ArmyTab));
    }

    [Fact]
    public void TheBattleTutorialIsNeverLoadedHereAndAScreenWithoutItsCanvasIsRemovedWithAWarning()
    {
        Activate(TutorialManager.TutType.Combat);
        Assert.Empty(_loaded);
        Assert.False(Open);

        // Replaces the tutorials scene with a builder that adds nothing, so the scene loads but
        // holds no canvas. The manager must then warn and unload it, or an empty scene would stay
        // open over the game.
        SceneCatalog.Register(_k.Scenes.tutorialsUI.ScenePath, _ => { });
        // Attached before the activation, because the warning is logged while the frames run.
        using var log = CapturingLogSink.Attach();
        Activate(TutorialManager.TutType.Relations);
        _k.C.Host.StepFrames(3);

        Assert.True(log.Contains(TutorialManager.MissingCanvasWarning, LogLevel.Warning));
        Assert.False(Open);
        // A screen that could not be shown leaves no mark, so the player has not lost this
        // tutorial.
        Assert.False(_manager.IsSeen(TutorialManager.TutType.Relations));
    }

    [Fact]
    public void AnUnattendedRunClosesTheTutorialAtOnceWithoutMarkingItSeen()
    {
        // The flag is static and outlives this test, so the finally block lowers it even when a
        // step throws; later tests would otherwise have their boxes answered for them.
        Popups.AutoAnswer = true;
        try
        {
            Activate(TutorialManager.TutType.Relations);
            _k.C.Host.StepFrames(3);
        }
        finally
        {
            Popups.AutoAnswer = false;
        }

        // Proves that the tutorial really started. Without this line the two checks below would
        // also pass if Activate had done nothing at all.
        Assert.Contains(_manager.GetTutorialDataAsset(TutorialManager.TutType.Relations), _loaded);
        Assert.False(Open);
        Assert.False(_manager.IsSeen(TutorialManager.TutType.Relations));
    }

    [Fact]
    public void ResettingShowsEveryTutorialAndEveryTutorialDialogAgain()
    {
        // Marks each enum value as seen, Combat included, so the reset is tested on the whole enum
        // and a type added later is covered without a change here.
        foreach (var type in Enum.GetValues<TutorialManager.TutType>()) Preferences.SetInt(_manager.GetTutorialPrefs(type)!, 1);
        Preferences.SetInt(TutorialModalHelper.KeyPrefix + "AttackMode", 1);

        _manager.ResetTutorialPrefs();

        Assert.All(Enum.GetValues<TutorialManager.TutType>(), type => Assert.False(_manager.IsSeen(type)));
        // The fallback of 0 makes a deleted key and a key written back to 0 count alike as not
        // seen.
        Assert.Equal(0, Preferences.GetInt(TutorialModalHelper.KeyPrefix + "AttackMode", 0));
    }
}

/// <summary>The campaign's one-time dialogs: the welcome, and each map mode's explanation once per campaign scene.</summary>
public sealed class TutorialCoordinatorTests : IDisposable
{
    private readonly ModalFixture _f = new();
    private readonly MapStateManager _modes;

    /// <summary>
    /// Field initialisers run before this body, so the fixture is up when the mode manager's object
    /// is made.
    /// </summary>
    public TutorialCoordinatorTests() => _modes = new GameObject("Modes").AddComponent<GameMapStateManager>();

    public void Dispose() => _f.Dispose();

    private static string KeyOf(string id) => TutorialModalHelper.KeyPrefix + id;

    /// <summary>
    /// Gives null both when nothing is shown and when the content is of another type. A null here
    /// therefore means that no tutorial dialog is up, not that the modal is empty.
    /// </summary>
    private string? ShownKey() => _f.Modal.CurrentContent switch
    {
        ImageTutorialModalContent image => image.PrefsKey,
        TutorialModalContent text => text.PrefsKey,
        _ => null,
    };

    /// <summary>
    /// Presses the primary button until the modal is gone, however many presses its content takes.
    /// Frames settle after each press, so content that opens next is finished too.
    /// </summary>
    private void Finish()
    {
        while (_f.Modal.IsShowing)
        {
            _f.Modal.PressPrimary();
            _f.Settle();
        }
    }

    [Fact]
    public void EachModeIsExplainedAtItsFirstAnnouncementInACampaignSceneOnly()
    {
        var coordinator = new GameObject(CampaignTutorialCoordinator.ObjectName).AddComponent<CampaignTutorialCoordinator>();
        _f.Settle();
        Assert.Equal(KeyOf("CampaignWelcome"), ShownKey());
        Assert.NotNull(TutorialManager.Instance);
        Finish();

        _modes.SetState(MapStateManager.State.AttackMode);
        _f.Settle();
        Assert.Equal(KeyOf("AttackMode"), ShownKey());
        Finish();

        // Forgotten by the dialog, but this campaign scene asked once already.
        Preferences.DeleteKey(KeyOf("AttackMode"));
        _modes.SetState(MapStateManager.State.AttackMode);
        // Neither announcement may open anything: AttackMode was already asked for in this scene,
        // and HandToolMode brings no dialog.
        _modes.SetState(MapStateManager.State.HandToolMode);
        _f.Settle();
        Assert.False(_f.Modal.IsShowing);

        _modes.SetState(MapStateManager.State.ResourcesMode);
        _f.Settle();
        Assert.Equal(KeyOf("ResourceMode"), ShownKey());
        Finish();

        // A new coordinator starts without the old one's memory of what it asked. The AttackMode
        // key is still deleted, so that dialog shows again, while the welcome, finished above with
        // its key kept, does not.
        GameObject.DestroyImmediate(coordinator.GameObject);
        new GameObject(CampaignTutorialCoordinator.ObjectName).AddComponent<CampaignTutorialCoordinator>();
        _f.Settle();
        _modes.SetState(MapStateManager.State.AttackMode);
        _f.Settle();
        Assert.Equal(KeyOf("AttackMode"), ShownKey());
    }

    [Fact]
    public void TheDiplomacyExplanationWaitsUntilNoBoxOrTutorialIsUp()
    {
        new GameObject(CampaignTutorialCoordinator.ObjectName).AddComponent<CampaignTutorialCoordinator>();
        _f.Settle();
        // Clears the welcome, which would otherwise hold the modal and hide whether the
        // explanation waits.
        _f.Modal.Hide(ModalDismissReason.Programmatic);
        _f.Settle();

        // The turn's report is up when the new turn announces observe mode.
        var report = Popups.Get<InfoPopupBox>()!;
        report.Show();
        _modes.SetState(MapStateManager.State.ObserveMode);
        _f.Settle();
        Assert.False(_f.Modal.IsShowing);

        // Then the headquarters' paged tutorial takes the screen.
        report.Hide();
        // Made before any frame runs after the report is hidden, so there is no clear moment in
        // between in which the explanation could rightly open.
        var canvas = new GameObject("TutorialCanvas").AddComponent<TutorialCanvas>();
        _f.Settle();
        Assert.False(_f.Modal.IsShowing);

        GameObject.DestroyImmediate(canvas.GameObject);
        _f.Settle();
        // No mode is announced after the canvas goes: the request made under the report has been
        // waiting. ObserveMode is explained under the key DiplomacyMode, so the two names differ.
        Assert.Equal(KeyOf("DiplomacyMode"), ShownKey());
    }

    [Fact]
    public void TheDiplomacyExplanationWaitsForTheLastBoxOfARunAndForAnotherDialog()
    {
        new GameObject(CampaignTutorialCoordinator.ObjectName).AddComponent<CampaignTutorialCoordinator>();
        _f.Settle();
        _f.Modal.Hide(ModalDismissReason.Programmatic);
        _f.Settle();

        // The turn's news comes as a run of two boxes: between them the screen is clear for a frame or two.
        var first = Popups.Get<InfoPopupBox>()!.WithTitle("War");
        var run = Popups.Sequence().Append(first);
        run.Execute();
        _modes.SetState(MapStateManager.State.ObserveMode);
        // Joined to the run while the first box is still up, so hiding that box does not end the
        // run.
        var second = Popups.Get<InfoPopupBox>()!.WithTitle("Peace");
        run.Append(second);
        first.Hide();
        // Steps single frames instead of settling, so that an explanation opening for just one
        // frame of the gap is caught. The limit of six keeps a second box that never comes from
        // looping forever; the check after the loop then fails.
        for (var frame = 0; frame < 6 && !second.IsActive; frame++)
        {
            _f.Host.StepFrame();
            Assert.Null(ShownKey());
        }

        Assert.True(second.IsActive);
        second.Hide();
        // Another dialog up when the run is over: the explanation does not queue to open over what follows it.
        var other = new Flaglings.Game.Tests.UI.RecordingContent("Rewards");
        _f.Modal.Show(other);
        _f.Settle();
        Assert.Same(other, _f.Modal.CurrentContent);
        Assert.False(_f.Modal.HasQueuedContent);
        // Nothing is queued behind this dialog, so what opens after it comes from the
        // coordinator's own waiting.
        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.Equal(KeyOf("DiplomacyMode"), ShownKey());
    }

    [Fact]
    public void TheDiplomacyExplanationWaitsWhileAHeadquartersCoversTheMap()
    {
        var mapUI = new GameObject("MapUI").AddComponent<GameMapUI>();
        new GameObject(CampaignTutorialCoordinator.ObjectName).AddComponent<CampaignTutorialCoordinator>();
        _f.Settle();
        _f.Modal.Hide(ModalDismissReason.Programmatic);
        _f.Settle();

        // Visiting a headquarters hides the map and puts it back in observe mode before the visit's own screens load.
        mapUI.Disable();
        _modes.SetState(MapStateManager.State.ObserveMode);
        _f.Settle();
        Assert.Null(ShownKey());

        // Showing the map again is enough; the mode set while it was hidden need not be announced
        // a second time.
        mapUI.Enable();
        _f.Settle();
        Assert.Equal(KeyOf("DiplomacyMode"), ShownKey());
    }

    [Fact]
    public void NoExplanationWhileTheTurnChangesHandsAndOneClosedUnansweredNeverComesBack()
    {
        var coordinator = new GameObject(CampaignTutorialCoordinator.ObjectName).AddComponent<CampaignTutorialCoordinator>();
        _f.Settle();
        Assert.Equal(KeyOf("CampaignWelcome"), ShownKey());
        // Closes the welcome without its button, the case in which it was shown but never
        // answered.
        _f.Modal.Hide(ModalDismissReason.Programmatic);
        _f.Settle();

        // The computer countries play in observe mode: the explanation waits for the player's turn.
        TurnManager.DuringTurnTransitions = true;
        _modes.SetState(MapStateManager.State.ObserveMode);
        _f.Settle();
        Assert.False(_f.Modal.IsShowing);
        // Lowered before ResetState, so the state it sets falls outside the transition and the
        // explanation may open.
        TurnManager.DuringTurnTransitions = false;
        _modes.ResetState();
        _f.Settle();
        Assert.Equal(KeyOf("DiplomacyMode"), ShownKey());
        _f.Modal.Hide(ModalDismissReason.Programmatic);
        _f.Settle();

        // A new campaign scene (after a battle) asks again, and neither dialog comes back.
        GameObject.DestroyImmediate(coordinator.GameObject);
        // This coordinator has asked for nothing yet, so only the stored keys can hold both
        // dialogs back. That shows they are written even for a dialog closed without an answer.
        new GameObject(CampaignTutorialCoordinator.ObjectName).AddComponent<CampaignTutorialCoordinator>();
        _f.Settle();
        _modes.SetState(MapStateManager.State.ObserveMode);
        _f.Settle();
        Assert.False(_f.Modal.IsShowing);
    }
}
