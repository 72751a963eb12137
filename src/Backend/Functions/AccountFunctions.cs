using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>
/// The player's own choice of display name: letters and digits only, 3 to 25 of them, no blocked word, and at
/// most one change per cooldown (the server's data file sets its length). Every reply carries the time of the
/// last change and of the next allowed one, refusals too, so the client can show when the player may try again.
/// Asking again for the name already in force answers success and starts no new cooldown, so a reply lost on
/// the way and sent again does not turn into a refusal.
/// </summary>
internal sealed partial class DisplayNameChangeFunction : ICloudFunction
{
    public const string Name = "DisplayNameChange";

    [GeneratedRegex("^[A-Za-z0-9]{3,25}$")]
    private static partial Regex Allowed();

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var tx = context.Tx;
        var account = context.AccountId;
        var requested = context.Arguments["displayName"] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>().Trim() : "";
        var times = await tx.QuerySingleAsync("SELECT changed_ms, next_change_ms FROM display_name_changes WHERE account_id = @a",
            r => new Tuple<long, long>(Tx.Long(r, 0), Tx.Long(r, 1)), ct, ("@a", account)).ConfigureAwait(false);
        var current = (string?)await tx.ScalarAsync("SELECT display_name FROM accounts WHERE id = @a", ct, ("@a", account)).ConfigureAwait(false);

        JsonObject Reply(bool success, string? error, string? errorKey, string? displayName, Tuple<long, long>? at) => new()
        {
            ["success"] = success,
            ["error"] = error,
            ["errorKey"] = errorKey,
            ["displayName"] = displayName,
            ["lastChangedAt"] = at is null ? null : Json.Time(at.Item1),
            ["nextChangeAt"] = at is null ? null : Json.Time(at.Item2),
        };

        if (requested.Length == 0)
            return Reply(false, "empty", "enterDisplayNameMsg", current, times);
        if (!Allowed().IsMatch(requested))
            return Reply(false, "invalid_format", "displayNameLength3To25Msg", current, times);
        var lower = requested.ToLowerInvariant();
        if (context.Content.DisplayNames.BlockedWords.Any(lower.Contains))
            return Reply(false, "profanity", "displayNameNoProfanityMsg", current, times);
        if (string.Equals(requested, current, StringComparison.Ordinal))
            return Reply(true, null, null, current, times);

        var now = context.Now.ToUnixTimeMilliseconds();
        if (times is not null && times.Item2 > now)
            return Reply(false, "cooldown", "displayNameCooldownMsg", current, times);

        var next = now + (long)context.Content.DisplayNames.Cooldown.TotalMilliseconds;
        await tx.ExecAsync("UPDATE accounts SET display_name = @n WHERE id = @a", ct, ("@a", account), ("@n", requested)).ConfigureAwait(false);
        if (await tx.ExecAsync("UPDATE display_name_changes SET changed_ms = @c, next_change_ms = @x WHERE account_id = @a", ct,
                ("@a", account), ("@c", now), ("@x", next)).ConfigureAwait(false) == 0)
            await tx.ExecAsync("INSERT INTO display_name_changes (account_id, changed_ms, next_change_ms) VALUES (@a, @c, @x)", ct,
                ("@a", account), ("@c", now), ("@x", next)).ConfigureAwait(false);
        return Reply(true, null, null, requested, new Tuple<long, long>(now, next));
    }
}

/// <summary>
/// The account deletions: the function the game calls first and the older script it falls back to. Both delete
/// the calling account, never one named in the arguments: an id given there must be the caller's own, or the
/// call is refused and nothing is deleted. The deletion is done at once; the receipt the game waits for is kept.
/// </summary>
internal static class AccountDeletion
{
    public static string? Mismatch(CloudFunctionContext context, params string[] members)
    {
        foreach (var member in members)
        {
            var node = context.Arguments[member];
            if (node is null) continue;
            if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
                return member + " must be a text.";
            if (!string.Equals(value.GetValue<string>(), context.AccountId, StringComparison.Ordinal))
                return member + " is not the signed-in account.";
        }

        return null;
    }

    public static async Task<string> DeleteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var receipt = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        await context.DeleteCallerAccountAsync(ct).ConfigureAwait(false);
        // The id itself goes with the account; only its digest stays beside the receipt.
        await context.Tx.ExecAsync("INSERT INTO deletion_receipts (receipt_id, account_hash, requested_ms) VALUES (@r, @h, @t)", ct,
            ("@r", receipt), ("@h", Json.Sha256Hex(context.AccountId)), ("@t", context.Now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        return receipt;
    }
}

internal sealed class DeleteMasterAccountFunction : ICloudFunction
{
    public const string Name = "PlayfabDeleteMasterAccount";

    // The game sends this one directly, without its version.
    public bool RequiresClientVersion => false;

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        if (AccountDeletion.Mismatch(context, "PlayFabId", "MasterPlayerAccountId") is { } refusal)
            return new JsonObject { ["success"] = false, ["message"] = null, ["playfabResponse"] = null, ["error"] = refusal };
        var receipt = await AccountDeletion.DeleteAsync(context, ct).ConfigureAwait(false);
        var inner = new JsonObject
        {
            ["code"] = 200,
            ["status"] = "OK",
            ["data"] = new JsonObject { ["JobReceiptId"] = receipt, ["TitleIds"] = new JsonArray(context.Content.TitleId) },
        };
        return new JsonObject { ["success"] = true, ["message"] = "Account deletion accepted", ["playfabResponse"] = inner.ToJsonString(), ["error"] = null };
    }
}

internal sealed class DeletePlayerAccountScript : ICloudFunction
{
    public const string Name = "DeletePlayerAccount";

    public bool IsOlderScript => true;

    public bool RequiresClientVersion => false;

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        JsonObject Refused(string message) => new() { ["JobReceiptId"] = null, ["TitleIds"] = new JsonArray(), ["Success"] = false, ["ErrorMessage"] = message };

        if (context.Arguments["confirmDeletion"] is not JsonValue confirm || confirm.GetValueKind() != JsonValueKind.True)
            return Refused("confirmDeletion must be true.");
        if (AccountDeletion.Mismatch(context, "PlayFabId") is { } refusal)
            return Refused(refusal);
        var receipt = await AccountDeletion.DeleteAsync(context, ct).ConfigureAwait(false);
        return new JsonObject { ["JobReceiptId"] = receipt, ["TitleIds"] = new JsonArray(context.Content.TitleId), ["Success"] = true, ["ErrorMessage"] = null };
    }
}
