namespace Quorv.Controllers;

/// <summary>The context handed to the battle scene by whoever started the fight.</summary>
public static partial class CombatSessionContext
{
    /// <summary>Forgets the current context.</summary>
    public static void Clear() => Current = null;
}
