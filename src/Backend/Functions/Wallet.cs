using System.Text.Json.Nodes;

namespace Flaglings.Backend.Functions;

/// <summary>The balances of one account's wallet.</summary>
public readonly record struct WalletBalances(
    long Coins, long Gems, long BlueprintMelee, long BlueprintArcher, long BlueprintRanged, long BlueprintCavalry)
{
    public WalletBalances Add(WalletChange change) => new(
        Coins + change.Coins, Gems + change.Gems, BlueprintMelee + change.BlueprintMelee,
        BlueprintArcher + change.BlueprintArcher, BlueprintRanged + change.BlueprintRanged,
        BlueprintCavalry + change.BlueprintCavalry);

    public bool AnyNegative => Coins < 0 || Gems < 0 || BlueprintMelee < 0 || BlueprintArcher < 0 || BlueprintRanged < 0 || BlueprintCavalry < 0;

    /// <summary>Writes the snapshot members a reply touching the wallet carries (balances after the call).</summary>
    public JsonObject WriteTo(JsonObject reply)
    {
        reply["coins"] = Coins;
        reply["gems"] = Gems;
        reply["blueprintMelee"] = BlueprintMelee;
        reply["blueprintArcher"] = BlueprintArcher;
        reply["blueprintRanged"] = BlueprintRanged;
        reply["blueprintCavalry"] = BlueprintCavalry;
        reply["walletSnapshotValid"] = true;
        return reply;
    }
}

/// <summary>A changeset to the wallet: amounts added (negative: taken).</summary>
public readonly record struct WalletChange(
    long Coins = 0, long Gems = 0, long BlueprintMelee = 0, long BlueprintArcher = 0, long BlueprintRanged = 0, long BlueprintCavalry = 0)
{
    public bool IsEmpty => this == default;
}

/// <summary>The outcome of a changeset: applied, or refused whole because a balance would fall below zero.</summary>
public sealed record WalletChangeResult(bool Applied, WalletBalances Balances, string? Refusal);
