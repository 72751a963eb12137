/*
 * Contract cases for deleting an account and for changing a display name, sent through a
 * ContractClient by freshly created players. The deletion case first tries requests that must be
 * refused, then deletes one player through the function and the other through the script, asking
 * after each stage who can still use their session. The name case moves the host's clock through
 * one cooldown and signs in again after each move, so its steps depend on their order.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flaglings.Backend.Tests;

public static partial class ContractCases
{
    private static async Task DeletionFunctions(ContractClient client)
    {
        var first = await client.LoginCustomAsync(ContractClient.NewId());
        var second = await client.LoginCustomAsync(ContractClient.NewId());
        // An account counts as alive while its own session still gets status 200. After a deletion
        // the old ticket must fail, so no second player is needed to look.
        async Task<bool> Alive(ContractPlayer player) => (await client.SendAsync("Client/GetAccountInfo", null, player)).Status == 200;

        // Another player's id, in either member, deletes nobody.
        foreach (var args in new[]
                 {
                     new JsonObject { ["PlayFabId"] = second.PlayFabId, ["MasterPlayerAccountId"] = second.PlayFabId },
                     new JsonObject { ["PlayFabId"] = first.PlayFabId, ["MasterPlayerAccountId"] = second.PlayFabId },
                     new JsonObject { ["PlayFabId"] = 7 },
                 })
        {
            // The call itself succeeds and the refusal sits in the function's result. The error
            // text must be present, but its wording is left open.
            var refused = (await client.FunctionAsync(first, "PlayfabDeleteMasterAccount", args, withClientVersion: false)).Ok().FunctionResult!.Value;
            Assert.False(refused.GetProperty("success").GetBoolean());
            Assert.False(string.IsNullOrEmpty(refused.GetProperty("error").GetString()));
        }
        // The script wants confirmDeletion as the JSON value true: leaving it out and sending the
        // text "true" are both refused, even for the caller's own id.
        foreach (var args in new[]
                 {
                     new JsonObject { ["PlayFabId"] = second.PlayFabId, ["confirmDeletion"] = true },
                     new JsonObject { ["PlayFabId"] = first.PlayFabId },
                     new JsonObject { ["PlayFabId"] = first.PlayFabId, ["confirmDeletion"] = "true" },
                 })
        {
            var refused = (await client.ScriptAsync(first, "DeletePlayerAccount", args)).Ok().FunctionResult!.Value;
            Assert.False(refused.GetProperty("Success").GetBoolean());
            // The receipt member must be there and hold JSON null; GetProperty would throw if it
            // were left out.
            Assert.Equal(JsonValueKind.Null, refused.GetProperty("JobReceiptId").ValueKind);
        }
        Assert.True(await Alive(first) && await Alive(second));

        // Each API serves its own deletion only.
        Assert.Equal("FunctionNotFound", (await client.ScriptAsync(first, "PlayfabDeleteMasterAccount", new JsonObject { ["PlayFabId"] = first.PlayFabId })).Ok().FunctionError);
        Assert.Equal("FunctionNotFound", (await client.FunctionAsync(first, "DeletePlayerAccount", new JsonObject { ["PlayFabId"] = first.PlayFabId, ["confirmDeletion"] = true })).Ok().FunctionError);
        // Both calls carried the caller's own id, so an API that did serve the other's deletion
        // would show up here as a dead account.
        Assert.True(await Alive(first));

        // The primary: the receipt sits in a JSON text inside the reply.
        var primary = (await client.FunctionAsync(first, "PlayfabDeleteMasterAccount",
            new JsonObject { ["PlayFabId"] = first.PlayFabId, ["MasterPlayerAccountId"] = first.PlayFabId }, withClientVersion: false)).Ok().FunctionResult!.Value;
        Assert.True(primary.GetProperty("success").GetBoolean());
        using (var inner = JsonDocument.Parse(primary.GetProperty("playfabResponse").GetString()!))
        {
            var data = inner.RootElement.GetProperty("data");
            // The receipt is 32 hexadecimal digits in capitals without dashes, and the script's
            // reply below keeps to the same form.
            Assert.Matches("^[0-9A-F]{32}$", data.GetProperty("JobReceiptId").GetString()!);
            Assert.Equal(["F1A6"], data.GetProperty("TitleIds").EnumerateArray().Select(t => t.GetString()));
        }
        Assert.False(await Alive(first));
        Assert.True(await Alive(second));

        // The older script, with no id at all: the caller is the one deleted.
        var script = (await client.ScriptAsync(second, "DeletePlayerAccount", new JsonObject { ["confirmDeletion"] = true })).Ok().FunctionResult!.Value;
        Assert.True(script.GetProperty("Success").GetBoolean());
        Assert.Matches("^[0-9A-F]{32}$", script.GetProperty("JobReceiptId").GetString()!);
        // From here the ticket is refused before any script runs: the same request again ends in
        // 401 with error 1100, not in a result with Success false.
        Assert.False(await Alive(second));
        (await client.ScriptAsync(second, "DeletePlayerAccount", new JsonObject { ["confirmDeletion"] = true })).Error(401, 1100);
    }

    private static async Task DisplayNameChange(ContractClient client)
    {
        var customId = ContractClient.NewId();
        var player = await client.LoginCustomAsync(customId);
        // Sessions last a day; the cooldown is a week.
        async Task Advance(TimeSpan by)
        {
            // Signing in with the same custom id gives the same account a fresh ticket. The
            // captured player is replaced, so Change uses the new ticket from then on.
            client.Host.Clock.Advance(by);
            player = await client.LoginCustomAsync(customId);
        }

        async Task<JsonElement> Change(string? name)
        {
            var args = new JsonObject { ["displayName"] = name };
            return (await client.FunctionAsync(player, "DisplayNameChange", args)).Ok().FunctionResult!.Value;
        }

        // Both times in one string, to compare them in one step. Empty or null times give just
        // "|", which means that no cooldown is running.
        string Times(JsonElement reply) => $"{reply.GetProperty("lastChangedAt").GetString()}|{reply.GetProperty("nextChangeAt").GetString()}";

        // The generated guest name is set without the function and starts no cooldown.
        (await client.SendAsync("Client/UpdateUserTitleDisplayName", new { DisplayName = "guest" + player.PlayFabId }, player)).Ok();
        // Rex would be a valid name, but this parameter holds displayName alone, and the call ends
        // as a FunctionError, not as a reply with an errorKey.
        Assert.Equal("InvalidArguments", (await client.SendAsync("CloudScript/ExecuteFunction",
            new JsonObject { ["FunctionName"] = "DisplayNameChange", ["FunctionParameter"] = new JsonObject { ["displayName"] = "Rex" } }, player)).Ok().FunctionError);

        // The lengths 2 and 26 lie just outside the allowed 3 to 25. "Zoë123" is short enough and
        // fails on its letter, yet gets the length message as its key. The last two rows show that
        // a banned word is found inside a longer name and in capitals.
        var refusals = new (string? Name, string Error, string Key)[]
        {
            (null, "empty", "enterDisplayNameMsg"),
            ("   ", "empty", "enterDisplayNameMsg"),
            ("ab", "invalid_format", "displayNameLength3To25Msg"),
            (new string('a', 26), "invalid_format", "displayNameLength3To25Msg"),
            ("two words", "invalid_format", "displayNameLength3To25Msg"),
            ("Zoë123", "invalid_format", "displayNameLength3To25Msg"),
            ("TheAdminKing", "profanity", "displayNameNoProfanityMsg"),
            ("SHITLORD", "profanity", "displayNameNoProfanityMsg"),
        };
        foreach (var (name, error, key) in refusals)
        {
            var reply = await Change(name);
            // A refusal must leave the guest name in force and start no cooldown, otherwise the
            // first valid change below would be refused.
            Assert.Equal((false, error, key, "guest" + player.PlayFabId, "|"),
                (reply.GetProperty("success").GetBoolean(), reply.GetProperty("error").GetString(), reply.GetProperty("errorKey").GetString(),
                    reply.GetProperty("displayName").GetString(), Times(reply)));
        }

        // Spaces around the name are cut off before it is stored, while a space inside it was
        // refused above.
        var first = await Change("  Rex25  ");
        Assert.True(first.GetProperty("success").GetBoolean());
        Assert.Equal("Rex25", first.GetProperty("displayName").GetString());
        // The clock has not moved yet, so the change happens exactly at the host's start and the
        // next one is due seven days later.
        var expected = $"{ContractHost.Start:yyyy-MM-ddTHH:mm:ss.fffZ}|{ContractHost.Start.AddDays(7):yyyy-MM-ddTHH:mm:ss.fffZ}";
        Assert.Equal(expected, Times(first));

        // The name in force again is no change; another one waits for the cooldown, and the refusal says until when.
        await Advance(TimeSpan.FromDays(1));
        // Sending the current name succeeds even during the cooldown and must not restart it: both
        // times stay as they were.
        var same = await Change("Rex25");
        Assert.Equal((true, expected), (same.GetProperty("success").GetBoolean(), Times(same)));
        // One day and then six days less a second put this attempt one second before the cooldown
        // ends.
        await Advance(TimeSpan.FromDays(6) - TimeSpan.FromSeconds(1));
        var early = await Change("Rex26");
        Assert.Equal((false, "cooldown", "displayNameCooldownMsg", "Rex25", expected),
            (early.GetProperty("success").GetBoolean(), early.GetProperty("error").GetString(), early.GetProperty("errorKey").GetString(),
                early.GetProperty("displayName").GetString(), Times(early)));
        // Now exactly seven days have passed, and the change is allowed at that very moment, not
        // only after it.
        await Advance(TimeSpan.FromSeconds(1));
        var later = await Change("Rex26");
        Assert.True(later.GetProperty("success").GetBoolean());
        // This compares just the time of the last change, down to the second; the next date is not
        // checked.
        Assert.StartsWith($"{ContractHost.Start.AddDays(7):yyyy-MM-ddTHH:mm:ss}", Times(later), StringComparison.Ordinal);

        // Others see the new name.
        var other = await client.LoginCustomAsync(ContractClient.NewId());
        var profile = (await client.SendAsync("Client/GetPlayerProfile", new { PlayFabId = player.PlayFabId }, other)).Ok().Data.GetProperty("PlayerProfile");
        Assert.Equal("Rex26", profile.GetProperty("DisplayName").GetString());
    }
}
