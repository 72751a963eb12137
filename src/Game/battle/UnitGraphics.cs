namespace Quorv.Entities;

/// <summary>The drawing of one Flagling. So far only the eye expressions the diplomacy boxes picture.</summary>
public partial class UnitGraphics
{
    public enum Eye
    {
        Standard = 0,
        Angry = 1,
        Happy = 3,
    }
}
