using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Tests;

/// <summary>
/// Functions only test hosts register: a wallet changeset keyed by its request id, one that fails, and the
/// account deletion primitive behind a function sent, like the game's deletion call, without a client version,
/// and one that claims to only read but writes.
/// </summary>
public static class TestFunctions
{
    public const string WalletChange = "TestWalletChange";
    public const string Throw = "TestThrow";
    public const string DeleteAccount = "TestDeleteAccount";
    public const string WriteWhileReading = "TestWriteWhileReading";
    public const string UpgradeWithCampLevel5 = "TestPersistentUnitUpgradeCamp5";
    public const string UnitsBootstrapPart = "TestPersistentUnitsBootstrapPart";
    public const string RelicBootstrap = "TestRelicBootstrap";

    public static readonly IReadOnlyDictionary<string, ICloudFunction> All = new Dictionary<string, ICloudFunction>
    {
        [WalletChange] = new WalletChangeFunction(),
        [Throw] = new ThrowFunction(),
        [DeleteAccount] = new DeleteAccountFunction(),
        [WriteWhileReading] = new WriteWhileReadingFunction(),
        // The shipped upgrade with a built camp of level 5, without building the base first.
        [UpgradeWithCampLevel5] = new PersistentUnitUpgradeFunction((_, _) => Task.FromResult(5)),
        [UnitsBootstrapPart] = new UnitsBootstrapPartFunction(),
        [RelicBootstrap] = new RelicBootstrapFunction(),
    };

    /// <summary>{requestId, coins, gems, blueprintMelee, ..., delayMs}: applies the changeset once per request id.</summary>
    private sealed class WalletChangeFunction : ICloudFunction
    {
        public string? RequestKey(JsonObject arguments) => arguments["requestId"]?.GetValue<string>();

        public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
        {
            long Get(string name) => context.Arguments[name]?.GetValue<long>() ?? 0;
            // A pause inside the transaction lets a test land a duplicate while the first call is in flight.
            if (Get("delayMs") > 0)
                await Task.Delay((int)Get("delayMs"), ct);
            var change = new Flaglings.Backend.Functions.WalletChange(Get("coins"), Get("gems"), Get("blueprintMelee"), Get("blueprintArcher"),
                Get("blueprintRanged"), Get("blueprintCavalry"));
            var result = await context.ChangeWalletAsync(change, "test", ct);
            var reply = result.Balances.WriteTo(new JsonObject { ["success"] = result.Applied });
            if (result.Refusal != null)
                reply["error"] = result.Refusal;
            reply["appliedAt"] = context.Now.ToString("O");
            return reply;
        }
    }

    private sealed class ThrowFunction : ICloudFunction
    {
        public Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct) =>
            throw new InvalidOperationException("secret internal detail at /srv/backend/db");
    }

    private sealed class DeleteAccountFunction : ICloudFunction
    {
        public bool RequiresClientVersion => false;

        public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
        {
            await context.DeleteCallerAccountAsync(ct);
            return new JsonObject { ["success"] = true };
        }
    }

    private sealed class WriteWhileReadingFunction : ICloudFunction
    {
        public bool ReadsOnly => true;

        public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
        {
            var result = await context.ChangeWalletAsync(new Flaglings.Backend.Functions.WalletChange(Coins: 5), "test", ct);
            return result.Balances.WriteTo(new JsonObject { ["success"] = result.Applied });
        }
    }

    /// <summary>The persistent-units members the bootstrap reply carries, alone.</summary>
    private sealed class UnitsBootstrapPartFunction : ICloudFunction
    {
        public bool ReadsOnly => true;

        public Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct) =>
            PersistentUnitBootstrap.WriteToAsync(context, new JsonObject { ["success"] = true }, ct);
    }

    /// <summary>The relic members of the bootstrap reply, alone, as the bootstrap function writes them.</summary>
    private sealed class RelicBootstrapFunction : ICloudFunction
    {
        public bool ReadsOnly => true;

        public Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct) =>
            RelicRecords.WriteBootstrapAsync(context, new JsonObject { ["success"] = true }, ct);
    }
}
