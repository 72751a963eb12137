/*
 * Keeps deployed units and recruits in training in two separate lists; a recruit carries its unit
 * and the turns it still needs.
 */
namespace Quorv.Countries;

// Least form of the army's deployed units and recruits in training.
public partial class Army
{
    public class UnitPending
    {
        public UnitDeploy unitDeploy;
        public int remainingTurn;

        public UnitPending(UnitDeploy unitDeploy, int remainingTurn)
        {
            this.unitDeploy = unitDeploy;
            this.remainingTurn = remainingTurn;
        }
    }

    private readonly List<UnitPending> _unitsPending = [];

    public int UnitCount => _armyList.Count;

    /// <summary>
    /// This is the live list, so copy it before calling RemoveUnit inside a foreach, or the loop
    /// throws.
    /// </summary>
    public List<UnitDeploy> GetUnits() => _armyList;

    public List<UnitPending> GetUnitsPending() => _unitsPending;

    public void AddUnitPending(UnitPending pending) => _unitsPending.Add(pending);

    public void RemoveUnitPending(UnitPending pending) => _unitsPending.Remove(pending);

    public void RemoveUnit(UnitDeploy unit) => _armyList.Remove(unit);
}
