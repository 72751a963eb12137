using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Input;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Map;
using Quorv.Movement;
using Quorv.Scenes;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>
/// A campaign map under a camera for pointer tests: a 1600 × 900 screen, the world camera at the origin with half
/// height 5 (90 pixels per world unit), the panel and interface scenes registered empty, and scripted input.
/// </summary>
internal sealed class MapFixture : IDisposable
{
    public const float PixelsPerUnit = 90f;

    public static readonly string[] UiScenes =
        ["Scenes/UI/MapUI", "Scenes/UI/TurnUI", "Scenes/UI/TerPanelAttackUI", "Scenes/UI/TerPanelObserveUI", "Scenes/UI/TerPanelResourcesUI"];

    public MapFixture(TestCampaign campaign)
    {
        Campaign = campaign;
        DeviceInfo.SetScreenSize(1600, 900);
        UtilsClass.ResetStatics();
        SceneCatalog.Reset();
        SceneLoader.ResetStatics();
        SceneGetter.ResetStatics();
        GameOptions.sensitivity = "normal";
        GameOptions.zoomSpeed = "normal";
        foreach (var path in UiScenes) SceneCatalog.Register(path, _ => { });
        Directory.CreateDirectory(_content);
        File.WriteAllText(Path.Combine(_content, "AllScenesData.json"), $$"""
            { "$type": "AllScenesData", "mapUI": { "scenePath": "{{UiScenes[0]}}" }, "turnUI": { "scenePath": "{{UiScenes[1]}}" },
              "terPanelAttackUI": { "scenePath": "{{UiScenes[2]}}" }, "terPanelObserveUI": { "scenePath": "{{UiScenes[3]}}" },
              "terPanelResourcesUI": { "scenePath": "{{UiScenes[4]}}" } }
            """);
        ContentStore.Current = new ContentStore(_content);
        Input = ScriptedInput.Attach(campaign.Host);

        Camera = new GameObject("MainCamera").AddComponent<Camera>();
        Camera.IsMain = true;
        Camera.OrthographicSize = 5;
        Camera.Transform.Position = new Vector3(0, 0, -10);
    }

    private readonly string _content = Path.Combine(Path.GetTempPath(), "flaglings-map-" + Guid.NewGuid().ToString("N"));

    public TestCampaign Campaign { get; }
    public ScriptedInput Input { get; }
    public Camera Camera { get; }
    public MapRenderer? Map { get; private set; }

    /// <summary>
    /// A map of <paramref name="width"/> × <paramref name="height"/> world units centred on the origin whose region
    /// ids come from <paramref name="regionAt"/> (world x and y of each pixel's lower-left corner).
    /// </summary>
    public MapRenderer MakeMap(int width, int height, Func<int, int, Color32> regionAt)
    {
        var remap = new Color32[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                remap[x + y * width] = regionAt(x - width / 2, y - height / 2);
        Map = new GameObject("Map").AddComponent<MapRenderer>();
        Map.SetRemap(remap, width, height);
        return Map;
    }

    /// <summary>A campaign minimap whose picture has one colour per registered territory, set up as a campaign sets it up.</summary>
    public MinimapRenderer MakeMinimap()
    {
        var colours = new Texture2D(Math.Max(1, Quorv.Managers.TerritoryManager.Count), 1);
        for (var x = 0; x < colours.Width; x++) colours.SetPixel32(x, 0, new Color32((byte)x, 99, 99, 255));
        var obj = new GameObject("Minimap");
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(PaletteMap.ShaderName)) { MainTexture = colours };
        var minimap = obj.AddComponent<MinimapRenderer>();
        Campaign.Host.Await(Campaign.Host.Run(minimap.SetupGameplay));
        return minimap;
    }

    /// <summary>A rig that the camera follows, with panning and zooming on it.</summary>
    public (VirtualCamera Rig, CameraSwipe Swipe, CameraZoom Zoom) MakeCameraInput(float size = 5, Vector2? confineSize = null)
    {
        var rig = new GameObject("Rig").AddComponent<VirtualCamera>();
        rig.OrthographicSize = size;
        rig.Transform.Position = new Vector3(0, 0, -10);
        Camera.GameObject.AddComponent<CameraBrain>();
        var controls = new GameObject("CameraControls");
        controls.SetActive(false);
        var swipe = controls.AddComponent<CameraSwipe>();
        swipe.targetVirtualCamera = rig;
        if (confineSize is { } box)
        {
            swipe.confineArea = new GameObject("Confine").AddComponent<Flaglings.Engine.Physics2D.BoxCollider2D>();
            swipe.confineArea.Size = box;
        }

        var zoom = controls.AddComponent<CameraZoom>();
        zoom.targetVirtualCamera = rig;
        controls.SetActive(true);
        return (rig, swipe, zoom);
    }

    /// <summary>The screen point of a world point while the camera is at the origin.</summary>
    public static Vector2 ScreenOf(float x, float y) => new(800 + x * PixelsPerUnit, 450 + y * PixelsPerUnit);

    /// <summary>A document element over the whole screen, which takes every pointer.</summary>
    public Element CoverScreenWithUI()
    {
        var document = new GameObject("Hud").AddComponent<UIDocument>();
        var cover = new Element { Name = "cover" };
        cover.Style.Set("position: absolute; left: 0; top: 0; width: 5000; height: 5000");
        document.Root.Add(cover);
        Campaign.Host.StepFrame();
        return cover;
    }

    public static string[] LoadedPaths() => Flaglings.Engine.Scenes.Loaded.Select(s => s.Path).ToArray();

    public void Dispose()
    {
        CanvasInput.Current = null;
        UtilsClass.ResetStatics();
        ClickManager.ResetStatics();
        CampaignEditorClickManager.ResetStatics();
        CameraSwipe.ResetStatics();
        CameraZoom.ResetStatics();
        CameraLocker.ResetStatics();
        MapRenderer.ResetStatics();
        MinimapRenderer.ResetStatics();
        CampaignInitializer.ResetStatics();
        SceneLoader.ResetStatics();
        SceneGetter.ResetStatics();
        SceneCatalog.Reset();
        ContentStore.ResetCurrent();
        Directory.Delete(_content, recursive: true);
        DeviceInfo.Reset();
        GameOptions.sensitivity = "";
        GameOptions.zoomSpeed = "";
    }
}
