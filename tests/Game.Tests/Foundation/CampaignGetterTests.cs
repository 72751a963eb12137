/*
 * Checks the conversion of custom campaigns between their stored record and their playable form,
 * and the reading, saving, renaming and deleting of their files in a real temporary folder. The
 * constructor points the user data path at that folder, writes the definitions the conversions
 * look up and clears the static caches. Tests then put files there, directly through WriteFile or
 * by saving, and check the catalogue, the folder's content and the captured log lines. The
 * campaign, country and asset lookups keep static state, so ResetAll runs before and after a test.
 */
using System.Text;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Data;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.WorldEvents;
using static Quorv.Frameworks.CampaignGetter;

namespace Flaglings.Game.Tests.Foundation;

public sealed class CampaignGetterTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own folder, so files left by one test cannot be
    /// loaded by another. Nothing creates it here; WriteFile, a save or the test itself does.
    /// </summary>
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "flaglings-campaigns-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    private readonly DefinitionContent _content = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public CampaignGetterTests()
    {
        Preferences.UseMemory();
        PlatformPaths.UseUserDataFolder(_dataFolder);
        ComponentTypes.Register<Assets>();
        // This default map is what a converted record is expected to carry as its map data, even
        // one whose mapType is 1.
        _content.Write("Assets.template", """
            { "name": "Assets", "components": [ { "type": "Assets", "fields": { "defaultMapTerritoriesData": "Maps/Europe" } } ] }
            """);
        // The tests need Austria beside France and Prussia. Atlantis has no definition, which is
        // what lets it serve as the unknown country.
        _content.Write("Countries/Austria.json", """{ "$type": "CountryData", "countryName": "Austria", "uniqueId": { "id": 3 } }""");
        ResetAll();
    }

    /// <summary>
    /// The statics are cleared before the user data path is put back and the content they were
    /// loaded from is disposed, so the next test starts with neither old campaigns nor this folder.
    /// </summary>
    public void Dispose()
    {
        ResetAll();
        PlatformPaths.UseUserDataFolder(null);
        _log.Dispose();
        _content.Dispose();
        _host.Dispose();
        // A test that wrote no file has no folder to delete. The resulting
        // DirectoryNotFoundException is an IOException, so the catch covers that case too.
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
    }

    private static void ResetAll()
    {
        CampaignGetter.ResetStatics();
        FlaglingGetter.ResetStatics();
        Assets.ResetStatics();
    }

    private string Folder => Path.Combine(_dataFolder, CustomCampaignFolderName);

    /// <summary>
    /// Directory enumeration has no guaranteed order, so the names are sorted ordinally before
    /// tests compare them with a fixed list. It throws when the folder does not exist yet.
    /// </summary>
    private string[] FilesInFolder() => [.. Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>
    /// Leaving out the time keeps the one the file system gave. Tests pass an older time when two
    /// files hold the same campaign id, because the newer file wins.
    /// </summary>
    private void WriteFile(string fileName, string json, DateTime? written = null)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, fileName);
        File.WriteAllText(path, json);
        if (written is { } time) File.SetLastWriteTimeUtc(path, time);
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double braces insert a value. The
    /// name is inserted unescaped, so it must not contain quotes or backslashes. Type 2 is read
    /// back as Custom.
    /// </summary>
    private static string Campaign(int id, string name) => $$"""{ "campaignId": {{id}}, "campaignName": "{{name}}", "campaignType": 2 }""";

    private static string[] Names(CountryData[] countries) => [.. countries.Select(c => c.Name)];

    [Fact]
    public void ARecordBecomesACampaignOfKnownCountriesWithItsPairsAsStartingDiplomacy()
    {
        // Atlantis is placed in the participants, pairs, puppets and rivalries, so each list must
        // cope with an unknown country. The six pairs shrink to two: one repeats another,
        // relations 0 and 3 are ignored, and one names Atlantis.
        var record = Zarn.Foundation.Patterns.JSON.Deserialize<CustomCampaignData>("""
            {
              "campaignId": 12345678, "campaignName": "Rhine 1805", "campaignDescription": "A river war", "campaignType": 2,
              "hasDate": true, "startDate": 1805, "showcaseDate": 1805, "mapType": 1,
              "participants": [
                { "countryName": "France", "territoriesConquest": [ { "r": 10, "g": 0, "b": 0, "a": 255 } ], "territoriesConflict": [ { "r": 20, "g": 0, "b": 0, "a": 255 } ] },
                { "countryName": "Atlantis" },
                { "countryName": "Prussia" }
              ],
              "diplomacyPairs": [
                { "countryA": "France", "countryB": "Prussia", "relation": 2 },
                { "countryA": "France", "countryB": "Prussia", "relation": 2 },
                { "countryA": "France", "countryB": "Prussia", "relation": 1 },
                { "countryA": "Austria", "countryB": "France", "relation": 0 },
                { "countryA": "Austria", "countryB": "Prussia", "relation": 3 },
                { "countryA": "Atlantis", "countryB": "France", "relation": 2 }
              ],
              "startingDiplomacies": [ { "countriesA": [ "Austria" ], "countriesB": [ "France" ] } ],
              "startingPuppets": [ { "country": "France", "puppets": [ "Atlantis" ] }, { "country": "Prussia", "puppets": [ "Atlantis", "Austria" ] } ],
              "countryRivalries": [ { "country": "Atlantis", "rivals": [ "France" ] }, { "country": "Austria", "rivals": [ "Prussia" ] } ],
              "customWorldEvents": [ { "eventId": "e1", "title": "Peace", "triggerDate": 1807 } ]
            }
            """)!;

        var campaign = ConvertFromCustomData(record);

        // The JSON gives neither isPlayable nor battleScaleModifier, so true and 1 are the values
        // a record has when they are absent.
        Assert.Equal((12345678, CampaignData.Type.Custom, true, 1805, CampaignData.Map.AmericanMap, true, 1),
            (campaign.campaignId.id, campaign.campaignType, campaign.hasDate, campaign.startDate, campaign.map, campaign.isPlayable, campaign.battleScaleModifier));
        Assert.Equal(("ai_translation_1", "Rhine 1805", "A river war"), (campaign.campaignName.table, campaign.campaignName.entry, campaign.campaignLore.entry));
        // Compares by reference: the campaign must hold the very object the content store returns
        // for this path, not an equal one.
        Assert.Same(_content.Store.Load<MapTerritoriesData>("Maps/Europe"), campaign.mapData);
        Assert.Equal(["France", "Prussia"], campaign.participants.Select(p => p.countryData!.Name));
        Assert.Equal([new Color32(10, 0, 0, 255)], campaign.participants[0].territoriesConquest);
        Assert.Equal([new Color32(20, 0, 0, 255)], campaign.participants[0].territoriesConflict);

        // Pairs win over groups; a repeated pair counts once, relations other than 1 and 2 do nothing.
        Assert.Equal([(["France"], ["Prussia"]), (["France", "Prussia"], [])],
            campaign.startingDiplomacies.Select(d => (Names(d.countriesA), Names(d.countriesB))));
        // France's only puppet is Atlantis, so its whole entry disappears, while Prussia keeps
        // Austria. In the next check a rivalry whose own country is unknown disappears as well.
        Assert.Equal([("Prussia", new[] { "Austria" })], campaign.startingPuppets.Select(p => (p.country!.Name, Names(p.puppets))));
        Assert.Equal([("Austria", new[] { "Prussia" })], campaign.countryRivalries.Select(r => (r.country!.Name, Names(r.rivals))));
        Assert.Equal("e1", Assert.IsType<CustomWorldEvent>(Assert.Single(campaign.customWorldEvents!)).Data.eventId);
        // The record names Atlantis five times, yet exactly one error is expected: an unknown
        // country is reported once, not at each mention.
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text == "Atlantis is not present!");
    }

    [Fact]
    public void WithoutPairsAGroupCountsOnlyWithAKnownCountryOnEachSide()
    {
        // The first group loses Atlantis but still has France against Prussia. The second is left
        // with nobody on side B and must go, since an empty side B is how an alliance looks in the
        // converted form.
        var campaign = ConvertFromCustomData(new CustomCampaignData
        {
            campaignName = "Groups",
            startingDiplomacies =
            [
                new DiplomacyGroupSerializable { countriesA = ["France", "Atlantis"], countriesB = ["Prussia"] },
                new DiplomacyGroupSerializable { countriesA = ["Austria"], countriesB = ["Atlantis"] },
            ],
        });

        Assert.Equal([(["France"], ["Prussia"])], campaign.startingDiplomacies.Select(d => (Names(d.countriesA), Names(d.countriesB))));
    }

    [Fact]
    public void ACampaignBecomesARecordWithItsGroupsAlsoWrittenAsOrderedPairs()
    {
        var france = FlaglingGetter.GetBall("France")!;
        var prussia = FlaglingGetter.GetBall("Prussia")!;
        var austria = FlaglingGetter.GetBall("Austria")!;
        // The first diplomacy has no side B, which makes it an alliance of its three members; the
        // second is a war of one country against two.
        var campaign = new CampaignData
        {
            campaignId = 5,
            campaignName = new("ai_translation_1", "Three Crowns"),
            campaignType = CampaignData.Type.Custom,
            participants = [new CampaignData.Participant { countryData = prussia, territoriesConquest = [new Color32(1, 2, 3, 255)] }],
            startingDiplomacies =
            [
                new CampaignData.StartingDiplomacy { countriesA = [prussia, france, austria] },
                new CampaignData.StartingDiplomacy { countriesA = [prussia], countriesB = [austria, france] },
            ],
            customWorldEvents = [new CustomWorldEvent(new CustomWorldEventSerializable { eventId = "e2" })],
        };

        var record = ConvertToCustomData(campaign);

        Assert.Equal((5, "Three Crowns", 2, true, 1), (record.campaignId, record.campaignName, record.campaignType, record.isPlayable, record.battleScaleModifier));
        Assert.Equal([("Prussia", 1)], record.participants.Select(p => (p.countryName, p.territoriesConquest.Length)));
        // An alliance gives a pair for every two members, so three countries give three pairs with
        // relation 1. The war gives one pair for each A and B combination, here 1 x 2 = 2, with
        // relation 2. Inside a pair the names are in alphabetical order, so Prussia and Austria
        // become Austria, Prussia.
        Assert.Equal(
            [("France", "Prussia", 1), ("Austria", "Prussia", 1), ("Austria", "France", 1), ("Austria", "Prussia", 2), ("France", "Prussia", 2)],
            record.diplomacyPairs.Select(p => (p.countryA, p.countryB, p.relation)));
        Assert.Equal(["e2"], record.customWorldEvents.Select(e => e.eventId));

        // Read back, each pair is one starting diplomacy: three alliances, then two wars.
        var back = ConvertFromCustomData(record);
        // Exactly five entries also shows that the groups stored beside the pairs were not read a
        // second time.
        Assert.Equal([0, 0, 0, 1, 1], back.startingDiplomacies.Select(d => d.countriesB.Length));
    }

    /// <summary>
    /// Makes a named pipe, which .NET has no call for, so the test needs a Unix-like system. The
    /// mode is octal 666, read and write for everyone before the umask applies, and the result is 0
    /// on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int Mkfifo(string path, int mode = 0x1B6);

    /// <summary>What stands in place of a campaign file (a pipe, a link to /dev/zero or out of the folder, a folder) is passed over at once.</summary>
    [Fact]
    public void ACampaignFileThatIsNotARegularFileInsideTheFolderIsPassedOverAtOnce()
    {
        // Comes first because WriteFile creates the folder that the pipe and the links are placed
        // in. Alpha must still load, which shows that the odd entries do not stop the scan.
        WriteFile("Alpha.json", Campaign(11, "Alpha"));
        var outside = Path.Combine(_dataFolder, "Outside.json");
        File.WriteAllText(outside, Campaign(12, "Outside"));
        var pipe = Path.Combine(Folder, "Pipe.json");
        Assert.Equal(0, Mkfifo(pipe));
        // Reading this link would never reach an end, so a reader that goes by the name alone
        // would not return.
        File.CreateSymbolicLink(Path.Combine(Folder, "Zero.json"), "/dev/zero");
        // The target is a well-formed campaign, so only its place outside the folder can be the
        // reason it is left out.
        File.CreateSymbolicLink(Path.Combine(Folder, "Away.json"), outside);
        Directory.CreateDirectory(Path.Combine(Folder, "Folder.json"));

        // The catalogue reads on the engine's thread; should it wait on the pipe, a writer opened after 20 s lets it go,
        // so that the test fails instead of hanging.
        using var unblock = new Timer(_ =>
        {
            // Opening a pipe for writing releases a reader blocked on it. FileMode.Open avoids
            // creating a plain file if the pipe is gone, and an exception that escaped a timer
            // callback would end the test process.
            try { using var writer = new FileStream(pipe, FileMode.Open, FileAccess.Write); }
            catch (IOException) { }
        }, null, TimeSpan.FromSeconds(20), Timeout.InfiniteTimeSpan);
        var watch = System.Diagnostics.Stopwatch.StartNew();

        InitWaitForResult();

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "The catalogue hung on a file that is not a regular file.");
        // Filtered by type because the catalogue holds a campaign of its own even when the folder
        // has none.
        Assert.Equal(["Alpha"], GetAllCampaigns()!.Where(c => c.campaignType == CampaignData.Type.Custom).Select(c => c.Name));
        Assert.True(_log.Contains("Pipe.json': it is not a regular file", LogLevel.Error), string.Join("\n", _log.Texts()));
    }

    [Fact]
    public void TheCatalogueReadsEachGoodFileOnceAndPassesOverTheRest()
    {
        // With no folder there is one campaign, and reading must not create the folder. The reset
        // below drops that finished catalogue so that Init reads the files written next.
        InitWaitForResult();
        Assert.Single(GetAllCampaigns()!);
        Assert.False(Directory.Exists(Folder));

        CampaignGetter.ResetStatics();
        var past = DateTime.UtcNow.AddHours(-1);
        WriteFile("Alpha.json", Campaign(11, "Alpha"));
        WriteFile("Broken.json", "{ \"campaignName\": ");
        // A record without a name is passed over, but it is not among the files reported as failed
        // further down.
        WriteFile("Nameless.json", """{ "campaignId": 33 }""");
        // The padding alone is as long as the byte limit, so the whole file exceeds it while
        // remaining valid JSON. Size is then the only reason to refuse it.
        WriteFile("Huge.json", Campaign(44, "Huge").Replace("}", ", \"padding\": \"" + new string('x', (int)MaxCustomCampaignFileBytes) + "\" }"));
        // One participant more than the limit, so this file tests the entry count rather than the
        // file size.
        WriteFile("Crowded.json", $$"""{ "campaignId": 55, "campaignName": "Crowded", "participants": [ {{string.Join(", ", Enumerable.Repeat("{}", MaxCampaignEntries + 1))}} ] }""");
        WriteFile("Beta old.json", Campaign(66, "Beta old"), past);
        WriteFile("Beta.json", Campaign(66, "Beta"));
        WriteFile("notes.txt", Campaign(77, "Notes"));

        var init = _host.Run(Init);
        // Init runs on the headless host and advances only as frames are stepped. GetResult
        // afterwards rethrows any exception it ended with.
        _host.StepUntil(() => init.IsCompleted);
        init.GetAwaiter().GetResult();

        Assert.Equal(["Alpha", "Beta"], GetCustomCampaigns().Select(c => c.campaignName.entry));
        // The three are Alpha, Beta and the one campaign found earlier without any files; the two
        // Beta files count as one.
        Assert.True(_log.Contains("Total campaigns loaded: 3 (2 custom)", LogLevel.Info));
        // The path stands between the first two quotes of the message, so splitting on the quote
        // puts it at index 1.
        Assert.Equal(["Broken.json", "Crowded.json", "Huge.json"],
            _log.Lines.Where(l => l.Level == LogLevel.Error && l.Text.StartsWith("Failed to load custom campaign from '")).Select(l => Path.GetFileName(l.Text.Split('\'')[1])));
        Assert.True(_log.Contains("'Beta old.json' and 'Beta.json' both hold the custom campaign 66; the newer, 'Beta.json', is used.", LogLevel.Warning));
        Assert.Equal("Beta", GetRegisteredFileName(66));
        Assert.Equal("Alpha", GetModFileSystem().GetData("Alpha")!.campaignName);
        Assert.Equal(CustomCampaignFolderName, GetModFileSystem().GetData("Alpha")!.mainFolderName);
    }

    /// <summary>
    /// Outer spaces are trimmed and a blank or null name becomes "campaign". Letters of any script,
    /// digits, inner spaces, hyphens and underscores stay; other characters each become one
    /// underscore, so "../../outside" gives six of them. Names Windows reserves for devices get a
    /// trailing underscore, in either letter case.
    /// </summary>
    [Theory]
    [InlineData("My Campaign", "My Campaign")]
    [InlineData("Été 1815 - Waterloo_2", "Été 1815 - Waterloo_2")]
    [InlineData("  ", "campaign")]
    [InlineData(null, "campaign")]
    [InlineData(" .. ", "__")]
    [InlineData("../../outside", "______outside")]
    [InlineData("..\\..\\outside", "______outside")]
    [InlineData("/etc/passwd", "_etc_passwd")]
    [InlineData("C:\\Windows\\x", "C__Windows_x")]
    [InlineData("a\0b:c*d?e", "a_b_c_d_e")]
    [InlineData("CON", "CON_")]
    [InlineData("lpt1", "lpt1_")]
    [InlineData("Battle of the Nations!", "Battle of the Nations_")]
    public void PlayerTypedNamesBecomeSafeFileNames(string? typed, string expected) => Assert.Equal(expected, MakeSafeFileName(typed));

    [Fact]
    public void ALongNameIsCutAndAClashingNameGetsTheIdWithinTheSameLength()
    {
        var longName = new string('n', 150);
        Assert.Equal(new string('n', MaxFileNameLength), MakeSafeFileName(longName));

        Assert.True(SaveCustomCampaign(new CustomCampaignData { campaignId = 11, campaignName = "x" }, longName));
        // Differs from the first name only in letter case, which counts as a clash because some
        // file systems would treat both as one file.
        Assert.True(SaveCustomCampaign(new CustomCampaignData { campaignId = 22, campaignName = "y" }, longName.ToUpperInvariant()));

        // "_22" takes three characters, so the stem is cut by three and the whole stays at
        // MaxFileNameLength.
        Assert.Equal(new string('N', MaxFileNameLength - 3) + "_22", GetRegisteredFileName(22));
        Assert.Equal(2, FilesInFolder().Length);
        Assert.True(IsFileNameTaken(new string('N', MaxFileNameLength)));
        // The name is held by campaign 11, so leaving that campaign out frees it. This lets a
        // campaign be saved again under its own name.
        Assert.False(IsFileNameTaken(new string('N', MaxFileNameLength), excludeCampaignId: 11));
    }

    /// <summary>A hundred letters of a script of three UTF-8 bytes a letter (or of marks on letters) is saved, twice over.</summary>
    [Theory]
    [InlineData("华", 1)]
    [InlineData("ก", 1)]
    [InlineData("क", 1)]
    [InlineData("कि", 2)]
    [InlineData("กิ", 2)]
    public void ANameOfAHundredLettersInAnyScriptIsSavedWithinWhatAFileNameMayHold(string letter, int charsPerLetter)
    {
        // At three bytes a character, 100 letters need 300 bytes, or 600 when each carries a vowel
        // sign. Both exceed the 255 bytes common file systems allow for a name, so a limit in
        // characters alone would not do.
        var name = string.Concat(Enumerable.Repeat(letter, 100));

        Assert.True(SaveCustomCampaign(new CustomCampaignData { campaignId = 11, campaignName = name }, name));
        Assert.True(SaveCustomCampaign(new CustomCampaignData { campaignId = 22, campaignName = name }, name));

        var files = FilesInFolder();
        Assert.Equal(2, files.Length);
        foreach (var file in files) Assert.InRange(Encoding.UTF8.GetByteCount(file), 1, 255);
        // Cut between whole letters: the stem is the letter repeated.
        Assert.Equal(0, GetRegisteredFileName(11)!.Length % charsPerLetter);
        Assert.StartsWith(letter, GetRegisteredFileName(11));
        // Only the file name is shortened; the record inside keeps the full campaign name.
        Assert.Equal(name, GetModFileSystem().GetData(GetRegisteredFileName(22)!)!.campaignName);
    }

    [Fact]
    public void NoNameReadsWritesOrDeletesOutsideTheFolder()
    {
        var outside = Path.Combine(_dataFolder, "outside.json");
        Directory.CreateDirectory(_dataFolder);
        File.WriteAllText(outside, "keep");

        // Saving cleans the name instead of refusing it: two dots and a slash become three
        // underscores, and the file lands inside the folder.
        Assert.True(SaveCustomCampaign(new CustomCampaignData { campaignId = 11, campaignName = "Escape" }, "../outside"));
        Assert.Equal(["___outside.json"], FilesInFolder());

        Assert.False(DeleteCustomCampaignFile("../outside"));
        // A rooted path needs its own check because Path.Combine drops the folder when its second
        // part is absolute.
        Assert.False(DeleteCustomCampaignFile(outside));
        Assert.Null(GetModFileSystem().GetData("../outside"));
        Assert.Equal("keep", File.ReadAllText(outside));
        // Three refusals: two deletes and one read. The save adds none, since its name was cleaned
        // first.
        Assert.Equal(3, _log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("[ModFileSystem] Refused the file name")));
    }

    [Fact]
    public void RenamingOnlyTheLetterCaseLeavesOneFileThatTheOldNameCannotDelete()
    {
        var record = new CustomCampaignData { campaignId = 11, campaignName = "alpha" };
        Assert.True(SaveCustomCampaign(record, "alpha"));

        record.campaignName = "Alpha";
        // The id is the same, so this is a rename. The old spelling must not survive as a second
        // file where the file system tells letter case apart.
        Assert.True(SaveCustomCampaign(record, "Alpha"));
        Assert.Equal(["Alpha.json"], FilesInFolder());

        // What the editor does after a rename: delete the file under the old name, which here is the new file.
        Assert.False(DeleteCustomCampaignFile("alpha"));
        Assert.Equal(["Alpha.json"], FilesInFolder());
        Assert.Equal("Alpha", GetModFileSystem().GetData("Alpha")!.campaignName);
        Assert.Equal("Alpha", GetRegisteredFileName(11));
    }

    [Fact]
    public void DeletingACampaignRemovesEveryFileOfItsIdAndNoOtherCampaignsFile()
    {
        WriteFile("Beta old.json", Campaign(66, "Beta old"), DateTime.UtcNow.AddHours(-1));
        WriteFile("Beta.json", Campaign(66, "Beta"));
        // Shares the name Beta but has another id, so a deletion that went by campaign name would
        // wrongly remove it.
        WriteFile("Gamma.json", Campaign(77, "Beta"));
        InitWaitForResult();
        var beta = GetCampaign(66)!;

        // The editor's swap forgets the registered name; the files are still found by the id they hold.
        RemoveFromMemory(beta);
        AddCustomCampaign(beta);
        Assert.Null(GetRegisteredFileName(66));

        Assert.False(DeleteCustomCampaign(GetCampaign(7)));
        Assert.True(_log.Contains("Cannot delete: Campaign is null or not a custom campaign", LogLevel.Error));
        // Both files holding id 66 must go. If the older one stayed, the campaign would return at
        // the next load.
        Assert.True(DeleteCustomCampaignById(66));

        Assert.Equal(["Gamma.json"], FilesInFolder());
        Assert.Equal([77], GetCustomCampaigns().Select(c => c.campaignId.id));
        Assert.True(_log.Contains("Custom campaign 'Beta' deleted successfully", LogLevel.Info));
        Assert.False(DeleteCustomCampaignById(66));
    }
}
