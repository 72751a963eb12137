/*
 * Fills the cosmetics grid with cards for the catalogue icons the player does not own, and looks
 * after the sprites loaded for them. PopulateSummonerIcons opens a session and passes its number
 * and token to each LoadSummonerIconAsync, which checks both again once the sprite arrives. A
 * sprite put on a card is counted under its address, and ResetIconLoadState pays those counts
 * back. Opening a new session only cancels loads; it does not release sprites already shown.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.Progression;

namespace Quorv.UI;

// The Icons sub-tab. Icon pictures load by address and finish later, so each build is a numbered session: a load
// that finishes for an old session, or after the player left the sub-tab, gives its sprite back at once; every
// sprite shown is counted and released once per load when the pictures go.
public sealed partial class ShopPanelView
{
    public const string SummonerIconPrefix = "icon_summoner_";

    /// <summary>
    /// Loads shown per address: two cards with the same address give 2 and need two releases.
    /// </summary>
    private readonly Dictionary<string, int> _loadedIconRefCounts = new(StringComparer.Ordinal);
    private CancellationTokenSource? _iconLoadCancellation;
    /// <summary>
    /// Only ever goes up, so an old session's number cannot match again.
    /// </summary>
    private int _iconLoadVersion;

    /// <summary>The icon loads whose sprites are pending or shown, for the test of the sessions.</summary>
    public readonly List<Task> PendingIconLoads = [];

    public int IconLoadVersion => _iconLoadVersion;

    public IReadOnlyDictionary<string, int> LoadedIconRefCounts => _loadedIconRefCounts;

    /// <summary>
    /// Returns the number of cards made, leaving out null rows, blank addresses and owned icons.
    /// </summary>
    public int PopulateSummonerIcons()
    {
        var session = BeginIconLoadSession();
        // Read once, after the session has created its source. The loads keep this copy, because
        // the field moves on to another source with the next session.
        var token = _iconLoadCancellation!.Token;
        var made = 0;
        foreach (var entry in ShopCatalog.GetSummonerIconsSorted())
        {
            if (entry is null || string.IsNullOrWhiteSpace(entry.address) || SummonerIconManager.IsOwned(entry.address)) continue;
            var address = entry.address;
            var card = CreateItemCard(_cosmeticsGrid!, GetSummonerIconDisplayName(entry), entry.price, entry.currency, false, null, null, image =>
            {
                image.AddClass("shop-item-image--summoner-icon");
                // The load is started but not awaited, so the card appears before its picture.
                PendingIconLoads.Add(LoadSummonerIconAsync(image, address, session, token));
            }, () => _presenter?.TryPurchaseSummonerIcon(entry));
            card.Name = "shop-icon-" + address;
            made++;
        }

        return made;
    }

    public int BeginIconLoadSession()
    {
        CancelIconLoadSession();
        _iconLoadVersion++;
        _iconLoadCancellation = new CancellationTokenSource();
        // Drops finished tasks only; cancelled loads of earlier sessions stay listed until they
        // end.
        PendingIconLoads.RemoveAll(t => t.IsCompleted);
        return _iconLoadVersion;
    }

    public void CancelIconLoadSession()
    {
        // Null means no session is open, so repeated calls do nothing.
        if (_iconLoadCancellation is not { } source) return;
        try
        {
            source.Cancel();
        }
        finally
        {
            // Runs even if a cancellation callback throws, so a disposed source is never left in
            // the field.
            source.Dispose();
            _iconLoadCancellation = null;
        }
    }

    public void ResetIconLoadState()
    {
        // Cancelling comes first: a load finishing later then fails IsActiveIconLoad and cannot
        // add a count after the release.
        CancelIconLoadSession();
        ReleaseLoadedIcons();
    }

    public async Task LoadSummonerIconAsync(Element image, string address, int session, CancellationToken token)
    {
        CancellationTokenSource linked;
        try
        {
            // Ends the load when either the view's life or the session is cancelled. Reading the
            // token of a disposed life throws; nothing has been loaded by then, so returning owes
            // no release.
            linked = CancellationTokenSource.CreateLinkedTokenSource(_life.Token, token);
        }
        catch (ObjectDisposedException)
        {
            return;
        }

        try
        {
            // A cancelled load keeps no reference in the memory manager, so nothing is owed back for it.
            var sprite = await MemoryManager.LoadAssetAsync<Sprite>(address, linked.Token);
            if (sprite is null) return;
            // Checked after the await because the tab or session may have changed meanwhile. Each
            // sprite received is either tracked here or released below, never both.
            if (IsActiveIconLoad(session, token))
            {
                image.Style.BackgroundImage = StyleBackground.FromAsset(sprite);
                TrackLoadedIcon(address);
                return;
            }

            ReleaseIcon(address);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Warning("[Shop] Failed to load summoner icon '" + address + "': " + e.Message);
        }
        finally
        {
            linked.Dispose();
        }
    }

    /// <summary>
    /// The token and number catch a newer session; the two tab tests catch a player who moved away
    /// while the session stayed open.
    /// </summary>
    public bool IsActiveIconLoad(int session, CancellationToken token) =>
        !token.IsCancellationRequested && session == _iconLoadVersion && _activeTab == ShopTab.Cosmetics && _activeCosmeticSubTab == CosmeticSubTab.Icons;

    public void TrackLoadedIcon(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return;
        _loadedIconRefCounts[address] = _loadedIconRefCounts.GetValueOrDefault(address) + 1;
    }

    public void ReleaseLoadedIcons()
    {
        // ReleaseIcon logs its own failures, so one bad address does not keep the rest from being
        // released or the counts from being cleared.
        foreach (var (address, count) in _loadedIconRefCounts)
            for (var i = 0; i < count; i++) ReleaseIcon(address);
        _loadedIconRefCounts.Clear();
    }

    private static void ReleaseIcon(string address)
    {
        try
        {
            MemoryManager.ReleaseAsset<Sprite>(address);
        }
        catch (Exception e)
        {
            Log.Warning("[Shop] Failed to release icon '" + address + "': " + e.Message);
        }
    }

    public static string GetSummonerIconDisplayName(SummonerIconCatalogEntry? entry)
    {
        if (entry is null) return GetShopText("shop_profile_icon", "Profile Icon");
        if (!string.IsNullOrWhiteSpace(entry.nameKey))
        {
            // The key doubles as the fallback, so getting it back means there is no translation
            // and the address is tried next.
            var named = GetShopText(entry.nameKey, entry.nameKey);
            if (!string.IsNullOrWhiteSpace(named) && !string.Equals(named, entry.nameKey, StringComparison.OrdinalIgnoreCase)) return named;
        }

        // "icon_summoner_fire_mage" becomes "fire mage" before its words are capitalised.
        if (!string.IsNullOrWhiteSpace(entry.address))
            return CapitalizeWords(entry.address.Replace(SummonerIconPrefix, "", StringComparison.Ordinal).Replace('_', ' ').Trim());
        return GetShopText("shop_profile_icon", "Profile Icon");
    }

    public static string CapitalizeWords(string? text)
    {
        // Null gives an empty string and blank text comes back unchanged; otherwise runs of spaces
        // shrink to one.
        if (string.IsNullOrWhiteSpace(text)) return text ?? "";
        return string.Join(' ', text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(CapitalizeFirst));
    }
}
