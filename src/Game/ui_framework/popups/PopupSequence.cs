using Flaglings.Engine;

namespace Quorv.UI;

/// <summary>
/// Boxes shown one after another: each is shown when the one before it has closed (its <c>closed</c> callback
/// has run), and <see cref="Completed"/> reports the end of the list. Boxes appended while a run waits are shown
/// by that run. A run is a task on the main thread that looks once a frame.
/// </summary>
public sealed partial class PopupSequence
{
    private readonly Queue<PopupBox> _sequence = new();
    private readonly Dictionary<PopupBox, bool> _completionDictionary = [];

    // Bumped by Flush: a run started before it stops at its next look.
    private int _generation;
    private bool _running;

    /// <summary>Raised when a run has shown every box, and at once by <see cref="Execute"/> on an empty sequence.</summary>
    public event Action? Completed;

    public int Count => _sequence.Count;

    public bool IsRunning => _running;

    private static int _runs;

    /// <summary>Whether some run has boxes still to show: between two of its boxes nothing is on screen, yet the next is on its way.</summary>
    public static bool AnyRunning => _runs > 0;

    internal static void ResetStatics() => _runs = 0;

    /// <summary>The boxes still to show, first one first.</summary>
    public IReadOnlyList<PopupBox> Queued => _sequence.ToArray();

    /// <summary>Queues the box; its <c>closed</c> callback becomes the sequence's, so set any other after this.</summary>
    public PopupSequence Append(PopupBox? box)
    {
        if (box is null) return this;
        _completionDictionary[box] = false;
        box.closed = () =>
        {
            if (_completionDictionary.ContainsKey(box)) _completionDictionary[box] = true;
        };
        _sequence.Enqueue(box);
        return this;
    }

    /// <summary>Starts showing the queued boxes; raises <see cref="Completed"/> at once when there are none. A sequence already running goes on as it is.</summary>
    public void Execute()
    {
        if (_running) return;
        if (_sequence.Count == 0)
        {
            Completed?.Invoke();
            return;
        }

        _running = true;
        Popups.ExecuteSequence(this);
    }

    /// <summary>Forgets the queued boxes and ends a run without <see cref="Completed"/>; a box on screen stays.</summary>
    public void Flush()
    {
        _sequence.Clear();
        _completionDictionary.Clear();
        _generation++;
        _running = false;
    }

    internal async Task RunAsync()
    {
        var generation = _generation;
        var scenes = Popups.SceneChanges;
        _running = true;
        _runs++;
        try
        {
            while (_sequence.Count > 0)
            {
                var box = _sequence.Dequeue();
                // A box queued twice waits for its own second closing, not the first.
                _completionDictionary[box] = false;
                box.Show();
                while (!HasClosed(box))
                {
                    await Async.NextFrame();
                    if (generation != _generation) return;
                    // The scene that asked for these boxes is gone: the rest are not shown over the next one.
                    if (scenes != Popups.SceneChanges)
                    {
                        Flush();
                        return;
                    }
                }

                if (generation != _generation) return;
            }
        }
        finally
        {
            _runs = Math.Max(0, _runs - 1);
        }

        _running = false;
        Completed?.Invoke();
    }

    // A box destroyed with its scene never closes; the run goes on without it.
    private bool HasClosed(PopupBox box) => !box.IsAlive() || (_completionDictionary.TryGetValue(box, out var done) && done);
}
