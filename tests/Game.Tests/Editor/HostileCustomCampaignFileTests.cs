/*
 * Puts a hand-written campaign file into a temporary user data folder and runs the catalogue's
 * load over it. Files that break a rule must be refused with a logged reason and left as they
 * were, while nulls must be read as empty values. The constructor points the platform's static
 * state at the temporary folder and writes the definitions the load needs; a test then calls Write
 * before InitWaitForResult, and Dispose clears the static catalogues again.
 */
using Flaglings.Engine.Hosting;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Data;
using Quorv.Data;
using Quorv.Frameworks;
using static Quorv.Frameworks.CampaignGetter;

namespace Flaglings.Game.Tests.Editor;

/// <summary>Custom campaign files are the player's to edit by hand: what a broken or hostile one does when the catalogue reads it.</summary>
public sealed class HostileCustomCampaignFileTests : IDisposable
{
    /// <summary>
    /// The random name keeps parallel or repeated runs apart. The folder itself first comes into
    /// being in Write.
    /// </summary>
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "flaglings-hostile-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    private readonly DefinitionContent _content = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public HostileCustomCampaignFileTests()
    {
        Preferences.UseMemory();
        PlatformPaths.UseUserDataFolder(_dataFolder);
        ComponentTypes.Register<Assets>();
        _content.Write("Assets.template", """{ "name": "Assets", "components": [ { "type": "Assets", "fields": {} } ] }""");
        // The one country file written here, so the name 'Austria' can be resolved to country data
        // while 'Prussia' in the cases below has no file.
        _content.Write("Countries/Austria.json", """{ "$type": "CountryData", "countryName": "Austria", "uniqueId": { "id": 3 } }""");
        ResetAll();
    }

    private static void ResetAll()
    {
        // The catalogues are held in statics, so without this a test could see campaigns or
        // countries loaded by the one before it.
        CampaignGetter.ResetStatics();
        FlaglingGetter.ResetStatics();
        Assets.ResetStatics();
    }

    public void Dispose()
    {
        ResetAll();
        PlatformPaths.UseUserDataFolder(null);
        _log.Dispose();
        _content.Dispose();
        _host.Dispose();
        // A folder that is missing or still in use raises an IOException, which must not turn a
        // passed test into a failed one.
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
    }

    private string Write(string body)
    {
        var folder = Path.Combine(_dataFolder, CustomCampaignFolderName);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "Hostile.json");
        // The body is spliced in after the name, so it has to begin with a comma to keep the JSON
        // valid.
        File.WriteAllText(path, "{ \"campaignId\": 12121212, \"campaignName\": \"Hostile\"" + body + " }");
        return path;
    }

    [Theory]
    [InlineData(", \"customWorldEvents\": [ { \"title\": \"Boom\", \"triggerDate\": 1860, \"effects\": [ { \"effectType\": 9 } ] } ]",
        "the world event 'Boom' has an effect of unknown kind 9")]
    [InlineData(", \"customWorldEvents\": [ { \"title\": \"Boom\", \"triggerDate\": -5 } ]", "the world event 'Boom' fires in -5")]
    [InlineData(", \"diplomacyPairs\": [ { \"countryA\": \"Austria\", \"countryB\": \"Prussia\", \"relation\": 7 } ]", "the relation 7 of 'Austria' and 'Prussia'")]
    [InlineData(", \"hasDate\": true, \"startDate\": 50", "'startDate' 50 is not a year")]
    [InlineData(", \"mapType\": 12", "'mapType' 12 is not a known map")]
    [InlineData(", \"battleScaleModifier\": 5000", "'battleScaleModifier' 5000 is above 10")]
    public void AFileBreakingARuleIsRefusedWithTheRuleAndKept(string body, string reason)
    {
        var path = Write(body);
        // Read before the load, so the last assert notices if loading rewrites the refused file.
        var text = File.ReadAllText(path);

        InitWaitForResult();

        Assert.Empty(GetCustomCampaigns());
        var error = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Failed to load custom campaign from '" + path + "': ", error.Text);
        Assert.Contains(reason, error.Text);
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void NullsReadAsEmptyAndAClaimedBuiltInTypeIsStillCustom()
    {
        Write("""
            , "campaignType": 0, "campaignDescription": null, "participants": [ null, { "countryName": null, "territoriesConquest": null }, { "countryName": "Austria", "territoriesConflict": null } ],
            "startingPuppets": null, "diplomacyPairs": [ { "countryA": null, "countryB": "Austria", "relation": 2 } ],
            "customWorldEvents": [ { "title": null, "triggerDate": 1900, "effects": null } ]
            """);

        InitWaitForResult();

        // The log goes into the failure message, since a refused file shows its reason there.
        Assert.True(GetCustomCampaigns().Count == 1, string.Join("\n", _log.Texts()));
        var campaign = GetCustomCampaigns()[0];
        Assert.Equal(CampaignData.Type.Custom, campaign.campaignType);
        Assert.Equal(("Hostile", ""), (campaign.campaignName.GetLocalizedString(), campaign.campaignLore.GetLocalizedString()));
        // Of three participants, the null one and the one without a country name are dropped,
        // which leaves Austria.
        var austria = Assert.Single(campaign.participants);
        Assert.Equal(("Austria", 0, 0), (austria.countryData!.Name, austria.territoriesConquest.Count, austria.territoriesConflict.Count));
        Assert.Empty(campaign.startingPuppets);
        // The pair has a valid relation but a null country, so it is dropped; the event with null
        // title and effects stays.
        Assert.Empty(campaign.startingDiplomacies);
        Assert.Single(campaign.customWorldEvents!);
    }
}
