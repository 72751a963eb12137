using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Adapters;

namespace Quorv.UI;

/// <summary>
/// What every coin or gem purchase passes before it asks the server: the device must be online and the player signed
/// in. A refusal has already told the player why.
/// </summary>
public static class PurchaseGate
{
    public static bool RequireReadyForPurchase()
    {
        if (!PlatformServices.Reachability.IsReachable)
        {
            ShopMessages.ShowError("shop_requires_connection", "shop");
            return false;
        }

        if (!GamePlayFabManager.IsLoggedIn)
        {
            ShopMessages.ShowError("shop_requires_signin", "shop");
            return false;
        }

        return true;
    }
}

/// <summary>The banner messages of the shop and its buyers.</summary>
public static class ShopMessages
{
    public static void ShowError(string key, string table) => Show(Texts.Get(key, table), isError: true);

    public static void ShowInfo(string key, string table) => Show(Texts.Get(key, table), isError: false);

    private static void Show(string text, bool isError)
    {
        if (Popups.GetText() is not { } banner) return;
        if (isError) banner.WithError();
        banner.Show(text);
    }
}

/// <summary>Shows why a purchase failed, from whatever text the failure brought back.</summary>
public static class ShopPurchasePopup
{
    public static void Show(string? rawMessage, string logTag) => Show(ShopPurchaseMessageResolver.Resolve(rawMessage), logTag, rawMessage);

    public static void Show(ShopPurchaseMessage message, string logTag, string? rawMessage)
    {
        if (Popups.GetText() is not { } banner)
        {
            Log.Warning("[" + logTag + "] " + (rawMessage ?? message.LocalString.CalculateValue()));
            return;
        }

        if (message.IsError) banner.WithError();
        banner.Show(message.LocalString);
    }
}
