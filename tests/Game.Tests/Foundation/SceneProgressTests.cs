/*
 * Drives the loading screen through a simulated scene world. The tests start additive loads, hold
 * them at activation, register them with the static SceneProgress and step frames by hand, so they
 * decide which load ends when and can check each state in between. The hooks on SceneProgress and
 * GarbageCleaner and the content folder are process-wide, so the first class saves or sets them on
 * construction and puts them back in Dispose. The second class shows the splash from the shipped
 * country catalogue instead of scripted countries.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI.Shared;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Foundation;

public sealed class SceneProgressTests : IDisposable
{
    private readonly SceneWorld _world = new();
    /// <summary>
    /// Field initialisers run before the constructor body and before a test swaps the hooks, so
    /// this field and the next hold the values that Dispose puts back.
    /// </summary>
    private readonly Action? _previousRelease = GarbageCleaner.ReleaseUnusedAssets;
    private readonly Func<IReadOnlyList<SplashCountry>>? _previousSplash = SceneProgress.SplashCountries;
    private readonly SceneProgress _screen;

    public SceneProgressTests()
    {
        PlatformPaths.UseContentFolder(Path.Combine(RepositoryRoot(), "content"));
        // These scenes are later loaded by the path "Test/" plus the name given here.
        _world.Scenes("A", "B", "C", "Menu");
        _screen = _world.On(SceneProgress.Create);
    }

    public void Dispose()
    {
        // The hooks are static and outlive this instance; left in place, a later test would call
        // into this one's lists.
        GarbageCleaner.ReleaseUnusedAssets = _previousRelease;
        SceneProgress.SplashCountries = _previousSplash;
        _world.Dispose();
        PlatformPaths.UseContentFolder(null);
    }

    /// <summary>
    /// Starts an additive load that cannot finish until the test passes it to Release, which lets a
    /// test pick the order in which loads end.
    /// </summary>
    private SceneLoadOperation HeldLoad(string name) =>
        _world.On(() => SceneWorld.Held(SceneCatalog.LoadAsync("Test/" + name, LoadSceneMode.Additive)));

    [Fact]
    public void TheScreenWaitsForEveryRegisteredLoadAndCompletesOnceWhenTheFirstFinishesLast()
    {
        // Registered as a, b but released as b, a. The three frames after b show that one finished
        // load is not enough while another is still held.
        var (a, b) = (HeldLoad("A"), HeldLoad("B"));
        var completions = 0;
        _world.On(() =>
        {
            SceneProgress.AddOperation([a, b]);
            SceneProgress.Activate(() => completions++);
        });
        Assert.True(SceneProgress.IsActive && _screen.IsShown);
        Assert.False(_screen.IsLoadCompleteShown);

        _world.Release(b);
        _world.Host.StepFrames(3);
        Assert.Equal(0, completions);
        Assert.True(SceneProgress.IsActive);

        _world.Release(a);
        // The second frame gives a repeated completion the chance to show up, so the count of 1
        // means once and not just at least once.
        _world.Host.StepFrames(2);
        Assert.Equal(1, completions);
        Assert.False(SceneProgress.IsActive || _screen.IsShown);
        Assert.Equal(SceneProgress.CompleteText, _screen.ProgressText);
        Assert.Empty(_screen.ScenesLoading);
    }

    [Fact]
    public void TheBarAndTextShowTheAverageProgressAndAreDrawn()
    {
        // The three loads need different progress at the same moment: A is run to its end, B is
        // stepped until it waits at activation, and C is started in the same call as Activate,
        // before another frame can move it on.
        var done = _world.On(() => SceneCatalog.LoadAsync("Test/A", LoadSceneMode.Additive));
        _world.Finish(done);
        var held = HeldLoad("B");
        _world.UntilWaiting(held);

        // Done (1), held at activation (0.9), just started (0).
        _world.On(() =>
        {
            SceneProgress.AddOperation([done, held, SceneCatalog.LoadAsync("Test/C", LoadSceneMode.Additive)]);
            SceneProgress.Activate();
        });
        // (1 + 0.9 + 0) / 3 = 0.6333, which the text cuts to 63%.
        Assert.Equal(1.9f / 3f, _screen.SliderValue, 4);
        Assert.Equal("63%", _screen.ProgressText);

        var view = _screen.GetComponentInChildren<LoadingScreenView>(includeInactive: true)!;
        view.Refresh();
        Assert.Contains(UILayer.InDrawOrder(), layer => layer.Document == view.Document);
        Assert.Equal("63%", view.Text!.Text);
        // Measures the laid-out widths, so the bar itself must follow the value. The range leaves
        // room around 0.633 for layout rounding.
        var fill = UITestDriver.LayoutOf(view.Bar!.Progress).Width / UITestDriver.LayoutOf(view.Bar).Width;
        Assert.InRange(fill, 0.60f, 0.66f);

        // Only B needs releasing: A has ended and C was never held, so it finishes by itself
        // within the frames allowed.
        _world.Release(held);
        Assert.True(_world.Host.StepUntil(() => !SceneProgress.IsActive, maxFrames: 10));
        Assert.DoesNotContain(UILayer.InDrawOrder(), layer => layer.Document == view.Document);
    }

    [Theory]
    [InlineData(new[] { 0.9f, 0.45f, 0f }, "45%")]
    [InlineData(new[] { 0f }, "0%")]
    [InlineData(new[] { 0.9f, 1f }, "95%")]
    [InlineData(new[] { 0.999f }, "99%")]
    [InlineData(new[] { 1f, 1f, 1f }, "100%")]
    public void ThePercentageIsTheWholePartOfTheAverage(float[] progresses, string expected)
    {
        // The average is cut, not rounded: 0.999 gives 99%, so a nearly finished load does not
        // read 100%. The first row is 1.35 / 3 = 0.45 and the third 1.9 / 2 = 0.95; floats hold
        // neither exactly, yet they must not drop to 44% or 94%.
        var sum = 0f;
        foreach (var p in progresses) sum += p;
        Assert.Equal(expected, SceneProgress.PercentText(sum / progresses.Length));
    }

    [Fact]
    public void WithNothingToWaitForTheScreenCompletesAndHidesWithinTheCall()
    {
        var completions = 0;
        // No frame is stepped between this call and the checks, so showing, completion and hiding
        // must all happen inside Activate. The show count of 1 proves that the screen did not just
        // skip the showing.
        _world.On(() => SceneProgress.Activate(() => completions++));

        Assert.Equal(1, completions);
        Assert.False(SceneProgress.IsActive || _screen.IsShown);
        Assert.Equal(1, _screen.LoadingShowCount);
    }

    [Fact]
    public void ActivatingWhileShowingRunsTheCompletionOnceTheShowingHasEnded()
    {
        // Holding this load keeps the first showing open while two more activations arrive. They
        // must wait their turn: the menu request runs when the first showing ends and opens a
        // showing of its own, and "third" has to wait for that one too.
        var transition = HeldLoad("A");
        var order = new List<string>();
        List<SceneLoadOperation>? menuLoads = null;
        var menu = new SceneCollection { scene = new SceneReference("Test/Menu") };
        _world.On(() =>
        {
            SceneProgress.AddOperation(transition);
            SceneProgress.Activate(() => order.Add("transition"));

            // A return to the menu asked for meanwhile: its own load would be refused now, so it loads when run.
            SceneProgress.Activate(() =>
            {
                order.Add("menu, active " + SceneProgress.IsActive);
                menuLoads = SceneLoader.Load(menu);
                // Held before another frame passes, so the menu's showing stays open until the
                // test releases it.
                menuLoads.ForEach(o => SceneWorld.Held(o));
                SceneProgress.AddOperation(menuLoads);
                SceneProgress.Activate(() => order.Add("menu loaded"));
            });
            SceneProgress.Activate(() => order.Add("third"));
        });
        Assert.Empty(order);
        Assert.True(_world.Log.Contains("[SceneProgress] Activate while a transition is showing", LogLevel.Info));

        _world.Release(transition);
        // One frame ends the first showing and starts the waiting menu request. That request sees
        // IsActive as false when it begins, and its own Activate then turns it true again, as the
        // next check expects.
        _world.Host.StepFrames(1);
        Assert.Equal(["transition", "menu, active False"], order);
        Assert.True(SceneProgress.IsActive);

        // Single also checks that the menu collection started exactly one load.
        _world.Release(Assert.Single(menuLoads!));
        Assert.True(_world.Host.StepUntil(() => !SceneProgress.IsActive, maxFrames: 10));
        // Gives the last waiting activation a frame to run after the menu's showing has ended.
        _world.Host.StepFrames(1);
        Assert.Equal(["transition", "menu, active False", "menu loaded", "third"], order);
        Assert.Equal("Test/Menu", SceneLoader.ActiveScene.Path);
        // A load asked for while the screen was still active would have been ignored with this
        // warning.
        Assert.False(_world.Log.Contains("[SceneLoader] Ignored", LogLevel.Warning));
    }

    [Fact]
    public void StatusTextReplacesThePercentageOnlyWhileNoLoadIsRegistered()
    {
        // EnableScreen shows the screen without starting a wait, so it is shown but not active.
        _world.On(SceneProgress.EnableScreen);
        Assert.True(_screen.IsShown);
        Assert.False(SceneProgress.IsActive);
        Assert.Equal("0%", _screen.ProgressText);

        SceneProgress.SetStatus("Loading...");
        Assert.Equal("Loading...", _screen.ProgressText);

        // From here a load is registered and the status call is ignored: the text keeps the
        // earlier "Loading...".
        SceneProgress.AddOperation(HeldLoad("A"));
        SceneProgress.SetStatus("Signing in...");
        Assert.Equal("Loading...", _screen.ProgressText);

        // The load was never released, yet the next status is taken, so Disable also ends the hold
        // that a registered load has on the text. Status can be set while the screen is hidden.
        _world.On(SceneProgress.Disable);
        Assert.False(_screen.IsShown);
        SceneProgress.SetStatus("Signing in...");
        Assert.Equal("Signing in...", _screen.ProgressText);
    }

    [Fact]
    public void EveryTenthShowingReleasesUnusedAssetsAfterItsCompletion()
    {
        var events = new List<string>();
        GarbageCleaner.ReleaseUnusedAssets = () => events.Add("release");

        // With no load registered each Activate is a complete showing, so twenty calls make twenty
        // showings without a frame being stepped.
        for (var i = 1; i <= 20; i++)
        {
            // A closure over i would read its value at the time of running; the copy fixes the
            // number for this pass.
            var n = i;
            _world.On(() => SceneProgress.Activate(() => events.Add(n.ToString())));
        }

        // The release follows "10" and "20", so it comes after the completion of the showing that
        // triggers it, not before.
        Assert.Equal([.. Enumerable.Range(1, 10).Select(i => i.ToString()), "release", .. Enumerable.Range(11, 10).Select(i => i.ToString()), "release"], events);
    }

    [Fact]
    public void AFailingWaitStillHidesTheScreenSoLoadsAreAcceptedAgain()
    {
        // The wait yields one frame before it throws, so Activate has already returned and the
        // error cannot reach its caller. The screen has to log it and hide by itself.
        _world.On(() => SceneProgress.Activate(waitFunc: async () =>
        {
            await Async.NextFrame();
            throw new InvalidOperationException("map failed");
        }));
        Assert.True(SceneProgress.IsActive);

        Assert.True(_world.Host.StepUntil(() => !SceneProgress.IsActive, maxFrames: 5));
        Assert.False(_screen.IsShown);
        Assert.True(_world.Log.Contains("map failed", LogLevel.Error));
        // Loads are refused while the screen is active; a result here shows that the failure did
        // not leave it blocked.
        Assert.NotNull(_world.On(() => SceneLoader.Load(new SceneReference("Test/B"))));
    }

    [Fact]
    public void TheSplashShowsARandomUnitOfARandomCountryAndHidesWithoutOne()
    {
        var icon = Sprite.Create(new Texture2D(4, 4));
        var flag = Sprite.Create(new Texture2D(2, 2));
        var countries = new List<SplashCountry>
        {
            new(flag, []),
            new(flag, [null, new SplashUnit("Musketeer", icon), new SplashUnit("Pikeman", null)]),
        };
        SceneProgress.SplashCountries = () => countries;
        // Draws are used as country, then unit: 1, 1 is the Musketeer; 1, 2 is the Pikeman without
        // an icon; 0 is the country without units, which draws no unit. A sixth draw would throw
        // on the empty queue.
        var random = new ScriptedRandom([1, 1, 1, 2, 0]);
        GameRandom.Use(random);
        try
        {
            SceneProgress.SetRandomSplashImage();
            Assert.True(_screen.IsSplashShown);
            Assert.Equal(("Musketeer", icon, flag), (_screen.SplashName, _screen.SplashSprite, _screen.CountryIconSprite));
            // Upper bounds are exclusive: two countries, then three unit slots, with the null
            // entry counted as one.
            Assert.Equal([(0, 2), (0, 3)], random.Ranges);
            var view = _screen.GetComponentInChildren<LoadingScreenView>(includeInactive: true)!;
            view.Refresh();
            // A null Display means that the view sets no override and the card is visible; hiding
            // sets None, as checked further down.
            Assert.Equal(("Musketeer", null), (view.UnitName!.Text, view.Card!.Style.Display));
            Assert.Equal((icon, flag), (view.SplashImage!.Source, view.CountryIcon!.Source));

            // A unit without an icon, then a country without units.
            SceneProgress.SetRandomSplashImage();
            Assert.False(_screen.IsSplashShown);
            SceneProgress.SetRandomSplashImage();
            Assert.False(_screen.IsSplashShown);
            Assert.Equal("", _screen.SplashName);
            view.Refresh();
            Assert.Equal((DisplayStyle.None, DisplayStyle.None), (view.Splash!.Style.Display, view.Card.Style.Display));
            // Hiding also drops the picture, so the former unit's sprite does not linger in the
            // view.
            Assert.Null(view.SplashImage.Source);
        }
        finally
        {
            // The random source is static and Dispose does not restore it, so it is reset here
            // even when an assertion fails.
            GameRandom.Reset();
        }
    }

    [Fact]
    public void WithoutALoadingScreenEveryOperationDoesNothing()
    {
        _world.On(() => GameObject.Destroy(_screen.GameObject));
        // The frame lets the destruction take effect before the calls below look for a screen.
        _world.Host.StepFrame();
        var completions = 0;

        SceneProgress.AddOperation(HeldLoad("A"));
        // Without a screen the completion is dropped, not run at once, so a caller cannot count on
        // it to continue.
        _world.On(() => SceneProgress.Activate(() => completions++));
        SceneProgress.EnableScreen();
        SceneProgress.SetStatus("x");

        Assert.Null(SceneProgress.Instance);
        Assert.False(SceneProgress.IsActive);
        Assert.Equal(0, completions);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries to the folder that holds the solution file. Above the
        // drive's root Parent is null, which ends the loop and leads to the exception.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("Repository root not found.");
    }
}

/// <summary>The loading screen's splash as the game ships it: drawn from the country catalogue.</summary>
public sealed class LoadingScreenSplashContentTests : IDisposable
{
    /// <summary>
    /// Assigned in the constructor and not here, because the shipped content has to be open before
    /// the world is made.
    /// </summary>
    private readonly SceneWorld _world;

    public LoadingScreenSplashContentTests()
    {
        Preferences.UseMemory();
        Flaglings.Game.Tests.Content.ShippedContent.Open();
        // Drops countries cached by earlier tests, so the catalogue is read from the content just
        // opened.
        FlaglingGetter.ResetStatics();
        _world = new SceneWorld();
    }

    public void Dispose()
    {
        // Undoes the constructor in reverse: the world goes first, and the content is closed only
        // after the cached countries are dropped.
        _world.Dispose();
        FlaglingGetter.ResetStatics();
        Flaglings.Game.Tests.Content.ShippedContent.Close();
    }

    [Fact]
    public void EveryShippedCountryCanBeTheSplashAndTheScreenDrawsItsUnitCardFlagAndName()
    {
        FlaglingGetter.InitWaitForResult();
        var countries = SceneProgress.CatalogueCountries();
        Assert.Equal(FlaglingGetter.GetAllCountries()!.Count, countries.Count);
        // The splash picks at random, so one showing proves little. Each country is checked for a
        // flag and at least one named unit with an icon; null units are allowed.
        Assert.All(countries, c =>
        {
            Assert.NotNull(c.CountryIcon);
            Assert.Contains(c.Units, u => u?.IconRect is not null && u.UnitName.Length > 0);
        });

        var screen = _world.On(SceneProgress.Create);
        // The held load keeps the screen up while the view is checked; with nothing to wait for,
        // Activate would hide it before returning.
        var load = _world.On(() => SceneWorld.Held(SceneCatalog.LoadAsync(_world.Scenes("Next")[0].ScenePath, LoadSceneMode.Additive)));
        _world.On(() =>
        {
            SceneProgress.AddOperation(load);
            SceneProgress.Activate();
        });
        var view = screen.GetComponentInChildren<LoadingScreenView>(includeInactive: true)!;
        view.Refresh();

        Assert.True(screen.IsSplashShown);
        Assert.NotNull(view.SplashImage!.Source);
        // The country drawn is left to chance, so the view is compared with what the screen chose
        // and not with a fixed flag.
        Assert.Same(screen.CountryIconSprite, view.CountryIcon!.Source);
        Assert.NotNull(view.CountryIcon.Source);
        Assert.False(string.IsNullOrEmpty(view.UnitName!.Text));
        Assert.Null(view.Splash!.Style.Display);
        _world.Release(load);
    }
}
