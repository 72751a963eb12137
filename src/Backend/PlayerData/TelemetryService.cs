/*
 * Takes a batch of one player's telemetry events, checks it in full, then stores it in one
 * transaction. Parsing needs no store, so a malformed entry refuses the call before a lock is
 * taken. Inside the transaction the account is locked first, then the day's rows are counted, then
 * the events are numbered on from that count. The batch is stored whole or not at all.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.PlayerData;

/// <summary>Telemetry events kept per player, at most <see cref="MaxPerDay"/> a UTC day so one client cannot fill the store.</summary>
internal sealed class TelemetryService(BackendStore store, BackendServerOptions options)
{
    public const int MaxPerCall = 50;
    public const int MaxPerDay = 500;
    public const int MaxPayloadLength = 8 * 1024;

    public async Task<JsonObject> WriteAsync(string caller, Request request, CancellationToken ct)
    {
        var list = request.Array("Events", MaxPerCall) ?? throw BackendError.InvalidParams("Events is required.");
        var events = new List<(string Namespace, string Name, string? Original, string Payload)>();
        foreach (var item in list.EnumerateArray())
        {
            var entry = Request.Parse(item, "Each entry of Events");
            // A missing or null Payload is stored as "{}"; otherwise the raw JSON text is kept as
            // sent, and its spacing counts towards the limit.
            var payload = entry.Root.TryGetProperty("Payload", out var p) && p.ValueKind != JsonValueKind.Null ? p.GetRawText() : "{}";
            if (payload.Length > MaxPayloadLength)
                throw BackendError.InvalidParams($"An event's Payload is longer than {MaxPayloadLength} characters.");
            events.Add((entry.RequiredString("EventNamespace", 64), entry.RequiredString("Name", 64), entry.OptionalString("OriginalTimestamp", 40), payload));
        }
        // Read once, outside the transaction, so day and received_ms agree and a repeated run of
        // the work keeps the same day.
        var now = options.Clock.GetUtcNow();
        var day = now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return await store.RunAsync(async tx =>
        {
            // Holding the account keeps two calls of one player from reading the same count and
            // giving out the same numbers.
            if (!await tx.LockAccountAsync(caller, ct).ConfigureAwait(false))
                throw BackendError.SessionInvalid("The account no longer exists; sign in again.");
            var stored = Convert.ToInt64(await tx.ScalarAsync("SELECT count(*) FROM telemetry_events WHERE account_id = @a AND day = @d", ct,
                ("@a", caller), ("@d", day)).ConfigureAwait(false), CultureInfo.InvariantCulture);
            // With 498 stored, 2 events pass as numbers 499 and 500, while 3 would make 501 and
            // refuse the batch.
            if (stored + events.Count > MaxPerDay)
                throw new BackendError(429, 1380, BackendError.RateLimitName, $"At most {MaxPerDay} events are kept per player and day.");
            var ids = new JsonArray();
            foreach (var e in events)
            {
                stored++;
                await tx.ExecAsync(
                    "INSERT INTO telemetry_events (account_id, day, seq, event_namespace, name, original_timestamp, payload, received_ms) VALUES (@a, @d, @s, @ns, @n, @o, @p, @t)",
                    ct, ("@a", caller), ("@d", day), ("@s", stored), ("@ns", e.Namespace), ("@n", e.Name), ("@o", e.Original), ("@p", e.Payload),
                    ("@t", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
                ids.Add($"{day}-{stored}");
            }
            return new JsonObject { ["AssignedEventIds"] = ids };
        }, ct).ConfigureAwait(false);
    }
}
