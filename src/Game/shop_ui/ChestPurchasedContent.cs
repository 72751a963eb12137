using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.UIToolkit.Modal;

namespace Quorv.Shop;

/// <summary>The confirmation after a golden or diamond chest was bought: its picture and where it went.</summary>
public sealed class ChestPurchasedContent(Sprite? chestIcon) : IModalContent
{
    public Sprite? ChestIcon { get; } = chestIcon;

    public string GetTitleText() => Texts.Get("chest_purchased_title", "shop");

    public string GetPrimaryButtonText() => Texts.Get("ok", "basics");

    public string GetSecondaryButtonText() => "";

    public bool ShowSecondaryButton => false;

    public bool AllowBackdropDismiss => true;

    public void BuildContent(Element container)
    {
        container.Clear();
        container.AddClass("chest-purchased-content");
        var wrap = new Element { Name = "chest-purchased-icon-wrap" };
        wrap.AddClass("chest-purchased-icon-wrap");
        var glow = new Element { Name = "chest-purchased-glow", PickingMode = PickingMode.Ignore };
        glow.AddClass("chest-purchased-glow");
        wrap.Add(glow);
        var icon = new Element { Name = "chest-purchased-icon" };
        icon.AddClass("chest-purchased-icon");
        if (ChestIcon is not null) icon.Style.BackgroundImage = StyleBackground.FromAsset(ChestIcon);
        wrap.Add(icon);
        container.Add(wrap);
        var description = new Label(Texts.Get("chest_purchased_desc_inventory", "shop")) { Name = "chest-purchased-description" };
        description.AddClass("chest-purchased-description");
        container.Add(description);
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
