namespace Quorv.Countries;

/// <summary>The fighting numbers of one unit.</summary>
[Serializable]
public partial class UnitStats
{
    /// <summary>Soldiers in the unit.</summary>
    public int unitAmount;
    public float attack;
    public float defense;
    public float healthMax;
    public float penetration;
    public float attackSpeed;
    public float range;
}
