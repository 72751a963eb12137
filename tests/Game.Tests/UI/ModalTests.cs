/*
 * Drives the modal service through its public calls and checks what it asks of recording contents,
 * in which order, and with which dismiss reason. Show either opens a content or queues it behind
 * the current one. Opening and closing are animated, so a test calls Settle to let an animation
 * finish before it presses a button or reads the outcome. Assertions placed before a Settle pin
 * down what happens synchronously. The fixture is new for each test, but some switches used here
 * are static and are put back in finally blocks.
 */
using Quorv.UIToolkit.Modal;

namespace Flaglings.Game.Tests.UI;

/// <summary>The modal service's queue, its states and the way it hands a content its frame.</summary>
public sealed class ModalTests : IDisposable
{
    private readonly ModalFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ContentsShownTogetherOpenOneAfterAnotherInOrderAndTheQueueDrainsOnce()
    {
        var contents = new[] { new RecordingContent("a"), new RecordingContent("b"), new RecordingContent("c") };
        var drained = 0;
        _f.Modal.OnQueueDrained += () => drained++;
        var titles = new List<string>();

        foreach (var c in contents) _f.Modal.Show(c);
        // The first content is already current, so the queue holds "b" and "c".
        Assert.True(_f.Modal.HasQueuedContent);
        for (var i = 0; i < 3; i++)
        {
            _f.Settle();
            titles.Add(((Flaglings.Engine.UI.Label)_f.Find("modal-title")).Text);
            Assert.Contains("shown", _f.Modal.CurrentContent is RecordingContent r ? r.Calls : []);
            _f.Modal.PressPrimary();
            // The press only starts the closing animation. Even on the last pass, with nothing
            // left in the queue, the drained event has not been raised yet; it arrives during the
            // Settle that follows, and the count is then 1.
            Assert.Equal(0, drained);
            _f.Settle();
        }

        Assert.Equal(["a", "b", "c"], titles);
        Assert.Equal(1, drained);
        Assert.All(contents, c => Assert.Equal([ModalDismissReason.PrimaryAction], c.HiddenReasons));
        Assert.False(_f.Modal.IsShowing);
        Assert.True(_f.IsHiddenClass("modal-root"));
    }

    [Fact]
    public void HideAndPressesAreIgnoredWhileAnimating()
    {
        var content = new RecordingContent();
        _f.Modal.Show(content);
        // No Settle has run since Show, so this hide and the press after it both land in the
        // opening animation and must be dropped rather than deferred: the dialog is still up
        // afterwards.
        _f.Modal.Hide(ModalDismissReason.Programmatic);
        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.True(_f.Modal.IsShowing);
        Assert.DoesNotContain("primary", content.Calls);

        // A double press: the second falls into the closing animation.
        _f.Modal.PressPrimary();
        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.Single(content.Calls, "primary");
        Assert.Equal([ModalDismissReason.PrimaryAction], content.HiddenReasons);
    }

    [Fact]
    public void UnattendedRunsDismissEveryDialogWithoutItsActions()
    {
        var first = new RecordingContent("a");
        var second = new RecordingContent("b");
        // The switch is static, so it is cleared in the finally block to keep later tests from
        // having their dialogs dismissed.
        Quorv.UI.Popups.AutoAnswer = true;
        try
        {
            _f.Modal.Show(first);
            _f.Modal.Show(second);
            // Two dialogs have to open and close in turn without a press, so the host is advanced
            // three times to give the whole chain time to run out.
            _f.Settle();
            _f.Settle();
            _f.Settle();
        }
        finally
        {
            Quorv.UI.Popups.AutoAnswer = false;
        }

        Assert.False(_f.Modal.IsShowing);
        Assert.All(new[] { first, second }, c =>
        {
            Assert.Equal([ModalDismissReason.Programmatic], c.HiddenReasons);
            Assert.DoesNotContain("primary", c.Calls);
        });
    }

