using Flaglings.Engine;
using Flaglings.Engine.Platform;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;

namespace Quorv.Console;

/// <summary>The lookups the commands share: countries of the running campaign, definitions and units by name.</summary>
public static class ConsoleLookup
{
    /// <summary>The word that names the human player's country.</summary>
    public const string PlayerWord = "Player";

    /// <exception cref="ConsoleCommandException">No campaign is running.</exception>
    public static CampaignManager Campaign =>
        CampaignManager.Instance ?? throw new ConsoleCommandException("No campaign is running.");

    /// <summary>"Player" for the player's country, else the first country of the running campaign with that definition name; none when there is none.</summary>
    public static Country? FindCountry(string countryName) => CampaignManager.Instance?.GetCountry(countryName ?? "");

    /// <exception cref="ConsoleCommandException">No campaign is running, or it has no country of that name.</exception>
    public static Country Country(string countryName)
    {
        var campaign = Campaign;
        return campaign.GetCountry(countryName ?? "")
            ?? throw new ConsoleCommandException(countryName == PlayerWord
                ? "The running campaign has no player country."
                : $"The running campaign has no country named '{countryName}'.");
    }

    /// <exception cref="ConsoleCommandException">No unit definition has that asset name.</exception>
    public static UnitData Unit(string unitName) =>
        UnitGetter.GetByObjectName(unitName ?? "") ?? throw new ConsoleCommandException($"No unit named '{unitName}'.");

    /// <summary>The catalogue definition of that country name; logs "NAME is not present!" when there is none.</summary>
    public static CountryData? Definition(string countryName) => FlaglingGetter.GetBall(countryName ?? "");

    /// <summary>A battle of the open scene by its object name; none when no battle has that name.</summary>
    public static Battle? BattleNamed(string objectName)
    {
        foreach (var battle in Battle.All)
            if (battle.IsAlive() && battle.GameObject.Name == objectName) return battle;
        return null;
    }
}
