using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Utils;
using Quorv.Scenes;

namespace Quorv.World;

/// <summary>
/// The component of a world event's own scene: its camera films the event (and its cinematic) into a texture the
/// world-event box shows. The scene stays where it was authored.
/// </summary>
public class WorldEventTV : Component
{
    public TVCamera? tvCamera;

    /// <summary>Makes the camera's texture of the size asked.</summary>
    public void Setup(int width, int height)
    {
        if (!tvCamera.IsAlive())
        {
            Log.Error("WorldEventTV is missing a TVCamera reference.");
            return;
        }

        tvCamera.SetupRenderTexture(Math.Max(1, width), Math.Max(1, height), 24);
    }

    /// <summary>
    /// Appends the event's scene when it is not loaded yet and hands its camera to the callback; none for a
    /// reference without a path or a scene without a <see cref="WorldEventTV"/>.
    /// </summary>
    public static void Load(SceneReference? scene, int width, int height, Action<TVCamera?> callback)
    {
        if (scene is null || string.IsNullOrWhiteSpace(scene.ScenePath))
        {
            callback(null);
            return;
        }

        if (!SceneLoader.CanAppend(scene))
        {
            var present = FindIn(scene);
            present?.Setup(width, height);
            callback(present?.tvCamera);
            return;
        }

        SceneLoader.Append(scene, () =>
        {
            var tv = FindIn(scene);
            if (tv is null)
            {
                Log.Warning("World event TV scene '" + scene.ScenePath + "' loaded without a WorldEventTV.");
                callback(null);
                return;
            }

            tv.Setup(width, height);
            callback(tv.tvCamera);
        });
    }

    private static WorldEventTV? FindIn(SceneReference scene)
    {
        if (SceneLoader.GetScene(scene) is not { IsLoaded: true } loaded) return null;
        foreach (var root in loaded.RootObjects)
            if (root.GetComponentInChildren<WorldEventTV>(includeInactive: true) is { } tv) return tv;
        return null;
    }
}
