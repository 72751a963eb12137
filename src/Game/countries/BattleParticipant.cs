namespace Quorv.Countries;

/// <summary>One country of a map battle and the units it has committed to it (they are out of its army meanwhile).</summary>
[Serializable]
public partial class BattleParticipant
{
    public Country country;
    public List<UnitDeploy> units;

    public BattleParticipant(Country country, List<UnitDeploy>? units = null)
    {
        this.country = country;
        this.units = units ?? [];
    }
}
