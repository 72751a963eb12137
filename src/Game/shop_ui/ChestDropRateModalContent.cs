using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UIToolkit.Modal;

namespace Quorv.Shop;

/// <summary>What a chest may give: featured unit and country, the pity card and the drop-rate rows.</summary>
public sealed class ChestDropRateModalContent(ChestType chestType, string? displayName) : IModalContent
{
    private ChestDropRateModalViewData? _viewData;

    public ChestType ChestType { get; } = chestType;

    internal ChestDropRateModalViewData? ViewData => _viewData;

    /// <summary>Opens the dialog for a chest type through the modal service; does nothing without one.</summary>
    public static bool Show(ChestType chestType, string? displayName = null)
    {
        if (ModalService.Instance is not { } modal) return false;
        modal.Show(new ChestDropRateModalContent(chestType, displayName));
        return true;
    }

    public string GetTitleText() => displayName ?? "";

    public string GetPrimaryButtonText() => Texts.Get("ok", "basics");

    public string GetSecondaryButtonText() => "";

    public bool ShowSecondaryButton => false;

    public bool AllowBackdropDismiss => true;

    public void BuildContent(Element container)
    {
        container.Clear();
        container.ClearClasses();
        container.AddClass("drop-rate-modal");
        _viewData = ChestDropRateModalBuilder.Build(ChestType);
    }

    public void OnShown(ModalService modal)
    {
    }

    public ModalActionBehavior OnPrimaryAction(ModalService modal) => ModalActionBehavior.Close;

    public ModalActionBehavior OnSecondaryAction(ModalService modal) => ModalActionBehavior.Close;

    public void OnHidden(ModalDismissReason reason)
    {
    }
}
