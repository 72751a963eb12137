using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Storage;
using Flaglings.Engine.Text;
using Quorv.Data;
using Quorv.Frameworks;

namespace Flaglings.Game.Tests.Content;

/// <summary>
/// Tests over the shipped world campaign, read through the game's catalogues from the real content folder, with
/// preferences in memory and a user data folder of their own.
/// </summary>
public abstract class ShippedWorldTests : IDisposable
{
    protected const int WorldCampaignId = 1;

    protected static readonly string ContentFolder = ShippedContent.Folder;

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "flaglings-world-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost _host = new();
    protected readonly CapturingLogSink _log = CapturingLogSink.Attach();

    protected ShippedWorldTests()
    {
        Preferences.UseMemory();
        PlatformPaths.UseUserDataFolder(_dataFolder);
        ShippedContent.Open();
        ResetAll();
    }

    public void Dispose()
    {
        ResetAll();
        ShippedContent.Close();
        PlatformPaths.UseUserDataFolder(null);
        _log.Dispose();
        _host.Dispose();
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    private static void ResetAll()
    {
        CampaignGetter.ResetStatics();
        FlaglingGetter.ResetStatics();
        AIGetter.ResetStatics();
    }

    /// <summary>Every campaign the game ships: the files of content/Campaigns, by content path.</summary>
    public static TheoryData<string> ShippedCampaigns() =>
        [.. Directory.GetFiles(Path.Combine(ContentFolder, CampaignGetter.ResourcePath), "*.json").Select(f => CampaignGetter.ResourcePath + "/" + Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal)];

    /// <summary>A shipped campaign as the catalogue holds it, by its content path.</summary>
    protected static CampaignData Shipped(string asset)
    {
        // Asking for one campaign loads the catalogue.
        World();
        return CampaignGetter.GetAllCampaigns()!.SingleOrDefault(c => ((Asset)c).Path == asset) ?? throw new InvalidOperationException($"{asset} is not in the catalogue.");
    }

    protected static CampaignData World() =>
        CampaignGetter.GetCampaign(WorldCampaignId) ?? throw new InvalidOperationException("The world campaign is not in the catalogue.");

    /// <summary>
    /// Owner of every territory at the world campaign's start, by colour: the map builder's table as the campaign
    /// builder's input changes it (territories it gives another owner), named as the country record it gives each owner.
    /// </summary>
    protected static Dictionary<Color32, string> MapOwners()
    {
        using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder, "Maps/World/territories.json")));
        var records = BuilderMap("records");
        var repainted = BuilderMap("owners");
        return table.RootElement.GetProperty("territories").EnumerateArray().ToDictionary(
            t => new Color32((byte)(t.GetProperty("id").GetInt32() & 255), (byte)(t.GetProperty("id").GetInt32() >> 8), 0, 255),
            t =>
            {
                var owner = repainted.GetValueOrDefault(t.GetProperty("name").GetString()!) ?? t.GetProperty("owner").GetString()!;
                return records.GetValueOrDefault(owner, owner);
            });
    }

    /// <summary>A name-to-name table of the campaign builder's input ("records", "owners").</summary>
    private static Dictionary<string, string> BuilderMap(string field)
    {
        using var input = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent.RepositoryRoot, "tools/worldmap/campaign.json")));
        if (!input.RootElement.TryGetProperty(field, out var map)) return [];
        return map.EnumerateObject().Where(p => p.Name != "about").ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }
}