    [Fact]
    public void AMainSceneLoadTakesTheDialogsOfTheOldSceneWithItAndAButtonThatLoadsClosesAsItSays()
    {
        Flaglings.Engine.SceneLoading.SceneCatalog.Register("Scenes/ModalLeaveTest", _ => { });
        var scene = new Quorv.Scenes.SceneReference("Scenes/ModalLeaveTest");
        var open = new RecordingContent("open");
        var waiting = new RecordingContent("waiting");
        _f.Modal.Show(open);
        _f.Modal.Show(waiting);
        _f.Settle();

        Quorv.Scenes.SceneLoader.Load(scene);
        Assert.False(_f.Modal.IsShowing);
        Assert.False(_f.Modal.HasQueuedContent);
        Assert.Equal([ModalDismissReason.Programmatic], open.HiddenReasons);
        // A queued content is told it was hidden although it never opened, so code waiting on
        // OnHidden still gets its answer. Destroying the service treats its queue differently:
        // there the waiting content hears nothing.
        Assert.Equal([ModalDismissReason.Programmatic], waiting.HiddenReasons);
        Assert.DoesNotContain("shown", waiting.Calls);
        _f.Settle();

        // The press's own answer stands, through the load's start and the old scene's going.
        var leaving = new RecordingContent("leave") { Pressed = () => Quorv.Scenes.SceneLoader.Load(scene) };
        _f.Modal.Show(leaving);
        _f.Settle();
        // The press runs Pressed, and so the scene load, before the content returns Close. The
        // load must not dismiss the dialog as Programmatic in the middle of its own press, so the
        // single recorded reason is PrimaryAction.
        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.Equal([ModalDismissReason.PrimaryAction], leaving.HiddenReasons);

        // What the new scene shows comes after.
        var next = new RecordingContent("next");
        _f.Modal.Show(next);
        _f.Settle();
        Assert.Same(next, _f.Modal.CurrentContent);

        // A dialog about the app waiting behind it outlives the change and opens once the scene's own has gone.
        var update = new UpdatePromptModalContent(required: true);
        _f.Modal.Show(update);
        // The load removes "next", which belongs to the old scene, while the queued update prompt
        // survives and opens in its place. The second load below checks the other position: the
        // prompt is now the open dialog itself, and it stays.
        Quorv.Scenes.SceneLoader.Load(scene);
        _f.Settle();
        Assert.Same(update, _f.Modal.CurrentContent);
        Quorv.Scenes.SceneLoader.Load(scene);
        _f.Settle();
        Assert.Same(update, _f.Modal.CurrentContent);
    }

