using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;

namespace Quorv.World;

/// <summary>
/// Frames a scene camera that films into a texture (a world-event scene's, a recorder's): orthographic, filming only
/// the layer the scene's art and cinematic are on unless told otherwise, and ranked above the scene's main camera so
/// it is never taken for it.
/// </summary>
public class EventSceneCamera : Component
{
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0f, 0f, 0f, 1f);
    public bool filmWaterOnly = true;

    protected override void Awake()
    {
        if (GetComponent<Camera>() is not { } camera) return;
        camera.Orthographic = true;
        camera.OrthographicSize = orthographicSize;
        camera.BackgroundColor = backgroundColor;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        if (filmWaterOnly) camera.CullingMask = LayerMask.BitOf(CinematicStage.WaterLayer());
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 50f;
        camera.Depth = 100;
    }
}
