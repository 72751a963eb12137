namespace Quorv.Countries;

/// <summary>Carries a map battle into the battle scene by its reference id; the one made last is the current one.</summary>
public class BattleReference
{
    public BattleReference(int battleId, bool isSpecialBattle)
    {
        this.battleId = battleId;
        this.isSpecialBattle = isSpecialBattle;
        Instance = this;
    }

    public static BattleReference? Instance { get; private set; }

    public int battleId;
    public bool isSpecialBattle;

    public static void ResetStatics() => Instance = null;
}
