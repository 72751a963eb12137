using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.SceneLoading;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.World;
using EngineScenes = Flaglings.Engine.Scenes;

namespace Quorv.Progression;

/// <summary>
/// A chest filmed off-screen into a texture, like the other small preview scenes: its scene is loaded beside the
/// current one, the instance is claimed and moved out of it, placed at a free preview place and watched by a camera
/// that draws into a texture a screen can show. The opening step takes a fixed 1.5 s.
/// </summary>
public sealed class ChestOpenScene : Component
{
    public const float OpenDurationSeconds = 1.5f;
    public const string ObjectName = "ChestOpenScene";
    public const string ChestArtPath = "Art/Chests/WoodenCrate";

    /// <summary>The scene's camera; it gets its render texture in <see cref="Setup"/>.</summary>
    public Camera? tvCamera;

    private bool _active;
    private PreviewSlot _slot;
    private float _openElapsed;
    private Action? _onOpened;

    public bool IsClaimed => _active;

    public bool IsOpening => _onOpened is not null;

    /// <summary>Loads the scene and hands a ready instance, or nothing, to <paramref name="callback"/>.</summary>
    public static void CreateAsync(int width, int height, ChestType chestType, Action<ChestOpenScene?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var reference = SceneGetter.Scenes?.chestOpen;
        if (reference is not { ScenePath.Length: > 0 })
        {
            Log.Warning("[ChestOpenScene] chestOpen scene reference not assigned in AllScenesData");
            callback(null);
            return;
        }

        SceneLoader.Append(reference, () =>
        {
            try
            {
                var instance = GameObject.FindAllOfType<ChestOpenScene>().FirstOrDefault(s => !s._active);
                if (instance is null)
                {
                    Log.Warning("[ChestOpenScene] Could not find ChestOpenScene instance in loaded scene");
                    callback(null);
                    return;
                }

                // The one allocator of preview places, which every preview scene shares.
                var slot = BallsTV.GetFreePosition();
                if (!slot.IsValid)
                {
                    Log.Warning("[ChestOpenScene] No free preview place for the chest.");
                    callback(null);
                    return;
                }

                instance._slot = slot;
                instance.Setup(slot.Position, width, height);
                instance._active = true;
                // Moved out first, so unloading the chest scene below leaves the claimed instance alive.
                var root = instance.GameObject;
                if (root.Transform.Parent is not null) root.Transform.SetParent(null);
                EngineScenes.MoveToScene(root, EngineScenes.Active);
                callback(instance);
            }
            finally
            {
                Remove();
            }
        });
    }

    /// <summary>Unloads the chest scene when the catalogue names one.</summary>
    public static void Remove()
    {
        if (SceneGetter.Scenes?.chestOpen is { ScenePath.Length: > 0 } reference) SceneLoader.Remove(reference);
    }

    /// <summary>Builds the chest scene's contents: the chest on a plain ground and its camera.</summary>
    public static void BuildScene(Scene scene)
    {
        var root = new GameObject(ObjectName);
        var chest = new GameObject("Chest", root.Transform);
        var renderer = chest.AddComponent<SpriteRenderer>();
        renderer.Sprite = ContentStore.Current.Load<Sprite>(ChestArtPath);
        var cameraObject = new GameObject("ChestOpenCamera", root.Transform);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1.6f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        // Draws into its texture only; a high depth keeps it from being taken for the main camera.
        camera.Depth = 100;
        camera.Enabled = false;
        root.AddComponent<ChestOpenScene>().tvCamera = camera;
    }

    /// <summary>Registers the scene's builder under the catalogue's path.</summary>
    public static void Register(AllScenesData? catalogue = null)
    {
        catalogue ??= SceneGetter.Scenes;
        if (catalogue?.chestOpen is { ScenePath.Length: > 0 } reference) SceneCatalog.Register(reference.ScenePath, BuildScene);
    }

    /// <summary>Puts the scene at <paramref name="cameraPos"/> with its camera drawing into a new texture of the given size.</summary>
    public void Setup(Vector3 cameraPos, int width, int height)
    {
        Transform.Position = new Vector3(cameraPos.X, cameraPos.Y, 0f);
        if (tvCamera is null) return;
        tvCamera.Transform.Position = new Vector3(cameraPos.X, cameraPos.Y, -10f);
        tvCamera.TargetTexture = new RenderTexture(Math.Max(1, width), Math.Max(1, height), 24) { Name = ObjectName };
        tvCamera.Enabled = true;
    }

    /// <summary>Plays the opening step and calls <paramref name="onComplete"/> 1.5 s later.</summary>
    public void PlayOpenAnimation(ChestType chestType, IReadOnlyList<ChestReward>? rewards, Action? onComplete)
    {
        _openElapsed = 0f;
        _onOpened = onComplete ?? (static () => { });
    }

    public RenderTexture? GetRenderTexture() => tvCamera?.TargetTexture;

    protected override void Update()
    {
        if (_onOpened is null) return;
        _openElapsed += Time.DeltaTime;
        if (_openElapsed < OpenDurationSeconds) return;
        var done = _onOpened;
        _onOpened = null;
        done();
    }

    protected override void OnDestroy()
    {
        _onOpened = null;
        PreviewSlots.Release(_slot);
        _slot = default;
        Remove();
    }
}
