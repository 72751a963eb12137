using Flaglings.Engine;

namespace Quorv.Combats;

// Least form of the battle minimap's set-up, for the combat manager.
public partial class CombatMinimap : SingletonBehaviour<CombatMinimap>
{
    public int LeftAlignment { get; private set; }
    public float LeftX { get; private set; }
    public float RightX { get; private set; }

    /// <summary>The left bar's side (1 the player's) and the x of both ends of the field.</summary>
    public void Setup(int leftAlignment, float leftX, float rightX)
    {
        LeftAlignment = leftAlignment;
        LeftX = leftX;
        RightX = rightX;
    }
}
