using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;

namespace Quorv.Utils;

/// <summary>Shortcuts to the player's country, the campaign, its difficulty and the tuning data.</summary>
public static partial class Get
{
    /// <exception cref="InvalidOperationException">No player controller exists: the campaign has not been set up.</exception>
    public static Country Player =>
        PlayerController.Instance?.MyCountry ?? throw new InvalidOperationException("There is no player controller, so no player's country.");

    /// <summary>The campaign manager; none outside the campaign scene.</summary>
    public static CampaignManager? CM => CampaignManager.Instance;

    /// <summary>The campaign difficulty; <see cref="Difficulty.Normal"/> outside a running campaign.</summary>
    public static int Diff => CampaignManager.Instance?.GetDifficulty() ?? (int)Difficulty.Normal;

    /// <summary>The tuning data, loaded at once when the start-up has not loaded it yet; none when it cannot be loaded (the loader logs why).</summary>
    public static GameData? GD
    {
        get
        {
            if (GameData.Instance is null) GameData.InitWaitForResult();
            return GameData.Instance;
        }
    }
}
