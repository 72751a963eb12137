/*
 * Answers the snapshot calls a client makes at sign-in and after a long pause. Each function first
 * checks the client's version and returns a refusal before any account record is read. Otherwise
 * it builds one JsonObject, starting with success and the wallet, then hands it to record helpers
 * that add members to it, RelicRecords last, whose result is returned. The bootstrap also mirrors
 * the stored user data, XP, news and title settings.
 */
using System.Text.Json.Nodes;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>What both syncs share: the client's version against the title's minimum.</summary>
internal static class ClientVersions
{
    public const string TooOld = "client_too_old";
    public const string MinimumKey = "MinimumClientVersion";
    public const string LatestKey = "LatestClientVersion";

    /// <summary>A client below the title's minimum, or one whose version cannot be read, is too old.</summary>
    public static bool IsTooOld(CloudFunctionContext context)
    {
        // A missing or unreadable minimum turns the check off, so every client passes. Version
        // needs at least two parts: a minimum of "2" does not parse, while "2.0" does.
        if (!context.Content.TitleData.TryGetValue(MinimumKey, out var minimumText) || !Version.TryParse(minimumText, out var minimum))
            return false;
        // Only a JSON string counts; a number such as 1.5, or no argument, leaves null, which
        // fails to parse below and is refused.
        var sent = context.Arguments["clientVersion"] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
        // Parts compare as numbers, so 1.10 is above 1.9, and a part left out ranks below zero:
        // client 1.2 is too old for a minimum of 1.2.0.
        return !Version.TryParse(sent, out var client) || client < minimum;
    }

    /// <summary>
    /// The reply holds no balances, so walletSnapshotValid is false to keep it from being read as
    /// an empty wallet.
    /// </summary>
    public static JsonObject Refusal() => new() { ["success"] = false, ["error"] = TooOld, ["walletSnapshotValid"] = false };
}

/// <summary>
/// The whole-profile snapshot after sign-in: every record the server keeps for the caller, read in one snapshot.
/// The cloud-saved user-data keys are mirrored with whether each exists; the wallet backup and the public
/// profile summary are not among them.
/// </summary>
internal sealed class BootstrapSyncFunction : ICloudFunction
{
    public const string Name = "BootstrapSync";

    /// <summary>The user-data keys the reply mirrors, each with the reply member that carries it.</summary>
    public static readonly IReadOnlyList<(string Key, string Member)> MirroredKeys =
    [
        ("MostPlayedCountryId", "mostPlayedCountryId"),
        ("flaglingsData", "flaglingsData"),
        ("challengeRewardsData", "challengeRewardsData"),
        ("customCampaignSlotLimitData", "customCampaignSlotLimitData"),
        ("customUnitTreeData", "customUnitTreeData"),
        ("ftueStateData", "ftueStateData"),
        ("summonerIconAddress", "summonerIconAddress"),
        ("summonerIconsOwned", "summonerIconsOwned"),
    ];

    public bool ReadsOnly => true;

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        if (ClientVersions.IsTooOld(context))
            return ClientVersions.Refusal();

        var reply = new JsonObject { ["success"] = true };
        var wallet = await context.GetWalletAsync(ct).ConfigureAwait(false);
        wallet.WriteTo(reply);

