using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UIToolkit.Modal;

namespace Quorv.UI;

/// <summary>The drop rates of one chest type, one line per reward, from the server's table.</summary>
public sealed class ChestDropRateModalContent(ChestType chestType, string? displayName) : IModalContent
{
    public ChestType ChestType => chestType;

    public string GetTitleText() => displayName ?? "";

    public string GetPrimaryButtonText() => Texts.Get("ok", "basics");

    public string GetSecondaryButtonText() => "";

    public bool ShowSecondaryButton => false;

    public bool AllowBackdropDismiss => true;

    public void BuildContent(Element container)
    {
        container.Clear();
        foreach (var row in ChestDropRateModalBuilder.Build(chestType).Rows)
            container.Add(new Label(row.DisplayLabel + "  " + row.DisplayPercent.ToString("0.##", System.Globalization.CultureInfo.CurrentCulture) + "%"));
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
