/*
 * Reduces the free text of a failed purchase to a fixed code and the code to a message, in two
 * table lookups. Normalize yields the code, through Phrases when the text is not a code already,
 * and Resolve reads that code's string key, table and error flag from Messages. Text that neither
 * table knows ends as the generic failure, so Resolve gives a message for every input, null
 * included. CreateInfo and CreateError skip the lookup for callers that already hold a key of the
 * shop table.
 */
namespace Quorv.PlayFab.Core;

/// <summary>A purchase failure as the player reads it, and whether it shows as an error or as information.</summary>
public readonly record struct ShopPurchaseMessage(LocalString LocalString, bool IsError);

/// <summary>
/// Turns whatever text a failed purchase brought back (the server's, the backend library's or the client's own)
/// into one of a fixed set of purchase codes, and a code into the message the shop shows.
/// </summary>
public static class ShopPurchaseMessageResolver
{
    public const string CodeCantAfford = "shop_purchase:cant_afford";
    public const string CodeNotEnoughCoins = "shop_purchase:not_enough_coins";
    public const string CodeNotEnoughGems = "shop_purchase:not_enough_gems";
    public const string CodeAlreadyOwned = "shop_purchase:already_owned";
    public const string CodeItemUnavailable = "shop_purchase:item_unavailable";
    public const string CodePriceChanged = "shop_purchase:price_changed";
    public const string CodeNoInternet = "shop_purchase:no_internet";
    public const string CodeMustSignIn = "shop_purchase:must_sign_in";
    public const string CodeSupportNeeded = "shop_purchase:support_needed";
    public const string CodeGenericFailure = "shop_purchase:generic_failure";

    private const string ShopTable = "shop";

    /// <summary>
    /// A new code needs a row here, since Normalize recognises a code by its presence in this
    /// table. The generic row must stay, because Resolve falls back to it by index.
    /// </summary>
    private static readonly Dictionary<string, (string Key, string Table, bool IsError)> Messages = new(StringComparer.Ordinal)
    {
        [CodeCantAfford] = ("cant_afford", "errors", true),
        [CodeNotEnoughCoins] = ("shop_purchase_not_enough_coins", ShopTable, true),
        [CodeNotEnoughGems] = ("shop_purchase_not_enough_gems", ShopTable, true),
        [CodeAlreadyOwned] = ("shop_purchase_already_owned", ShopTable, false),
        [CodeItemUnavailable] = ("shop_purchase_item_unavailable", ShopTable, true),
        [CodePriceChanged] = ("shop_price_changed_refresh", ShopTable, true),
        [CodeNoInternet] = ("shop_requires_connection", ShopTable, true),
        [CodeMustSignIn] = ("shop_purchase_must_sign_in", ShopTable, true),
        [CodeSupportNeeded] = ("shop_purchase_support_needed", ShopTable, false),
        [CodeGenericFailure] = ("shop_purchase_generic_failure", ShopTable, true),
    };

    /// <summary>
    /// Keys must be lower case: Normalize lowers the text before this ordinal lookup, so a key with
    /// a capital would never match. The whole trimmed text has to match, so "no internet
    /// connection." needs its full stop, and a longer sentence that merely contains a phrase
    /// becomes the generic failure.
    /// </summary>
    private static readonly Dictionary<string, string> Phrases = new(StringComparer.Ordinal)
    {
        ["insufficient funds"] = CodeCantAfford,
        ["not enough coins"] = CodeNotEnoughCoins,
        ["insufficient gems"] = CodeNotEnoughGems,
        ["not enough gems"] = CodeNotEnoughGems,
        ["icon already owned"] = CodeAlreadyOwned,
        ["cosmetic already owned"] = CodeAlreadyOwned,
        ["country already owned"] = CodeAlreadyOwned,
        ["invalid country"] = CodeItemUnavailable,
        ["invalid icon"] = CodeItemUnavailable,
        ["missing icon address"] = CodeItemUnavailable,
        ["invalid cosmetic"] = CodeItemUnavailable,
        ["cosmetic not available in shop"] = CodeItemUnavailable,
        ["country no longer available"] = CodeItemUnavailable,
        ["country not yet available"] = CodeItemUnavailable,
        ["catalog unavailable"] = CodeItemUnavailable,
        ["missing arguments"] = CodeItemUnavailable,
        ["price changed"] = CodePriceChanged,
        ["price mismatch"] = CodePriceChanged,
        ["price_mismatch"] = CodePriceChanged,
        ["no internet connection."] = CodeNoInternet,
        ["currency grant failed"] = CodeSupportNeeded,
        ["grant_in_flight"] = CodeSupportNeeded,
    };

    public static string Normalize(string? rawText)
    {
        if (string.IsNullOrWhiteSpace(rawText)) return CodeGenericFailure;
        var trimmed = rawText.Trim();
        // Codes are compared with their case and pass through unchanged, so normalizing twice
        // gives the same result. " Price Mismatch " is trimmed, misses here, and becomes
        // shop_purchase:price_changed through Phrases.
        if (Messages.ContainsKey(trimmed)) return trimmed;
        return Phrases.TryGetValue(trimmed.ToLowerInvariant(), out var code) ? code : CodeGenericFailure;
    }

    public static ShopPurchaseMessage Resolve(string? rawText)
    {
        // The fallback matters only for a phrase whose code has no row in Messages.
        var (key, table, isError) = Messages.TryGetValue(Normalize(rawText), out var message) ? message : Messages[CodeGenericFailure];
        return new ShopPurchaseMessage(new LocalString(key, table), isError);
    }

    /// <summary>
    /// True for the code itself and for the three phrases that map to it, in any letter case.
    /// </summary>
    public static bool IsPriceChanged(string? rawText) => Normalize(rawText) == CodePriceChanged;

    public static ShopPurchaseMessage CreateInfo(string key) => new(new LocalString(key, ShopTable), false);

    public static ShopPurchaseMessage CreateError(string key) => new(new LocalString(key, ShopTable), true);
}
