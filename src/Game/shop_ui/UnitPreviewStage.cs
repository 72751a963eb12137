using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Audio;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Utils;
using Quorv.World;

namespace Quorv.UIToolkit.Modal;

/// <summary>
/// A live unit filmed off-screen for a dialog or a card: the unit (walking, with the shared unknown body), a sound
/// source for its weapon, a camera framed on it and the square render texture it draws into, in a preview place
/// of its own, with a <see cref="UnitPreviewAttacker"/> running. The owner shows <see cref="Texture"/> and calls
/// <see cref="Release"/> when its view closes.
/// </summary>
public sealed class UnitPreviewStage
{
    private PreviewSlot _slot;

    private UnitPreviewStage(GameObject root, Unit unit, AudioSource audio, Camera camera, RenderTexture texture, UnitPreviewAttacker attacker, PreviewSlot slot)
    {
        Root = root;
        Unit = unit;
        Audio = audio;
        Camera = camera;
        Texture = texture;
        Attacker = attacker;
        _slot = slot;
    }

    public GameObject Root { get; }
    public Unit Unit { get; }
    public AudioSource Audio { get; }
    public Camera Camera { get; }
    public RenderTexture Texture { get; }
    public UnitPreviewAttacker Attacker { get; }

    public bool IsReleased { get; private set; }

    /// <summary>
    /// Builds the preview; none when the definition or its template is missing, the shared assets have no unknown
    /// body, no preview place is free, or the unit cannot be made (nothing is left behind then). A given body
    /// sprite replaces the unknown one.
    /// </summary>
    public static UnitPreviewStage? Create(UnitData? unitData, string rootName, string cameraName, int textureSize = 256, Sprite? bodySprite = null)
    {
        if (unitData?.prefab is null || (bodySprite ?? UnknownUnitBody()) is not { } body) return null;
        if (!PreviewSlots.TryAllocate(out var slot))
        {
            Log.Warning($"[UnitPreview] No free preview place for {rootName}.");
            return null;
        }

        var origin = slot.Position;
        var root = new GameObject(rootName);
        root.Transform.Position = origin;
        UnitPreviewFraming.GetFraming(unitData.unitType == UnitData.Type.Mounted, out var offset, out var size);
        var unit = Unit.Create(unitData, origin + offset, Vector3.One, root.Transform, body);
        if (!unit.IsAlive() || unit.Gfx is not { } gfx)
        {
            GameObject.Destroy(root);
            PreviewSlots.Release(slot);
            return null;
        }

        // A lone unit needs no ordering against others, and the handler would reorder it every frame.
        if (unit.GetComponentInChildren<SortLayerHandler>(includeInactive: true) is { } sorter) GameObject.Destroy(sorter);
        gfx.Moving = true;

        var audio = root.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.OutputMixerGroup = AudioManager.GetMixerGroup(SoundCategory.FeedbackSounds);

        var cameraObject = new GameObject(cameraName, root.Transform);
        cameraObject.Transform.Position = origin + new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        PreviewFraming.Frame(camera, unit.GameObject, 1f);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        // Drawn into its texture only; a high depth keeps it from being taken for the scene's main camera.
        camera.Depth = 100;

        var texture = new RenderTexture(textureSize, textureSize, 24) { Name = rootName };
        camera.TargetTexture = texture;

        var attacker = root.AddComponent<UnitPreviewAttacker>();
        attacker.Init(unit, audio);
        return new UnitPreviewStage(root, unit, audio, camera, texture, attacker, slot);
    }

    /// <summary>Stops the attacks, frees the texture and the place and destroys the objects; a second call does nothing.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Attacker.OrNull()?.Stop();
        if (Camera.IsAlive() && Camera.TargetTexture == Texture) Camera.TargetTexture = null;
        Texture.Release();
        if (Root.IsAlive()) GameObject.Destroy(Root);
        PreviewSlots.Release(_slot);
        _slot = default;
    }

    private static Sprite? UnknownUnitBody()
    {
        try
        {
            return Assets.I.unknownUnitBody;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
