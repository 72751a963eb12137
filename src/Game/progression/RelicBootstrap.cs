namespace Quorv.Progression;

/// <summary>Start-up entry of the relic catalogue and the relic inventory.</summary>
public static class RelicBootstrap
{
    /// <summary>Signed out and offline there is no relic catalogue or inventory to set up.</summary>
    public static void Initialize()
    {
    }

    /// <summary>Nothing is held before the catalogue is set up.</summary>
    public static void ResetStatics()
    {
    }
}
