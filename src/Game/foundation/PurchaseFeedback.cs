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
        PopupRequests.ShowImage(icon, Texts.Get("shop_purchased", ShopTable), Message(kind, itemName));
    }

    /// <summary>What was bought and where the player finds it; kinds that go nowhere to look (coins, slots) say only that it is done.</summary>
    public static string Message(PurchaseKind kind, string? itemName)
    {
        var where = kind switch
        {
            PurchaseKind.Unit => "purchase_where_unit",
            PurchaseKind.Cosmetic => "purchase_where_cosmetic",
            PurchaseKind.Icon => "purchase_where_icon",
            PurchaseKind.Country => "purchase_where_country",
            PurchaseKind.Chest => "purchase_where_chest",
            _ => null,
        } is { } key ? Texts.Get(key, ShopTable) : "";
        if (string.IsNullOrWhiteSpace(itemName)) return where.Length > 0 ? where : Texts.Get("purchase_done", ShopTable);
        return where.Length > 0 ? itemName + "\n" + where : itemName;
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
