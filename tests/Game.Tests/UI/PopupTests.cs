/*
 * Pins down how the popup layer hands out, queues, shows and closes boxes and banners. Most tests
 * run on a bare layer that the constructor adds to a fresh headless host; the last group replaces
 * it with the shipped one. A test takes a box with Popups.Get, sets it up, shows it, and steps
 * frames or advances the clock before it reads the layer's Open, Waiting and Shown lists. Timing
 * is part of what is tested: leaving the open list happens inside Hide, while switching off
 * objects and running closed callbacks comes a frame later. The layer and its settings are static,
 * so both the constructor and Dispose reset them.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Quorv.UI;

namespace Flaglings.Game.Tests.UI;

/// <summary>The popup layer: its pools and canvases, the boxes and prompts, sequences, banners and the answer policy.</summary>
public sealed class PopupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly Popups _layer;

    /// <summary>
    /// The statics are reset before the new layer is added, so no layer or pool from an earlier
    /// test is still in use. AutoAnswer is off so that boxes stay open for the test to inspect.
    /// </summary>
    public PopupTests()
    {
        Popups.ResetStatics();
        Popups.AutoAnswer = false;
        _layer = new GameObject("Popups").AddComponent<Popups>();
    }

    public void Dispose()
    {
        // Several tests stop the game clock, and the time scale is static, so it is put back for
        // whichever test runs next.
        Time.TimeScale = 1f;
        Popups.ResetStatics();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Reads the canvas object itself, which stays on for a frame after the last box has left the
    /// open list.
    /// </summary>
    private bool PopupCanvasOn => _layer.PopupCanvas!.ActiveSelf;

    // ---- Pools ----------------------------------------------------------------------------------------------------

    [Fact]
    public void APoolHandsOutOnlyItsExactTypeAndGrowsWhenEveryCloneIsInUse()
    {
        var ask = Popups.Get<AskPlayerPopupBox>()!;
        var puppetAsk = Popups.Get<PuppetAskPlayerPopupBox>()!;
        // The first box was never shown, yet this call must bring another clone: a box counts as
        // in use from the moment it is handed out, not from its Show.
        var secondAsk = Popups.Get<AskPlayerPopupBox>()!;

        // Comparing GetType makes the test fail if a derived box is handed out where its base type
        // was asked for.
        Assert.Equal(typeof(AskPlayerPopupBox), ask.GetType());
        Assert.Equal(typeof(AskPlayerPopupBox), secondAsk.GetType());
        Assert.Equal(typeof(PuppetAskPlayerPopupBox), puppetAsk.GetType());
        Assert.NotSame(ask, secondAsk);
        Assert.False(ask.GameObject.ActiveSelf);
    }

    [Fact]
    public void ASceneChangeTakesTheBoxesAndTheRestOfARunWithItButKeepsNewsAboutTheGame()
    {
        // Without this the scene load would destroy the layer itself, and there would be nothing
        // left to inspect.
        _layer.GameObject.KeepAcrossLoads();
        SceneCatalog.Register("Scenes/PopupLeaveTest", _ => { });
        Popups.Get<InfoPopupBox>()!.WithTitle("open").Show();
        var run = Popups.Sequence().Append(Popups.Get<PromptBox>()!.WithTitle("first")).Append(Popups.Get<ImagePopupBox>()!.WithTitle("second"));
        run.Execute();
        Popups.Get<ErrorPopupBox>()!.WithTitle("save failed").OutlivingScenes().Show();
        // The waiting two are the run's first box and the error. The run's second box is not among
        // them, because a sequence shows a box only after the one before it has closed.
        Assert.Equal(2, _layer.Waiting.Count);

        Quorv.Scenes.SceneLoader.Load(new Quorv.Scenes.SceneReference("Scenes/PopupLeaveTest"));
        _host.StepFrames(20);

        // The load closes the open box and drops the run, while the box marked with
        // OutlivingScenes keeps its place and opens. Shown must lack the run's second box, which
        // proves that closing the first did not advance the run.
        Assert.Equal(["save failed"], _layer.Open.Select(b => b.Title));
        Assert.Empty(_layer.Waiting);
        Assert.DoesNotContain(_layer.Shown, s => s.Title == "second");
        Assert.False(run.IsRunning);
        Assert.False(PopupSequence.AnyRunning);
    }

    [Fact]
    public void AHiddenBoxIsBackInItsPoolAtOnceAndKeepsWhatItsLastUserSet()
    {
        var box = Popups.Get<InfoPopupBox>()!.WithTitle("first");
        box.Show();
        box.Hide();

        // No frame is stepped in between: the pool has the box back as soon as Hide returns. Its
        // title survives, so a caller has to set each text it relies on.
        var again = Popups.Get<InfoPopupBox>()!;

        Assert.Same(box, again);
        Assert.Equal("first", again.Title);
    }

    [Fact]
    public void AnErrorShownWithoutATitleNeverWearsTheTitleOfTheErrorBefore()
    {
        var first = Popups.Get<ErrorPopupBox>()!;
        first.WithTitle("Not enough money").WithDesc("You don't have enough money for this.").Show();
        first.Hide();

        var next = Popups.Get<ErrorPopupBox>()!;
        Assert.Same(first, next);
        // Only the description is set here. Unlike the info box, the error box must drop its
        // former title and take the default one from the errors table.
        next.WithDesc("You cannot trade a resource for itself.").Show();

        Assert.Equal(Quorv.Frameworks.Texts.Get("error_title", "errors"), next.Title);
    }

    [Fact]
    public void PastTheCapThePoolHandsOutTheNewestBoxAgain()
    {
        // Takes as many boxes as the pool may hold without returning any. They must all be
        // different; the next request then gets the last of them again, although it is still in
        // use.
        var handedOut = Enumerable.Range(0, Quorv.Patterns.GenericObjectPool<PopupBox>.MaxObjectAmount).Select(_ => Popups.Get<ErrorPopupBox>()!).ToList();

        Assert.Equal(handedOut.Count, handedOut.Distinct().Count());
        Assert.Same(handedOut[^1], Popups.Get<ErrorPopupBox>());
    }

    [Fact]
    public void OnlyTheFirstTemplateOfATypeIsEverCloned()
    {
        // Discards the layer from the constructor so that the one built here supplies the pools.
        Popups.ResetStatics();
        var first = Template<InfoPopupBox>("First");
        var second = Template<InfoPopupBox>("Second");
        var holder = new GameObject("Layer");
        // The holder stays inactive until the templates are assigned, so the layer finds them when
        // it starts up on activation.
        holder.SetActive(false);
        var layer = holder.AddComponent<Popups>();
        layer.boxes = [first, second];
        holder.SetActive(true);

        var boxes = new[] { Popups.Get<InfoPopupBox>()!, Popups.Get<InfoPopupBox>()! };

        // A clone carries its template's name, so both names being First shows that the second
        // template was passed over even when the pool had to grow.
        Assert.All(boxes, b => Assert.Equal("First", b.GameObject.Name));
        Assert.All(boxes, b => Assert.Same(layer.popupCanvasTransform, b.Transform.Parent));
    }

    [Fact]
    public void WithoutALiveLayerThereIsNoBoxAndNoBanner()
    {
        GameObject.Destroy(_layer.GameObject);
        _host.StepFrame();

        Assert.Null(Popups.Get<InfoPopupBox>());
        Assert.Null(Popups.GetText());
        // The prompt helper also gets no box here and must return null instead of failing on it.
        Assert.Null(PopupUtils.PromptShow("t", "d", () => { }));
    }

    // ---- Canvas and the deferred switch-off -------------------------------------------------------------------------

    [Fact]
    public void ThePopupCanvasGoesOffOnTheFrameAfterTheLastBoxIsHidden()
    {
        var first = Popups.Get<InfoPopupBox>()!;
        var second = Popups.Get<ErrorPopupBox>()!;
        Assert.False(PopupCanvasOn);
        first.Show();
        second.Show();
        Assert.True(PopupCanvasOn);

        first.Hide();
        // Two frames are enough for a switch-off, so the canvas still being on is due to the
        // second box, not to a delay.
        _host.StepFrames(2);
        Assert.True(PopupCanvasOn);
        Assert.False(first.GameObject.ActiveSelf);

        second.Hide();
        // Directly after the last Hide, canvas and box are still visible. Both go off together in
        // the frames that follow.
        Assert.True(PopupCanvasOn);
        Assert.True(second.GameObject.ActiveSelf);
        _host.StepFrames(2);
        Assert.False(PopupCanvasOn);
        Assert.False(second.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABoxShownInTheFrameTheLastOneWasHiddenStaysOnScreen(bool sameType)
    {
        // With the same type, the pool returns the very box whose switch-off is still pending;
        // with another type, only the canvas is at stake. In both cases the pending switch-off
        // must notice that something has been shown since.
        var first = Popups.Get<InfoPopupBox>()!;
        first.Show();
        first.Hide();
        PopupBox next = sameType ? Popups.Get<InfoPopupBox>()! : Popups.Get<ErrorPopupBox>()!;
        Assert.Equal(sameType, ReferenceEquals(first, next));
        next.Show();

        // Steps well past the frame in which the switch-off was due.
        _host.StepFrames(3);

        Assert.True(next.GameObject.ActiveInHierarchy);
        Assert.True(PopupCanvasOn);
        Assert.Equal([next], _layer.Open);
    }

    [Fact]
    public void ABoxShownTwiceGoesOffScreenWithOneHide()
    {
        var box = Popups.Get<InfoPopupBox>()!;
        box.Show();
        // A second Show on an open box must not count as a second opening, or one Hide would leave
        // it on the list.
        box.Show();

        box.Hide();
        _host.StepFrames(2);

        Assert.Empty(_layer.Open);
        Assert.False(PopupCanvasOn);
    }

    [Fact]
    public void ALiveImageBoxReleasesItsTexturesWhenItHides()
    {
        var box = Popups.Get<RawImagePopupBox>()!;
        // The box on the bare layer has no picture slots, so the test makes one and assigns it.
        var slot = new GameObject("Slot", box.Transform).AddComponent<Flaglings.Engine.UI.Canvas.RawImage>();
        box.rawImages = [slot];
        var texture = new Flaglings.Engine.Rendering.RenderTexture(64, 64);
        box.WithTextures([texture]).Show();
        Assert.Same(texture, slot.Texture.RenderTexture);

        box.Hide();

        // The box owns the textures it is given and releases them inside Hide, without waiting for
        // a frame. The slot is emptied too, so it does not go on drawing a released texture.
        Assert.True(texture.IsReleased);
        Assert.True(slot.Texture.IsNone);
        Assert.Empty(box.Textures);
    }

    // ---- One box at a time ------------------------------------------------------------------------------------------

    [Fact]
    public void BoxesShownWhileOneIsOpenWaitAndOpenOneAfterAnotherInTheOrderShown()
    {
        var first = Popups.Get<ErrorPopupBox>()!.WithTitle("earnings");
        var second = (InfoPopupBox)Popups.Get<InfoPopupBox>()!.WithTitle("captured");
        var third = Popups.Get<PromptBox>()!.WithTitle("question");
        first.Show();
        second.WithDelay(2f).Show();
        third.Show();

        Assert.Equal([first], _layer.Open);
        Assert.Equal([second, third], _layer.Waiting);
        // A waiting box already counts as active, because it has been shown and not yet closed,
        // but its object stays off until its turn.
        Assert.Equal((true, true, false), (second.IsActive, second.IsWaiting, second.GameObject.ActiveSelf));
        // Its lock starts when the player sees it, not while it waits.
        Assert.False(second.IsCountingDown);
        // A press on a waiting box does nothing.
        second.Press(BoxButtonType.Apply);
        Assert.True(second.IsWaiting);
        // Shown is filled when Show is called, in calling order, so it includes boxes that have
        // not opened yet. The count of 3 at the end proves that opening from the queue adds no
        // second entry.
        Assert.Equal(["earnings", "captured", "question"], _layer.Shown.Select(s => s.Title));

        Assert.True(first.ButtonOf(BoxButtonType.Apply)!.Click());
        _host.StepFrames(2);
        Assert.Equal([second], _layer.Open);
        Assert.True(second.GameObject.ActiveInHierarchy);
        Assert.True(second.IsCountingDown);
        Assert.True(PopupCanvasOn);

        // Hiding the second box opens the third at once, so the press on the next line takes
        // effect without a frame in between.
        second.Hide();
        third.Press(BoxButtonType.Cancel);
        _host.StepFrames(2);
        Assert.Empty(_layer.Open);
        Assert.Empty(_layer.Waiting);
        Assert.False(PopupCanvasOn);
        Assert.Equal(3, _layer.Shown.Count);
    }

    [Fact]
    public void AWaitingBoxHiddenBeforeItsTurnNeverOpensAndReportsItsClosing()
    {
        var open = Popups.Get<ErrorPopupBox>()!;
        var dropped = Popups.Get<InfoPopupBox>()!;
        var next = Popups.Get<PromptBox>()!;
        var closed = 0;
        open.Show();
        // Both ways of learning about the closing, the callback and the task, must work for a box
        // that never reached the screen. Otherwise code that waits on it would hang.
        dropped.closed = () => closed++;
        dropped.Show();
        next.Show();
        var waited = dropped.WaitClosed();

        dropped.Hide();
        _host.StepFrame();
        Assert.Equal((1, true), (closed, waited.IsCompleted));
        Assert.Equal([next], _layer.Waiting);

        open.Hide();
        // The dropped box stood first in the queue. It has been taken out, so its successor opens
        // directly.
        Assert.Equal([next], _layer.Open);
        Assert.False(dropped.GameObject.ActiveSelf);
        // The hidden one is back in its pool.
        Assert.Same(dropped, Popups.Get<InfoPopupBox>());
    }

    [Fact]
    public void ABoxThatWaitedInASequenceStillOpensInTurn()
    {
        var open = Popups.Get<ErrorPopupBox>()!;
        open.Show();
        var report = Popups.Get<InfoPopupBox>()!;
        var notices = Popups.Get<PromptBox>()!;
        var done = false;
        var sequence = Popups.Sequence().Append(report).Append(notices);
        sequence.Completed += () => done = true;
        sequence.Execute();
        // The report waits behind the open box during these frames. The sequence must not take its
        // being off screen for being closed, or it would go on to the notices.
        _host.StepFrames(3);
        Assert.Equal([report], _layer.Waiting);

        open.Hide();
        Assert.Equal([report], _layer.Open);
        report.Hide();
        _host.StepFrames(3);
        Assert.Equal([notices], _layer.Open);
        notices.Hide();
        _host.StepFrames(3);
        Assert.True(done);
    }

    [Fact]
    public void TheAnswerToAPressOpensAtOnceOverThePressedBoxAndTheQueueWaitsForBoth()
    {
        var waiting = Popups.Get<InfoPopupBox>()!;
        ErrorPopupBox? refusal = null;
        var ask = Popups.Get<PromptBox>()!;
        // The handler shows a refusal without hiding the prompt, so two boxes are open together.
        // This is the exception to the rule of one box at a time.
        ask.WithClick((_, _) =>
        {
            refusal = Popups.Get<ErrorPopupBox>()!;
            refusal.Show();
        }).Show();
        waiting.Show();

        Assert.True(ask.ButtonOf(BoxButtonType.Apply)!.Click());

        Assert.Equal([ask, refusal!], _layer.Open);
        // Siblings are drawn in order, so the higher index puts the refusal on top of the prompt.
        Assert.True(refusal!.Transform.SiblingIndex > ask.Transform.SiblingIndex);
        refusal.Hide();
        // Closing the refusal only uncovers the prompt. The waiting box has its turn when the
        // prompt has gone as well.
        Assert.Equal([ask], _layer.Open);
        ask.Hide();
        Assert.Equal([waiting], _layer.Open);
    }

    [Fact]
    public void APressThatClosesItsBoxAndShowsAnotherShowsThatOneBeforeTheQueue()
    {
        var waiting = Popups.Get<InfoPopupBox>()!;
        ErrorPopupBox? followUp = null;
        var ask = Popups.Get<PromptBox>()!;
        ask.WithClick((popup, _) =>
        {
            // Hiding the prompt empties the screen in the middle of the press. The queue must hold
            // still until the handler has finished, or the waiting box would open ahead of the
            // follow-up.
            popup.Hide();
            followUp = Popups.Get<ErrorPopupBox>()!;
            followUp.Show();
        }).Show();
        waiting.Show();

        ask.Press(BoxButtonType.Apply);

        Assert.Equal([followUp!], _layer.Open);
        Assert.Equal([waiting], _layer.Waiting);
    }

    // ---- Buttons, prompts and the closed callback -----------------------------------------------------------------------

    [Fact]
    public void TakenOverButtonsLeaveTheBoxOpenAndTheNextUserGetsButtonsThatClose()
    {
        var box = Popups.Get<InfoPopupBox>()!;
        var clicks = new List<BoxButtonType>();
        // A click handler replaces the button's usual closing, so the box stays open until its
        // owner hides it.
        box.WithClick((b, type) => clicks.Add(type)).Show();

        Assert.True(box.ButtonOf(BoxButtonType.Apply)!.Click());
        Assert.Equal([BoxButtonType.Apply], clicks);
        Assert.True(box.IsActive);
        box.Hide();

        var reused = Popups.Get<InfoPopupBox>()!;
        Assert.Same(box, reused);
        reused.Show();
        // The handler belonged to the previous use. This click must close the box and leave the
        // list of clicks at one entry.
        reused.ButtonOf(BoxButtonType.Apply)!.Click();

        Assert.False(reused.IsActive);
        Assert.Single(clicks);
    }

    [Theory]
    [InlineData(BoxButtonType.Apply, true)]
    [InlineData(BoxButtonType.Cancel, false)]
    [InlineData(BoxButtonType.Exit, false)]
    [InlineData(BoxButtonType.Special, false)]
    public void APromptAcceptsOnlyOnApplyAndClosesOnAnyButton(BoxButtonType button, bool accepts)
    {
        var acceptedWhileOpen = new List<bool>();
        // The action notes whether one box is open while it runs, so the expected single true says
        // two things: Apply was accepted, and the prompt had not closed yet. For the other buttons
        // the list stays empty.
        var prompt = PopupUtils.PromptShow("Leave?", "Your progress is saved.", () => acceptedWhileOpen.Add(Popups.Instance!.Open.Count == 1))!;
        Assert.Equal(("Leave?", "Your progress is saved."), (prompt.Title, prompt.Description));

        prompt.Press(button);

        Assert.Equal(accepts ? [true] : [], acceptedWhileOpen);
        Assert.False(prompt.IsActive);
    }

    [Fact]
    public void AnEmptyButtonLabelKeepsTheLabelOfThePreviousUse()
    {
        var prompt = Popups.Get<PromptBox>()!.WithButtonTexts("Sell", "Keep");
        // An empty text means no change, so Cancel keeps Keep while Apply becomes Buy. A pooled
        // prompt can thus carry a label over from its last use unless both are given.
        prompt.WithButtonTexts("Buy", "");

        Assert.Equal("Buy", prompt.applyButtonTextMesh!.Value);
        Assert.Equal("Keep", prompt.cancelButtonTextMesh!.Value);
        prompt.WithYesNo();
        Assert.Equal((Texts("yes"), Texts("no")), (prompt.applyButtonTextMesh.Value, prompt.cancelButtonTextMesh.Value));
    }

    [Fact]
    public void TheClosedCallbackRunsTheFrameAfterTheHide()
    {
        var box = Popups.Get<InfoPopupBox>()!;
        var closed = 0;
        box.closed = () => closed++;
        box.Show();

        box.Hide();
        // Hide itself must not run the callback; the next frame does. The three further frames
        // show that it is not run a second time.
        Assert.Equal(0, closed);
        _host.StepFrame();
        Assert.Equal(1, closed);
        _host.StepFrames(3);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void AnInfoBoxLocksItsOkButtonForItsDelayCountingDownOnTheRealClock()
    {
        var box = Popups.Get<InfoPopupBox>()!;
        var label = box.okButtonTextMesh!;
        var ok = box.okButton!;
        // With the game clock stopped, the countdown can only move on real time.
        Time.TimeScale = 0f;
        box.WithDelay(3f).Show();

        // The first label is read before any time has passed. With a delay of 3 the labels are (3)
        // at the start, (2) after one second, (1) after two and the ordinary text after three,
        // when the button unlocks.
        var seen = new List<string> { label.Value };
        for (var i = 0; i < 3; i++)
        {
            _host.Advance(1000, 0.25f);
            seen.Add(label.Value);
        }

        Assert.Equal(["(3)", "(2)", "(1)", Texts("ok")], seen);
        Assert.True(ok.Interactable);
        Assert.True(ok.Click());
        Assert.False(box.IsActive);
    }

    [Fact]
    public void HidingAnInfoBoxDuringItsCountdownRestoresItsButtonAndTheMusic()
    {
        var box = Popups.Get<InfoPopupBox>()!;
        // The pause count is static and may not start at zero, so the test compares it with its
        // earlier value.
        var pausesBefore = Quorv.Frameworks.AudioManager.MusicPauseCount;
        box.WithDelay(5f).WithMusicPause().Show();
        // One of the five seconds passes, so Hide falls in the middle of the countdown.
        _host.Advance(1000);
        Assert.False(box.okButton!.Interactable);

        box.Hide();

        Assert.True(box.okButton.Interactable);
        Assert.Equal(Texts("ok"), box.okButtonTextMesh!.Value);
        Assert.Equal(pausesBefore, Quorv.Frameworks.AudioManager.MusicPauseCount);
        // Delay and music pause are asked for at each use.
        box.Show();
        Assert.True(box.okButton.Interactable);
    }

    [Fact]
    public void WithAutoAnswerABoxIsAnsweredWithItsDefaultAndClosesAtOnce()
    {
        Popups.AutoAnswer = true;
        var pressed = new List<BoxButtonType>();
        // A handler that forgets to hide the box must not leave an unattended game waiting.
        var box = Popups.Get<InfoPopupBox>()!.WithClick((_, button) => pressed.Add(button));
        var accepted = false;

        box.Show();
        PopupUtils.PromptShow("Delete the save?", "", () => accepted = true);

        // The handler is told Apply, the info box's default. The prompt's default must be one that
        // declines, so an unattended run does not carry out the action it asks about.
        Assert.Equal([BoxButtonType.Apply], pressed);
        Assert.False(box.IsOpen);
        Assert.True(box.WaitClosed().IsCompleted);
        Assert.False(accepted);
        Assert.Empty(_layer.Open);
    }

    // ---- Sequences ---------------------------------------------------------------------------------------------

    [Fact]
    public void AnEmptySequenceCompletesInsideExecuteAndAFlushedOneToo()
    {
        var completed = 0;
        var sequence = Popups.Sequence();
        sequence.Completed += () => completed++;

        // With nothing to show, completion is reported before Execute returns, so a handler has to
        // be attached beforehand.
        sequence.Execute();
        Assert.Equal(1, completed);

        // Flush removes the box just added, so the second run is as empty as the first and
        // completes at once without opening anything.
        sequence.Append(Popups.Get<InfoPopupBox>()).Flush();
        sequence.Execute();
        Assert.Equal(2, completed);
        Assert.Empty(_layer.Open);
    }

    [Fact]
    public void ASequenceShowsEachBoxOnlyAfterThePreviousOneHasClosedAndCompletesOnce()
    {
        var boxes = new PopupBox[] { Popups.Get<InfoPopupBox>()!, Popups.Get<InfoPopupBox>()!, Popups.Get<ErrorPopupBox>()! };
        var completed = 0;
        var sequence = Popups.Sequence().Append(boxes[0]).Append(boxes[1]);
        sequence.Completed += () => completed++;

        sequence.Execute();
        // A box may be added while the sequence runs. The second Execute must not restart it,
        // which one open box and a single completion confirm.
        sequence.Append(boxes[2]);
        sequence.Execute();
        Assert.Equal([boxes[0]], _layer.Open);

        // Pairs each box with its successor and the last one with null, so the final round checks
        // the closing without expecting another box.
        foreach (var (box, next) in boxes.Zip(boxes.Skip(1).Append(null)))
        {
            Assert.Equal([box], _layer.Open);
            box.Press(BoxButtonType.Apply);
            Assert.Empty(_layer.Open);
            // The next box needs two frames: after the first the screen is still empty, after the
            // second the successor is open.
            _host.StepFrame();
            Assert.Empty(_layer.Open);
            _host.StepFrame();
            if (next is not null) Assert.Equal([next], _layer.Open);
        }

        Assert.Equal(1, completed);
        Assert.False(sequence.IsRunning);
    }

    [Fact]
    public void ABoxQueuedTwiceIsShownAgainOnlyAfterItClosed()
    {
        var box = Popups.Get<InfoPopupBox>()!;
        var sequence = Popups.Sequence().Append(box).Append(box);
        var completed = false;
        sequence.Completed += () => completed = true;

        sequence.Execute();
        box.Hide();
        _host.StepFrames(3);
        // The second entry is the same object, so it can be shown again only once its first
        // closing is complete. Shown then holds two entries for the one box.
        Assert.True(box.IsActive);
        Assert.False(completed);
        box.Hide();
        _host.StepFrames(3);

        Assert.True(completed);
        Assert.Equal(2, _layer.Shown.Count);
    }

    [Fact]
    public void FlushingARunningSequenceEndsItQuietlyAndLeavesTheBoxOnScreen()
    {
        var shown = Popups.Get<InfoPopupBox>()!;
        var sequence = Popups.Sequence().Append(shown).Append(Popups.Get<InfoPopupBox>());
        var completed = 0;
        sequence.Completed += () => completed++;
        sequence.Execute();

        // Flushing drops the remaining box and ends the run without raising Completed, while the
        // box on screen is left for the player to close.
        sequence.Flush();
        shown.Hide();
        _host.StepFrames(5);

        Assert.Equal(0, completed);
        Assert.False(sequence.IsRunning);
        Assert.Single(_layer.Shown);
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning);

        // The sequence serves again afterwards.
        var later = Popups.Get<ErrorPopupBox>()!;
        // The Completed handler is still attached, so this new run brings the count from 0 to 1.
        sequence.Append(later).Execute();
        later.Hide();
        _host.StepFrames(3);
        Assert.Equal(1, completed);
    }

    // ---- Banners -------------------------------------------------------------------------------------------------

    [Fact]
    public void AnErrorBannerIsRedAndGoesAfterThreeSecondsEvenWhenTheGameIsPaused()
    {
        Time.TimeScale = 0f;
        var banner = Popups.GetText()!.WithError();
        banner.Show("Not enough money");

        Assert.Equal((TopText.ErrorColor, "Not enough money"), (banner.TextColor, banner.Text));
        // At 2.9 seconds the banner must still be there and at 3.1 it must be gone. The time scale
        // is zero, so its life is measured in real time.
        _host.Advance(2900);
        Assert.Equal([banner], _layer.ActiveTopTexts);
        _host.Advance(200);

        Assert.Empty(_layer.ActiveTopTexts);
        Assert.False(banner.GameObject.ActiveSelf);
        Assert.False(_layer.TopTextCanvas!.ActiveSelf);
    }

    [Fact]
    public void APlainBannerAfterAnErrorOneIsNeutralAndDrifts()
    {
        var banner = Popups.GetText()!.WithError();
        banner.Show("late");
        banner.Hide();

        // The pool returns the banner that was just red. Its colour must go back to neutral, since
        // this use asks for none.
        var again = Popups.GetText()!;
        Assert.Same(banner, again);
        var start = again.Transform.Position.Y;
        again.Show("on time", sticky: false);
        _host.Advance(1000);

        Assert.Equal(TopText.NeutralColor, again.TextColor);
        Assert.False(again.IsSticky);
        // A banner that is not sticky climbs about 5 units in one second; the range leaves room
        // for the frame steps.
        Assert.InRange(again.Transform.Position.Y - start, 4.5f, 5.5f);
    }

    [Fact]
    public void ASuccessBannerTakesTheSuccessColour()
    {
        var banner = Popups.GetText()!.WithSuccess(playDefaultSfx: false);
        banner.Show("Saved");

        Assert.Equal(TopText.SuccessColor, banner.TextColor);
    }

    [Theory]
    [InlineData("Connecting...", "Connecting")]
    [InlineData("Connecting\u2026 ", "Connecting")]
    [InlineData("...", "")]
    public void AStickyBannerCyclesItsDotsStandsStillAndGoesAfterAMinute(string asked, string baseText)
    {
        var banner = Popups.GetText()!;
        // Trailing dots, the ellipsis character and spaces are cut from the text, and the banner
        // adds its own one to three dots. Text made of nothing else leaves an empty base and shows
        // no dots at all.
        banner.ShowSticky(asked);
        var start = banner.Transform.Position;

        Assert.Equal(baseText.Length == 0 ? "" : baseText + ".", banner.Text);
        // Looked at halfway through each 0.4 s step.
        var seen = new List<string>();
        // Samples fall at 0.2, 0.6, 1.0, 1.4 and 1.8 seconds. With a step of 0.4 seconds they see
        // one, two, three, one and two dots.
        _host.Advance(200, 0.05f);
        for (var i = 0; i < 5; i++)
        {
            seen.Add(banner.Text);
            _host.Advance(400, 0.05f);
        }

        string Dots(int n) => baseText.Length == 0 ? "" : baseText + new string('.', n);
        Assert.Equal([Dots(1), Dots(2), Dots(3), Dots(1), Dots(2)], seen);
        Assert.Equal(start, banner.Transform.Position);
        // The loop has already used 2.2 seconds, so this takes the banner past its failsafe time.
        _host.Advance(TopText.StickyFailsafeSeconds * 1000);
        Assert.Empty(_layer.ActiveTopTexts);
    }

    [Fact]
    public void ANewBannerReplacesTheOneOnScreenStickyOrNot()
    {
        var sticky = Popups.GetText()!;
        sticky.ShowSticky("Saving");
        var error = Popups.GetText()!.WithError();
        error.Show("Not enough money");
        Assert.Equal([error], _layer.ActiveTopTexts);
        Assert.False(sticky.GameObject.ActiveSelf);

        // The replaced sticky banner is back in the pool and is handed out again. It has to lose
        // its sticky text and take the error banner's place in turn.
        var next = Popups.GetText()!;
        Assert.Same(sticky, next);
        next.Show("Saved");

        Assert.Equal([next], _layer.ActiveTopTexts);
        Assert.False(error.GameObject.ActiveSelf);
        Assert.Equal(("Saved", TopText.NeutralColor), (next.Text, next.TextColor));
    }

    [Fact]
    public void AStaleStickyOwnerCannotHideAPlainBanner()
    {
        var banner = Popups.GetText()!;
        banner.ShowSticky("Saving");
        banner.HideSticky();
        Assert.Empty(_layer.ActiveTopTexts);

        var plain = Popups.GetText()!;
        plain.Show("Done");
        // The pool may have given the hidden banner out again, so this old reference can be the
        // plain banner itself. HideSticky must therefore act only on a banner that is sticky at
        // the time.
        banner.HideSticky();

        Assert.Equal([plain], _layer.ActiveTopTexts);
        Assert.True(_layer.TopTextCanvas!.ActiveSelf);
    }

    // ---- The shipped layer ---------------------------------------------------------------------------------------

    [Fact]
    public void TheShippedLayerServesEveryGeneralKindFromItsTemplatesAndKeepsAcrossLoads()
    {
        ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly, typeof(Popups).Assembly);
        ContentStore.Current = new ContentStore(Path.Combine(RepositoryRoot(), "content"));
        try
        {
            // EnsureLayer returns a live layer if there is one, so the bare layer has to be gone
            // before the shipped one can be built.
            GameObject.Destroy(_layer.GameObject);
            _host.StepFrame();
            var layer = Popups.EnsureLayer();

            Assert.True(layer.GameObject.IsKeptAcrossLoads);
            Assert.Same(layer, Popups.EnsureLayer());
            var error = Popups.Get<ErrorPopupBox>()!;
            error.WithTitle("Broken save").WithDesc("A save could not be read.").Show();
            // The clone bears its template's name, which shows that the box comes from the shipped
            // layer and was not made up on request.
            Assert.Equal("ErrorPopupBox", error.GameObject.Name);
            Assert.Equal("Broken save", error.titleText!.Value);
            Assert.True(error.GameObject.ActiveInHierarchy);
            error.ButtonOf(BoxButtonType.Apply)!.Click();
            Assert.False(error.IsActive);

            var prompt = Popups.Get<PromptBox>()!.WithApplyCancel();
            Assert.Equal((Texts("apply"), Texts("cancel")), (prompt.applyButtonTextMesh!.Value, prompt.cancelButtonTextMesh!.Value));
            Assert.NotNull(Popups.Get<InfoPopupBox>()!.okButtonTextMesh);
            Assert.Single(Popups.Get<ImagePopupBox>()!.images);
            Assert.Single(Popups.Get<RawImagePopupBox>()!.rawImages);
            Assert.Equal("TopText", Popups.GetText()!.GameObject.Name);
        }
        finally
        {
            // The content store is static, so it is reset even when an assertion fails.
            ContentStore.ResetCurrent();
        }
    }

    [Fact]
    public void ShippedBoxesKeepTheirOkLabelAfterTheWorldEventLockAndShowTheTurnNewsIcons()
    {
        Content.ShippedContent.Open();
        try
        {
            GameObject.Destroy(_layer.GameObject);
            _host.StepFrame();
            Popups.EnsureLayer();

            var worldEvent = Popups.Get<WorldEventPopupBox>()!;
            worldEvent.WithDesc("The Congress of Vienna").Show();
            // The world event box locks its button for five seconds without being asked to.
            Assert.Equal("(5)", worldEvent.okButtonTextMesh!.Value);
            // Twelve seconds in half-second steps carry the box well past its lock.
            for (var i = 0; i < 12; i++) _host.Advance(1000, 0.5f);
            Assert.True(worldEvent.okButton!.Interactable);
            Assert.Equal(Quorv.Frameworks.Texts.Get("ok", "popups"), worldEvent.okButtonTextMesh.Value);
            Assert.False(string.IsNullOrWhiteSpace(worldEvent.okButtonTextMesh.Value));

            var news = Popups.Get<TurnNotificationsPopupBox>()!;
            Assert.All(new[] { news.allySprite, news.enemySprite, news.peaceSprite, news.puppetSprite, news.attackSprite }, Assert.NotNull);
            // Counting distinct sprites catches two kinds of news that share one picture, which
            // the null checks alone would let through.
            Assert.Equal(5, new[] { news.allySprite, news.enemySprite, news.peaceSprite, news.puppetSprite, news.attackSprite }.Distinct().Count());
        }
        finally
        {
            Content.ShippedContent.Close();
        }
    }

    [Fact]
    public void TheArmyQueueAndBattlePanelsAreOpaqueAndFramedSoTheMapDoesNotShowThrough()
    {
        Content.ShippedContent.Open();
        try
        {
            GameObject.Destroy(_layer.GameObject);
            _host.StepFrame();
            Popups.EnsureLayer();
            // The two popups keep their panel in a child named Panel, while the two battle
            // builders return the panel as their root.
            var panels = new (string Name, Transform? Panel)[]
            {
                ("army", Popups.Get<ArmyUnitsPopupBox>()!.Transform.Find("Panel")),
                ("unit queued", Popups.Get<UnitQueueAddInfoPopupBox>()!.Transform.Find("Panel")),
                ("battle", BattleFlowScenes.BuildJoinBattle().Transform),
                ("prepare the attack", BattleFlowScenes.BuildBattleCreation().Transform),
            };

            foreach (var (name, panel) in panels)
            {
                Assert.True(panel is not null, $"{name}: no panel");
                var body = panel!.GameObject.GetComponent<Flaglings.Engine.UI.Canvas.Image>();
                // The colour must equal the palette's panel colour and be fully opaque; any lower
                // alpha would let the map show through.
                Assert.True(body is not null && body.Color.a == 1f && body.Color == UIKit.Palette.Panel, $"{name}: the panel is {body?.Color}");
                Assert.True(panel.Find("Ring") is not null && panel.Find("Shadow") is not null, $"{name}: the panel is not framed");
                // Nothing between the backdrop and the panel lets the map through either.
                for (var t = panel.Parent; t?.Parent is not null; t = t.Parent)
                    if (t.GameObject.GetComponent<Flaglings.Engine.UI.Canvas.CanvasGroup>() is { } group) Assert.Equal(1f, group.Alpha);
            }
        }
        finally
        {
            Content.ShippedContent.Close();
        }
    }

    /// <summary>
    /// Looks up the basics table only. The default error title and the world event's OK label come
    /// from other tables and are fetched directly in their tests.
    /// </summary>
    private static string Texts(string key) => Quorv.Frameworks.Texts.Get(key, "basics");

    /// <summary>
    /// The object is made inactive before the component is added, so the template does not start up
    /// as a live box and serves only to be cloned.
    /// </summary>
    private static T Template<T>(string name) where T : PopupBox, new()
    {
        var obj = new GameObject(name);
        obj.SetActive(false);
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Climbs from the test binaries until a folder holds the solution file, and throws when the
    /// topmost folder has been passed without a match.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("No repository root above the test binaries.");
    }
}
