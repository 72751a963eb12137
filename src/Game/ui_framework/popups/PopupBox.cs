using Flaglings.Engine;
using Flaglings.Engine.Content;

namespace Quorv.UI;

/// <summary>The buttons a popup box can have; a click handler is told which one was pressed.</summary>
public enum BoxButtonType
{
    Apply = 0,
    Cancel = 1,
    Exit = 2,
    Special = 3,
}

/// <summary>
/// One popup box of the popup layer, taken from its pool with <see cref="Popups.Get{T}"/>. It keeps its title and
/// description, is open between <see cref="Show"/> and <see cref="Hide"/>, and tells <see cref="Closed"/> when it
/// closes, so a caller (a computer country's turn, a popup sequence) can wait for the player.
/// </summary>
public partial class PopupBox : Component
{
    private Action<PopupBox, BoxButtonType>? _click;
    private TaskCompletionSource? _closedSource;

    /// <summary>Run each time the box opens.</summary>
    [NonSerialized] public Action? opened;

    /// <summary>Raised each time the box closes.</summary>
    public event Action<PopupBox>? Closed;

    public string Title { get; private set; } = "";
    public string Description { get; private set; } = "";
    public bool IsOpen { get; private set; }

    /// <summary>Handed out by its pool and not yet closed again.</summary>
    internal bool IsTaken { get; set; }

    /// <summary>The button an unattended answer presses; a box that asks a question answers it in its own way.</summary>
    public virtual BoxButtonType DefaultAnswer => BoxButtonType.Apply;

    public PopupBox WithTitle(string text)
    {
        Title = text ?? "";
        return this;
    }

    public PopupBox WithDesc(string text)
    {
        Description = text ?? "";
        return this;
    }

    /// <summary>Replaces what every button does: the handler decides, and the box stays open unless it hides it.</summary>
    public PopupBox WithClick(Action<PopupBox, BoxButtonType> handler)
    {
        _click = handler;
        return this;
    }

    public virtual void Show()
    {
        if (IsOpen) return;
        IsOpen = true;
        _closedSource = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        PopupManager.Instance?.Opened(this);
        opened?.Invoke();
        if (Popups.AutoAnswer && IsOpen) Press(DefaultAnswer);
    }

    public virtual void Hide()
    {
        if (!IsOpen) return;
        IsOpen = false;
        IsTaken = false;
        PopupManager.Instance?.Closed(this);
        var source = _closedSource;
        _closedSource = null;
        Closed?.Invoke(this);
        source?.TrySetResult();
    }

    /// <summary>A press of one of the box's buttons: its handler runs; without one any button closes the box.</summary>
    public void Press(BoxButtonType button)
    {
        if (!IsOpen) return;
        if (_click is { } click)
        {
            click(this, button);
            // An unattended answer must not leave the box waiting for a second press.
            if (Popups.AutoAnswer) Hide();
        }
        else
        {
            Hide();
        }
    }

    /// <summary>Completes when the box is closed (at once when it is not open).</summary>
    public Task WaitClosed() => _closedSource?.Task ?? Task.CompletedTask;

    /// <summary>Back to a blank box before it is handed out again.</summary>
    internal virtual void ResetForReuse()
    {
        Title = "";
        Description = "";
        _click = null;
        opened = null;
        Closed = null;
    }
}

/// <summary>A box with a title and a description.</summary>
public partial class InfoPopupBox : PopupBox;

/// <summary>Shows a failure's message.</summary>
public partial class ErrorPopupBox : PopupBox;

/// <summary>A message with buttons, any of which closes it.</summary>
public partial class PromptPopupBox : PopupBox;

/// <summary>A box with pictures beside its texts.</summary>
public partial class ImagePopupBox : PopupBox
{
    public IReadOnlyList<Sprite> Sprites { get; private set; } = [];

    /// <summary>One sprite for each image of the box.</summary>
    public ImagePopupBox WithSprites(Sprite[] sprites)
    {
        Sprites = sprites ?? [];
        return this;
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        Sprites = [];
    }
}
