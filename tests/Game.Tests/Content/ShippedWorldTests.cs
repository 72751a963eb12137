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

    protected static CampaignData World() =>
        CampaignGetter.GetCampaign(WorldCampaignId) ?? throw new InvalidOperationException("The world campaign is not in the catalogue.");

    /// <summary>
    /// Owner of every territory at the start, by colour, from the map builder's table, named as the country record
    /// the campaign builder gives that owner.
    /// </summary>
    protected static Dictionary<Color32, string> MapOwners()
    {
        using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder, "Maps/World/territories.json")));
        var records = OwnerRecords();
        return table.RootElement.GetProperty("territories").EnumerateArray().ToDictionary(
            t => new Color32((byte)(t.GetProperty("id").GetInt32() & 255), (byte)(t.GetProperty("id").GetInt32() >> 8), 0, 255),
            t => t.GetProperty("owner").GetString() is { } owner ? records.GetValueOrDefault(owner, owner) : "");
    }

    /// <summary>Map owners that play with a record of another name, as the campaign builder's input lists them.</summary>
    private static Dictionary<string, string> OwnerRecords()
    {
        using var input = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent.RepositoryRoot, "tools/worldmap/campaign.json")));
        if (!input.RootElement.TryGetProperty("records", out var records)) return [];
        return records.EnumerateObject().Where(p => p.Name != "about").ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }
}
