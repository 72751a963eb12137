using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Audio;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.Utils;
using Quorv.World;

namespace Quorv.UIToolkit.Modal;

/// <summary>
/// The dialog after a persistent unit's upgrade: the unit alive and attacking now and then, its name, and its level
/// going from the old value to the new one. The live picture is a small off-screen preview (unit, camera, render
/// texture) in a preview place of its own; it lives from <see cref="BuildContent"/> until the dialog closes.
/// </summary>
public sealed class UnitUpgradeSuccessModalContent(UnitData? unitData, int previousLevel, int newLevel) : IModalContent
{
    public const string PreviewRootName = "[UnitUpgradeModal Preview]";
    public const string PreviewCameraName = "[UnitUpgradeModal PreviewCam]";
    public const int PreviewTextureSize = 256;

    private readonly UnitData? _unitData = unitData;
    private readonly int _previousLevel = previousLevel;
    private readonly int _newLevel = newLevel;

    private GameObject? _previewRoot;
    private Camera? _previewCamera;
    private RenderTexture? _previewRt;
    private Unit? _previewUnit;
    private AudioSource? _previewAudioSource;
    private UnitPreviewAttacker? _previewAttacker;
    private Image? _previewImage;
    private PreviewSlot _previewSlot;

    /// <summary>The preview's root while it lives; none before the body is built and after the dialog closed.</summary>
    public GameObject? PreviewRoot => _previewRoot.OrNull();

    /// <summary>The texture the frame shows while the preview lives.</summary>
    public RenderTexture? PreviewTexture => _previewRt;

    public UnitPreviewAttacker? PreviewAttacker => _previewAttacker.OrNull();

    /// <summary>Shows the dialog (at once or after the one on screen); false without a modal service.</summary>
    public static bool Show(UnitData? unitData, int previousLevel, int newLevel)
    {
        if (ModalService.Instance is not { } modal) return false;
        modal.Show(new UnitUpgradeSuccessModalContent(unitData, previousLevel, newLevel));
        return true;
    }

    /// <summary>
    /// Upgrades the owned unit through the persistent-unit manager and, when the server agreed, shows this dialog
    /// with the level before and after; the answer goes to <paramref name="onComplete"/> either way.
    /// </summary>
    public static void RequestUpgradeAndShow(UnitData? unitData, Action<bool>? onComplete = null)
    {
        var before = unitData is null ? null : PersistentUnitManager.GetUnit(unitData.unitId.id);
        var previous = before?.level ?? 0;
        PersistentUnitManager.RequestUpgrade(unitData, ok =>
        {
            if (ok && unitData is not null)
                Show(unitData, previous, PersistentUnitManager.GetUnit(unitData.unitId.id)?.level ?? previous + 1);
            onComplete?.Invoke(ok);
        });
    }

    public string GetTitleText() => Texts.Get("upgrade_complete_title", "infos");

    public string GetPrimaryButtonText() => Texts.Get("ok", "basics");

    public string GetSecondaryButtonText() => "";

    public bool ShowSecondaryButton => false;

    public bool AllowBackdropDismiss => true;

    public void BuildContent(Element container)
    {
        ReleasePreview();
        container.Clear();
        container.ClearClasses();
        container.AddClass("modal-content");
        container.AddClass("unit-upgrade-modal");

        var frame = new Element { Name = "unit-upgrade-preview-frame" };
        frame.AddClass("unit-upgrade-preview-frame");
        _previewImage = new Image { Name = "unit-upgrade-preview-image", ScaleMode = ImageScaleMode.ScaleToFit };
        _previewImage.AddClass("unit-upgrade-preview-image");
        frame.Add(_previewImage);
        container.Add(frame);
        CreateAndBindUnitTexture();

        if (_unitData is not null)
        {
            var name = new Label(DisplayName(_unitData)) { Name = "unit-upgrade-name" };
            name.AddClass("unit-upgrade-name");
            container.Add(name);
        }

        var row = new Element { Name = "unit-upgrade-level-row" };
        row.AddClass("unit-upgrade-level-row");
        row.Add(LevelCell("unit-upgrade-level-previous", Texts.Get("current_level", "ui"), _previousLevel));
        var arrow = new Label("→") { Name = "unit-upgrade-level-arrow" };
        arrow.AddClass("unit-upgrade-level-arrow");
        row.Add(arrow);
        row.Add(LevelCell("unit-upgrade-level-next", Texts.Get("next_level_label", "ui"), _newLevel));
        container.Add(row);
    }

    public void OnShown(ModalService modal)
    {
    }

