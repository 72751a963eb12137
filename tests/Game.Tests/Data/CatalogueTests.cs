/*
 * Tests the static catalogues that look up units, regiments, campaigns, AI profiles and map
 * scenes. They read from the current content store, so each test gets a temporary
 * `DefinitionContent` folder, to which the constructor adds a set of AI profiles. Because the
 * catalogues keep what they loaded in static state, they are reset before and after each test.
 * Unit and regiment tests load explicitly through `RunInit`, while campaign and scene lookups can
 * load on first use; AI tests replace the shared random source with scripted draws.
 */
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Game.Tests.Foundation;
using Quorv.Data;
using Quorv.Frameworks;

namespace Flaglings.Game.Tests.Data;

public sealed class CatalogueTests : IDisposable
{
    // The catalogue's order; "standard" comes first and is the fallback.
    private static readonly string[] Profiles = ["standard", "easy", "easy-ports", "standard-ports", "neutrality", "attacker", "hard", "nightmare", "puppet"];

    /// <summary>
    /// Field initialisers run before the constructor body, so the content folder is already current
    /// and the log already attached when the profiles are written.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly DefinitionContent _content = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public CatalogueTests()
    {
        // Another test class may have left a catalogue loaded from other content.
        ResetCatalogues();
        // With two dollar signs only doubled braces are interpolated, so the single braces of the
        // JSON stay literal. File name and `aiName` are the same text, which lets the tests
        // compare names directly.
        foreach (var name in Profiles) _content.Write($"AI/{name}.json", $$"""{ "$type": "CountryCampaignAI", "aiName": "{{name}}" }""");
        // The list keeps the order of `Profiles`; the tests rely on it both for the fallback to
        // the first profile and for which profile a draw picks.
        _content.Write("AllAIsData.json", $$"""{ "$type": "AllAIsData", "ais": [ {{string.Join(", ", Profiles.Select(p => $"\"AI/{p}\""))}} ] }""");
    }

    /// <summary>
    /// Static state is cleared first, while the content and host it was loaded through still exist;
    /// the scripted random source is removed here too, so it can't reach the next test.
    /// </summary>
    public void Dispose()
    {
        ResetCatalogues();
        GameRandom.Reset();
        _log.Dispose();
        _content.Dispose();
        _host.Dispose();
    }

    private static void ResetCatalogues()
    {
        UnitGetter.ResetStatics();
        RegimentsGetter.ResetStatics();
        CampaignGetter.ResetStatics();
        AIGetter.ResetStatics();
        SceneGetter.ResetStatics();
    }

