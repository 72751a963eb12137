namespace Quorv.Progression;

/// <summary>Start-up entry of the chest inventory and the chest configuration cache.</summary>
public static class ChestBootstrap
{
    /// <summary>Signed out and offline there are no chests or configuration to set up.</summary>
    public static void Initialize()
    {
    }
}
