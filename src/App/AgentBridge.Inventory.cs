/*
 * Lists cosmetics with the countries wearing them, changes what a country wears, or opens the
 * inventory panel. Inventory checks the action, sends "show" to ShowInventoryPanel, and otherwise
 * works on the facade and equip service that InventoryBootstrap holds. Equipping and unequipping
 * answer with the item list too, read after the change.
 */
using Quorv.Data;
using Quorv.Progression;
using Quorv.UI.Inventory;

namespace Flaglings.App;

// The owned cosmetics and what each country wears, for scripts, until the inventory screen shows them: listing and
// equipping go through the same equip service a screen uses.
public sealed partial class AgentBridge
{
    public const string InventoryCommand = "inventory";

    private static readonly string[] InventoryActions = ["list", "equip", "unequip", "show"];

    private sealed record InventoryItemReply(int Id, string Name, string Category, bool Owned, string[] WornBy);

    private sealed record InventoryReply(string Action, bool Success, string Message, InventoryItemReply[] Items);

    private InventoryReply Inventory(Args a)
    {
        var action = a.String("action") ?? "list";
        if (!InventoryActions.Contains(action))
            throw new ArgsException($"\"action\" must be one of {string.Join(", ", InventoryActions)}.");
        // Leaves before the services are looked up, since the panel is reached through its own
        // instance.
        if (action == "show") return ShowInventoryPanel(a.String("tab"));
        var facade = InventoryBootstrap.Facade;
        var equip = InventoryBootstrap.EquipService;
        if (facade is null || equip is null) return new InventoryReply(action, false, "The inventory is not built yet.", []);

        // Called only by equip and unequip, so listing needs no "country". A missing or unknown
        // name throws before anything is changed.
        CountryData Country()
        {
            var name = a.String("country") is { Length: > 0 } n ? n : throw new ArgsException($"inventory {action} needs \"country\".");
            return Quorv.Frameworks.FlaglingGetter.GetBall(name) ?? throw new ArgsException($"No country is named \"{name}\".");
        }

        // For equip, "item_id" is checked before the country is looked up. A false from the
        // service becomes an unsuccessful reply, not an exception.
        var (success, message) = action switch
        {
            "equip" => a.OptionalInt("item_id") is not { } id
                ? throw new ArgsException("inventory equip needs \"item_id\".")
                : equip.Equip(Country(), id) ? (true, "Equipped.") : (false, "That item is unknown or not owned."),
            "unequip" => Unequip(Country()),
            _ => (true, "The cosmetics."),
        };

        // Narrows only the items in the reply; it has no say in what is equipped. Null or empty
        // keeps both categories.
        var category = a.String("category");
        InventoryCategory? only = category switch
        {
            null or "" => null,
            "hat" => InventoryCategory.Hat,
            "coat" => InventoryCategory.Coat,
            _ => throw new ArgsException("\"category\" must be hat or coat."),
        };
        // Built after the action has run, so WornBy already shows the new wearer.
        var items = (a.Bool("owned_only") ? facade.GetOwnedItems() : facade.GetAllItems())
            .Where(i => only is null || i.Category == only)
            .Select(i => new InventoryItemReply(i.Id, i.SourceData?.myName.GetLocalizedString() ?? "", i.Category.ToString().ToLowerInvariant(), i.IsOwned,
                [.. equip.GetEquippedCountries(i.Id).Select(c => c.Name)]))
            .ToArray();
        return new InventoryReply(action, success, message, items);

        (bool, string) Unequip(CountryData country)
        {
            // Gives no result back, so the reply is a success whether or not the country wore
            // anything.
            equip.Unequip(country);
            return (true, "Unequipped.");
        }
    }

    // The main menu's inventory panel opened on a tab, as the hub's button and its tabs do.
    private static InventoryReply ShowInventoryPanel(string? tabName)
    {
        // Case is ignored, so "Hats" works like "hats", and a missing tab means chests.
        var tab = (tabName ?? "chests").ToLowerInvariant() switch
        {
            "chests" => InventoryPanelView.ActiveTab.Chests,
            "hats" => InventoryPanelView.ActiveTab.Hats,
            "coats" => InventoryPanelView.ActiveTab.Coats,
            "icons" => InventoryPanelView.ActiveTab.Icons,
            _ => throw new ArgsException("\"tab\" must be chests, hats, coats or icons."),
        };
        if (InventoryPanelView.Instance is not { } panel) return new InventoryReply("show", false, "The inventory opens from the main menu.", []);
        panel.Show(tab);
        // Visibility after Show decides the outcome.
        return panel.IsVisible ? new InventoryReply("show", true, $"The inventory is open on {tab}.", []) : new InventoryReply("show", false, "The inventory did not open.", []);
    }
}
