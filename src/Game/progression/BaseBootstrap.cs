namespace Quorv.Progression;

/// <summary>Start-up entry of the home base.</summary>
public static class BaseBootstrap
{
    /// <summary>Signed out and offline there is no base record to set up.</summary>
    public static void Initialize()
    {
    }
}
