/*
 * Follows previews that arrive some frames after they are requested, from BallsTV.CreateAsync
 * directly and through the popup boxes that show them. The tests step the fixture's host until a
 * callback has run or PreviewRoots has filled, then hide or destroy the preview and read
 * PreviewSlots.InUse to see which places are still held. The content store and the popup settings
 * are shared state, so the constructor sets up the shipped store and registers the preview scenes
 * before anything is requested.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Game.Tests.UI;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.World;

namespace Flaglings.Game.Tests.Previews;

/// <summary>The ball stage's previews: what it refuses, what it hands over, and the diplomacy boxes that show them live.</summary>
public sealed class PreviewSceneTests : IDisposable
{
    private readonly ModalFixture _f = new(withService: false);
    private readonly ContentStore _previousStore = ContentStore.Current;

    public PreviewSceneTests()
    {
        ContentStore.Current = new ContentStore(ModalFixture.ContentFolder);
        Popups.AutoAnswer = false;
        PreviewScenes.Register();
    }

    public void Dispose()
    {
        _f.Dispose();
        ContentStore.Current = _previousStore;
    }

    private static CountryData Country(string name) => ContentStore.Current.Load<CountryData>("Countries/" + name)!;

    private bool TvSceneLoaded => SceneLoader.IsLoaded(SceneGetter.Scenes!.ballsTV);

    [Fact]
    public void ABadRequestLoadsNothingAndAFailedOneGivesItsPlaceAndSceneBack()
    {
        // One flag serves both requests below, so it must stay false to the end: neither the
        // refused nor the failed one may call back.
        var called = false;
        BallsTV.CreateAsync(0, 300, Country("France"), (_, _) => called = true);
        // A size with a zero side is refused within the call itself: the log line is there and no
        // place is held before a frame is stepped.
        Assert.Contains("[BallsTV] Country preview skipped: invalid render size 0x300.", _f.Logs);
        Assert.Equal(0, PreviewSlots.InUse);

        // The null stands between two good countries, so the whole request must fail and not just
        // the one ball. The logged index counts from zero.
        BallsTV.CreateAsync(64, 64, [Country("France"), null!, Country("Prussia")], (_, _) => called = true);
        _f.Host.StepFrames(6);

        Assert.False(called);
        Assert.Contains("[BallsTV] Countries preview skipped: country at index 1 is null.", _f.Logs);
        Assert.Equal(0, PreviewSlots.InUse);
        Assert.False(TvSceneLoaded);
        Assert.Empty(GameObject.FindAllOfType<BallsTV>());
    }

    [Fact]
    public void TwoSidesComeBackAtOnePlaceWithTheirTextureAndTheTvGivesItsPlaceBackWhenDestroyed()
    {
        (BallsTV Tv, Unit[] A, Unit[] B)? made = null;
        BallsTV.CreateAsync(120, 80, [Country("France")], [Country("Prussia"), Country("Austria"), Country("RussianEmpire")], (tv, a, b) => made = (tv, a, b));
        Assert.True(_f.Host.StepUntil(() => made is not null, 30));
        _f.Host.StepFrames(2);

        var (tv, a, b) = made!.Value;
        Assert.Equal((1, 3), (a.Length, b.Length));
        var at = tv.Slot.Position;
        // Both sides share the slot's X and Y; Z is left out of the comparison, so the balls may
        // differ in depth.
        Assert.All(a.Concat(b), u => Assert.Equal((at.X, at.Y), (u.Transform.Position.X, u.Transform.Position.Y)));
        Assert.Equal((120, 80), (tv.tvCamera!.Result!.Width, tv.tvCamera.Result.Height));
        // Claimed out of the appended copy, which is gone again.
        Assert.True(tv.IsTaken);
        Assert.False(TvSceneLoaded);
        // A request holds one place however many balls it has, here one against three.
        Assert.Equal(1, PreviewSlots.InUse);

        // No release is called: destroying the stage's object is what gives the place back.
        GameObject.Destroy(tv.GameObject);
        _f.Host.StepFrame();
        Assert.Equal(0, PreviewSlots.InUse);
    }

    [Fact]
    public void AWarDeclarationShowsBothCountriesLiveAndItsHideTakesThePreviewsAway()
    {
        var box = Popups.Get<WarDeclarationPopupBox>()!;
        box.WithCountries(Country("France"), Country("Prussia")).Show();
        Assert.True(_f.Host.StepUntil(() => box.PreviewRoots.Count == 2, 30));

        Assert.False(box.sourceRawImage!.Texture.IsNone);
        Assert.NotEqual(box.sourceRawImage.Texture, box.targetRawImage!.Texture);
        // The stills drawn while the previews loaded are gone.
        Assert.DoesNotContain(box.sourceRawImage.Transform.Parent!.Children, c => c.GameObject.Name == CountryPortraits.PortraitName);
        // A copy, so the roots can still be checked after Hide. If the box's own list were empty
        // by then, Assert.All would pass without looking at anything.
        var roots = box.PreviewRoots.ToList();

        box.Hide();
        _f.Host.StepFrames(2);
        Assert.All(roots, r => Assert.True(r.IsDestroyed));
        Assert.True(box.sourceRawImage.Texture.IsNone);
        Assert.Equal(0, PreviewSlots.InUse);
    }

    [Fact]
    public void ABoxShownAgainBeforeItsFirstPreviewsArrivedShowsOnlyTheNewOnes()
    {
        var box = Popups.Get<WarDeclarationPopupBox>()!;
        box.WithCountries(Country("France"), Country("Prussia")).Show();
        // No frame is stepped before this, so the first pair of requests is still under way when
        // the second begins.
        box.Hide();
        box.WithCountries(Country("France"), Country("Prussia")).Show();
        Assert.True(_f.Host.StepUntil(() => box.PreviewRoots.Count == 2, 30));
        // Further frames give late arrivals of the first pair a chance to replace or release what
        // the box now shows.
        _f.Host.StepFrames(4);

        Assert.All(box.PreviewRoots, r => Assert.False(r.IsDestroyed));
        foreach (var slot in new[] { box.sourceRawImage!, box.targetRawImage! })
        {
            Assert.True(slot.Enabled);
            Assert.False(slot.Texture.IsNone);
            Assert.False(slot.Texture.RenderTexture!.IsReleased);
        }

        // Four previews were requested, yet two places are held, so the first pair has given its
        // own back.
        Assert.Equal(2, PreviewSlots.InUse);
    }

    [Fact]
    public void APreviewThatArrivesAfterItsBoxClosedIsThrownAway()
    {
        var box = Popups.Get<MessageToPlayerPopupBox>()!;
        box.WithCountries(new Quorv.Countries.Country(Country("France"), 1), UnitGraphics.Eye.Happy).Show();
        // Closed before the stage has loaded.
        box.Hide();
        // There is no arrival to wait for, so a fixed number of frames lets the load run its
        // course.
        _f.Host.StepFrames(8);

        Assert.Empty(box.PreviewRoots);
        Assert.Empty(GameObject.FindAllOfType<BallsTV>());
        Assert.Equal(0, PreviewSlots.InUse);
    }

    /// <summary>
    /// True if the ball's shader works with this country's data or its body sprite is the country's
    /// own. A missing body sprite never matches, not even a country whose Body is null, and a ball
    /// without graphics gives false.
    /// </summary>
    private static bool PaintedAs(Unit ball, CountryData country) =>
        ball.Gfx is { } gfx && (gfx.ShaderCountryData == country || (gfx.GetBodySprite() is { } body && body == country.Body));

    [Fact]
    public void TheRebellionBoxesShowTheirScenesLivePaintedAsTheCountryAndGiveEverythingBackOnHide()
    {
        var france = Country("France");
        var rebellion = Popups.Get<RebellionPopupBox>()!;
        rebellion.WithCountry(france, 2).Show();
        Assert.True(_f.Host.StepUntil(() => rebellion.PreviewRoots.Count == 1, 30));

        var tv = rebellion.PreviewRoots[0].GetComponent<RebellionTV>()!;
        Assert.True(tv.IsTaken);
        // Assert.All passes on an empty collection, so the units are first shown to be there.
        Assert.NotEmpty(tv.units);
        Assert.All(tv.units, u => Assert.True(PaintedAs(u, france)));
        Assert.True(rebellion.rawImage!.Enabled);
        Assert.Equal(tv.tvCamera!.Result, rebellion.rawImage.Texture);
        Assert.Equal(1, PreviewSlots.InUse);

        rebellion.Hide();
        _f.Host.StepFrames(2);
        Assert.True(tv.GameObject.IsDestroyed);
        Assert.True(rebellion.rawImage.Texture.IsNone);
        Assert.False(SceneLoader.IsLoaded(SceneGetter.Scenes!.rebellionTV));
        Assert.Equal(0, PreviewSlots.InUse);

        // The band was found empty just above, so the zero at the end speaks for this box alone.
        var gone = Popups.Get<CountryGoneRebellionPopupBox>()!;
        gone.WithCountry(france).Show();
        Assert.True(_f.Host.StepUntil(() => gone.PreviewRoots.Count == 1, 30));
        var goneTv = gone.PreviewRoots[0].GetComponent<CountryGoneRebellionTV>()!;
        Assert.True(PaintedAs(goneTv.country!, france));
        Assert.All(goneTv.rebels, u => Assert.True(PaintedAs(u, france)));
        gone.Hide();
        _f.Host.StepFrames(2);
        Assert.Equal(0, PreviewSlots.InUse);
        Assert.False(SceneLoader.IsLoaded(SceneGetter.Scenes.countryGoneRebellionTV));
    }

    [Fact]
    public void ACosmeticRevealFilmsTheBallJumpingForJoyInALargeLivePictureUntilTheBoxCloses()
    {
        var hat = ContentStore.Current.Load<CustomHatData>("CustomHats/Beret")!;
        Quorv.Challenges.ChallengeRewardGranter.ShowCosmeticReveal(hat);
        RawImagePopupBox? box = null;
        // The condition also stores the box it finds, which is how the test gets hold of one it
        // did not open itself. If none turns up, the collected logs become the failure message.
        Assert.True(_f.Host.StepUntil(() => (box = GameObject.FindAllOfType<RawImagePopupBox>().FirstOrDefault(b => b.IsActive)) is not null, 30), string.Join("\n", _f.Logs));

        var picture = Assert.Single(box!.Textures);
        Assert.Equal((512, 512), (picture.Width, picture.Height));
        Assert.Same(picture, box.rawImages[0].Texture.RenderTexture);
        var ball = GameObject.FindAllOfType<BallsTV>().Single().GetComponentInChildren<Unit>()!;
        Assert.Equal(UnitGraphics.Eye.Happy, ball.Gfx!.CurrentEye);
        Assert.True(ball.Gfx.IsHappyJumping);
        // Not the ground height but wherever the ball is at this moment. The jump is sampled once,
        // ten frames on, so a change to its timing or to the frame count can move the sample to
        // another part of the jump.
        var rest = ball.Transform.Position.Y;
        _f.Host.StepFrames(10);
        Assert.True(ball.Transform.Position.Y > rest);

        box.Hide();
        _f.Host.StepFrames(2);
        Assert.Empty(GameObject.FindAllOfType<BallsTV>());
        Assert.Equal(0, PreviewSlots.InUse);
    }
}
