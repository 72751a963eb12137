using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;

namespace Quorv.World.UnitParade;

/// <summary>
/// The unit parade's tool scene: the runner with its three recording cameras (wide, tracking, hero, named by their
/// tags so the takes find them) and the spot where each country's Flagling stands. The recording driver films it.
/// </summary>
public static class UnitParadeRecorder
{
    public const string RootName = "UnitParadeRecorder";
    public const string CountrySpawnAreaName = "CountrySpawnArea";

    /// <summary>Tall enough for the marching line on the ground (y -5.49) and the presenter above it.</summary>
    public const float CameraSize = 7f;

    /// <summary>Where the country's Flagling stands: in the wide take, above the marching line.</summary>
    public static readonly Vector3 PresenterSpot = new(2f, -0.8f, 0f);

    /// <summary>Builds the scene's objects into the active scene; gives the runner, which waits for the driver to start it.</summary>
    public static UnitParadeRecordingRunner BuildScene()
    {
        var root = new GameObject(RootName);
        foreach (var tag in UnitParadeConstants.CameraTags)
        {
            var cameraObject = new GameObject(tag, root.Transform);
            cameraObject.Transform.Position = new Vector3(0f, -3.6f, -10f);
            var camera = cameraObject.AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = CameraSize;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            // A pale sky the video project can key or keep.
            camera.BackgroundColor = new Color(0.74f, 0.86f, 0.95f, 1f);
            camera.IsMain = tag == UnitParadeConstants.WideCameraTag;
            cameraObject.AddComponent<UnitParadeFollowCamera>();
        }

        var spot = new GameObject(CountrySpawnAreaName, root.Transform);
        spot.Transform.Position = PresenterSpot;
        var runner = root.AddComponent<UnitParadeRecordingRunner>();
        runner.countrySpawnArea = spot.Transform;
        runner.autoStartOnStart = false;
        return runner;
    }

    /// <summary>The shipped preset, or none (logged).</summary>
    public static UnitParadeRecordPreset? LoadDefaultPreset()
    {
        try
        {
            return ContentStore.Current.Load<UnitParadeRecordPreset>(UnitParadeConstants.DefaultPresetPath);
        }
        catch (ContentException e)
        {
            Log.Warning($"[UnitParade] No preset at '{UnitParadeConstants.DefaultPresetPath}': {e.Message}");
            return null;
        }
    }
}
