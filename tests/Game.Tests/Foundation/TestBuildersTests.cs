/*
 * Tests the helpers that build countries, campaigns and battles by name, and the tool scene that
 * saves a picture of each Flagling. The first class reads the shipped content, found by climbing
 * to the solution file; the second writes two countries of its own and renders to a recording
 * device. Catalogues, the battle list and the screenshot handler are static, so both classes reset
 * what they use before and after each test. The scene runs as an asynchronous task, which the
 * tests follow by stepping the host's frames.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.SceneLoading;
using Flaglings.Game.Tests.Data;
using Quorv;
using Quorv.Countries;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Foundation;

/// <summary>The builders over the shipped catalogues, and the tool scene that photographs every Flagling.</summary>
public sealed class TestBuildersTests : IDisposable
{
    private static readonly string ContentFolder = FindContentFolder();

    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public TestBuildersTests()
    {
        // The countries reach the soldier templates through their unit trees; those are built of components.
        ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly, typeof(Quorv.GameInfo).Assembly);
        // The folder is set before the store and the cached catalogues are dropped, so whatever
        // loads next reads the shipped content.
        PlatformPaths.UseContentFolder(ContentFolder);
        ContentStore.ResetCurrent();
        FlaglingGetter.ResetStatics();
        CampaignGetter.ResetStatics();
        // The list is static; a battle left by another test would break the check that the new
        // battle is the only live one.
        Battle.All = [];
        BattleUtils.BattleTemplate = static () => null;
    }

    public void Dispose()
    {
        Battle.All = [];
        BattleUtils.ResetStatics();
        FlaglingGetter.ResetStatics();
        CampaignGetter.ResetStatics();
        ScreenshotHandler.ResetStatics();
        ContentStore.ResetCurrent();
        PlatformPaths.UseContentFolder(null);
        _host.Dispose();
        _log.Dispose();
    }

    [Theory]
    [InlineData("France", 41637945)]
    [InlineData("Austria", 54219961)]
    [InlineData("france", -1)] // names match exactly, letter case too
    [InlineData("France ", -1)]
    [InlineData("Atlantis", -1)]
    [InlineData("", -1)]
    public void CountryLookupsLoadTheCatalogueAndMatchNamesExactly(string name, int id)
    {
        // -1 is the answer for a name that is not found; the matching data lookup then gives null.
        // Neither trims nor ignores case, as "France " and "france" show.
        Assert.Equal(id, TestUtl.GetCountryDataId(name));
        Assert.Equal(id == -1 ? null : FlaglingGetter.GetBallSafe(id), TestUtl.GetCountryData(name));
        // The two ready-made ids hold whatever name the row asks for.
        Assert.Equal((41637945, 54219961), (TestUtl.France, TestUtl.Austria));
    }

    [Theory]
    [InlineData("World", true)]
    [InlineData("world", false)]
    [InlineData("Atlantis", false)]
    public void CampaignLookupLoadsTheCatalogueAndMatchesTheAssetName(string name, bool found)
    {
        var campaign = TestUtl.GetCampaignData(name);
        Assert.Equal(found, campaign is not null);
        if (found) Assert.Equal((name, 1), (((Asset)campaign!).Name, campaign.campaignId.id));
    }

    [Fact]
    public void CreatedCountryHasItsDefinitionItsIndexAndEveryStartingValueAtOne()
    {
        var france = TestUtl.CreateC("France", 3);

        // Two different ids: Data.Id names the definition in the catalogue, while Id is the index
        // passed in, here 3.
        Assert.Equal((TestUtl.France, 3), (france.Data.Id, france.Id));
        // Both tuples are compared position by position, so a value added to one side needs its
        // partner at the same place in the other.
        Assert.Equal(
            (1, 1, 1f, 1f, 1, 1, 1, 1, 1, 1, 1, 1),
            (france.LevelSystem.Level, france.LevelSystem.Experience, france.Economy.Value, france.Happiness.Value, france.AttackLimit,
                france.AttackLimitMax, france.DiplomacyLimit, france.DiplomacyLimitMax, france.UnitJoinLimitMax, france.BattleWonAmount,
                france.BattleLostAmount, france.Score));
    }

    [Fact]
    public void CountryOfAnUnknownNameIsRefusedByTheCountryItself()
    {
        // The lookup does not fail for an unknown name; it hands -1 on, and the country's
        // constructor refuses it, which is why the message names the id and not "Atlantis".
        var failure = Assert.Throws<InvalidOperationException>(() => TestUtl.CreateC("Atlantis", 0));
        Assert.Equal("[Country] Cannot construct Country: CountryData for id -1 is null.", failure.Message);
    }

    [Fact]
    public void BattleHasOneAttackerOneDefenderNoTerritoryAndIsLiveButInNoCountrysList()
    {
        var france = TestUtl.CreateC("France", 0);
        var austria = TestUtl.CreateC("Austria", 1);

        var battle = TestUtl.CreateBattle(france, austria);

        Assert.Equal([france], battle.Attackers.Select(p => p.country));
        Assert.Equal([austria], battle.Defenders.Select(p => p.country));
        Assert.Empty(battle.Territories);
        Assert.True(battle.MetaBattleData is { isConstructed: true, isSpecialBattle: false });
        // The battle joins the global list, but the countries are not told: France's own list
        // stays empty, so code that walks a country's battles will not meet this one.
        Assert.Equal([battle], Battle.All);
        Assert.Empty(france.Battles);
        Assert.Same(battle, BattleUtils.GetById(battle.ReferenceId));
    }

    [Fact]
    public void InstancesAreAlwaysAnEmptyArray()
    {
        // The result does not depend on the type asked for: the battle class, a value type and
        // object all give nothing.
        Assert.Empty(TestUtl.GetAllInstances<Battle>());
        Assert.Empty(TestUtl.GetAllInstances<int>());
        Assert.Empty(TestUtl.GetAllInstances<object>());
    }

    private static string FindContentFolder()
    {
        // Starts at the test binaries and goes up one folder at a time until the solution file is
        // found; the content folder lies beside it.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Flaglings.slnx"))) root = Path.GetDirectoryName(root)!;
        return Path.Combine(root, "content");
    }
}

/// <summary>The photographing scene over a small catalogue of its own.</summary>
public sealed class FlaglingPhotographTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingGraphicsDevice _device = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly DefinitionContent _content = new(withDefaults: false);
    /// <summary>
    /// The trailing slash matters, as file names are appended directly. The folder is not created
    /// here, so its existence shows that the scene has written something.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "flaglings-photos-" + Guid.NewGuid().ToString("N")) + "/";

    public FlaglingPhotographTests()
    {
        // Connects the host's frames to the render pipeline, so there is a drawn image to
        // photograph.
        _host.Draw = new RenderPipeline(_host.Loop, _device).Render;
        _content.Write("Countries/Alpha.json", """{ "$type": "CountryData", "countryName": "Alpha", "uniqueId": { "id": 11 } }""");
        // A mod may name its country anything; the picture must still land in the folder.
        _content.Write("Countries/Beta.json", """{ "$type": "CountryData", "countryName": "../Beta", "uniqueId": { "id": 12 } }""");
        FlaglingGetter.ResetStatics();
        ScreenshotHandler.ResetStatics();
    }

    public void Dispose()
    {
        FlaglingGetter.ResetStatics();
        ScreenshotHandler.ResetStatics();
        _content.Dispose();
        _host.Dispose();
        _log.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Builds the scene the tool expects. The object stays inactive while the component is added
    /// and filled in, because its run begins on activation and would otherwise start without folder
    /// and handler.
    /// </summary>
    private Testing Scene(bool withHandler = true)
    {
        var camera = new GameObject("Main").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var scene = new GameObject("Testing");
        scene.SetActive(false);
        var testing = scene.AddComponent<Testing>();
        testing.ScreenshotFolder = _folder;
        if (withHandler) testing.screenshotHandler = camera.GameObject.AddComponent<ScreenshotHandler>();
        scene.SetActive(true);
        return testing;
    }

    [Fact]
    public void EveryFlaglingIsPhotographedConfusedAndWithoutShadowOnePerFrameThenRemoved()
    {
        var testing = Scene();
        // Filled on each poll of StepUntil, as a unit exists only briefly. The same unit may be
        // seen in several polls, so repeats are removed before comparing.
        var seen = new List<(string, Vector3, bool, UnitGraphics.Eye)>();
        Assert.True(_host.StepUntil(() =>
        {
            foreach (var unit in GameObject.FindAllOfType<Unit>())
                seen.Add((unit.Name, unit.Transform.Position, unit.Gfx!.IsOuterShadowActive, unit.Gfx.CurrentEye));
            return testing.Run is { IsCompleted: true };
        }, maxFrames: 20));
        // One more frame lets the removal of the last unit take effect.
        _host.StepFrame();

        Assert.True(testing.Run!.IsCompletedSuccessfully);
        Assert.Equal(
            [("Flagling Alpha", new Vector3(0, -4, 0), false, UnitGraphics.Eye.Confused), ("Flagling ../Beta", new Vector3(0, -4, 0), false, UnitGraphics.Eye.Confused)],
            seen.Distinct());
        Assert.Empty(GameObject.FindAllOfType<Unit>());
        // The slash in "../Beta" becomes an underscore, which keeps the picture inside the folder.
        // In ordinal order "." sorts before "A", so the reversal puts Alpha first.
        Assert.Equal(["Alpha.png", ".._Beta.png"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).Reverse());
        // Decoding the file shows that it is a real picture of the expected size and not just a
        // file with the right name.
        var picture = Texture2D.Decode(File.ReadAllBytes(_folder + "Alpha.png"));
        Assert.Equal((1024, 1024), (picture.Width, picture.Height));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AFailingStepEndsTheWalkWithTheErrorAndLeavesNoFlaglingBehind()
    {
        FlaglingGetter.InitWaitForResult();
        // The null goes between Alpha and Beta, before the scene starts. Alpha is photographed,
        // the null makes the walk fail, and Beta is never reached, so just one picture remains.
        FlaglingGetter.GetAllCountries()!.Insert(1, null!);
        var testing = Scene();

        Assert.True(_host.StepUntil(() => testing.Run is { IsCompleted: true }, maxFrames: 20));
        // Lets a removal still pending after the failure take effect before units are counted.
        _host.StepFrame();

        Assert.True(testing.Run!.IsFaulted);
        Assert.True(_log.Contains("[Testing] Photographing the Flaglings failed", LogLevel.Error));
        Assert.Empty(GameObject.FindAllOfType<Unit>());
        Assert.Equal(["Alpha.png"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void WithoutAScreenshotComponentNothingIsCreatedAndTheFailureIsLogged()
    {
        var testing = Scene(withHandler: false);
        _host.StepFrames(3);

        Assert.True(testing.Run!.IsCompleted);
        Assert.Empty(GameObject.FindAllOfType<Unit>());
        // No folder and no unit: the missing component is noticed before anything is created.
        Assert.False(Directory.Exists(_folder));
        Assert.True(_log.Contains("[Testing] No screenshot component in the scene", LogLevel.Error));
    }
}
