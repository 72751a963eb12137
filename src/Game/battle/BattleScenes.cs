using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.SceneLoading;
using Quorv.Cinematics;
using Quorv.Combats;
using Quorv.Controllers;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.Patterns;

namespace Quorv.Scenes;

/// <summary>
/// Builds the battle scene in code: the combat manager with the win checker, the effect pools, and the side-view
/// camera that pans along the battlefield and follows the fight. The painted backgrounds by climate are scene
/// files of their own; a catalogue path without one gets a plain ground.
/// </summary>
public static class BattleScenes
{
    public const string ManagerObjectName = "CombatManager";
    public const string GroundObjectName = "Ground";
    public const string CameraObjectName = "Combat Camera";
    public const string CameraRigObjectName = "Combat Camera Rig";

    /// <summary>Half the height of the view: the soldiers, the hills behind them and a strip of sky.</summary>
    public const float CameraSize = 9f;

    /// <summary>The view's centre height, so that the soldiers' feet stand in the lower third.</summary>
    public const float CameraY = -1.9f;

    /// <summary>The height the view may pan over: none, the view stays on the ground line.</summary>
    public const float ConfineHeight = 2f * CameraSize;

    /// <summary>Half the width of the painted backgrounds; the view stays over them.</summary>
    public const float PaintedHalfWidth = 140f;

    /// <summary>The loops under the deployment, one picked per battle.</summary>
    public static readonly string[] Ambiances = ["battlefieldAmbiance", "windAmbiance"];

    /// <summary>The tunes of the fight, one picked when it begins.</summary>
    public static readonly string[] Marches = ["battle_march_1", "battle_march_2"];

    /// <summary>Registers the builders under the catalogue's paths; a missing catalogue registers nothing.</summary>
    public static void Register(AllScenesData? catalogue = null)
    {
        catalogue ??= SceneGetter.Scenes;
        if (catalogue is null) return;
        Register(catalogue.combatScene, BuildCombat);
        foreach (var background in Backgrounds(catalogue))
            if (background is { ScenePath.Length: > 0 } && !SceneCatalog.Exists(background.ScenePath))
                Register(background, BuildGround);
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
        managers.AddComponent<ParticlePoolSystem>();
        var music = managers.AddComponent<CombatMusicController>();
        music.ambianceArray = [.. Ambiances.Select(name => new AudioPlay(SoundCategory.Ambiance, name))];
        music.combatMusicArray = [.. Marches.Select(name => new AudioPlay(SoundCategory.CombatMusic, name))];
        managers.AddComponent<DamageNumbersVisual>();
        managers.AddComponent<CombatQuestsChecker>();
        new GameObject(nameof(CombatSecretCountrySpawner)).AddComponent<CombatSecretCountrySpawner>();
        var deploy = new GameObject(nameof(CombatUnitGroupDeployCanvasSpawner)).AddComponent<CombatUnitGroupDeployCanvasSpawner>();
        deploy.unitGroupDeployCanvasTemplate = CombatUnitGroupDeployCanvas.BuildTemplate(deploy.Transform);
        BuildCamera();
    }

    /// <summary>
    /// The main camera on a rig; the player pans the rig by dragging within the battlefield's box (the manager
    /// sets its width), and the follow camera eases it to the fight.
    /// </summary>
    private static void BuildCamera()
    {
        var camera = new GameObject(CameraObjectName).AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = new Color(0.55f, 0.75f, 0.95f, 1f);
        camera.Transform.Position = new Vector3(0f, CameraY, -10f);
        camera.GameObject.AddComponent<CameraBrain>();

        var rig = new GameObject(CameraRigObjectName).AddComponent<VirtualCamera>();
        rig.Transform.Position = camera.Transform.Position;
        rig.OrthographicSize = CameraSize;
        rig.ConfineBox = new Bounds2D(new Vector2(0f, CameraY), new Vector2(PaintedHalfWidth, CameraSize));

        var controls = new GameObject("Combat Camera Controls");
        controls.SetActive(false);
        controls.Transform.Position = new Vector3(0f, CameraY, 0f);
        var area = controls.AddComponent<BoxCollider2D>();
        area.IsTrigger = true;
        area.Size = new Vector2(CombatManager.ConfineAreaWidth, ConfineHeight);
        var swipe = controls.AddComponent<CameraSwipe>();
        swipe.targetVirtualCamera = rig;
        swipe.confineArea = area;
        swipe.isCombat = true;
        swipe.lockClicksOnMove = false;
        controls.AddComponent<CombatFollowCamera>().rig = rig;
        controls.SetActive(true);
    }

    public static void BuildGround(Scene scene)
    {
        var ground = new GameObject(GroundObjectName);
        ground.Transform.Position = new Vector3(0f, UnitGroupCreator.YPosition, 0f);
    }

    private static void Register(SceneReference? reference, Action<Scene> build)
    {
        if (reference is null || string.IsNullOrEmpty(reference.ScenePath)) return;
        SceneCatalog.Register(reference.ScenePath, build);
    }
}
