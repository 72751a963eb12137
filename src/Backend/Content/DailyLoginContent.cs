/*
 * Reads the seven-day login calendar from DailyLogin.json and turns it back into JSON in the shape
 * the game expects. ReadDailyLogin checks the rows one at a time and throws a
 * BackendContentException naming the file and field at the first bad one, so a calendar object
 * from it is complete and sorted by day. ConfigJson then builds the outgoing object from those
 * rows through each day's ToJson.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flaglings.Backend.Content;

/// <summary>One day of the login calendar, in the fields the game reads.</summary>
internal sealed record DailyLoginDay(int Day, string Type, int Amount, int ChestType, string BlueprintType, int CosmeticId, int UnitId, int CountryId)
{
    public JsonObject ToJson() => new()
    {
        ["day"] = Day,
        ["type"] = Type,
        ["amount"] = Amount,
        ["chestType"] = ChestType,
        ["blueprintType"] = BlueprintType,
        ["cosmeticId"] = CosmeticId,
        ["unitId"] = UnitId,
        ["countryId"] = CountryId,
    };
}

/// <summary>
/// The seven-day login calendar. A hat or a country the player already holds is paid as
/// <see cref="DuplicateGems"/> gems instead, so a later cycle's big day is never empty.
/// </summary>
internal sealed record DailyLoginCalendar(int Version, IReadOnlyList<DailyLoginDay> Days, int DuplicateGems)
{
    public const int CycleDays = 7;
    /// <summary>
    /// Matching is ordinal, so "Coins" is refused where "coins" passes. A type added here also
    /// needs an arm in ReadDailyLogin's switch if it must name an item or be limited to an amount
    /// of 1; without one, only the general field ranges apply.
    /// </summary>
    public static readonly string[] Types = ["coins", "gems", "chest", "blueprint", "unit", "cosmetic", "country"];
    public static readonly string[] BlueprintTypes = ["melee", "archer", "ranged", "cavalry"];

    /// <summary>
    /// Builds a new tree on each call, because a JsonNode can have only one parent and a shared one
    /// could not be attached to two replies. DuplicateGems is not part of the object.
    /// </summary>
    public JsonObject ConfigJson() => new()
    {
        ["version"] = Version,
        ["days"] = new JsonArray(Days.Select(d => (JsonNode)d.ToJson()).ToArray()),
    };
}

internal sealed partial class BackendContent
{
    public required DailyLoginCalendar DailyLogin { get; init; }

    /// <summary>
    /// The server holds no catalogue of every unit, hat and country, so an item only has to name one; a game test
    /// checks the shipped calendar against the game's catalogues.
    /// </summary>
    private static DailyLoginCalendar ReadDailyLogin(string folder)
    {
        const string name = "DailyLogin.json";
        var file = Path.Combine(folder, name);
        var root = Open(folder, name);
        var days = new List<DailyLoginDay>();
        foreach (var item in Member(root, file, "days", JsonValueKind.Array).EnumerateArray())
        {
            // The count of accepted rows doubles as the row's index, since an iteration either
            // adds its row or throws.
            var at = $"days[{days.Count}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(file, at, "must be an object");
            var day = (int)Whole(item, file, at + ".day", 1, DailyLoginCalendar.CycleDays);
            if (days.Any(d => d.Day == day))
                throw new BackendContentException(file, at + ".day", $"day {day} is listed twice");
            var type = Text(item, file, at + ".type", 16);
            if (!DailyLoginCalendar.Types.Contains(type, StringComparer.Ordinal))
                throw new BackendContentException(file, at + ".type", $"\"{type}\" is not a reward type");
            var entry = new DailyLoginDay(day, type,
                (int)Whole(item, file, at + ".amount", 1, 100_000),
                (int)Whole(item, file, at + ".chestType", 0, 2),
                Member(item, file, at + ".blueprintType", JsonValueKind.String).GetString()!,
                (int)Whole(item, file, at + ".cosmeticId", 0, int.MaxValue),
                (int)Whole(item, file, at + ".unitId", 0, int.MaxValue),
                (int)Whole(item, file, at + ".countryId", 0, int.MaxValue));
            // The arms run in order and the first match gives the error; no match leaves null. A
            // "country" row with countryId 5 and amount 2 passes the country arm and fails the
            // next one on ".amount". Coins, gems and blueprints may have larger amounts. Fields
            // the type does not use only need to be in range, so a coins row may have an empty
            // blueprintType.
            var fault = type switch
            {
                "blueprint" when !DailyLoginCalendar.BlueprintTypes.Contains(entry.BlueprintType, StringComparer.Ordinal) => (".blueprintType", "must be melee, archer, ranged or cavalry"),
                "unit" when entry.UnitId < 1 => (".unitId", "must name the unit"),
                "cosmetic" when entry.CosmeticId < 1 => (".cosmeticId", "must name the cosmetic"),
                "country" when entry.CountryId < 1 => (".countryId", "must name the country"),
                "chest" or "unit" or "cosmetic" or "country" when entry.Amount != 1 => (".amount", "must be 1 for an item"),
                _ => default((string, string)?),
            };
            if (fault is { } f)
                throw new BackendContentException(file, at + f.Item1, f.Item2);
            days.Add(entry);
        }
        // Days are distinct and within 1 to 7 by now, so a count of seven proves that none is
        // missing.
        if (days.Count != DailyLoginCalendar.CycleDays)
            throw new BackendContentException(file, "days", $"must list the {DailyLoginCalendar.CycleDays} days of a cycle");
        // Rows may stand in any order in the file; after sorting, Days[i] holds day i + 1.
        return new DailyLoginCalendar((int)Whole(root, file, "version", 0, int.MaxValue), days.OrderBy(d => d.Day).ToList(),
            (int)Whole(root, file, "duplicateGems", 0, 100_000));
    }
}
