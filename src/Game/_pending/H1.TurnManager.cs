namespace Quorv.Managers;

// Least form of the play list of countries that play their own turn.
public partial class TurnManager
{
    private readonly List<IPlayTurn> _playTurns = [];

    public void Register(IPlayTurn player)
    {
        if (!_playTurns.Contains(player)) _playTurns.Add(player);
    }

    public void Deregister(IPlayTurn player) => _playTurns.Remove(player);
}

/// <summary>A country that plays its own turn.</summary>
public partial interface IPlayTurn
{
    Quorv.Countries.Country MyCountry { get; }

    Task OnPlay();
}
