using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.Challenges;
using Quorv.CustomCountries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Quorv.UI;

/// <summary>
/// The purchase flows of the shop panel. Each one checks, asks the player to confirm the price, shows a waiting
/// text, lets the owning service buy on the server, and ends with the service's success feedback or an error.
/// The price is never taken here: the wallet adopts the server's balance from the reply. One purchase runs at a
/// time, and <see cref="Changed"/> tells the view to redraw its cards and balances.
/// </summary>
public sealed class ShopPanelPresenter(InventoryFacade? facade)
{
    /// <summary>The grant source the server charges the shop's own price for.</summary>
    public const string ShopUnitSource = "shop";

    private readonly InventoryFacade? _facade = facade;
    private bool _isPurchasing;

    public event Action? Changed;

    public bool IsPurchasing => _isPurchasing;

    public void RaiseChanged() => Changed?.Invoke();

    public static bool CanAfford(string? currency, int price) =>
        ShopCatalog.UsesCoins(currency) ? PlayerWallet.HasEnoughCoins(price) : PlayerWallet.HasEnoughGems(price);

    public static bool RequireOnlineForPurchase() => PurchaseGate.RequireReadyForPurchase();

    public void TryPurchaseWoodenCrate(int coinPrice)
    {
        if (_isPurchasing) return;
        Confirm(ShopCatalog.Coins, coinPrice, () => BuyChest(ChestType.WoodenCrate));
    }

    public void TryPurchaseChest(ChestType chestType, int price)
    {
        if (_isPurchasing) return;
        Confirm(ShopCatalog.Gems, price, () => BuyChest(chestType));
    }

    public void TryPurchaseUnit(UnitData? unitData, ShopCurrencyPriceEntry priceEntry)
    {
        if (_isPurchasing || unitData is null || PersistentUnitManager.OwnsUnit(unitData.unitId)) return;
        Confirm(priceEntry.currency, priceEntry.price, () => BuyUnit(unitData, priceEntry));
    }

    public void TryPurchaseCosmetic(CustomHatData? cosmetic, ShopCurrencyPriceEntry priceEntry)
    {
        if (_isPurchasing || cosmetic is null || _facade?.IsOwned(cosmetic.uniqueId) == true) return;
        Confirm(priceEntry.currency, priceEntry.price, () => BuyCosmetic(cosmetic));
    }

    public void TryPurchaseSummonerIcon(SummonerIconCatalogEntry? entry)
    {
        if (entry is null || _isPurchasing || string.IsNullOrWhiteSpace(entry.address)) return;
        Confirm(entry.currency, entry.price, () => BuyIcon(entry));
    }

    public void TryPurchaseCountry(int countryId, int gemPrice)
    {
        if (_isPurchasing) return;
        Confirm(ShopCatalog.Gems, gemPrice, () => BuyCountry(countryId));
    }

    /// <summary>
    /// A country of the custom-country catalogue, at the entry's gem price. Until the custom-country purchase service
    /// is registered the entry goes through the built-in country purchase, which sells countries of the built-in catalogue.
    /// </summary>
    public void TryPurchaseCountry(CustomCountryCatalogEntry? entry)
    {
        if (entry is null || entry.countryId <= 0) return;
        TryPurchaseCountry(entry.countryId, entry.gemPrice);
    }

    /// <summary>The common end of a refused purchase: new prices when the server says they changed, then the reason.</summary>
    public void HandlePurchaseError(string? rawMessage)
    {
        if (ShopPurchaseMessageResolver.IsPriceChanged(rawMessage)) ShopCatalog.Load();
        ShopPurchasePopup.Show(rawMessage, "Shop");
        RaiseChanged();
    }

    public static string GetUnitDisplayName(UnitData? unitData)
    {
        if (unitData is null) return "";
        if (!unitData.unitNameLocal.IsEmpty && unitData.unitNameLocal.GetLocalizedString() is { } local && !string.IsNullOrWhiteSpace(local) && local != Texts.FailedText)
            return local;
        return string.IsNullOrWhiteSpace(unitData.unitName) ? unitData.Name : unitData.unitName;
    }

    public static string GetCosmeticDisplayName(CustomHatData? cosmetic)
    {
        if (cosmetic is null) return "";
        if (!cosmetic.myName.IsEmpty && cosmetic.myName.GetLocalizedString() is { } local && !string.IsNullOrWhiteSpace(local) && local != Texts.FailedText)
            return local;
        return cosmetic.Name;
    }

