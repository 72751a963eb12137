using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Testing;

/// <summary>
/// A wallet-mutating function that test and benchmark hosts register and the shipped server never does: it
/// grants "coins" (may be negative) once per "requestId" and answers the balances after the call.
/// </summary>
public sealed class WalletTestGrant : ICloudFunction
{
    public const string Name = "TestWalletGrant";

    public static BackendServerOptions Register(BackendServerOptions options) => new()
    {
        Store = options.Store,
        ContentDirectory = options.ContentDirectory,
        Clock = options.Clock,
        Log = options.Log,
        ExtraFunctions = new Dictionary<string, ICloudFunction>(options.ExtraFunctions ?? new Dictionary<string, ICloudFunction>()) { [Name] = new WalletTestGrant() },
    };

    public string? RequestKey(JsonObject arguments) => arguments["requestId"]?.GetValue<string>();

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var coins = context.Arguments["coins"]?.GetValue<long>() ?? 0;
        var result = await context.ChangeWalletAsync(new WalletChange(Coins: coins), "test grant", ct).ConfigureAwait(false);
        return result.Balances.WriteTo(new JsonObject { ["success"] = result.Applied, ["error"] = result.Refusal });
    }
}
