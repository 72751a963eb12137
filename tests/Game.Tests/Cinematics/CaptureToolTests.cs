/*
 * Runs the capture tools on a headless host and checks the files they write and the state they
 * leave. Each test works with the shipped content and a main camera that carries a
 * ScreenshotHandler, while the user data folder points to a temporary one. A test sets up a tool,
 * steps frames until it is done, then reads the folder. Dispose puts back the shared store and
 * path, since both are static.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Flaglings.Game.Tests.UI;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Utils;
using Quorv.World;

namespace Flaglings.Game.Tests.Cinematics;

/// <summary>The capture tools: their pictures land in folders they make, under safe names, and they leave the game's clock as they found it.</summary>
public sealed class CaptureToolTests : IDisposable
{
    private readonly ModalFixture _f = new(withService: false);
    /// <summary>
    /// Read by the initialiser, before the constructor puts its own store in place, so Dispose has
    /// something to go back to.
    /// </summary>
    private readonly ContentStore _previousStore = ContentStore.Current;
    /// <summary>
    /// The name is new for each instance, so file counts start from nothing. The folder is not made
    /// here: that is left to the tools, and Dispose therefore looks whether it exists.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "flaglings-capture-" + Guid.NewGuid().ToString("N"));

    public CaptureToolTests()
    {
        ContentStore.Current = new ContentStore(ModalFixture.ContentFolder);
        PlatformPaths.UseUserDataFolder(_data);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.GameObject.AddComponent<ScreenshotHandler>();
    }

    public void Dispose()
    {
        _f.Dispose();
        PlatformPaths.UseUserDataFolder(null);
        ContentStore.Current = _previousStore;
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private static CountryData Country(string name) => ContentStore.Current.Load<CountryData>("Countries/" + name)!;

    [Fact]
    public void TheGreenScreenTakesOnePicturePerRoundOfTheShortestListUnderSafeNames()
    {
        // A modded country's name is the player's text.
        var sneaky = new CountryData { isModded = true };
        sneaky.SetName("../Up/And Out");
        var hats = ContentStore.Current.LoadAll<HatData>("Hats").Take(5).ToArray();
        var spot = new GameObject("Spot");
        var tool = spot.AddComponent<UnitGreenScreenImageHandler>();
        tool.spawnLocation = spot.Transform;
        // Three skins, up to five hats and two eye types: the shortest list has two entries, so
        // two pictures are expected.
        tool.countrySkins = [sneaky, Country("France"), Country("Prussia")];
        tool.hatDataArray = hats;
        tool.eyeTypes = [UnitGraphics.Eye.Happy, UnitGraphics.Eye.Angry];

        Assert.True(_f.Host.StepUntil(() => tool.IsDone, 200));
        // A few more frames give a picture still under way time to reach the folder before it is
        // read.
        _f.Host.StepFrames(3);

        var folder = Path.Combine(_data, CaptureFiles.ScreenshotsFolderName);
        var written = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(2, written.Count);
        // The skin named "../Up/And Out" ends up as "_Up_And Out": the leading dots are gone and
        // each slash is an underscore, so the name can neither climb out of the folder nor open
        // one below it.
        Assert.Contains("_Up_And Out" + hats[0].Name + "Happy.png", written);
        Assert.All(tool.Written, p => Assert.Equal(folder, Path.GetDirectoryName(p)));
        Assert.Equal(new Color(0f, 1f, 0f, 1f), Camera.Main!.BackgroundColor);
    }

    [Fact]
    public void TheIconToolSkipsUnitsItHasDrawnAndPicksTheFirstRegionThatListsAUnit()
    {
        UnitGetter.LoadAll();
        var units = UnitGetter.GetAll()!.Where(u => u.prefab is not null).Take(2).ToArray();
        // Makes a new component for each run, so whatever is skipped is known from the files and
        // not from the tool's own fields. The limit of 200 turns a stuck tool into a failure.
        UnitsIconAssigner Run()
        {
            var tool = new GameObject("Icons").AddComponent<UnitsIconAssigner>();
            tool.unitsAll = units;
            Assert.True(_f.Host.StepUntil(() => tool.IsDone, 200));
            _f.Host.StepFrames(3);
            return tool;
        }

        Assert.Equal(4, Run().PicturesTaken);
        var folder = Path.Combine(_data, CaptureFiles.UnitIconsFolderName);
        Assert.Equal(4, Directory.GetFiles(folder, "*.png").Length);
        Assert.Equal(0, Run().PicturesTaken);
        // Two units make four pictures, two for each. With one of a pair missing, the count is 2
        // and not 1: the unit is drawn again in full.
        File.Delete(Path.Combine(folder, units[1].Name + " 2.png"));
        Assert.Equal(2, Run().PicturesTaken);

        var desert = ContentStore.Current.Load<Sprite>("Art/Backgrounds/Desert");
        var regions = new GameObject("Regions").AddComponent<UnitsIconAssigner>();
        regions.desertSprite = desert;
        regions.snowySprite = ContentStore.Current.Load<Sprite>("Art/Backgrounds/Snowy");
        regions.desertUnits = [units[0]];
        // The same unit is in both lists, so the result shows which region is asked first: desert
        // comes before snowy.
        regions.snowyUnits = [units[0]];
        Assert.Same(desert, regions.BackgroundOf(units[0]));
    }

    [Fact]
    public void TheUnitsShowcaseRunsAtDoubleSpeedAndGivesTheClockBackWhenItGoes()
    {
        // Half speed instead of the usual 1, so that giving back the earlier value differs from a
        // plain reset to 1.
        Time.TimeScale = 0.5f;
        var showcase = new GameObject("Showcase").AddComponent<UnitsShowcaseSpawner>();
        UnitGetter.LoadAll();
        showcase.units = [UnitGetter.GetAll()!.First(u => u.prefab is not null)];
        showcase.countries = [Country("France")];
        _f.Host.StepFrame();
        Assert.Equal(UnitsShowcaseSpawner.ShowcaseTimeScale, Time.TimeScale);
        Assert.NotNull(showcase.Current);

        GameObject.Destroy(showcase.GameObject);
        // Destroy takes effect with the frame, not at the call, so the clock is read after one
        // step.
        _f.Host.StepFrame();
        Assert.Equal(0.5f, Time.TimeScale);
    }
}
