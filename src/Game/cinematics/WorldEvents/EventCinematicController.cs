using Flaglings.Engine;

namespace Quorv.World;

/// <summary>
/// The life every world-event cinematic shares: when its scene starts it finds, checks and sets up what it needs (a
/// scene missing a piece turns it off), plays its sequence once and holds the last picture; turning it off, as the
/// box's closing does, stops the sequence and takes down what it made.
/// </summary>
public abstract class EventCinematicController : Component
{
    private CancellationTokenSource? _run;

    public CinematicState State { get; private set; }

    /// <summary>The name a failure of the sequence is logged under.</summary>
    protected abstract string SequenceName { get; }

    /// <summary>Finds, checks and sets up the scene; false turns the cinematic off.</summary>
    protected abstract bool Prepare();

    protected abstract Task PlaySequence(CancellationToken token);

    /// <summary>Takes down what the sequence made; the sequence has been stopped.</summary>
    protected virtual void OnStopped()
    {
    }

    protected override void Start()
    {
        State = CinematicState.Starting;
        if (!Prepare())
        {
            State = CinematicState.Disabled;
            Enabled = false;
            return;
        }

        State = CinematicState.Playing;
        _run = new CancellationTokenSource();
        Run(_run.Token).Forget("[" + SequenceName + "] sequence");
    }

    private async Task Run(CancellationToken token)
    {
        try
        {
            await PlaySequence(token);
            State = CinematicState.Holding;
        }
        catch (OperationCanceledException)
        {
        }
    }

    protected override void OnDisable()
    {
        _run?.Cancel();
        _run = null;
        OnStopped();
    }
}
