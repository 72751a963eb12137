using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.Data;
using Quorv.Frameworks;

namespace Quorv.UIToolkit.Modal;

/// <summary>
/// The chest promotion's dialog: a featured unit on a rotating glow, a line on what chests hold, and the way to
/// the chest shop or a "maybe later". Made for one showing; everything it started ends with <see cref="OnHidden"/>.
/// </summary>
public sealed class ChestPromoModalContent(UnitData? unit, Action? onConfirmed, Action? onDismissed, Action? onSeen = null) : IModalContent
{
    public const string ShopOpenSound = "shop";
    public const string TextTable = "shop";
    // Two degrees thirty times a second: the same turn as one a frame, and half the frames drawn for it.
    public const int GlowIntervalMs = 33;

    private readonly UnitData? _unitData = unit;
    private Element? _content;
    private Element? _glowSpinner;
    private Image? _heroImage;
    private ScheduledItem? _glowSchedule;
    private float _glowAngle;
    private UnitPreviewStage? _stage;
    private bool _disposed;

    public const int PreviewSize = 256;

    public UnitData? FeaturedUnit => _unitData;

    public float GlowAngle => _glowAngle;

    public bool IsGlowRunning => _glowSchedule is { IsActive: true };

    /// <summary>The promotion on its own, as a button elsewhere opens it: with the shop's sound.</summary>
    public static void Show(UnitData? unit, Action? onConfirmed, Action? onDismissed)
    {
        if (ModalService.Instance is not { } modal) return;
        ModalSounds.Play(SoundCategory.FeedbackSounds, ShopOpenSound);
        modal.Show(new ChestPromoModalContent(unit, onConfirmed, onDismissed));
    }

    /// <summary>The key's text in the shop table; the fallback when that is blank or only the key comes back.</summary>
    public static string GetShopText(string key, string fallback)
    {
        var text = Texts.Get(key, TextTable);
        return string.IsNullOrWhiteSpace(text) || string.Equals(text, key, StringComparison.OrdinalIgnoreCase) ? fallback : text;
    }

    public string GetTitleText() => GetShopText("chest_promo_modal_title", "Open Chests for Heroes!");

    public string GetPrimaryButtonText() => GetShopText("chest_promo_modal_primary", "Open Chest Shop");

    public string GetSecondaryButtonText() => Texts.Get("maybe_later", "ui");

    public bool ShowSecondaryButton => true;

    public bool AllowBackdropDismiss => true;

    public void BuildContent(Element container)
    {
        _content = container;
        container.Clear();
        container.AddClass("chest-promo-modal");

        var wrapper = new Element { Name = "chest-promo-modal-glow-wrapper" };
        wrapper.AddClass("chest-promo-modal-glow-wrapper");
        _glowSpinner = new Element { Name = "chest-promo-modal-glow-spinner", PickingMode = PickingMode.Ignore };
        _glowSpinner.AddClass("chest-promo-modal-glow-spinner");
        foreach (var half in new[] { "chest-promo-modal-glow-half-a", "chest-promo-modal-glow-half-b" })
        {
            var part = new Element { PickingMode = PickingMode.Ignore };
            part.AddClass(half);
            _glowSpinner.Add(part);
        }

        wrapper.Add(_glowSpinner);
        var slot = new Element { Name = "chest-promo-modal-slot", PickingMode = PickingMode.Ignore };
        slot.AddClass("chest-promo-modal-slot");
        _heroImage = new Image { Name = "chest-promo-modal-hero", ScaleMode = ImageScaleMode.ScaleToFit, PickingMode = PickingMode.Ignore };
        _heroImage.AddClass("chest-promo-modal-hero");
        slot.Add(_heroImage);
        wrapper.Add(slot);
        container.Add(wrapper);

        var subtitle = new Label(GetShopText("chest_promo_modal_subtitle", "Discover legendary units and rare cosmetics.")) { Name = "chest-promo-modal-subtitle" };
        subtitle.AddClass("chest-promo-modal-subtitle");
        container.Add(subtitle);
    }

