using Flaglings.Engine;
using Flaglings.Engine.SceneLoading;
using Quorv.Combats;
using Quorv.Controllers;
using Quorv.Frameworks;
using Quorv.Managers;

namespace Quorv.Scenes;

/// <summary>
/// Builds the battle scene in code: the combat manager with the win checker, and a plain ground for every
/// background of the scene catalogue until the painted backgrounds exist.
/// </summary>
public static class BattleScenes
{
    public const string ManagerObjectName = "CombatManager";
    public const string GroundObjectName = "Ground";

    /// <summary>Registers the builders under the catalogue's paths; a missing catalogue registers nothing.</summary>
    public static void Register(AllScenesData? catalogue = null)
    {
        catalogue ??= SceneGetter.Scenes;
        if (catalogue is null) return;
        Register(catalogue.combatScene, BuildCombat);
        foreach (var background in Backgrounds(catalogue)) Register(background, BuildGround);
    }

    public static IEnumerable<SceneReference> Backgrounds(AllScenesData catalogue) =>
    [
        catalogue.combatGrass1, catalogue.combatGrass2, catalogue.combatGrass3, catalogue.combatGrass4, catalogue.combatGrass5,
        catalogue.combatDesert1, catalogue.combatDesert2, catalogue.combatDesert3,
        catalogue.combatSnow1, catalogue.combatSnow2, catalogue.combatSnow3,
    ];

    public static void BuildCombat(Scene scene)
    {
        var managers = new GameObject(ManagerObjectName);
        managers.AddComponent<CombatManager>();
        managers.AddComponent<CombatWinChecker>();
        new GameObject(nameof(CombatSecretCountrySpawner)).AddComponent<CombatSecretCountrySpawner>();
    }

    public static void BuildGround(Scene scene)
    {
        var ground = new GameObject(GroundObjectName);
        ground.Transform.Position = new System.Numerics.Vector3(0f, Quorv.Controllers.UnitGroupCreator.YPosition, 0f);
    }

    private static void Register(SceneReference? reference, Action<Scene> build)
    {
        if (reference is null || string.IsNullOrEmpty(reference.ScenePath)) return;
        SceneCatalog.Register(reference.ScenePath, build);
    }
}
