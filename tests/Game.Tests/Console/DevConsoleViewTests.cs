/*
 * Drives the on-screen console with scripted keys on a headless game host and checks its prompt,
 * output lines, history and completion. Input is only queued by the key calls; the small helpers
 * then step frames so that the view can handle it before anything is asserted.
 */
using Flaglings.Engine.Input;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.UI;
using Quorv.Console;

namespace Flaglings.Game.Tests.Console;

/// <summary>The console on screen, driven by the keyboard as a developer drives it, over the game's modal dialog.</summary>
public sealed class DevConsoleViewTests : IDisposable
{
    private readonly ModalFixture _f = new();
    private readonly ScriptedInput _keys;
    private readonly DevConsoleView _view;

    public DevConsoleViewTests()
    {
        // Keyboard and event system are attached before the view is installed, and one frame is
        // run so that tests meet a view that has started.
        _keys = ScriptedInput.Attach(_f.Host);
        UIEventSystem.For(_f.Host.Loop);
        _view = DevConsoleView.Install();
        _f.Host.StepFrame();
    }

    public void Dispose() => _f.Dispose();

    private void Frames(int count = 3) => _f.Host.StepFrames(count);

    // A real keyboard sends the key and its character together.
    private void Backquote()
    {
        _keys.KeyDown(Key.BackQuote).Type("`").Wait(1).KeyUp(Key.BackQuote).Wait(1);
        Frames();
    }

    private void Enter(string line)
    {
        _keys.Type(line).Wait(1).TapKey(Key.Enter);
        Frames(4);
    }

    [Fact]
    public void TheBackquoteOpensThePromptWhichTakesTheKeyboardUntilItClosesAgain()
    {
        var document = _view.GetComponent<UIDocument>()!;
        Assert.False(document.Enabled);

        Backquote();
        Assert.True(_view.IsOpen);
        Assert.True(document.Enabled);
        Assert.True(_view.Input!.IsFocused);
        Assert.True(UIEventSystem.IsKeyboardTakenByUI);
        // The backquote's own character must not land in the prompt it opens.
        Assert.Equal("", _view.Input.Value);

        Enter("modal_simple");
        Assert.Equal(["> modal_simple", "[MetaCommands] Opened simple modal."], _view.Lines.ToArray());
        _f.Settle();
        Assert.Equal("Test Title", _f.Find("modal-title") is Label title ? title.Text : null);
        Assert.Equal("", _view.Input.Value);

        // Up brings back the last submitted line, and Down past the newest returns to an empty
        // prompt.
        _keys.TapKey(Key.UpArrow);
        Frames();
        Assert.Equal("modal_simple", _view.Input.Value);
        _keys.TapKey(Key.DownArrow);
        Frames();
        Assert.Equal("", _view.Input.Value);

        Backquote();
        Assert.False(_view.IsOpen);
        Assert.False(document.Enabled);
        Assert.Equal("", _view.Input.Value);
        Assert.False(UIEventSystem.IsKeyboardTakenByUI);

        Backquote();
        _keys.TapKey(Key.Escape);
        Frames();
        Assert.False(_view.IsOpen);
    }

    [Fact]
    public void TabCompletesAWordAndListsTheChoicesWhenThereAreSeveral()
    {
        Backquote();

        // A single match is completed with a space after it, so the next word typed begins the
        // following argument. The Ca below relies on that.
        _keys.Type("meta_add_bl").Wait(1).TapKey(Key.Tab);
        Frames();
        Assert.Equal("meta_add_blueprint ", _view.Input!.Value);

        _keys.Type("Ca").Wait(1).TapKey(Key.Tab);
        Frames();
        Assert.Equal("meta_add_blueprint Cavalry ", _view.Input.Value);

        _view.Input.Value = "";
        // Four commands share this beginning, so the text stays as typed and the hint lists them,
        // two spaces apart.
        _keys.Type("modal_").Wait(1).TapKey(Key.Tab);
        Frames();
        Assert.Equal("modal_", _view.Input.Value);
        var hint = _view.GetComponent<UIDocument>()!.Root.Q<Label>("dev-console-hint")!;
        Assert.False(hint.HasClass(DevConsoleView.HiddenClass));
        Assert.Equal("modal_dismiss  modal_rewards  modal_simple  modal_two_buttons", hint.Text);

        // Nothing more is typed: Enter submits the modal_ still in the prompt, which shows that
        // listing choices ran nothing.
        Enter("");
        Assert.Equal(["> modal_", "Unknown command 'modal_'. Type 'help' for the list."], _view.Lines.ToArray());
    }
}
