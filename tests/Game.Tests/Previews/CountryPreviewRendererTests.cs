/*
 * Compares what CountryPreviewRenderer hands out with what it keeps: the textures, the Active
 * list, the roots in the scene and the places held in PreviewSlots. The current content store is
 * shared state, so the constructor puts one over the shipped folder in its place and Dispose
 * restores the earlier one. After a release the tests step a frame before they look for roots in
 * the scene.
 */
using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Flaglings.Game.Tests.UI;
using Quorv.CustomCountries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.World;

namespace Flaglings.Game.Tests.Previews;

/// <summary>Country previews over the shipped catalogue: where they are built, what a release takes away, and failures.</summary>
public sealed class CountryPreviewRendererTests : IDisposable
{
    private readonly ModalFixture _f = new(withService: false);

    /// <summary>
    /// Field initialisers run in order and before the constructor body, so this holds the store
    /// that is current once the fixture is built and before the swap below.
    /// </summary>
    private readonly Flaglings.Engine.Content.ContentStore _previousStore = Flaglings.Engine.Content.ContentStore.Current;

    public CountryPreviewRendererTests()
    {
        // The shipped catalogue, whatever store an earlier test left current.
        Flaglings.Engine.Content.ContentStore.Current = new Flaglings.Engine.Content.ContentStore(ModalFixture.ContentFolder);
        // Runs after the swap, so the countries are loaded with the shipped store current.
        FlaglingGetter.InitWaitForResult();
    }

    public void Dispose()
    {
        _f.Dispose();
        Flaglings.Engine.Content.ContentStore.Current = _previousStore;
    }

    /// <summary>
    /// The index counts only countries that are not modded. ElementAt throws past the end, so the
    /// tests, which go up to index 3, need at least four of them.
    /// </summary>
    private static CountryData Country(int index) => FlaglingGetter.GetAllCountries()!.Where(c => !c.isModded).ElementAt(index);

    /// <summary>
    /// Looks in the scene by camera name instead of in Active, so a root that has left the list but
    /// not the scene is still found. The camera must sit directly under its root.
    /// </summary>
    private static List<GameObject> Roots() =>
        [.. GameObject.FindAllOfType<Camera>(includeInactive: true).Where(c => c.GameObject.Name == CountryPreviewRenderer.CameraName).Select(c => c.Transform.Parent!.GameObject)];

    [Fact]
    public void PreviewsStackInThePreviewBandAndAReleaseAllStartsItAgain()
    {
        var textures = Enumerable.Range(0, 3).Select(i => CountryPreviewRenderer.Render(Country(i), 128, 128)).ToList();

        Assert.All(textures, t => Assert.Equal((128, 128), (t!.Width, t.Height)));
        // Places lie 100 apart from 30100 upwards, so preview i of a fresh band stands at 30100 +
        // 100 * i.
        Assert.Equal([30100f, 30200f, 30300f], CountryPreviewRenderer.Active.Select(p => p.root.Transform.Position.Y));
        var first = CountryPreviewRenderer.Active[0];
        Assert.Equal(CountryPreviewRenderer.RootPrefix + Country(0).Name, first.root.Name);
        var camera = first.root.GetComponentInChildren<Camera>()!;
        // The camera looks at the middle of the Flagling as drawn, with all of it and a little room in view.
        var drawn = PreviewFraming.DrawnBounds(first.root)!.Value;
        Assert.Equal((drawn.Center.X, drawn.Center.Y, first.root.Transform.Position.Z - 10f), (camera.Transform.Position.X, camera.Transform.Position.Y, camera.Transform.Position.Z));
        // The orthographic size is half the view's height, and the texture is square, so the
        // larger half-extent decides. With a half-extent of 1 the size must lie between 1.05 and
        // 1.3.
        Assert.InRange(camera.OrthographicSize, MathF.Max(drawn.Extents.X, drawn.Extents.Y) * 1.05f, MathF.Max(drawn.Extents.X, drawn.Extents.Y) * 1.3f);
        Assert.InRange(drawn.Center.Y, 30099f, 30102f);
        Assert.Same(textures[0], camera.TargetTexture);
        Assert.Equal(0f, camera.BackgroundColor.a);

        CountryPreviewRenderer.ReleaseAll();
        _f.Host.StepFrame();
        Assert.Empty(Roots());
        Assert.All(textures, t => Assert.True(t!.IsReleased));
        Assert.Equal(0, PreviewSlots.InUse);
        CountryPreviewRenderer.Render(Country(3), 64, 64);
        Assert.Equal(30100f, CountryPreviewRenderer.Active.Single().root.Transform.Position.Y);
    }

    [Fact]
    public void AReleaseTakesOnlyItsOwnPreviewOnceAndItsPlaceGoesToTheNextOne()
    {
        var a = CountryPreviewRenderer.Render(Country(0), 32, 32);
        var b = CountryPreviewRenderer.Render(Country(1), 32, 32);
        var c = CountryPreviewRenderer.Render(Country(2), 32, 32);

        CountryPreviewRenderer.Release(b);
        // A repeated release, a texture the renderer did not make and null must change nothing;
        // the checks below still find a and c.
        CountryPreviewRenderer.Release(b);
        CountryPreviewRenderer.Release(new RenderTexture(8, 8));
        CountryPreviewRenderer.Release(null);
        _f.Host.StepFrame();

        Assert.True(b!.IsReleased);
        Assert.False(a!.IsReleased || c!.IsReleased);
        Assert.Equal([a, c], CountryPreviewRenderer.Active.Select(p => p.renderTexture));
        Assert.Equal(2, Roots().Count);
        CountryPreviewRenderer.Render(Country(3), 32, 32);
        // The new preview takes b's freed height but stands last in Active, as the list follows
        // creation and not height.
        Assert.Equal(30200f, CountryPreviewRenderer.Active[^1].root.Transform.Position.Y);
    }

    [Fact]
    public void NoCountryAFailedBuildOrAFullBandGiveNoneAndLeaveNothingBehind()
    {
        Assert.Null(CountryPreviewRenderer.Render(null, 128, 128));
        Assert.Equal(0, PreviewSlots.InUse);

        // A texture of no size fails after the character is made: the root goes and its place is freed.
        Assert.Null(CountryPreviewRenderer.Render(Country(0), 0, 128));
        _f.Host.StepFrame();
        Assert.Null(GameObject.FindRoot(CountryPreviewRenderer.RootPrefix + Country(0).Name));
        Assert.Equal(0, PreviewSlots.InUse);
        // Only the start of the line is compared; the reason after the colon is left open.
        Assert.Contains(_f.Logs, l => l.StartsWith("[CountryPreviewRenderer] Failed to render preview for " + Country(0).Name + ": ", StringComparison.Ordinal));

        // Takes every place left through the shared allocator, so that Render finds none and must
        // return null.
        while (PreviewSlots.TryAllocate(out _)) { }
        Assert.Null(CountryPreviewRenderer.Render(Country(0), 128, 128));
        Assert.Empty(CountryPreviewRenderer.Active);
    }
}
