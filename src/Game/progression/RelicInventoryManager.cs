namespace Quorv.Progression;

// Stand-in for the relic inventory the camp recipes read, until the relic records land: no relics are held.
public static partial class RelicInventoryManager
{
    public static int GetCount(RelicType type) => 0;

    /// <summary>The relic inventory a server reply sends; kept by the relic records once they land.</summary>
    public static void ApplyServerJson(string? json)
    {
    }
}
