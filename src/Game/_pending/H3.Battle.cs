namespace Quorv.Countries;

// Least form: resolving a map battle without the battle scene comes with the battle rules.
public partial class Battle
{
    public void AutoResolve()
    {
    }
}
