using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Quorv.UI;

namespace Flaglings.Game.Tests.UI;

/// <summary>The popup layer's pools, sequences and its one answer policy.</summary>
public sealed class PopupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PopupManager _manager;

    public PopupTests()
    {
        Popups.ResetStatics();
        PopupManager.ResetStatics();
        Popups.AutoAnswer = false;
        _manager = new GameObject("Popups").AddComponent<PopupManager>();
    }

    public void Dispose()
    {
        Popups.ResetStatics();
        PopupManager.ResetStatics();
        _host.Dispose();
    }

    [Fact]
    public void ASequenceShowsOneBoxAtATimeAndTakesBoxesAppendedWhileItRuns()
    {
        var first = Popups.Get<InfoPopupBox>()!.WithTitle("first");
        var second = Popups.Get<InfoPopupBox>()!.WithTitle("second");
        var late = Popups.Get<ErrorPopupBox>()!.WithTitle("late");
        var completed = 0;
        var sequence = Popups.Sequence().Append(first).Append(second);
        sequence.Completed += () => completed++;

        sequence.Execute();
        sequence.Append(late);
        sequence.Execute();
        Assert.Equal([first], _manager.Open);

        first.Press(BoxButtonType.Apply);
        Assert.Equal([second], _manager.Open);
        second.Press(BoxButtonType.Cancel);
        late.Press(BoxButtonType.Exit);

        Assert.Empty(_manager.Open);
        Assert.Equal(["first", "second", "late"], _manager.Shown.Select(s => s.Title));
        Assert.Equal(1, completed);
    }

    [Fact]
    public void AnEmptySequenceCompletesAtOnce()
    {
        var completed = false;
        var sequence = Popups.Sequence();
        sequence.Completed += () => completed = true;

        sequence.Execute();

        Assert.True(completed);
    }

    [Fact]
    public void WithAutoAnswerABoxIsAnsweredWithItsDefaultAndClosesAtOnce()
    {
        Popups.AutoAnswer = true;
        var pressed = new List<BoxButtonType>();
        // A handler that forgets to hide the box must not leave an unattended game waiting.
        var box = Popups.Get<InfoPopupBox>()!.WithClick((_, button) => pressed.Add(button));

        box.Show();

        Assert.Equal([BoxButtonType.Apply], pressed);
        Assert.False(box.IsOpen);
        Assert.True(box.WaitClosed().IsCompleted);
        Assert.Empty(_manager.Open);
    }

    [Fact]
    public void WithoutAutoAnswerABoxWaitsForItsButton()
    {
        var box = Popups.Get<InfoPopupBox>()!.WithClick((b, button) =>
        {
            if (button == BoxButtonType.Apply) b.Hide();
        });
        box.Show();
        var closed = box.WaitClosed();

        box.Press(BoxButtonType.Cancel);
        Assert.False(closed.IsCompleted);
        box.Press(BoxButtonType.Apply);
        Assert.True(closed.IsCompleted);
    }

    [Fact]
    public void ABoxIsHandedOutAgainBlankOnlyOnceItHasClosed()
    {
        var queued = Popups.Get<InfoPopupBox>()!.WithTitle("queued");
        var open = Popups.Get<InfoPopupBox>()!.WithTitle("open");
        open.Show();

        Assert.NotSame(queued, open);
        Assert.NotSame(open, Popups.Get<InfoPopupBox>());

        open.Hide();
        var again = Popups.Get<InfoPopupBox>()!;
        Assert.Same(open, again);
        Assert.Equal("", again.Title);
    }

    [Fact]
    public void WithoutAPopupManagerThereIsNoBox()
    {
        GameObject.Destroy(_manager.GameObject);
        _host.StepFrame();

        Assert.Null(Popups.Get<InfoPopupBox>());
    }
}
