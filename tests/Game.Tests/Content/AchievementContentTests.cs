/*
 * Checks the shipped achievement quests against the quest classes, the country files and the
 * string tables. The constructor copies the quest files into a temporary content root, writes a
 * minimal country definition for each country reference it finds in them, and loads the groups
 * from there through ContentStore. The tests then read either these loaded groups or the real
 * files under ContentFolder, depending on what is checked. xUnit builds a new instance for each
 * test, so the copying and loading are repeated each time and Dispose removes that instance's
 * folder.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Flaglings.Engine.Content;
using Quorv.Quests;

namespace Flaglings.Game.Tests.Content;

/// <summary>
/// The shipped quest groups, read strictly as the start-up reads them. The countries they name are stood in for by
/// bare definitions, so the reading checks the quests' own shape; that those countries are shipped is checked apart.
/// </summary>
public sealed partial class AchievementContentTests : IDisposable
{
    private static readonly string ContentFolder = Path.Combine(MapTests.RepositoryRoot(), "content");
    /// <summary>
    /// The GUID gives each instance a folder of its own, so tests that run side by side, or after a
    /// run that was cut short, do not meet each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "flaglings-quests-" + Guid.NewGuid().ToString("N"));
    private readonly QuestGroupData[] _groups;
    private readonly HashSet<string> _countriesNamed = [];

    public AchievementContentTests()
    {
        var source = Path.Combine(ContentFolder, "Achievements");
        foreach (var file in Directory.EnumerateFiles(source, "*.json", SearchOption.AllDirectories))
        {
            // Keeping the relative path keeps the subfolders, so a quest has the same content path
            // under the temporary root as under the shipped one.
            var target = Path.Combine(_root, "Achievements", Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
            foreach (Match country in CountryReference().Matches(File.ReadAllText(file)))
            {
                // The captured group is the content path without its quotes, for example
                // Countries/France, which gives Countries/France.json with the countryName France.
                // A country named by several quests is written again with the same text, and the
                // set keeps it once.
                _countriesNamed.Add(country.Groups[1].Value);
                var stub = Path.Combine(_root, country.Groups[1].Value + ".json");
                Directory.CreateDirectory(Path.GetDirectoryName(stub)!);
                File.WriteAllText(stub, $$"""{ "$type": "CountryData", "countryName": "{{Path.GetFileName(country.Groups[1].Value)}}" }""");
            }
        }

        // Loading has to wait until the loop has written the country files, because the quest
        // groups name them by path.
        _groups = new ContentStore(_root).LoadAll<QuestGroupData>("Achievements").OrderBy(g => g.groupNumber).ToArray();
    }

    public void Dispose()
    {
        // A file that is still held open must not fail a finished test, so the folder is then left
        // behind.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    [GeneratedRegex("\"(Countries/[A-Za-z]+)\"")]
    private static partial Regex CountryReference();

    private IEnumerable<QuestData> Quests => _groups.SelectMany(g => g.quests);

    [Fact]
    public void EveryKindOfConditionIsShippedUnderAnIdOfItsOwn()
    {
        // Reflection finds the concrete condition classes, so a new one changes the count below
        // and also needs at least one shipped quest that uses it.
        var kinds = typeof(QuestData).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(QuestData)) && !t.IsAbstract).ToHashSet();

        Assert.Equal(40, kinds.Count);
        Assert.Empty(kinds.Except(Quests.Select(q => q.GetType())).Select(t => t.Name));
        // Ids are compared across the groups together: two quests in different groups may not
        // share one either.
        Assert.Equal(Quests.Count(), Quests.Select(q => q.questId.id).Distinct().Count());
        Assert.All(_groups, g => Assert.NotNull(g.questPrizeCountryData));
        Assert.Equal(_groups.Length, _groups.Select(g => g.groupNumber).Distinct().Count());
    }

    [Fact]
    public void EveryCountryTheQuestsNameIsShipped()
    {
        Assert.NotEmpty(_countriesNamed);
        Assert.All(_countriesNamed, path => Assert.True(File.Exists(Path.Combine(ContentFolder, path + ".json")), path));
    }

    [Fact]
    public void EveryQuestIsCheckedOnTheTriggerWhoseArgumentsItReads()
    {
        // The classes that read no arguments may be given any trigger.
        var madeFor = new Dictionary<Type, TriggerOn>
        {
            [typeof(BecomeAlliesWithCountryQuestData)] = TriggerOn.BecomeAlliesWith,
            [typeof(CombatStartPlayerUnitCountQuestData)] = TriggerOn.CombatStarted,
            [typeof(CreateTradeOfferWithInReturnResources)] = TriggerOn.CreateTradeOffer,
            [typeof(CreatingCoalitionQuestData)] = TriggerOn.CreateCoalition,
            [typeof(DeclareWarOnCertainCountryQuestData)] = TriggerOn.WarDeclaration,
            [typeof(DeclareWarOnPuppetCountryQuestData)] = TriggerOn.WarDeclaration,
            [typeof(GetAllSoldiersOfYourPuppet)] = TriggerOn.RequestSoldier,
            [typeof(ImproveRelationsQuestData)] = TriggerOn.ImproveRelations,
            [typeof(RecruitUnitQuestData)] = TriggerOn.RecruitUnit,
            [typeof(RequestMoneyQuestData)] = TriggerOn.RequestMoney,
            [typeof(RequestSoldierQuestData)] = TriggerOn.RequestSoldier,
            [typeof(RequestTerritoryQuestData)] = TriggerOn.RequestTerritory,
            [typeof(SendMoneyQuestData)] = TriggerOn.SendMoney,
            [typeof(SendSoldierQuestData)] = TriggerOn.SendSoldier,
            [typeof(SendTerritoryQuestData)] = TriggerOn.SendTerritory,
            [typeof(TerritoryCaptureLostQuestData)] = TriggerOn.CombatFinished,
        };

        Assert.All(Quests, q =>
        {
            Assert.NotEqual(TriggerOn.None, q.triggerOn);
            // A type that is absent from the table passes with any trigger other than None.
            if (madeFor.TryGetValue(q.GetType(), out var trigger)) Assert.Equal(trigger, q.triggerOn);
        });
    }

    [Fact]
    public void EveryQuestIsWrittenInEveryLanguageOfItsOwn()
    {
        var folder = Path.Combine(ContentFolder, "Localization");
        Dictionary<string, string> Table(string language) =>
            JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(folder, language, "achievements.json")))!;
        var english = Table("en");
        var languages = Directory.GetDirectories(folder).Select(Path.GetFileName).Where(l => l != "en").ToList();
        // English is left out as the text the others are compared with. Adding or removing a
        // language folder means changing this number.
        Assert.Equal(15, languages.Count);

        Assert.All(languages, language =>
        {
            // A key counts as untranslated when it is absent, blank or equal to the English text.
            // The English lookup comes last and throws for a key that English lacks;
            // EveryDescriptionIsInTheEnglishTable is the test that names such a key.
            var table = Table(language!);
            // Numbers and names may read alike, but no sentence is the English one left in place.
            var untranslated = Quests.Select(q => q.localizedString.entry).Distinct()
                .Where(key => !table.TryGetValue(key, out var text) || string.IsNullOrWhiteSpace(text) || text == english[key]).ToList();
            Assert.True(untranslated.Count == 0, language + ": " + string.Join(", ", untranslated));
        });
    }

    [Fact]
    public void EveryGroupsPrizeIsAShippedCountryWithAFlag()
    {
        var groups = Directory.GetFiles(Path.Combine(ContentFolder, "Achievements"), "*.json");
        // The search takes the top folder alone, so equal counts show that the loop below walks as
        // many files as the store loaded groups.
        Assert.Equal(_groups.Length, groups.Length);
        Assert.All(groups, file =>
        {
            using var group = JsonDocument.Parse(File.ReadAllText(file));
            var prize = group.RootElement.GetProperty("questPrizeCountryData").GetString()!;
            // The prize is followed into the shipped country file, since the definitions written
            // by the constructor have no countryIcon.
            using var country = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder, prize + ".json")));
            var flag = country.RootElement.GetProperty("countryIcon").GetString()!;
            Assert.True(File.Exists(Path.Combine(ContentFolder, flag + ".png")), $"{Path.GetFileName(file)}: {flag}");
        });
    }

    [Fact]
    public void EveryDescriptionIsInTheEnglishTable()
    {
        using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder, "Localization", "en", "achievements.json")));
        var keys = table.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();

        Assert.All(Quests, q =>
        {
            Assert.Equal("achievements", q.localizedString.table);
            Assert.Contains(q.localizedString.entry, keys);
        });
    }
}
