/*
 * Drives the relic functions through a contract client and checks their replies against a table of
 * timed claims. The scenario signs a player in, moves the host's clock to a row's moment, sends
 * its claim and compares the counts, cooldown and inventory with that row. One player serves the
 * whole table, so the expected counts rest on the rows above and their order matters. The state
 * and bootstrap replies are read at the last row's time, before the clock moves on to the end of
 * the cooldown.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Tests;

// Relic claims: the day's caps and the headquarters cooldown on the server's clock, and replays by operation id.
public static partial class ContractCases
{
    /// <summary>A claim of a relic of the source's own kind unless another type is named.</summary>
    internal static JsonObject RelicClaim(string operationId, string source, string? type = null) =>
        new() { ["operationId"] = operationId, ["source"] = source, ["relicType"] = type ?? (source == "Battlefield" ? "TornStandards" : "FoundryPlates") };

    /// <summary>
    /// The rows follow from two daily caps and a ten-minute cooldown: three headquarters and four
    /// battlefield grants, and a headquarters grant at 23:30 makes 23:40 the next eligible time. A
    /// refused claim does not use up its id: hq2 is refused at 23:35 and granted at 23:40, exactly
    /// on the limit. At 23:59:30 hq4 meets both the cap and the cooldown and must be answered with
    /// the cap.
    /// </summary>
    private static async Task RelicClaimsAcrossMidnight(ContractClient client)
    {
        var player = await client.LoginCustomAsync(ContractClient.NewId());
        // Row times are offsets from this UTC midnight, so 24:05 means 00:05 on the following day.
        var day = new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero);
        async Task<JsonElement> Call(string function, JsonObject? arguments = null) =>
            (await client.FunctionAsync(player, function, arguments ?? [])).Ok().FunctionResult!.Value;

        var empty = await Call(RelicGetStateFunction.Name);
        Assert.True(empty.GetProperty("success").GetBoolean());
        Assert.Equal(0, Relics(empty).Values.Sum());
        // A player without claims still gets an entry for all six relic types.
        Assert.Equal(6, Relics(empty).Count);

        // When, which claim, and what the server must answer: granted, refused with a text, or a replay.
        var cases = new (TimeSpan At, JsonObject Claim, string? Error, bool Replay, long Hq, long Battlefield, string NextHq)[]
        {
            (new(23, 30, 0), RelicClaim("hq1", "Headquarters"), null, false, 1, 0, "2026-12-28T23:40:00.0000000Z"),
            (new(23, 35, 0), RelicClaim("hq2", "Headquarters"), RelicClaimSpawnFunction.HqCooldownActive, false, 1, 0, "2026-12-28T23:40:00.0000000Z"),
            (new(23, 40, 0), RelicClaim("hq2", "Headquarters", "drillwarrants"), null, false, 2, 0, "2026-12-28T23:50:00.0000000Z"),
            (new(23, 41, 0), RelicClaim("hq1", "Headquarters"), null, true, 2, 0, "2026-12-28T23:50:00.0000000Z"),
            (new(23, 55, 0), RelicClaim("hq3", "Headquarters"), null, false, 3, 0, "2026-12-29T00:05:00.0000000Z"),
            (new(23, 56, 0), RelicClaim("b1", "Battlefield"), null, false, 3, 1, "2026-12-29T00:05:00.0000000Z"),
            (new(23, 56, 0), RelicClaim("b2", "Battlefield"), null, false, 3, 2, "2026-12-29T00:05:00.0000000Z"),
            (new(23, 57, 0), RelicClaim("b3", "Battlefield"), null, false, 3, 3, "2026-12-29T00:05:00.0000000Z"),
            (new(23, 58, 0), RelicClaim("b4", "Battlefield"), null, false, 3, 4, "2026-12-29T00:05:00.0000000Z"),
            (new(23, 59, 0), RelicClaim("b5", "Battlefield"), RelicClaimSpawnFunction.DailyCapReached, false, 3, 4, "2026-12-29T00:05:00.0000000Z"),
            (new(23, 59, 30), RelicClaim("hq4", "Headquarters"), RelicClaimSpawnFunction.DailyCapReached, false, 3, 4, "2026-12-29T00:05:00.0000000Z"),
            // The new day starts the counts again; the cooldown set before midnight still holds.
            (new(24, 0, 0), RelicClaim("b5", "Battlefield"), null, false, 0, 1, "2026-12-29T00:05:00.0000000Z"),
            (new(24, 1, 0), RelicClaim("hq4", "Headquarters"), RelicClaimSpawnFunction.HqCooldownActive, false, 0, 1, "2026-12-29T00:05:00.0000000Z"),
            (new(24, 5, 0), RelicClaim("hq4", "Headquarters"), null, false, 1, 1, "2026-12-29T00:15:00.0000000Z"),
            (new(24, 6, 0), RelicClaim("x1", "Battlefield", "GoldenSpoons"), RelicClaimSpawnFunction.InvalidRelicType, false, 1, 1, "2026-12-29T00:15:00.0000000Z"),
            (new(24, 6, 0), RelicClaim("x3", "Battlefield", "FoundryPlates"), RelicClaimSpawnFunction.InvalidRelicType, false, 1, 1, "2026-12-29T00:15:00.0000000Z"),
            (new(24, 6, 0), RelicClaim("x2", "Camp"), RelicClaimSpawnFunction.InvalidSource, false, 1, 1, "2026-12-29T00:15:00.0000000Z"),
            (new(24, 6, 0), RelicClaim("", "Battlefield"), RelicClaimSpawnFunction.MissingOperationId, false, 1, 1, "2026-12-29T00:15:00.0000000Z"),
        };

        // Rises only on a real grant, so comparing it with the inventory's sum catches a replay or
        // a refusal that still adds a relic.
        var held = 0L;
        foreach (var (at, claim, error, replay, hq, battlefield, nextHq) in cases)
        {
            client.Host.Clock.SetUtcNow(day + at);
            var what = $"{claim["operationId"]} at {at}";
            var reply = await Call(RelicClaimSpawnFunction.Name, claim);
            var granted = error is null && !replay;
            if (granted) held++;
            // A replay is a success, not an error: hq1 at 23:41 must answer success and
            // alreadyClaimed with a granted amount of 0, and leave the counts and the next time as
            // hq2 set them.
            Assert.True(reply.GetProperty("success").GetBoolean() == (error is null), what);
            Assert.Equal(error ?? "", reply.GetProperty("error").GetString());
            Assert.Equal(replay, reply.GetProperty("alreadyClaimed").GetBoolean());
            Assert.Equal(granted ? 1 : 0, reply.GetProperty("grantedAmount").GetInt32());
            Assert.Equal(hq, reply.GetProperty("hqClaimsToday").GetInt64());
            Assert.Equal(battlefield, reply.GetProperty("battlefieldClaimsToday").GetInt64());
            Assert.Equal(nextHq, reply.GetProperty("nextHqEligibleUtc").GetString());
            Assert.Equal((day + at).UtcDateTime.ToString("yyyy-MM-dd"), reply.GetProperty("serverUtcDate").GetString());
            Assert.Equal(held, Relics(reply).Values.Sum());
        }

        var state = await Call(RelicGetStateFunction.Name);
        // Nine grants in all: FoundryPlates from hq1, hq3 and hq4, TornStandards from b1 to b5,
        // and DrillWarrants from hq2, whose type was sent in lower case and must still be counted
        // under this spelling.
        Assert.Equal(new Dictionary<string, long>
        {
            ["QuartermasterSeals"] = 0, ["FoundryPlates"] = 3, ["DrillWarrants"] = 1, ["TornStandards"] = 5, ["PowderMarks"] = 0, ["SpurMedallions"] = 0,
        }, Relics(state));
        Assert.Equal(1, state.GetProperty("hqClaimsToday").GetInt64());

        // The bootstrap reply carries the same state under its own names.
        var bootstrap = await Call(TestFunctions.RelicBootstrap);
        Assert.True(bootstrap.GetProperty("relicInventoryExists").GetBoolean());
        Assert.Equal(state.GetProperty("inventoryJson").GetString(), bootstrap.GetProperty("relicInventoryJson").GetString());
        Assert.Equal(1, bootstrap.GetProperty("relicHqClaimsToday").GetInt64());
        Assert.Equal(1, bootstrap.GetProperty("relicBattlefieldClaimsToday").GetInt64());
        Assert.Equal("2026-12-29T00:15:00.0000000Z", bootstrap.GetProperty("relicNextHqEligibleUtc").GetString());
        Assert.Equal("2026-12-29", bootstrap.GetProperty("relicServerUtcDate").GetString());

        // Once the cooldown has run out, no next time is given.
        client.Host.Clock.SetUtcNow(day + new TimeSpan(24, 15, 0));
        // The clock stands exactly on the next eligible time, so the limit itself must already
        // count as free.
        Assert.Equal("", (await Call(RelicGetStateFunction.Name)).GetProperty("nextHqEligibleUtc").GetString());
        var fresh = await client.LoginCustomAsync(ContractClient.NewId());
        // Bootstrap is the first relic call for this player, so it must report that no inventory
        // exists yet.
        var none = (await client.FunctionAsync(fresh, TestFunctions.RelicBootstrap, [])).Ok().FunctionResult!.Value;
        Assert.False(none.GetProperty("relicInventoryExists").GetBoolean());
    }

    /// <summary>
    /// The inventory travels as a string that holds JSON of its own, hence the second parse. A type
    /// listed twice makes ToDictionary throw, which fails the case. The dictionary is filled before
    /// the document is disposed; a lazy query returned from here would read a disposed document.
    /// </summary>
    private static Dictionary<string, long> Relics(JsonElement reply)
    {
        using var inventory = JsonDocument.Parse(reply.GetProperty("inventoryJson").GetString()!);
        Assert.Equal(1, inventory.RootElement.GetProperty("version").GetInt32());
        return inventory.RootElement.GetProperty("relics").EnumerateArray()
            .ToDictionary(r => r.GetProperty("type").GetString()!, r => r.GetProperty("amount").GetInt64());
    }
}
