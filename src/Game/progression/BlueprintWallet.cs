namespace Quorv.Progression;

/// <summary>The player's blueprints, spent on persistent-unit upgrades.</summary>
public static partial class BlueprintWallet
{
    /// <summary>Signed out and offline there is no record to read: every count stays at zero.</summary>
    public static void Load()
    {
    }
}
