/*
 * Runs the tutorial dialogs through the modal service as a player would: an entry point is called,
 * buttons are pressed, and the test reads the shown content, the queue and the stored flags. The
 * fixture holds the modal and the host that steps frames, and Settle follows a call that opens or
 * closes a dialog, before the outcome is read. Paging inside one tutorial is read straight after
 * the press. A tutorial counts as done once its "ModalTut_" key holds 1, and a missing key means
 * it is still pending.
 */
using Flaglings.Engine;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI;
using Quorv.UIToolkit.Modal;

namespace Flaglings.Game.Tests.UI;

/// <summary>The one-time tutorial dialogs: paging, skipping with its confirmation, and the done flags.</summary>
public sealed class TutorialModalTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test, so no queue or open dialog carries
    /// over between tests through this field.
    /// </summary>
    private readonly ModalFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string PrimaryText => ((Label)_f.Find("modal-primary-button-label")).Text;

    /// <summary>
    /// One colour per dot, in step order. The current step shows only as a differing colour, and
    /// the lookup needs a dots row, which a one-step tutorial lacks.
    /// </summary>
    private List<Color?> Dots() =>
        _f.Modal.ContentSlot!.Q(className: "tutorial-dots-row")!.Children().Select(d => d.Style.BackgroundColor).ToList();

    [Fact]
    public void NextThenGotItSetsTheFlagAndTheEntryPointThenShowsNothing()
    {
        TutorialModalHelper.TryShowBaseScene();
        _f.Settle();
        Assert.Equal("Next", PrimaryText);
        Assert.Contains("tutorial-icon--hammer", _f.Modal.ContentSlot!.Q(className: "tutorial-step-icon")!.ClassList);
        Assert.Equal(2, Dots().Count);

        _f.Modal.PressPrimary();
        Assert.Equal("Got it", PrimaryText);
        Assert.Contains("tutorial-icon--coins", _f.Modal.ContentSlot!.Q(className: "tutorial-step-icon")!.ClassList);
        _f.Modal.PressPrimary();
        _f.Settle();

        Assert.Equal(1, Preferences.GetInt("ModalTut_BaseScene"));
        TutorialModalHelper.TryShowBaseScene();
        Assert.False(_f.Modal.IsShowing);
    }

    [Fact]
    public void SkipThenNoReturnsToTheSameStepAndSkipThenYesMarksItDone()
    {
        TutorialModalHelper.TryShowCampaignWelcome();
        _f.Settle();
        // Moves to step 1 before skipping, so that a return to the same step can be told from a
        // restart at step 0.
        _f.Modal.PressPrimary();
        _f.Modal.PressSecondary();
        _f.Settle();
        Assert.IsType<ImageTutorialSkipConfirmContent>(_f.Modal.CurrentContent);
        Assert.Equal("You will not see this tutorial again.", _f.Modal.ContentSlot!.Q<Label>(className: "tutorial-skip-text")!.Text);

        _f.Modal.PressSecondary();
        _f.Settle();
        var back = Assert.IsType<ImageTutorialModalContent>(_f.Modal.CurrentContent);
        Assert.Equal(1, back.CurrentStep);
        Assert.Contains("tutorial-img--campaign-2", _f.Modal.ContentSlot!.Q(className: "tutorial-image")!.ClassList);
        Assert.Equal(3, Dots().Count);
        Assert.NotEqual(Dots()[0], Dots()[1]);

        // Secondary asks to skip and primary then confirms it. In the confirmation the secondary
        // button means no, as used above.
        _f.Modal.PressSecondary();
        _f.Settle();
        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.False(_f.Modal.IsShowing);
        Assert.Equal(1, Preferences.GetInt("ModalTut_CampaignWelcome"));
    }

    [Fact]
    public void AnEntryPointCalledAgainWhileItsTutorialWaitsQueuesItOnce()
    {
        // Occupies the modal so that the tutorials requested next have to wait in the queue
        // instead of opening.
        _f.Modal.Show(new RecordingContent("busy"));
        TutorialModalHelper.TryShowArmyPanel();
        TutorialModalHelper.TryShowArmyPanel();
        TutorialModalHelper.TryShowRanksPanel();
        _f.Settle();
        _f.Modal.PressPrimary();
        _f.Settle();

        Assert.IsType<TutorialModalContent>(_f.Modal.CurrentContent);
        Assert.Equal("ModalTut_ArmyPanel", ((TutorialModalContent)_f.Modal.CurrentContent!).PrefsKey);
        Assert.True(_f.Modal.HasQueuedContent);
        // Also while its skip question is up.
        _f.Modal.PressSecondary();
        _f.Settle();
        // The flag is not yet written here and the current content is the question, not the
        // tutorial, so neither alone would stop a second copy from queueing.
        TutorialModalHelper.TryShowArmyPanel();
        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.Equal("ModalTut_RanksPanel", ((TutorialModalContent)_f.Modal.CurrentContent!).PrefsKey);
        Assert.False(_f.Modal.HasQueuedContent);
    }

    [Fact]
    public void ATutorialTakenAwayOtherwiseStaysPendingAndResetShowsEveryOneAgain()
    {
        TutorialModalHelper.TryShowHappiness();
        _f.Modal.Hide(ModalDismissReason.Programmatic);
        _f.Settle();
        _f.Modal.Hide(ModalDismissReason.Programmatic);
        _f.Settle();
        // Checks that the key is absent, not merely 0: only finishing or a confirmed skip may
        // write it.
        Assert.False(Preferences.HasKey("ModalTut_Happiness"));
        Assert.False(_f.Modal.IsShowing);

        Preferences.SetInt("ModalTut_Happiness", 1);
        Preferences.SetInt("ModalTut_DungeonScene", 1);
        TutorialModalHelper.ResetAllPrefs();
        Assert.False(Preferences.HasKey("ModalTut_Happiness"));
        Assert.False(Preferences.HasKey("ModalTut_DungeonScene"));
    }

    [Fact]
    public void WithoutAServiceNothingIsShownAndNoFlagIsWritten()
    {
        GameObject.Destroy(_f.Modal.GameObject);
        // The frame is stepped between the destroy and the call, so the entry point runs after the
        // modal's object has gone.
        _f.Host.StepFrame();
        TutorialModalHelper.TryShowInventoryPanel();
        Assert.False(Preferences.HasKey("ModalTut_InventoryPanel"));
    }

    [Fact]
    public void AOneStepTutorialOffersGotItAtOnceWithoutDots()
    {
        // Shown directly, without the helper, because no entry point is needed to test the content
        // itself. The first step is also the last, so "Next" never appears.
        _f.Modal.Show(new TutorialModalContent("tut_base_title", "ModalTut_Test", [new TutorialStep("tut_base_step1", "")]));
        Assert.Equal("Got it", PrimaryText);
        Assert.Null(_f.Modal.ContentSlot!.Q(className: "tutorial-dots-row"));
    }
}