    [Fact]
    public void KeepOpenLeavesTheDialogUp()
    {
        var content = new RecordingContent { PrimaryAnswer = ModalActionBehavior.KeepOpen };
        _f.Modal.Show(content);
        _f.Settle();
        _f.Modal.PressPrimary();
        _f.Settle();
        Assert.True(_f.Modal.IsShowing);
        Assert.Empty(content.HiddenReasons);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AFailingContentIsAbortedAndTheNextOneOpens(bool failInBuild, bool failInShown)
    {
        var failing = new RecordingContent("bad") { ThrowInBuild = failInBuild, ThrowInShown = failInShown };
        var next = new RecordingContent("next");
        _f.Modal.Show(failing);
        _f.Modal.Show(next);
        // A build failure is handled inside Show, so "next" is already current without advancing
        // time. OnShown runs only after the opening animation, so that case needs a Settle before
        // the failure happens at all.
        if (failInShown) _f.Settle();

        Assert.Equal([ModalDismissReason.Programmatic], failing.HiddenReasons);
        // The content records "shown" before it throws, so the entry is present exactly in the
        // case where OnShown fails.
        Assert.Equal(failInShown, failing.Calls.Contains("shown"));
        Assert.Same(next, _f.Modal.CurrentContent);
        Assert.Contains(_f.Logs, l => l.Contains(failInBuild ? "build failed" : "shown failed"));
        _f.Settle();
        Assert.Contains("shown", next.Calls);
        // In the OnShown case the failing content had already built its own "body" label with the
        // text "bad". Finding "next" under that name shows that the old body no longer gets in the
        // way.
        Assert.Equal("next", ((Flaglings.Engine.UI.Label)_f.Find("body")).Text);
    }

    [Fact]
    public void AFollowUpShownFromOnHiddenOpensAtOnceAndTheQueueKeepsItsOrder()
    {
        var first = new RecordingContent("first");
        var followUp = new RecordingContent("follow-up");
        var second = new RecordingContent("second");
        var third = new RecordingContent("third");
        // The follow-up is shown while "first" is being hidden, with "second" and "third" already
        // queued. It has to go ahead of both instead of joining the end.
        first.Hidden = _ => _f.Modal.Show(followUp);
        var order = new List<string>();

        foreach (var c in new[] { first, second, third }) _f.Modal.Show(c);
        // Four passes for three initial contents, as the follow-up adds one. The Settle at the top
        // of a pass finishes the close begun by the previous press and brings up the next dialog.
        for (var i = 0; i < 4; i++)
        {
            _f.Settle();
            order.Add(((RecordingContent)_f.Modal.CurrentContent!).Title);
            _f.Modal.PressPrimary();
        }

        Assert.Equal(["first", "follow-up", "second", "third"], order);
    }

    [Fact]
    public void ButtonStatesFollowTheContent()
    {
        // The secondary button is requested but its text is only a space, and the button must stay
        // hidden: the flag alone is not enough, the label needs visible text too. The classes are
        // read before Settle, so they are set during Show.
        var content = new RecordingContent { ShowSecondary = true, Secondary = " " };
        _f.Modal.Show(content);
        Assert.True(_f.IsHiddenClass("modal-secondary-button"));
        Assert.True(_f.IsHiddenClass("modal-tertiary-button"));
        Assert.Contains("modal-actions--classic", _f.Find("modal-actions").ClassList);
        _f.Settle();
        _f.Modal.PressPrimary();
        _f.Settle();

        var three = new RecordingContent { ShowSecondary = true, Secondary = "No", ShowTertiary = true, Tertiary = "Later" };
        _f.Modal.Show(three);
        Assert.False(_f.IsHiddenClass("modal-secondary-button"));
        Assert.False(_f.IsHiddenClass("modal-tertiary-button"));
        Assert.Contains("modal-actions--three-button", _f.Find("modal-actions").ClassList);
        Assert.Equal("OK", ((Flaglings.Engine.UI.Label)_f.Find("modal-primary-button-label")).Text);
        // The accent starts hidden for a new dialog and appears only once it is given a text.
        Assert.True(_f.IsHiddenClass("modal-primary-button-accent"));
        _f.Modal.SetPrimaryButtonAccentText("x3");
        Assert.False(_f.IsHiddenClass("modal-primary-button-accent"));
        _f.Settle();
        _f.Modal.PressTertiary();
        _f.Settle();
        Assert.Equal([ModalDismissReason.TertiaryAction], three.HiddenReasons);
    }

    [Fact]
    public void BackdropDismissalComesFromTheContentAtEachShow()
    {
        var first = new RecordingContent("first");
        _f.Modal.Show(first);
        _f.Settle();
        // This content allows backdrop dismissal, and the call overrides that for the open dialog
        // only. The second content below is closed by its backdrop without any call to enable it
        // again, so Show takes the setting from the content anew.
        _f.Modal.SetBackdropDismissEnabled(false);
        _f.Modal.PressBackdrop();
        _f.Settle();
        Assert.True(_f.Modal.IsShowing);
        _f.Modal.PressPrimary();
        _f.Settle();

        var second = new RecordingContent("second");
        _f.Modal.Show(second);
        _f.Settle();
        _f.Modal.PressBackdrop();
        _f.Settle();
        Assert.Equal([ModalDismissReason.Backdrop], second.HiddenReasons);
    }

    [Fact]
    public void ALocaleChangeRereadsTextsOnlyWhileShowing()
    {
        var content = new RecordingContent("before");
        var locales = Flaglings.Engine.Text.LocalizationDatabase.Shared;
        var original = locales.ActiveLocale;
        _f.Modal.Show(content);
        _f.Settle();
        // Changing the content's title does not touch the screen by itself; the locale change that
        // follows makes the service ask for the text again, at once and without a Settle.
        content.Title = "after";
        locales.SetLocale(Flaglings.Engine.Text.Locales.All[1]);
        try
        {
            Assert.Equal("after", ((Flaglings.Engine.UI.Label)_f.Find("modal-title")).Text);
            _f.Modal.PressPrimary();
            _f.Settle();
            var reads = content.Calls.Count(c => c == "title");
            // With the dialog gone, a locale change must not call the old content, so the number
            // of title reads stays the same. The finally block sets the locale once more in case
            // an earlier step threw before this line.
            locales.SetLocale(original);
            Assert.Equal(reads, content.Calls.Count(c => c == "title"));
        }
        finally
        {
            locales.SetLocale(original);
        }
    }

    [Fact]
    public void ASecondServiceRemovesItselfAndDestroyingTheLiveOneHidesItsContent()
    {
        var second = new Flaglings.Engine.GameObject("Second").AddComponent<ModalService>();
        // The duplicate is gone after one frame, and Instance still points at the fixture's
        // service.
        _f.Host.StepFrame();
        Assert.Same(_f.Modal, ModalService.Instance);
        Assert.True(second.GameObject.IsDestroyed);

        var current = new RecordingContent("current");
        var waiting = new RecordingContent("waiting");
        _f.Modal.Show(current);
        _f.Modal.Show(waiting);
        Flaglings.Engine.GameObject.Destroy(_f.Modal.GameObject);
        _f.Host.StepFrame();

        Assert.Null(ModalService.Instance);
        Assert.Equal([ModalDismissReason.Programmatic], current.HiddenReasons);
        // The waiting content was neither built nor told it was hidden; only the current one is
        // notified when the service is destroyed.
        Assert.Empty(waiting.Calls);
    }
}
