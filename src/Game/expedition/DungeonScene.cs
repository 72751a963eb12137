using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Quorv.Base;
using Quorv.Frameworks;
using Quorv.Movement;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UIToolkit.Modal;

namespace Quorv.Dungeon;

/// <summary>
/// Builds the Expedition map scene in code: the panning camera, the ground (one stretch per catalogue segment over
/// a base ground that follows the camera), the dirt road, the side fog, the node marker template, the controller
/// with the catalogue, the HUD and the node panel. <see cref="Open"/> is the one way into it.
/// </summary>
public static class DungeonScene
{
    public const string ArtFolder = "Art/Expedition/";
    public const string CatalogPath = "Dungeon/DungeonCatalogManifest";
    public const string ControllerObjectName = "DungeonScene";
    public const string CameraObjectName = "DungeonCamera";
    public const string RigObjectName = "DungeonCameraRig";
    public const string ControlsObjectName = "DungeonCameraControls";
    public const string GroundObjectName = "GrassGround";
    public const string PathObjectName = "DirtPath";
    public const string FogObjectName = "DungeonFog";
    public const string TemplateObjectName = "DungeonNodeTemplate";
    public const int SegmentCount = 3;

    /// <summary>About five nodes from top to bottom of the view.</summary>
    public const float CameraSize = 13f;

    public const int BaseGroundSortingOrder = -12;
    public const int SegmentGroundSortingOrder = -11;
    public const int PathSortingOrder = -9;

    /// <summary>World units per ground tile and the road's width.</summary>
    public const float GroundTileScale = 2f;
    public const float PathScale = 1.8f;
    public const float NodeRadius = 1.15f;

    /// <summary>Loads the Expedition behind the loading screen, which stays up until the map shows its first nodes.</summary>
    public static void Open(SceneReference? dungeonScene = null)
    {
        if ((dungeonScene ?? SceneGetter.Scenes?.dungeonScene) is not { ScenePath.Length: > 0 } scene) return;
        DungeonSceneLoadCoordinator.PrepareNextLoad();
        SceneLoader.LoadBehindLoadingScreen(scene, null, DungeonSceneLoadCoordinator.WaitForReadyAsync);
    }

    /// <summary>Back to the home base, from which the Expedition is entered.</summary>
    public static void BackToBase()
    {
        if (SceneGetter.Scenes?.baseScene is { ScenePath.Length: > 0 } scene) SceneLoader.LoadBehindLoadingScreen(scene);
    }

    public static void Build(Scene scene)
    {
        Popups.EnsureLayer();
        ModalService.CreateHost();
        var controls = BuildCamera();

        var ground = Tiled(GroundObjectName, Art("Ground1"), GroundTileScale, 80f, BaseGroundSortingOrder);
        ground.Transform.Position = Vector3.Zero;
        var path = Tiled(PathObjectName, Art("Path"), PathScale, null, PathSortingOrder);
        path.Transform.Position = Vector3.Zero;

        var fogObject = new GameObject(FogObjectName);
        fogObject.SetActive(false);
        fogObject.AddComponent<DungeonFogBorder>().fogMaterial = FogMaterial();
        fogObject.SetActive(true);

        var template = BuildNodeTemplate();

        var panel = Quorv.Dungeon.DungeonNodePanelView.Build();

        var host = new GameObject(ControllerObjectName);
        host.SetActive(false);
        var controller = host.AddComponent<DungeonSceneController>();
        controller.nodeTemplate = template;
        controller.catalogJson = Load<TextAsset>(CatalogPath);
        controller.nodePanel = panel;
        controller.starterUnitPickerPanel = Quorv.Dungeon.UI.StarterUnitPickerPanelView.Build();
        controller.milestoneUnitPickerPanel = Quorv.Dungeon.UI.MilestoneUnitPickerPanelView.Build();
        controller.backgroundSprite = ground;
        controller.dirtPathSprite = path;
        controller.segmentGrounds = Enumerable.Range(1, SegmentCount).Select(i => Art("Ground" + i)).ToArray();
        controller.segmentGroundScale = GroundTileScale;
        host.SetActive(true);
        controls.AddComponent<DungeonMapDrag>().map = controller;

        DungeonScreenView.Build();
    }