    public ModalActionBehavior OnPrimaryAction(ModalService modal) => ModalActionBehavior.Close;

    public ModalActionBehavior OnSecondaryAction(ModalService modal) => ModalActionBehavior.Close;

    public void OnHidden(ModalDismissReason reason) => ReleasePreview();

    /// <summary>The localised name, else the plain unit name, else the definition asset's own name.</summary>
    public static string DisplayName(UnitData? unitData)
    {
        if (unitData is null) return "";
        var local = unitData.unitNameLocal.IsEmpty ? "" : unitData.unitNameLocal.GetLocalizedString();
        if (!string.IsNullOrWhiteSpace(local) && local != Texts.FailedText) return local;
        if (!string.IsNullOrWhiteSpace(unitData.unitName)) return unitData.unitName;
        return unitData.Name ?? "";
    }

    private static Element LevelCell(string name, string label, int level)
    {
        var cell = new Element { Name = name };
        cell.AddClass("unit-upgrade-level-cell");
        var title = new Label(label);
        title.AddClass("unit-upgrade-level-label");
        var value = new Label(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        value.AddClass("unit-upgrade-level-value");
        cell.Add(title);
        cell.Add(value);
        return cell;
    }

    private void CreateAndBindUnitTexture()
    {
        if (_unitData?.prefab is null || UnknownUnitBody() is not { } body) return;
        if (!PreviewSlots.TryAllocate(out _previewSlot))
        {
            Log.Warning("[UnitUpgradeModal] No free preview place; the frame stays empty.");
            return;
        }

        var origin = _previewSlot.Position;
        _previewRoot = new GameObject(PreviewRootName);
        _previewRoot.Transform.Position = origin;
        UnitPreviewFraming.GetFraming(_unitData.unitType == UnitData.Type.Mounted, out var offset, out var size);
        _previewUnit = Unit.Create(_unitData, origin + offset, Vector3.One, _previewRoot.Transform, body);
        if (!_previewUnit.IsAlive() || _previewUnit.Gfx is not { } gfx)
        {
            GameObject.Destroy(_previewRoot);
            _previewRoot = null;
            _previewUnit = null;
            PreviewSlots.Release(_previewSlot);
            _previewSlot = default;
            return;
        }

        // A lone unit needs no ordering against others, and the handler would reorder it every frame.
        if (_previewUnit.GetComponentInChildren<SortLayerHandler>(includeInactive: true) is { } sorter) GameObject.Destroy(sorter);
        gfx.Moving = true;

        _previewAudioSource = _previewRoot.AddComponent<AudioSource>();
        _previewAudioSource.PlayOnAwake = false;
        _previewAudioSource.OutputMixerGroup = AudioManager.GetMixerGroup(SoundCategory.FeedbackSounds);

        var cameraObject = new GameObject(PreviewCameraName, _previewRoot.Transform);
        cameraObject.Transform.Position = origin + new Vector3(0f, 0f, -10f);
        _previewCamera = cameraObject.AddComponent<Camera>();
        _previewCamera.Orthographic = true;
        _previewCamera.OrthographicSize = size;
        PreviewFraming.Frame(_previewCamera, _previewUnit.GameObject, 1f);
        _previewCamera.ClearFlags = CameraClearFlags.SolidColor;
        _previewCamera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        // Drawn into its texture only; a high depth keeps it from being taken for the scene's main camera.
        _previewCamera.Depth = 100;

        _previewRt = new RenderTexture(PreviewTextureSize, PreviewTextureSize, 24) { Name = PreviewRootName };
        _previewCamera.TargetTexture = _previewRt;
        if (_previewImage is not null) _previewImage.Source = _previewRt;

        _previewAttacker = _previewRoot.AddComponent<UnitPreviewAttacker>();
        _previewAttacker.Init(_previewUnit, _previewAudioSource);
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

    private void ReleasePreview()
    {
        _previewAttacker.OrNull()?.Stop();
        _previewAttacker = null;
        if (_previewImage is not null) _previewImage.Source = null;
        _previewUnit = null;
        _previewAudioSource = null;
        if (_previewRt is not null)
        {
            if (_previewCamera.IsAlive() && _previewCamera.TargetTexture == _previewRt) _previewCamera.TargetTexture = null;
            _previewRt.Release();
            _previewRt = null;
        }

        _previewCamera = null;
        if (_previewRoot.IsAlive()) GameObject.Destroy(_previewRoot);
        _previewRoot = null;
        PreviewSlots.Release(_previewSlot);
        _previewSlot = default;
    }
}
