using Flaglings.Engine.Content;
using Quorv.Data;
using Quorv.UI;

namespace Quorv.Frameworks;

/// <summary>What a purchase bought; the confirmation looks the same for every kind.</summary>
public enum PurchaseKind
{
    Currency,
    Unit,
    Cosmetic,
    Icon,
    Country,
    CampaignSlot,
    Pack,
    Chest,
}

public enum ChestType
{
    WoodenCrate = 0,
    GoldenChest = 1,
    DiamondChest = 2,
}

public static class PurchaseFeedback
{
    public static void PlaySpend() => AudioManager.Play(SoundCategory.FeedbackSounds, "coin2");
}

/// <summary>The one sound and confirmation popup after every successful purchase.</summary>
public static class PurchaseSuccessFeedback
{
    private const string ShopTable = "shop";

    /// <summary>The shared asset holder; tests hand in their own.</summary>
    internal static Func<Assets?> SharedAssets = static () => Assets.I;

    public static void Show(PurchaseKind kind) => ShowWithImage(kind, null, "");

    public static void ShowWithImage(PurchaseKind kind, Sprite? icon, string? itemName)
    {
        AudioManager.Play(SoundCategory.FeedbackSounds, "purchase_complete");
        icon ??= SharedAssets()?.purchaseSuccessfulSprite;
        if (string.IsNullOrWhiteSpace(itemName)) itemName = Texts.Get("purchase_done", ShopTable);
        PopupRequests.ShowImage(icon, Texts.Get("shop_purchased", ShopTable), itemName);
    }

    public static void ShowChestPurchased(ChestType type)
    {
        AudioManager.Play(SoundCategory.FeedbackSounds, "purchase_complete");
        var icon = ChestPurchasedIcon(type);
        if (Quorv.UIToolkit.Modal.ModalService.Instance is { } modal)
        {
            modal.Show(new Quorv.Shop.ChestPurchasedContent(icon));
            return;
        }
        PopupRequests.ShowImage(icon, Texts.Get("chest_purchased_title", ShopTable), Texts.Get("chest_purchased_desc_inventory", ShopTable));
    }

    /// <summary>The bought chest's picture; the shared purchase picture when the chest's own is missing.</summary>
    public static Sprite? ChestPurchasedIcon(ChestType type)
    {
        var assets = SharedAssets();
        return type switch
        {
            ChestType.DiamondChest => assets?.diamondChestIcon,
            ChestType.GoldenChest => assets?.goldenChestIcon,
            _ => null,
        } ?? assets?.purchaseSuccessfulSprite;
    }

    public static void ResetStatics() => SharedAssets = static () => Assets.I;
}
