/*
 * Follows a relic node from its placing at the headquarters to the claim on the server. The
 * constructor signs in to a fake backend, registers the relic service and loads the shipped
 * catalogue. A test sets the server's reply with Answer, calls VisitHq to get the spawner, then
 * taps its active node. Requests land in _claims, and the replies show up in RelicInventoryManager
 * or in the pending queue. The last test needs no visit and checks the catalogue's texts and
 * icons.
 */
using System.Text.Json;
using Flaglings.Engine.Content;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Backend;
using Flaglings.Game.Tests.CampaignUI;
using Flaglings.Game.Tests.Content;
using Quorv.Controllers;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Progression;

/// <summary>Relic nodes at the headquarters: placed within the day's limits, collected with ten taps, claimed once.</summary>
public sealed class RelicNodeTests : IDisposable
{
    private readonly BuildingScreensKit _k;
    private readonly BackendTestSession _session;
    private readonly List<string> _claims = [];

    public RelicNodeTests()
    {
        Preferences.UseMemory();
        _k = new BuildingScreensKit();
        _session = new BackendTestSession();
        _session.Auth.SignIn("A1");
        // The scope asks the session for the id on each call, so preference keys and backend
        // requests use the same account.
        LocalProfileScope.UseSignInState(() => _session.Auth.PlayFabId, () => false);
        var service = new PlayFabRelicService();
        // The tests never hand this service to a node; registering it is what lets the collecting
        // code reach it.
        PlayFabServiceManager.RegisterService(service);
        service.Initialize(new PlayFabConfig());
        RelicCatalog.LoadFromText(File.ReadAllText(Path.Combine(ShippedContent.Folder, "RelicCatalog.json")));
    }

    public void Dispose()
    {
        RelicBootstrap.ResetStatics();
        _session.Dispose();
        LocalProfileScope.ResetStatics();
        _k.Dispose();
    }

    /// <summary>
    /// Opens the headquarters scene, sets it up with the player and steps four frames. Callers read
    /// ActiveNode straight away, so the spawner must have placed its node within those frames.
    /// </summary>
    private RelicNodeSpawner VisitHq()
    {
        Quorv.Scenes.SceneLoader.Append(_k.Scenes.westernHq, () => HqController.Instance?.Setup(_k.Player));
        _k.C.Host.StepFrames(4);
        return HqController.Instance!.GameObject.GetComponent<RelicNodeSpawner>()!;
    }

    /// <summary>
    /// Installs the server's side of a claim, and must run before the last tap. Each request is
    /// noted as "id source type" before the reply is made, so refused claims are recorded too.
    /// </summary>
    private void Answer(Func<string, object> reply) => _session.Functions["RelicClaimSpawn"] = request =>
    {
        var id = request.GetProperty("operationId").GetString()!;
        _claims.Add(id + " " + request.GetProperty("source").GetString() + " " + request.GetProperty("relicType").GetString());
        return reply(id);
    };

    [Fact]
    public void TheTenthTapClaimsTheRelicOnceAndFreesTheSpawner()
    {
        // The reply names FoundryPlates whatever type the node shows, so the count of 1 below
        // comes from the server's inventory. The year 2999 keeps the cooldown running whatever the
        // current date is.
        Answer(_ => new
        {
            success = true,
            inventoryJson = """{"version":1,"relics":[{"type":"FoundryPlates","amount":1},{"type":"QuartermasterSeals","amount":1},{"type":"DrillWarrants","amount":1}]}""",
            relicType = "FoundryPlates",
            grantedAmount = 1,
            hqClaimsToday = 1,
            nextHqEligibleUtc = "2999-01-01T00:00:00.0000000Z",
        });
        var spawner = VisitHq();
        var node = spawner.ActiveNode;
        Assert.NotNull(node);
        Assert.Equal(RelicSpawnSource.Headquarters, node!.Entry!.Source);
        Assert.NotNull(node.GameObject.GetComponent<Flaglings.Engine.Rendering.SpriteRenderer>()?.Sprite);

        // Nine taps send nothing and the tenth sends the claim. The extra tap after it must not
        // send a second one, which Assert.Single checks.
        for (var i = 0; i < 9; i++) node.Tap();
        Assert.Empty(_claims);
        node.Tap();
        node.Tap();

        var claim = Assert.Single(_claims);
        // The operation id joins the source, "hq", the player data's id and two runs of 32 hex
        // digits. The source and type after it were added by Answer, and the type must be that of
        // the tapped node.
        Assert.Matches($"^Headquarters:hq:{_k.Player.Data!.Id}:[0-9a-f]{{32}}:[0-9a-f]{{32}} Headquarters {node.Entry.Type}$", claim);
        Assert.Null(spawner.ActiveNode);
        Assert.Equal(1, RelicInventoryManager.GetCount(RelicType.FoundryPlates));
        Assert.Equal(1, RelicInventoryManager.HqClaimsToday);

        // The server's cooldown holds: the next visit places nothing.
        spawner.TrySpawn("again");
        // Gives a late node time to appear. Only one of the day's three claims is used, so it is
        // the cooldown that keeps the spawner empty.
        _k.C.Host.StepFrames(2);
        Assert.Null(spawner.ActiveNode);
    }

