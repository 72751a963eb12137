namespace Quorv.Managers;

/// <summary>Writes the running campaign to its save slot.</summary>
public static partial class CampaignSerializer
{
    /// <summary>The campaign state it writes comes with the campaign itself; until then there is nothing to save.</summary>
    public static void Save(bool writeToFile)
    {
    }
}
