namespace Quorv.Controllers;

/// <summary>The context handed to the battle scene by whoever started the fight.</summary>
public static partial class CombatSessionContext
{
    /// <summary>Forgets the current context; none is kept before the battles exist.</summary>
    public static void Clear()
    {
    }
}
