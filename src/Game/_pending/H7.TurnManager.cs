namespace Quorv.Managers;

/// <summary>The turn number and calendar a turn event reports.</summary>
public class TurnEventArgs : EventArgs
{
    public int turn;
}

// Least form of the turn counter and its turn-begin event.
public partial class TurnManager
{
    public event EventHandler<TurnEventArgs>? OnBegin;

    public int Turn { get; private set; }

    public void SetTurn(int turn) => Turn = turn;

    public void IncrementTurn() => Turn++;

    /// <summary>Opens the new turn.</summary>
    public void BeginNewTurn() => OnBegin?.Invoke(this, new TurnEventArgs { turn = Turn });
}
