/*
 * Assembles the editor scene in order: popup layer, camera and map surface first, then the click
 * source and the manager that is handed it, and last the bar and pages views.
 */
using Flaglings.Engine;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.Tutorials;
using Quorv.UI;

namespace Quorv.CustomCampaigns;

/// <summary>The campaign editor's scene, built in code: the world map with every territory blank, its camera and input, and the manager.</summary>
public static class CampaignEditorScene
{
    public const string ManagerObjectName = "CampaignEditor";
    public const string ClicksObjectName = "EditorMapClicks";

    public static void Build(Scene scene)
    {
        Popups.EnsureLayer();
        CampaignScenes.BuildMapCamera();
        CampaignScenes.BuildMapSurface(CampaignData.Map.WorldMap1);
        // Null when no data is found for the world map; otherwise a set, so territories sharing a
        // remap colour count once.
        var territories = CampaignScenes.MapDataFor(CampaignData.Map.WorldMap1)?.list.Select(t => t.remapColor).ToHashSet();

        var clicks = new GameObject(ClicksObjectName).AddComponent<CampaignEditorClickManager>();
        var host = new GameObject(ManagerObjectName);
        // Kept inactive until the manager's fields below are filled, so it never becomes active
        // without its click source, cameras and territories.
        host.SetActive(false);
        host.AddComponent<TutorialManager>();
        var manager = host.AddComponent<CampaignEditorManager>();
        manager.clickManager = clicks;
        manager.cameraController = Movement.CameraSwipe.Instance;
        manager.cameraZoom = Movement.CameraZoom.Instance;
        manager.PaintableTerritories = territories;
        host.SetActive(true);
        CampaignEditorBarView.Build();
        CampaignEditorPagesView.Build();
    }
}