    // The gate, then the local balance, then the player's word; the accepted step runs only on a yes.
    private static void Confirm(string? currency, int price, Action accepted)
    {
        if (!RequireOnlineForPurchase()) return;
        if (!CanAfford(currency, price))
        {
            ShopMessages.ShowError("cant_afford", "errors");
            return;
        }

        var text = ShopCatalog.UsesCoins(currency) ? "confirm_coin_spend" : "confirm_gem_spend";
        PopupUtils.PromptShow(Texts.Get("confirm_purchase", "shop"), Texts.Get(text, "shop", [price]), accepted);
    }

    private void Begin(string waitKey)
    {
        _isPurchasing = true;
        RaiseChanged();
        ShopMessages.ShowInfo(waitKey, "infos");
    }

    // A failure that brought a reason shows it; one without a reason is the plain failure.
    private void Fail(string? reason)
    {
        if (string.IsNullOrWhiteSpace(reason))
        {
            ShopMessages.ShowError("purchase_failed", "shop");
            RaiseChanged();
            return;
        }

        HandlePurchaseError(reason);
    }

    private void BuyChest(ChestType type)
    {
        if (_isPurchasing) return;
        Begin(type == ChestType.WoodenCrate ? "wait_chest_purchase_crate" : "wait_chest_purchase");
        ChestManager.PurchaseChest(type, (ok, reason) =>
        {
            _isPurchasing = false;
            // The bought chest reaches the inventory, whose change the panel follows.
            if (ok) RaiseChanged();
            else Fail(reason);
        });
    }

    private void BuyUnit(UnitData unitData, ShopCurrencyPriceEntry price)
    {
        if (_isPurchasing || PersistentUnitManager.OwnsUnit(unitData.unitId)) return;
        Begin("wait_shop_unit_unlock");
        PersistentUnitManager.GrantFromSource(ShopUnitSource, Guid.NewGuid().ToString("N"), unitData.unitId, 1, price, (ok, reason) =>
        {
            _isPurchasing = false;
            if (!ok)
            {
                Fail(reason);
                return;
            }

            PurchaseSuccessFeedback.ShowWithImage(PurchaseKind.Unit, unitData.iconSquare, GetUnitDisplayName(unitData));
            RaiseChanged();
        });
    }

    private void BuyCosmetic(CustomHatData cosmetic)
    {
        // Two prompts opened before the first purchase started must not buy twice.
        if (_isPurchasing) return;
        if (PlayFabServiceManager.Find<PlayFabShopCosmeticService>() is not { } service)
        {
            ShopMessages.ShowError("purchase_failed", "shop");
            return;
        }

        Begin("wait_shop_cosmetic_unlock");
        service.PurchaseCosmetic(cosmetic.uniqueId, Guid.NewGuid().ToString("N"), _ =>
        {
            _isPurchasing = false;
            PurchaseSuccessFeedback.ShowWithImage(PurchaseKind.Cosmetic, cosmetic.Icon, GetCosmeticDisplayName(cosmetic));
            RaiseChanged();
        }, error =>
        {
            _isPurchasing = false;
            Log.Warning("[Shop] Cosmetic purchase failed for '" + cosmetic.Name + "': " + error?.ErrorMessage);
            HandlePurchaseError(error?.ErrorMessage);
        });
    }

    private void BuyIcon(SummonerIconCatalogEntry entry)
    {
        if (_isPurchasing) return;
        if (PlayFabServiceManager.Find<PlayFabSummonerIconService>() is not { } service)
        {
            ShopMessages.ShowError("purchase_failed", "shop");
            return;
        }

        Begin("wait_shop_summoner_icon_unlock");
        service.PurchaseIcon(entry.address!, entry.currency ?? "", entry.price, _ =>
        {
            _isPurchasing = false;
            PurchaseSuccessFeedback.Show(PurchaseKind.Icon);
            RaiseChanged();
        }, error =>
        {
            _isPurchasing = false;
            Log.Warning("[Shop] Summoner icon purchase failed for '" + entry.address + "': " + error?.ErrorMessage);
            HandlePurchaseError(error?.ErrorMessage);
        });
    }

    private void BuyCountry(int countryId)
    {
        if (_isPurchasing) return;
        Begin("wait_shop_country_unlock");
        if (PlayFabServiceManager.Find<PlayFabBuiltInCountryService>() is not { } service)
        {
            _isPurchasing = false;
            ShopMessages.ShowError("purchase_failed", "shop");
            RaiseChanged();
            return;
        }

        service.PurchaseCountry(countryId, _ =>
        {
            _isPurchasing = false;
            PurchaseSuccessFeedback.Show(PurchaseKind.Country);
            RaiseChanged();
        }, error =>
        {
            _isPurchasing = false;
            HandlePurchaseError(error?.ErrorMessage);
        });
    }
}
