using Quorv.Data;

namespace Quorv.Controllers;

/// <summary>How a campaign's countries start: Conquest uses each participant's Conquest territories, Conflict its Conflict ones.</summary>
public enum Gamemode
{
    Conquest = 0,
    Conflict = 1,
}

/// <summary>
/// The choices made on the set-up screens before a campaign starts. The game-mode screen makes a new one (which
/// becomes <see cref="Instance"/>), the later screens fill it in, and the new-campaign builder reads it.
/// </summary>
public class PreGameData
{
    public PreGameData()
    {
        transformations = [];
        Instance = this;
    }

    public static PreGameData? Instance { get; set; }

    public CampaignData? campaign;

    /// <summary>The chosen participant's own country, never its replacement.</summary>
    public CountryData? player;

    public Difficulty difficulty;
    public Gamemode gamemode;

    /// <summary>Countries of the campaign played as another definition (original → replacement).</summary>
    public Dictionary<CountryData, CountryData> transformations;

    public bool randomizedAIEnabled;
    public bool didSelectSuperPowerPack;
    public bool didSelectSpecialCharactersPack;
    public bool didSelectStartingDiplomacy;
    public bool useCustomUnitTree;

    public static void ResetStatics() => Instance = null;
}