    /// <summary>
    /// Runs an asynchronous load to its end by stepping the host. The first assertion requires that
    /// the load doesn't finish synchronously, and `GetResult` rethrows a failure as its own
    /// exception instead of an `AggregateException`.
    /// </summary>
    private void RunInit(Func<Task> init)
    {
        var task = _host.Run(init);
        Assert.False(task.IsCompleted);
        _host.StepUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The Hussar file is the useful case: its asset name is "Hussar" but its `unitName` is "Light
    /// Hussar", so the two kinds of lookup give different answers.
    /// </summary>
    [Fact]
    public void TheUnitCatalogueFindsUnitsByIdNameAndAssetName()
    {
        Assert.Null(UnitGetter.GetById(10));

        RunInit(UnitGetter.Init);

        var musketeer = _content.Store.Load<UnitData>("Units/Musketeer");
        Assert.Equal(["Grenadier", "Light Hussar", "Musketeer"], UnitGetter.GetAll()!.Select(u => u.unitName));
        Assert.Same(musketeer, UnitGetter.GetById(10));
        Assert.Same(musketeer, UnitGetter.GetByName("Musketeer"));
        // Must come before the next lookup, because the log accumulates and that lookup writes a
        // "not found" line.
        Assert.False(_log.Contains("not found"));

        // No unit has this `unitName`, so the lookup falls back to the asset name. Case counts in
        // both steps: "musketeer" finds nothing.
        Assert.Equal("Light Hussar", UnitGetter.GetByName("Hussar")!.unitName);
        Assert.True(_log.Contains("UnitGetter.GetByName: Hussar not found. Trying to find by name.", LogLevel.Info));
        Assert.Null(UnitGetter.GetByName("musketeer"));
        Assert.Null(UnitGetter.GetByObjectName("Light Hussar"));

        // A unit already in the catalogue and a null are both ignored, so the three loaded units
        // plus Pikeman make four.
        UnitGetter.AddCustomUnit(musketeer);
        UnitGetter.AddCustomUnit(null);
        var custom = new UnitData { unitName = "Pikeman", unitId = 30 };
        UnitGetter.AddCustomUnit(custom);
        Assert.Equal(4, UnitGetter.GetAll()!.Count);
        Assert.Same(custom, UnitGetter.GetById(30));

        UnitGetter.ResetStatics();
        Assert.Null(UnitGetter.GetAll());
        Assert.Null(UnitGetter.GetByName("Musketeer"));
    }

    [Fact]
    public void TheRegimentAndCampaignCataloguesFindByTheirIds()
    {
        RunInit(RegimentsGetter.Init);
        RunInit(CampaignGetter.Init);

        Assert.Same(_content.Store.Load<Quorv.Nodes.RegimentsGraph>("Regiments/Line"), RegimentsGetter.GetRegiment(100));
        Assert.Null(RegimentsGetter.GetRegiment(101));
        Assert.Same(_content.Store.Load<CampaignData>("Campaigns/Europe1800"), CampaignGetter.GetCampaign(7));
        Assert.True(_log.Contains("Total campaigns loaded: 1 (0 custom)", LogLevel.Info));

        // A lookup loads the campaign catalogue when it is absent.
        CampaignGetter.ResetStatics();
        Assert.NotNull(CampaignGetter.GetCampaign(7));
        Assert.Null(CampaignGetter.GetCampaign(8));
    }

    /// <summary>
    /// The draws are fed to the random source and the last column is the profile asked for, which
    /// need not exist. For Easy with ports and a draw of 2, "neutrality-ports" is asked for, isn't
    /// in `Profiles`, and "standard" is returned with a log line.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Nightmare, false, new int[0], "nightmare")]
    [InlineData(Difficulty.Nightmare, true, new int[0], "nightmare-ports")]
    [InlineData(Difficulty.Hard, false, new[] { 0 }, "hard")]
    [InlineData(Difficulty.Hard, false, new[] { 1 }, "nightmare")]
    [InlineData(Difficulty.Hard, true, new[] { 0 }, "hard-ports")]
    [InlineData(Difficulty.Easy, true, new[] { 0 }, "easy-ports")]
    [InlineData(Difficulty.Easy, false, new[] { 1 }, "standard")]
    [InlineData(Difficulty.Easy, true, new[] { 2 }, "neutrality-ports")]
    [InlineData(Difficulty.Peaceful, false, new[] { 0 }, "hard")]
    [InlineData(Difficulty.Normal, true, new[] { 1 }, "standard-ports")]
    public void WithoutRandomisingTheDifficultyNamesTheProfile(Difficulty difficulty, bool withPorts, int[] draws, string asked)
    {
        var random = new ScriptedRandom(integers: draws);
        GameRandom.Use(random);

        var ai = AIGetter.GetAI(difficulty, randomizeAI: false, withPorts)!;

        var exists = Profiles.Contains(asked);
        Assert.Equal(exists ? asked : "standard", ai.aiName);
        Assert.Equal(!exists, _log.Contains($"Couldn't find '{asked}' ai name, replacing with the first one.", LogLevel.Info));
        var choices = difficulty switch { Difficulty.Nightmare => 0, Difficulty.Easy => 3, _ => 2 };
        // Checks the range of each draw as well as the number of draws. Nightmare has an empty
        // array, so it must not use the random source at all.
        Assert.Equal(draws.Select(_ => (0, choices)), random.Ranges);
    }

    /// <summary>
    /// The script draws 0, 1, 2 and so on, one per allowed profile, so the names come back in
    /// catalogue order and show the whole filtered list. Ports are requested, but no "-ports"
    /// suffix is added: a draw can still return plain "hard".
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Peaceful, new[] { "standard", "easy", "easy-ports", "standard-ports", "neutrality", "attacker", "hard", "nightmare", "puppet" })]
    [InlineData(Difficulty.Normal, new[] { "standard", "easy", "easy-ports", "standard-ports", "neutrality", "attacker", "hard", "nightmare", "puppet" })]
    [InlineData(Difficulty.Hard, new[] { "standard", "standard-ports", "neutrality", "attacker", "hard", "nightmare" })]
    [InlineData(Difficulty.Nightmare, new[] { "hard", "nightmare" })]
    public void RandomisingPicksAmongTheProfilesTheDifficultyAllows(Difficulty difficulty, string[] allowed)
    {
        var random = new ScriptedRandom(integers: Enumerable.Range(0, allowed.Length).ToArray());
        GameRandom.Use(random);

        var picked = allowed.Select(_ => AIGetter.GetAI(difficulty, randomizeAI: true, withPorts: true)!.aiName).ToArray();

        Assert.Equal(allowed, picked);
        Assert.All(random.Ranges, range => Assert.Equal((0, allowed.Length), range));
    }

    /// <summary>
    /// The returned profile is neither shared between calls nor the catalogue's own object, so
    /// changing one leaves the others alone. The catalogue itself is the same object on each
    /// access.
    /// </summary>
    [Fact]
    public void EveryCallGivesItsOwnCopyOfTheProfile()
    {
        var first = AIGetter.GetAI("hard")!;
        var second = AIGetter.GetAI("hard")!;

        Assert.NotSame(first, second);
        Assert.Equal(first.aiName, second.aiName);
        Assert.DoesNotContain(first, AIGetter.AIs!.ais);
        Assert.Same(AIGetter.AIs, AIGetter.AIs);
    }

    /// <summary>
    /// Campaign 7 comes from the default content with map 0. Campaign 10 has map 5, which matches
    /// no scene pair and falls back to the world map, whereas 11 has no campaign at all and gives
    /// null with a warning.
    /// </summary>
    [Theory]
    [InlineData(7, "Maps/World", "Maps/WorldMini")]
    [InlineData(8, "Maps/America", "Maps/AmericaMini")]
    [InlineData(9, "Maps/Italy", "Maps/ItalyMini")]
    [InlineData(10, "Maps/World", "Maps/WorldMini")]
    [InlineData(11, null, null)]
    public void ACampaignsMapSelectsItsMapAndMinimapScenes(int campaignId, string? map, string? minimap)
    {
        // Written before the first lookup, since that lookup loads the catalogue and the tests
        // don't call an init method here.
        _content
            .Write("Campaigns/America.json", """{ "$type": "CampaignData", "campaignId": { "id": 8 }, "map": 1 }""")
            .Write("Campaigns/Italy.json", """{ "$type": "CampaignData", "campaignId": { "id": 9 }, "map": 2 }""")
            .Write("Campaigns/Atlantis.json", """{ "$type": "CampaignData", "campaignId": { "id": 10 }, "map": 5 }""")
            .Write("AllScenesData.json", """
                {
                  "$type": "AllScenesData",
                  "worldMap1Scene": { "scenePath": "Maps/World" }, "worldMap1MinimapScene": { "scenePath": "Maps/WorldMini" },
                  "americanMapScene": { "scenePath": "Maps/America" }, "americanMapMinimapScene": { "scenePath": "Maps/AmericaMini" },
                  "italyMapScene": { "scenePath": "Maps/Italy" }, "italyMapMinimapScene": { "scenePath": "Maps/ItalyMini" }
                }
                """);

        Assert.Equal(map, SceneGetter.GetMapScene(campaignId)?.ScenePath);
        Assert.Equal(minimap, SceneGetter.GetMiniMapScene(campaignId)?.ScenePath);
        Assert.Equal(map is null, _log.Contains($"[SceneGetter] No campaign has the id {campaignId}", LogLevel.Warning));
    }
}
