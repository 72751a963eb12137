namespace Quorv.Progression;

/// <summary>Start-up entry of the inventory facade.</summary>
public static class InventoryBootstrap
{
    /// <summary>Signed out and offline there is no inventory to set up.</summary>
    public static void Initialize()
    {
    }
}
