using System.Text.Json.Nodes;
using Flaglings.Game.Tests.Content;
using Quorv.PlayFab.Core;
using Quorv.UIToolkit.ShopPanel;

namespace Flaglings.Game.Tests.Backend;

/// <summary>What the embedded server's bootstrap hands to the owners that had no source on the server before: the offer purchase counts and the feature overrides.</summary>
public sealed class BootstrapOwnersEndToEndTests() : EmbeddedGameTest("flaglings-bootstrap-owners-")
{
    /// <summary>The shipped server files, with one feature opened by an override in every state a player can be in.</summary>
    private string ContentWithOverride(string feature, Capability capability)
    {
        var backend = Directory.CreateDirectory(Path.Combine(Data.FullName, "server-content", "Backend"));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ShippedContent.Folder, "Backend")))
            File.Copy(file, Path.Combine(backend.FullName, Path.GetFileName(file)));
        var entries = new JsonArray();
        for (var account = 0; account <= 2; account++)
            for (var resolution = 0; resolution <= 1; resolution++)
                for (var link = 0; link <= 3; link++)
                    entries.Add(new JsonObject { ["featureKey"] = feature, ["account"] = account, ["resolution"] = resolution, ["link"] = link, ["capability"] = (int)capability });
        File.WriteAllText(Path.Combine(backend.FullName, "CapabilityOverrides.json"), new JsonObject { ["entries"] = entries }.ToJsonString());
        return backend.Parent!.FullName;
    }

    [Fact]
    public async Task TheServersOverridesDecideAFeatureAndItsEmptyPurchaseCountsReplaceStaleOnes()
    {
        var server = await OpenServer([], ContentWithOverride("shopPurchase", Capability.ViewCached));
        using var serverClosing = Closing(server);
        StarterPackOfferService.ApplyServerPurchaseCounts(["starter_pack"], [1]);

        Start(server, () => { });

        Assert.Equal(Capability.ViewCached, PlayFabServiceManager.Find<IFeatureAvailability>()!.Get("shopPurchase"));
        Assert.Equal(0, StarterPackOfferService.GetServerPurchaseCount("starter_pack"));
    }
}
