/*
 * Reads and changes the key-value records in the user_data table. GetAsync works on one read-only
 * snapshot and filters it by owner, permission and requested keys. UpdateAsync sorts the request
 * into writes and removals before it opens a transaction, then locks the account, checks the total
 * and applies both. The lock comes before the stored sizes are read, so two updates of one player
 * cannot both pass the total on the same old figures.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.PlayerData;

/// <summary>
/// Key-value records per player, each private or public with its last-updated time. Another player's records
/// are readable only when public. Only the keys the game's cloud save writes are taken, and a player's records
/// together stay under a total; what the server keeps in its own tables is never read from here.
/// </summary>
internal sealed class UserDataService(BackendStore store, BackendServerOptions options)
{
    public const int MaxKeysPerCall = 10;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 100_000;
    public const int MaxTotalLength = 500_000;

    /// <summary>The keys the game's cloud save writes, and the public profile summary.</summary>
    public static readonly IReadOnlySet<string> ClientKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "MostPlayedCountryId", "flaglingsData", "challengeRewardsData", "playerWalletData", "summonerIconAddress",
        "summonerIconsOwned", "customCampaignSlotLimitData", "customUnitTreeData", "ftueStateData", "profileSummary",
    };

    public Task<JsonObject> GetAsync(string caller, Request request, CancellationToken ct)
    {
        var other = request.OptionalString("PlayFabId", 32);
        var target = string.IsNullOrEmpty(other) ? caller : other;
        // A player who names their own id still counts as the owner and gets the private records
        // too.
        var ownData = target == caller;
        var keys = request.StringList("Keys", 100, MaxKeyLength);
        return store.ReadAsync(async tx =>
        {
            var rows = await tx.QueryAsync("SELECT data_key, value, is_public, updated_ms FROM user_data WHERE account_id = @a ORDER BY data_key",
                r => (Key: r.GetString(0), Value: r.GetString(1), Public: Tx.Long(r, 2) != 0, Updated: Tx.Long(r, 3)), ct, ("@a", target)).ConfigureAwait(false);
            var data = new JsonObject();
            foreach (var row in rows)
            {
                // Skipped without an error, so the reply does not tell a private record from one
                // that does not exist.
                if (!ownData && !row.Public)
                    continue;
                // Names are compared here rather than in the SQL; an empty Keys list means no
                // filter.
                if (keys.Count > 0 && !keys.Contains(row.Key, StringComparer.Ordinal))
                    continue;
                data[row.Key] = new JsonObject
                {
                    ["Value"] = row.Value,
                    ["LastUpdated"] = Json.Time(row.Updated),
                    ["Permission"] = row.Public ? "Public" : "Private",
                };
            }
            return new JsonObject { ["PlayFabId"] = target, ["Data"] = data };
        }, ct);
    }

    public async Task<JsonObject> UpdateAsync(string caller, Request request, CancellationToken ct)
    {
        // The permission covers each key written in this call. The upsert replaces is_public as
        // well, so rewriting a public key without Permission turns it private.
        var permission = request.OptionalString("Permission", 16) ?? "Private";
        if (permission is not ("Private" or "Public"))
            throw BackendError.InvalidParams("Permission must be \"Private\" or \"Public\".");
        var writes = new List<(string Key, string Value)>();
        // StringList hands back a fresh list, so the nulls found in Data can be added to it below.
        var removals = request.StringList("KeysToRemove", MaxKeysPerCall, MaxKeyLength);
        if (request.Object("Data") is { } data)
        {
            foreach (var entry in data.Root.EnumerateObject())
            {
                if (entry.Name.Length is 0 or > MaxKeyLength)
                    throw BackendError.InvalidParams($"Data keys must have 1 to {MaxKeyLength} characters.");
                // The name is echoed only when it consists of ASCII letters, digits and
                // underscores; other text from the request is replaced by "(key)" in the message.
                if (!ClientKeys.Contains(entry.Name))
                    throw BackendError.InvalidParams($"Data.{(entry.Name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') ? entry.Name : "(key)")} is not a key players keep.");
                switch (entry.Value.ValueKind)
                {
                    case JsonValueKind.Null:
                        // A null value in Data asks for the key to be deleted, just as naming it
                        // in KeysToRemove does.
                        removals.Add(entry.Name);
                        break;
                    case JsonValueKind.String:
                        var value = entry.Value.GetString()!;
                        if (value.Length > MaxValueLength)
                            throw BackendError.InvalidParams($"Data.{entry.Name} is longer than {MaxValueLength} characters.");
                        writes.Add((entry.Name, value));
                        break;
                    default:
                        throw BackendError.InvalidParams($"Data.{entry.Name} must be a string or null.");
                }
            }
        }
        // Removals are counted again because nulls in Data add to them: 6 names in KeysToRemove
        // and 5 nulls make 11 and are refused. Writes and removals have separate limits, so 10 of
        // each pass.
        if (writes.Count > MaxKeysPerCall || removals.Count > MaxKeysPerCall)
            throw BackendError.InvalidParams($"At most {MaxKeysPerCall} keys may be written or removed in one call.");
        if (writes.Count == 0 && removals.Count == 0)
            throw BackendError.InvalidParams("Data or KeysToRemove is required.");
        var now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        return await store.RunAsync(async tx =>
        {
            if (!await tx.LockAccountAsync(caller, ct).ConfigureAwait(false))
                throw BackendError.SessionInvalid("The account no longer exists; sign in again.");
            // Only writes can raise the total, so a call with removals alone skips the sum.
            if (writes.Count > 0)
            {
                var kept = await tx.QueryAsync("SELECT data_key, length(value) FROM user_data WHERE account_id = @a",
                    r => (Key: r.GetString(0), Length: Tx.Long(r, 1)), ct, ("@a", caller)).ConfigureAwait(false);
                // Records about to be replaced or removed are left out of the old sum before the
                // new values are added. With 480,000 stored, 90,000 of it under the key being
                // written, a new value of 100,000 gives 490,000 and passes.
                var total = kept.Where(k => !writes.Any(w => w.Key == k.Key) && !removals.Contains(k.Key)).Sum(k => k.Length) + writes.Sum(w => (long)w.Value.Length);
                if (total > MaxTotalLength)
                    throw BackendError.InvalidParams($"A player's data may hold at most {MaxTotalLength} characters in all.");
            }
            foreach (var (key, value) in writes)
                await tx.ExecAsync(
                    "INSERT INTO user_data (account_id, data_key, value, is_public, updated_ms) VALUES (@a, @k, @v, @p, @t) " +
                    "ON CONFLICT (account_id, data_key) DO UPDATE SET value = excluded.value, is_public = excluded.is_public, updated_ms = excluded.updated_ms",
                    ct, ("@a", caller), ("@k", key), ("@v", value), ("@p", permission == "Public" ? 1L : 0L), ("@t", now)).ConfigureAwait(false);
            // Deletes run after the writes, so a key present in both Data and KeysToRemove ends up
            // removed.
            foreach (var key in removals)
                await tx.ExecAsync("DELETE FROM user_data WHERE account_id = @a AND data_key = @k", ct, ("@a", caller), ("@k", key)).ConfigureAwait(false);
            return new JsonObject();
        }, ct).ConfigureAwait(false);
    }
}
