/*
 * Sends an icon purchase to a server function and applies the result on this device. PurchaseIcon
 * turns away callers who are not logged in or already own the icon, then posts the request. The
 * reply goes through PlayerWallet.AcceptReply, which either reports a refusal or runs the icon
 * grant and then takes the balances. Only after acceptance does the unlock box start, followed by
 * the caller's success callback.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.UI;

namespace Quorv.Progression;

public sealed class PurchaseIconRequest
{
    public string iconAddress = "";
    public string currencyType = "";
    public int price;
    public string requestId = "";
}

public sealed class PurchaseIconResponse : WalletReply
{
    public string? iconAddress;
}

/// <summary>
/// Buys profile icons through the server, which prices them from its own catalogue and spends the coins or gems.
/// A bought icon is owned and selected at once, the reply's balances go to the wallet, and the icon is shown in
/// an unlock box.
/// </summary>
public sealed class PlayFabSummonerIconService : PlayFabCloudFunctionService
{
    public const string FunctionName = "SummonerIconPurchase";
    public const string AlreadyOwned = "shop_purchase:already_owned";
    public const string GenericFailure = "shop_purchase:generic_failure";

    public override string ServiceTag => "SummonerIcon";

    public void PurchaseIcon(string iconAddress, string currencyType, int price, Action<PurchaseIconResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        // An owned icon is refused here with error code 1, before any request is sent.
        if (SummonerIconManager.IsOwned(iconAddress))
        {
            onFailure?.Invoke(PlayFabErrorHandler.Error(1, AlreadyOwned));
            return;
        }

        var request = new PurchaseIconRequest
        {
            iconAddress = iconAddress ?? "",
            currencyType = currencyType ?? "",
            price = price,
            requestId = Guid.NewGuid().ToString("N"),
        };
        ExecuteCloudFunction<PurchaseIconResponse>(FunctionName, request, reply =>
        {
            // A null, empty or blank address in the reply falls back to the requested one, so the
            // grant, the box and the log share one address.
            var address = string.IsNullOrWhiteSpace(reply.iconAddress) ? request.iconAddress : reply.iconAddress;
            // The grant runs before the balances are applied, so listeners redrawing on a balance
            // change already see the icon owned and selected.
            if (!PlayerWallet.AcceptReply(reply, onFailure, GenericFailure, _ =>
                {
                    SummonerIconManager.ApplyServerGrantedIcon(address);
                    SummonerIconManager.SetIcon(address);
                })) return;
            // Not awaited, so onSuccess does not wait for the sprite or the box; the method
            // catches its own exceptions.
            _ = ShowUnlockPopupAsync(address);
            if (Config.enableDebugLogs) Log.Info("[PlayFab SummonerIcon] Purchased and selected '" + address + "'");
            onSuccess?.Invoke(reply);
        }, onFailure);
    }

    /// <summary>Shows the new icon in an image box; the sprite is given back when the box closes.</summary>
    internal static async Task ShowUnlockPopupAsync(string address)
    {
        try
        {
            Sprite? sprite;
            // A failed load only skips the box, as the purchase is already applied; a cancellation
            // passes to the outer catch and is logged.
            try
            {
                sprite = await MemoryManager.LoadAssetAsync<Sprite>(address);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                sprite = null;
            }

            if (sprite is null) return;
            if (Popups.Get<ImagePopupBox>() is not { } box)
            {
                // Without a box no close event will come, so the loaded sprite is released here.
                SummonerIconManager.Release(address, "[SummonerIcon] Failed to release popup icon '");
                return;
            }

            AudioManager.Play(SoundCategory.FeedbackSounds, "unlock");
            box.WithSprites([sprite]);
            box.WithTitle(Texts.Get("summoner_icon_unlocked", "shop"));
            box.WithDesc(Texts.Get("summoner_icon_unlocked_desc", "shop"));
            void OnClosed()
            {
                // Unsubscribing first keeps a later close of the same box from releasing this
                // address again.
                box.closed -= OnClosed;
                SummonerIconManager.Release(address, "[SummonerIcon] Failed to release popup icon '");
            }

            box.closed += OnClosed;
            box.Show();
        }
        catch (Exception e)
        {
            Log.Warning("[SummonerIcon] Failed to show unlock popup: " + e.Message);
        }
    }
}
