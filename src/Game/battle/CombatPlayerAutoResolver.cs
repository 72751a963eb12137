using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.UI;

namespace Quorv.Frameworks;

/// <summary>Resolves the player's map battle without the battle scene and shows the result over the map.</summary>
public static partial class CombatPlayerAutoResolver
{
    /// <summary>Nothing is kept between resolutions.</summary>
    public static void ResetStatics()
    {
    }

    public static void CreateAndResolve(Battle battle)
    {
        ArgumentNullException.ThrowIfNull(battle);
        var scenes = SceneGetter.Scenes;
        if (scenes?.joinBattleUI is { } joinUi) SceneLoader.Remove(joinUi);

        // The serializer writes the slot before resolving and again once the result is applied, so neither a crash
        // during the resolution nor one right after it can offer the battle again or lose its result.
        var result = CampaignSerializer.AutoResolve(battle);

        MapStateManager.Instance?.ResetState();
        TerritoryManager.Instance?.RepaintFog();

        if (scenes?.combatResultUI is not { } resultUi) return;
        SceneLoader.Append(resultUi, () => ShowResult(resultUi, result));
    }

    private static void ShowResult(SceneReference resultUi, BattleResult result)
    {
        var panel = GameObject.FindFirstOfType<CombatResultPanel>(includeInactive: true);
        if (panel is null)
        {
            Log.Warning("[CombatPlayerAutoResolver] Combat result scene loaded without CombatResultPanel.");
            SceneLoader.Remove(resultUi);
            return;
        }

        if (PlayerController.Instance is not { } player)
        {
            Log.Warning("[CombatPlayerAutoResolver] Cannot show combat result: PlayerController is missing.");
            SceneLoader.Remove(resultUi);
            return;
        }

        panel.Setup(player.MyCountry, result, null);
    }
}
