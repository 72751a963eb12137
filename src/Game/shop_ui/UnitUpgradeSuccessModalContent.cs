using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;

namespace Quorv.UIToolkit.Modal;

/// <summary>
/// The dialog after a persistent unit's upgrade: the unit alive and attacking now and then, its name, and its level
/// going from the old value to the new one. The live picture is a small off-screen preview (unit, camera, render
/// texture, <see cref="UnitPreviewStage"/>); it lives from <see cref="BuildContent"/> until the dialog closes.
/// </summary>
public sealed class UnitUpgradeSuccessModalContent(UnitData? unitData, int previousLevel, int newLevel) : IModalContent
{
    public const string PreviewRootName = "[UnitUpgradeModal Preview]";
    public const string PreviewCameraName = "[UnitUpgradeModal PreviewCam]";
    public const int PreviewTextureSize = 256;

    private readonly UnitData? _unitData = unitData;
    private readonly int _previousLevel = previousLevel;
    private readonly int _newLevel = newLevel;

    private UnitPreviewStage? _preview;
    private Image? _previewImage;

    /// <summary>The preview's root while it lives; none before the body is built and after the dialog closed.</summary>
    public GameObject? PreviewRoot => _preview?.Root.OrNull();

    /// <summary>The texture the frame shows while the preview lives.</summary>
    public RenderTexture? PreviewTexture => _preview?.Texture;

    public UnitPreviewAttacker? PreviewAttacker => _preview?.Attacker.OrNull();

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
        _preview = UnitPreviewStage.Create(_unitData, PreviewRootName, PreviewCameraName, PreviewTextureSize);
        if (_preview is not null && _previewImage is not null) _previewImage.Source = _preview.Texture;
    }

    private void ReleasePreview()
    {
        if (_previewImage is not null) _previewImage.Source = null;
        _preview?.Release();
        _preview = null;
    }
}