    [Fact]
    public void AClaimTheServerCannotTakeNowIsQueuedAndCountedOnTheDevice()
    {
        // This error counts as a passing failure: the claim is kept for later, where a refusal
        // such as a reached daily cap would drop it.
        Answer(_ => new { success = false, error = "Internal error" });
        var spawner = VisitHq();
        var node = spawner.ActiveNode!;
        for (var i = 0; i < RelicNode.RequiredTapCount; i++) node.Tap();

        Assert.Single(_claims);
        Assert.Null(spawner.ActiveNode);
        // The failed reply carries no counters, so the 1 was counted on the device. With one claim
        // of three used, it is the local cooldown that closes the source.
        Assert.Equal(1, RelicInventoryManager.HqClaimsToday);
        Assert.False(RelicInventoryManager.CanSpawn(RelicSpawnSource.Headquarters));
        // The queued claim keeps the node's own operation id, so sending it again repeats the same
        // operation and does not start a new one.
        Assert.Equal(node.OperationId, Assert.Single(PlayFabRelicService.LoadPendingClaims().claims).operationId);
    }

    [Fact]
    public void EveryRelicTypeHasAnEnglishNameAndTheCommittedIconIsWhatTheGamePaints()
    {
        // Names and descriptions are looked up in the shipped texts, which have to stay open for
        // the whole loop.
        using var texts = Countries.DiplomacyTestKit.ShippedTexts();
        foreach (var type in Enum.GetValues<RelicType>())
        {
            var entry = RelicCatalog.GetEntry(type);
            Assert.NotNull(entry);
            var name = entry!.GetLocalizedName();
            // A missing text shows itself as a blank name or as the key handed back unchanged.
            Assert.False(string.IsNullOrWhiteSpace(name) || name == entry.nameKey, $"{type} has no English name");
            Assert.NotEqual(entry.descriptionKey, entry.GetLocalizedDescription());
            // The stored picture is compared pixel by pixel with the one GetIcon paints. A change
            // to the painting code therefore needs the stored PNG of that relic type to be renewed
            // as well.
            var committed = Texture2D.Decode(File.ReadAllBytes(Path.Combine(ShippedContent.Folder, "Art", "Relics", type + ".png")));
            var icon = entry.GetIcon();
            Assert.Equal(type + "_GeneratedIcon", icon.Name);
            Assert.True(committed.Pixels.SequenceEqual(icon.Texture.Pixels), $"{type}: the committed icon differs from the painted one");
            // The corner pixel must be fully transparent, so the icon has no filled background
            // there.
            Assert.Equal(0, icon.Texture.GetPixel32(0, 0).a);
        }
        // The spur medallion must also be see-through at (48, 48), not just at its corner.
        Assert.Equal(0, RelicCatalog.GetEntry(RelicType.SpurMedallions)!.GetIcon().Texture.GetPixel32(48, 48).a);
        Assert.NotEmpty(RelicCatalog.GetEntriesForSource(RelicSpawnSource.Battlefield));
    }
}
