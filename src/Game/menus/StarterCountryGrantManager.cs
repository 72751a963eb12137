namespace Quorv.FTUE;

/// <summary>Grants the three starter countries a new player picks.</summary>
public static class StarterCountryGrantManager
{
    /// <summary>Grants come with the first-time flow; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