        // An account without a row yields XPRecord.Start, so a new player gets level 1 and zeros
        // rather than missing members.
        var xp = await XPRecord.ReadAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false);
        reply["xpLevel"] = xp.Level;
        reply["xpExperience"] = xp.Experience;
        reply["xpTotalXPEarned"] = xp.TotalXP;
        reply["xpLastLoginDate"] = xp.LastLoginDate;
        reply["xpWeeklyLoginDay"] = xp.WeeklyLoginDay;
        reply["xpGranted"] = 0;
        reply["xpCoinsGranted"] = 0;

        var stored = await context.Tx.QueryAsync("SELECT data_key, value FROM user_data WHERE account_id = @a",
            r => (Key: r.GetString(0), Value: r.GetString(1)), ct, ("@a", context.AccountId)).ConfigureAwait(false);
        // ToDictionary throws on a repeated key, so this relies on one row per account and
        // data_key.
        var byKey = stored.ToDictionary(r => r.Key, r => r.Value, StringComparer.Ordinal);
        foreach (var (key, member) in MirroredKeys)
        {
            // The overlay receives the stored text, or null without a row, and what it returns
            // decides both members: an empty string still counts as existing, only null does not.
            var value = await ServerOwnedRecords.OverlayAsync(context.Tx, context, key, byKey.GetValueOrDefault(key), ct).ConfigureAwait(false);
            var exists = value != null;
            reply[member] = exists ? value : null;
            reply[member + "Exists"] = exists;
        }

        // Tuple is a reference type, so a missing row can be told from stored zeros, which would
        // be sent as times in 1970.
        var nameTimes = await context.Tx.QuerySingleAsync("SELECT changed_ms, next_change_ms FROM display_name_changes WHERE account_id = @a",
            r => new Tuple<long, long>(Tx.Long(r, 0), Tx.Long(r, 1)), ct, ("@a", context.AccountId)).ConfigureAwait(false);
        reply["displayNameLastChangedAt"] = nameTimes is null ? null : Json.Time(nameTimes.Item1);
        reply["displayNameNextChangeAt"] = nameTimes is null ? null : Json.Time(nameTimes.Item2);

        var news = new JsonArray();
        foreach (var item in context.Content.News)
            news.Add(new JsonObject { ["title"] = item.Title, ["body"] = item.Body, ["timestampUtc"] = Json.Time(item.Timestamp), ["id"] = item.NewsId });
        reply["titleNews"] = news;
        reply["titleNewsFetched"] = true;

        // Without this key in the title data the member is left out, not sent as null.
        if (context.Content.TitleData.TryGetValue(ClientVersions.LatestKey, out var latest))
            reply["latestClientVersion"] = latest;
        reply["capabilityOverridesJson"] = context.Content.CapabilityOverridesJson;
        // No store sells offers, so no purchase was ever counted: the empty lists tell the client so.
        reply["offerPurchaseCountIds"] = new JsonArray();
        reply["offerPurchaseCountValues"] = new JsonArray();
        // The helpers share one reply and one transaction, so they are awaited in turn and not run
        // in parallel.
        await PersistentUnitBootstrap.WriteToAsync(context, reply, ct).ConfigureAwait(false);
        await StarterRecords.WriteBootstrapAsync(context, reply, ct).ConfigureAwait(false);
        await ChestRecords.WriteBootstrapAsync(context, reply, ct).ConfigureAwait(false);
        await DailyQuestRecords.WriteBootstrapAsync(context, reply, ct).ConfigureAwait(false);
        await DailyLoginRecords.WriteBootstrapAsync(context, reply, ct).ConfigureAwait(false);
        await ChallengeRecords.WriteBootstrapAsync(context, reply, ct).ConfigureAwait(false);
        await CustomCountryRecords.WriteBootstrapAsync(context, reply, ct).ConfigureAwait(false);
        await BaseRecords.WriteBootstrapAsync(context, reply, ct).ConfigureAwait(false);
        await DungeonRecords.WriteBootstrapAsync(context, reply, ct).ConfigureAwait(false);
        return await RelicRecords.WriteBootstrapAsync(context, reply, ct).ConfigureAwait(false);
    }
}

/// <summary>The small snapshot after a long pause: the wallet and the relics as they stand.</summary>
internal sealed class AppResumeSyncFunction : ICloudFunction
{
    public const string Name = "AppResumeSync";

    public bool ReadsOnly => true;

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        if (ClientVersions.IsTooOld(context))
            return ClientVersions.Refusal();
        var wallet = await context.GetWalletAsync(ct).ConfigureAwait(false);
        // Filled member by member, not with WriteTo, so the reply marks its snapshot valid while
        // carrying coins and gems but no blueprint balances.
        var reply = new JsonObject
        {
            ["success"] = true,
            ["coins"] = wallet.Coins,
            ["gems"] = wallet.Gems,
            ["walletSnapshotValid"] = true,
        };
        return await RelicRecords.WriteBootstrapAsync(context, reply, ct).ConfigureAwait(false);
    }
}
