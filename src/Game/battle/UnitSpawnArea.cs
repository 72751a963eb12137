using System.Numerics;
using Flaglings.Engine;

namespace Quorv.Controllers;

/// <summary>Where a side's units enter the battle scene: one end of the field, and the way its groups face.</summary>
public partial class UnitSpawnArea : Component
{
    public enum AreaPosition
    {
        Left = 0,
        Right = 1,
    }

    public static UnitSpawnArea? Left { get; set; }
    public static UnitSpawnArea? Right { get; set; }

    public AreaPosition position;
    private int _alignment;

    /// <summary>1 for the player's side, -1 for the opponent; 0 until set.</summary>
    public int Alignment => _alignment;

    public static void ResetStatics()
    {
        Left = null;
        Right = null;
    }

    public void SetAlignment(int alignment) => _alignment = alignment;

    /// <summary>Groups of the left end face right, towards the enemy, and those of the right end face left.</summary>
    public Vector3 GetDirection() => position == AreaPosition.Left ? Vector3.UnitX : -Vector3.UnitX;
}