    private static GameObject BuildCamera()
    {
        var camera = new GameObject(CameraObjectName).AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = new Color(0.36f, 0.52f, 0.3f, 1f);
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.GameObject.AddComponent<CameraBrain>();

        var rig = new GameObject(RigObjectName).AddComponent<VirtualCamera>();
        rig.Transform.Position = camera.Transform.Position;
        rig.OrthographicSize = CameraSize;

        // The pan box: narrower than the view, so the view stays centred on the road and only moves up and down.
        var controls = new GameObject(ControlsObjectName);
        controls.SetActive(false);
        var confine = controls.AddComponent<BoxCollider2D>();
        confine.IsTrigger = true;
        confine.Size = new Vector2(10f, 100f);
        var swipe = controls.AddComponent<CameraSwipe>();
        swipe.targetVirtualCamera = rig;
        swipe.confineArea = confine;
        swipe.lockClicksOnMove = false;
        // The campaign map's swipe glides; the ladder follows the pointer instead (DungeonMapDrag), through the rig.
        swipe.Locked = true;
        controls.SetActive(true);
        return controls;
    }

    /// <summary>The marker every node copies: halo, disc, label, the enemy icon row above and the tap circle.</summary>
    private static GameObject BuildNodeTemplate()
    {
        var template = new GameObject(TemplateObjectName);
        template.SetActive(false);
        template.AddComponent<CircleCollider2D>().Radius = NodeRadius;

        // Copies of a template keep only fields, so the pictures travel in copyable sprites and the label's look in the marker.
        var glow = Copyable("Glow", template.Transform, Art("NodeGlow"), 1, 1.25f);
        var disc = Copyable("Node", template.Transform, Art("Node"), 2, 1.45f);

        var label = new GameObject("Level", template.Transform).AddComponent<TextRenderer>();
        label.Transform.LocalPosition = new Vector3(0f, -0.04f, 0f);

        var icons = new GameObject("EnemyIcons", template.Transform);
        icons.Transform.LocalPosition = new Vector3(0f, 1.75f, 0f);
        // The row's spacing and icon size are in its own units; this makes a flag about a unit wide.
        icons.Transform.LocalScale = new Vector3(1.8f, 1.8f, 1f);
        var iconTemplate = new GameObject("IconTemplate", icons.Transform).AddComponent<SpriteRenderer>();
        iconTemplate.GameObject.SetActive(false);

        var node = template.AddComponent<DungeonNode>();
        node.nodeSprite = disc;
        node.glowSprite = glow;
        node.levelLabel = label;
        node.iconContainer = icons.Transform;
        node.iconTemplate = iconTemplate;
        node.labelFontSize = 0.62f;
        node.labelSortingOrder = 4;
        return template;
    }

    private static SpriteRenderer Copyable(string name, Transform parent, Sprite? sprite, int order, float scale)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var copyable = obj.AddComponent<CopyableSprite>();
        copyable.sprite = sprite;
        copyable.sortingOrder = order;
        return obj.AddComponent<SpriteRenderer>();
    }

    private static SpriteRenderer Tiled(string name, Sprite? sprite, float scale, float? width, int order)
    {
        var renderer = new GameObject(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.DrawMode = SpriteDrawMode.Tiled;
        renderer.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var tileWidth = sprite?.Size.X ?? 1f;
        renderer.Size = new Vector2(width is { } w ? w / scale : tileWidth, (sprite?.Size.Y ?? 1f) * 4f);
        renderer.SortingOrder = order;
        return renderer;
    }

    private static Material? FogMaterial()
    {
        if (Load<Texture2D>(ArtFolder + "Fog") is not { } texture) return null;
        // The strips' texture coordinates run far past 1, so the mist repeats along them.
        texture.WrapMode = TextureWrapMode.Repeat;
        return new Material(Shader.Default) { Name = "DungeonFog", MainTexture = texture };
    }

    private static Sprite? Art(string name) => Load<Sprite>(ArtFolder + name);

    private static T? Load<T>(string path) where T : class
    {
        try
        {
            return ContentStore.Current.Load<T>(path);
        }
        catch (ContentException e)
        {
            Log.Warning("[DungeonScene] Missing content " + path + ": " + e.Message);
            return null;
        }
    }
}
