namespace Quorv.UI;

/// <summary>
/// Boxes shown one after another: each opens when the previous one has closed. Boxes appended while the sequence
/// runs join its queue; starting it again while it runs changes nothing.
/// </summary>
public sealed partial class PopupSequence
{
    private readonly List<PopupBox> _queue = [];
    private PopupBox? _current;

    /// <summary>Raised when the last queued box has closed, and at once for an empty sequence.</summary>
    public event Action? OnComplete;

    public int Count => _queue.Count;

    public bool IsRunning => _current is not null;

    public IReadOnlyList<PopupBox> Queued => _queue;

    public PopupSequence Append(PopupBox? box)
    {
        if (box is not null) _queue.Add(box);
        return this;
    }

    public void Flush() => _queue.Clear();

    public void Execute()
    {
        if (IsRunning) return;
        ShowNext();
    }

    private bool _showing;

    private void ShowNext()
    {
        while (_queue.Count > 0)
        {
            var box = _queue[0];
            _queue.RemoveAt(0);
            _current = box;
            box.Closed += OnBoxClosed;
            _showing = true;
            try
            {
                box.Show();
            }
            finally
            {
                _showing = false;
            }

            // Still open: the rest waits for it to close.
            if (box.IsOpen) return;
        }

        _current = null;
        OnComplete?.Invoke();
    }

    private void OnBoxClosed(PopupBox box)
    {
        box.Closed -= OnBoxClosed;
        // A box that closed inside its own Show is carried on by the loop in ShowNext.
        if (!ReferenceEquals(box, _current) || _showing) return;
        ShowNext();
    }
}