    public void OnShown(ModalService modal)
    {
        StartGlow();
        TryCreateUnitPreview();
        SetButtonStyling(true);
        Guarded(onSeen, "seen");
    }

    public ModalActionBehavior OnPrimaryAction(ModalService modal) => ModalActionBehavior.Close;

    public ModalActionBehavior OnSecondaryAction(ModalService modal) => ModalActionBehavior.Close;

    public void OnHidden(ModalDismissReason reason)
    {
        if (_disposed) return;
        _disposed = true;
        ReleaseUnitPreview();
        StopGlow();
        SetButtonStyling(false);
        switch (reason)
        {
            case ModalDismissReason.PrimaryAction:
                Guarded(onConfirmed, "confirm");
                break;
            case ModalDismissReason.SecondaryAction or ModalDismissReason.Backdrop or ModalDismissReason.Programmatic:
                Guarded(onDismissed, "dismiss");
                break;
        }
    }

    // The angle grows without wrapping: a rotation of any size draws the same.
    private void StartGlow()
    {
        StopGlow();
        _glowAngle = 0;
        if (_glowSpinner is not { } spinner) return;
        _glowSchedule = spinner.Schedule.Execute(() =>
        {
            _glowAngle += 2;
            spinner.Style.Rotate = _glowAngle;
        }).Every(GlowIntervalMs);
    }

    private void StopGlow()
    {
        _glowSchedule?.Pause();
        _glowSchedule = null;
    }

    /// <summary>
    /// The featured unit walking on its glow, filmed on a preview stage of its own into the texture the hero image
    /// shows. When no stage can be made (no shared body sprite, no free place, a failed build) the unit's picture
    /// stands in its place.
    /// </summary>
    private void TryCreateUnitPreview()
    {
        if (_heroImage is null || _unitData?.prefab is null) return;
        try
        {
            _stage = UnitPreviewStage.Create(_unitData, "[ChestPromoModal UnitPreview]", "[ChestPromoModal UnitPreviewCam]", PreviewSize);
            if (_stage is null)
            {
                ShowStillPicture();
                return;
            }

            // It walks; the attacks belong to the unit screens.
            _stage.Attacker.Stop();
            _heroImage.Source = _stage.Texture;
            // A mounted unit's wider shot keeps it low in the picture; the style raises it into the ring.
            if (_unitData.unitType == UnitData.Type.Mounted) _heroImage.AddClass("chest-promo-modal-hero--mounted");
        }
        catch (Exception e)
        {
            Log.Warning("[ChestPromoModal] Failed to create unit preview: " + e.Message);
            ReleaseUnitPreview();
            ShowStillPicture();
        }
    }

    private void ShowStillPicture()
    {
        if (_heroImage is null) return;
        _heroImage.RemoveClass("chest-promo-modal-hero--mounted");
        _heroImage.Source = _unitData?.iconSquare;
    }

    private void ReleaseUnitPreview()
    {
        if (_heroImage is not null) _heroImage.Source = null;
        _stage?.Release();
        _stage = null;
    }

    /// <summary>Whether the featured unit walks in a live preview (false: its picture, or nothing).</summary>
    public bool HasLivePreview => _stage is not null;

    private void SetButtonStyling(bool on)
    {
        // The buttons sit in the dialog's frame, beside the content.
        if (_content?.Parent is not { } frame) return;
        frame.Q<Button>("modal-primary-button")?.EnableClass("chest-promo-modal-primary-btn", on);
        frame.Q<Button>("modal-secondary-button")?.EnableClass("chest-promo-modal-secondary-btn", on);
    }

    private static void Guarded(Action? callback, string what)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error("[ChestPromoModal] The " + what + " callback failed: " + e.Message);
        }
    }
}
