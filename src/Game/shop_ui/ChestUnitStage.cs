using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Audio;
using Flaglings.Engine.Rendering;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;

namespace Quorv.Shop;

/// <summary>
/// A unit walking on a stage of its own far below the scene, filmed by its own camera into a square texture with a
/// transparent ground. Disposing it switches the camera off, frees the texture and removes the stage.
/// </summary>
public sealed class ChestUnitStage : IChestLivePreview
{
    public static readonly Vector3 StagePosition = new(0f, -600f, 0f);

    private const float UnitMiddleHeight = 0.65f;
    private const float CloseUp = 0.42f;

    /// <summary>Starts a preview unit's attacks at intervals with sound (the unit screens' attacker); none until set at start-up.</summary>
    public static Action<GameObject, Unit, AudioSource>? StartAttacker { get; set; }

    private readonly GameObject _root;
    private readonly Camera _camera;
    private readonly RenderTexture _texture;

    private ChestUnitStage(GameObject root, Camera camera, RenderTexture texture)
    {
        _root = root;
        _camera = camera;
        _texture = texture;
    }

    public object Texture => _texture;

    public Unit? Unit { get; private set; }

    /// <summary>The stage for a unit with a model, when the shared body sprite is there; none otherwise.</summary>
    public static ChestUnitStage? Create(UnitData unitData, bool attacking, string name)
    {
        if (unitData.prefab is null || ShopText.SharedAssets()?.unknownUnitBody is not { } body) return null;
        var root = new GameObject("[" + name + " UnitPreview]");
        root.Transform.Position = StagePosition;
        RenderTexture? texture = null;
        try
        {
            UnitPreviewFraming.GetFraming(unitData.unitType == UnitData.Type.Mounted, out var offset, out var size);
            var unit = Unit.Create(unitData, StagePosition + offset, Vector3.One, root.Transform, body);
            if (unit is null)
            {
                GameObject.Destroy(root);
                return null;
            }
            // The stage has its own camera; the scene's depth sorting has nothing to order here.
            if (unit.GetComponent<SortLayerHandler>() is { } sorting) GameObject.Destroy(sorting);
            if (unit.Gfx is { } gfx) gfx.Moving = true;

            var cameraObject = new GameObject("[" + name + " UnitPreviewCam]");
            cameraObject.Transform.SetParent(root.Transform, worldPositionStays: false);
            // The shared framing leaves a card-sized picture mostly empty: the camera closes in on the unit's middle.
            cameraObject.Transform.Position = StagePosition + offset + new Vector3(0f, UnitMiddleHeight, -10f);
            var camera = cameraObject.AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = size * CloseUp;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            camera.Depth = -10f;
            texture = new RenderTexture(ChestModalPreviews.TextureSize, ChestModalPreviews.TextureSize, 24) { Name = name + " UnitPreview" };
            camera.TargetTexture = texture;

            if (attacking && StartAttacker is { } start)
            {
                var source = root.AddComponent<AudioSource>();
                source.PlayOnAwake = false;
                source.OutputMixerGroup = AudioManager.GetMixerGroup(SoundCategory.FeedbackSounds);
                start(root, unit, source);
            }
            return new ChestUnitStage(root, camera, texture) { Unit = unit };
        }
        catch
        {
            texture?.Release();
            GameObject.Destroy(root);
            throw;
        }
    }

    public void Dispose()
    {
        if (_camera.IsAlive())
        {
            _camera.Enabled = false;
            _camera.TargetTexture = null;
        }
        _texture.Release();
        GameObject.Destroy(_root);
        Unit = null;
    }
}
