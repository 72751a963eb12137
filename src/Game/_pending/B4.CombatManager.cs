/*
 * Holds the battle's phase, its enemy side and its speed; SetTimeSpeed sets the engine's time
 * scale and keeps the same number in timeScale.
 */
using Quorv.Controllers;

namespace Quorv.Managers;

public partial class CombatManager
{
    public enum State
    {
        None = 0,
        Initialized = 1,
        Begin = 2,
        End = 3,
    }

    public State state;

    /// <summary>The battle speed chosen by the speed control.</summary>
    public int timeScale = 1;

    public List<CombatController> enemyParticipants = [];

    public void SetTimeSpeed(int currentSpeed)
    {
        Flaglings.Engine.Time.TimeScale = currentSpeed;
        timeScale = currentSpeed;
    }
}
