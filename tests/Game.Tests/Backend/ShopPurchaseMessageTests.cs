/*
 * Checks how raw failure text, from the server or the client, is turned into a localised shop
 * message and an error flag. The Cases table drives the resolver test and also supplies the keys
 * that the second test looks up in the shipped English string files, so a new row is covered by
 * both.
 */
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>A failed purchase's text, whoever made it, shows one of the shop's messages.</summary>
public sealed class ShopPurchaseMessageTests
{
    /// <summary>
    /// Matching ignores case and surrounding spaces, and accepts plain sentences as well as codes
    /// with the shop_purchase: prefix. An unknown code after that prefix still falls back to the
    /// generic failure. Already owned and grant in flight are the outcomes not shown as errors.
    /// </summary>
    public static TheoryData<string?, string, string, bool> Cases => new()
    {
        // raw text, message key, table, shown as an error
        { "  NOT ENOUGH GEMS ", "shop_purchase_not_enough_gems", "shop", true },
        { "insufficient gems", "shop_purchase_not_enough_gems", "shop", true },
        { "not enough coins", "shop_purchase_not_enough_coins", "shop", true },
        { "Insufficient funds", "cant_afford", "errors", true },
        { "shop_purchase:already_owned", "shop_purchase_already_owned", "shop", false },
        { "Country already owned", "shop_purchase_already_owned", "shop", false },
        { "invalid country", "shop_purchase_item_unavailable", "shop", true },
        { "missing arguments", "shop_purchase_item_unavailable", "shop", true },
        { "price_mismatch", "shop_price_changed_refresh", "shop", true },
        { "No internet connection.", "shop_requires_connection", "shop", true },
        { "grant_in_flight", "shop_purchase_support_needed", "shop", false },
        { "shop_purchase:must_sign_in", "shop_purchase_must_sign_in", "shop", true },
        // The call's own failures, the client's refusal and anything unknown are the generic failure.
        { "Not logged in", "shop_purchase_generic_failure", "shop", true },
        { "Azure Function error: FunctionFailed - boom", "shop_purchase_generic_failure", "shop", true },
        { "Circuit breaker open for BuiltInCountry", "shop_purchase_generic_failure", "shop", true },
        { "shop_purchase:something_new", "shop_purchase_generic_failure", "shop", true },
        { "", "shop_purchase_generic_failure", "shop", true },
        { null, "shop_purchase_generic_failure", "shop", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ARawFailureTextResolvesToItsMessage(string? raw, string key, string table, bool isError)
    {
        var message = ShopPurchaseMessageResolver.Resolve(raw);
        Assert.Equal((key, table, isError), (message.LocalString.key, message.LocalString.table, message.IsError));
    }

    [Fact]
    public void OnlyAPriceChangeAsksForNewPricesAndEveryMessageHasEnglishText()
    {
        // Capital letter and padding are deliberate: this check must be as lenient as Resolve.
        Assert.True(ShopPurchaseMessageResolver.IsPriceChanged(" Price changed "));
        Assert.False(ShopPurchaseMessageResolver.IsPriceChanged("not enough gems"));

        var root = Content.ShippedContent.Folder;
        // Several rows share a message, so Distinct leaves one lookup for a key and table pair.
        foreach (var (key, table) in Cases.Select(c => ((string)c[1]!, (string)c[2]!)).Distinct())
        {
            using var strings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "Localization", "en", table + ".json")));
            // An entry with empty text fails just like a missing one.
            Assert.True(strings.RootElement.TryGetProperty(key, out var text) && text.GetString()!.Length > 0, table + "/" + key);
        }
    }
}
