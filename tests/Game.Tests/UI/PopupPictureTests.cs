/*
 * Checks the pictures in popups built from the shipped content: country portraits in the war and
 * coalition boxes, the pictures of world event and image boxes, and the strip behind the banner.
 * The constructor prepares the static popup layer and content store, and Dispose undoes both, so
 * the tests must not share a process-wide layer at the same time. A test takes a box from its pool
 * by type, fills it, shows it and reads the images around its picture slots. Several tests hide a
 * box and use it again, because the pool hands back the same instance and traces of the last use
 * could show.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Shared;
using Quorv.Data;
using Quorv.Entities;
using Quorv.UI;

namespace Flaglings.Game.Tests.UI;

/// <summary>The shipped boxes and banner: picture frames never empty while the box has something to show, banners clear of the panels' titles.</summary>
public sealed class PopupPictureTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    /// <summary>
    /// EnsureLayer comes last because it builds the layer from shipped templates, which need the
    /// registered component types and the content store. AutoAnswer is off, or each box would be
    /// answered and closed inside its own Show.
    /// </summary>
    public PopupPictureTests()
    {
        Popups.ResetStatics();
        Popups.AutoAnswer = false;
        ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly, typeof(Popups).Assembly);
        ContentStore.Current = new ContentStore(Path.Combine(RepositoryRoot(), "content"));
        Popups.EnsureLayer();
    }

    /// <summary>
    /// The host goes last because the static reset runs through its loop.
    /// </summary>
    public void Dispose()
    {
        // The shipped boxes play their sounds: the sound player and its pool must not outlive this host.
        _host.Loop.Invoke(PlayModeReset.ResetAllStatics);
        ContentStore.ResetCurrent();
        _log.Dispose();
        _host.Dispose();
    }

    private static CountryData Country(string name) => ContentStore.Current.Load<CountryData>("Countries/" + name)!;

    /// <summary>
    /// Portraits hang beside the slot under the same parent, so the search covers the slot's
    /// siblings. Inactive ones are left out, since they are not on screen.
    /// </summary>
    private static List<Image> Portraits(RawImage slot) =>
        slot.Transform.Parent!.Children.Where(c => c.GameObject.Name == CountryPortraits.PortraitName && c.GameObject.ActiveSelf)
            .Select(c => c.GameObject.GetComponent<Image>()!).ToList();

    /// <summary>
    /// Gives null when the eye object, its image or its sprite is missing, so a comparison with a
    /// loaded sprite fails instead of throwing.
    /// </summary>
    private static Sprite? EyeOf(Image portrait, string side) => portrait.Transform.Find(side)?.GameObject.GetComponent<Image>()?.Sprite;

    [Fact]
    public void AWarDeclarationDrawsEachSideAngryInItsFrameAndAReuseRedrawsRatherThanAdds()
    {
        var france = Country("France");
        var prussia = Country("Prussia");
        var box = Popups.Get<WarDeclarationPopupBox>()!;
        box.WithCountries(france, prussia).Show();

        var source = Assert.Single(Portraits(box.sourceRawImage!));
        var target = Assert.Single(Portraits(box.targetRawImage!));
        // The first country given belongs in the source frame and the second in the target frame.
        Assert.Equal((france.Body, prussia.Body), (source.Sprite, target.Sprite));
        var veryAngry = ContentStore.Current.Load<Sprite>("Art/Eyes/VeryAngry");
        Assert.NotNull(veryAngry);
        Assert.Equal((veryAngry, veryAngry), (EyeOf(source, "LeftEye"), EyeOf(source, "RightEye")));
        // The right eye is the left one mirrored.
        Assert.Equal(-1f, source.Transform.Find("RightEye")!.LocalScale.X);

        box.Hide();
        // Hiding switches the box off on a later frame, so the steps let it finish before the box
        // is taken from the pool again.
        _host.StepFrames(2);
        var again = Popups.Get<WarDeclarationPopupBox>()!;
        Assert.Same(box, again);
        // Read as the box opens: a live preview, where one can load, replaces the stills a frame later.
        again.WithCountries(prussia, france).Show();

        // The countries are swapped this time. One portrait in each frame, showing the other body,
        // proves that the old portrait was replaced and not joined by a second.
        Assert.Equal(prussia.Body, Assert.Single(Portraits(again.sourceRawImage!)).Sprite);
        Assert.Equal(france.Body, Assert.Single(Portraits(again.targetRawImage!)).Sprite);
    }

    [Fact]
    public void AFrameWithALivePictureKeepsItAndALongListShowsItsFirstCountries()
    {
        var names = new[] { "France", "Prussia", "Austria", "Argentina", "Aceh", "Afghanistan", "Apache", "Ashanti" };
        var box = Popups.Get<CoalitionResultPopupBox>()!;
        // The target frame is given a picture before the box opens, so its country must not be
        // drawn over it. The allies' frame has none and falls back to portraits, of which eight
        // countries would give more than the limit.
        box.rawImageTargets!.Texture2D = ContentStore.Current.Load<Texture2D>("Art/Backgrounds/CampaignSplash");
        box.WithCountries(names.Select(Country).ToArray(), [Country("RussianEmpire")]).Show();

        Assert.Equal(CountryPortraits.MaxPerFrame, Portraits(box.rawImageAllies!).Count);
        Assert.Empty(Portraits(box.rawImageTargets));
        // Side by side, inside the frame.
        var xs = Portraits(box.rawImageAllies!).Select(p => p.RectTransform.AnchoredPosition.X).ToList();
        Assert.Equal(xs.OrderBy(x => x), xs);
        // Positions count from the middle of the frame, so a portrait fits when its distance from
        // the middle plus half its own width is at most half the frame's width.
        var half = box.rawImageAllies!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Size.X / 2;
        Assert.All(Portraits(box.rawImageAllies!), p => Assert.InRange(MathF.Abs(p.RectTransform.AnchoredPosition.X) + p.RectTransform.Size.X / 2, 0, half));
    }

    [Fact]
    public void AWorldEventWithoutAPictureShowsTheMapPictureAndOneWithAPictureShowsItsOwn()
    {
        var box = Popups.Get<WorldEventPopupBox>()!;
        box.WithDesc("An empire is proclaimed.").Show();
        var fallback = ContentStore.Current.Load<Texture2D>(WorldEventPopupBox.FallbackPicturePath);

        Assert.True(box.rawImage!.Enabled);
        Assert.Same(fallback, box.rawImage.Texture2D);
        // Cut to the frame's proportions rather than squashed.
        var frame = box.rawImage.RectTransform.Size;
        // The visible part of the picture is its size times the UV rectangle, and its proportions
        // must match the frame's to two decimals. For instance, a 1600 by 900 picture in a square
        // frame would show 0.5625 of its width at full height.
        var shown = box.rawImage.UvRect;
        Assert.Equal(frame.X / frame.Y, fallback!.Width * shown.width / (fallback.Height * shown.height), 2);
        box.Hide();

        var picture = ContentStore.Current.Load<Sprite>("Art/Balls/France")!;
        box.ShowImage(picture);
        Assert.Same(picture.Texture, box.rawImage.Texture2D);
        // The fallback picture left a cropped UV rectangle on this same slot. It must go back to
        // the full picture, or the event's own picture would be cut by the old crop.
        Assert.Equal(new Rect(0, 0, 1, 1), box.rawImage.UvRect);
    }

    [Fact]
    public void AWaitingWorldEventOpensWithThePictureItWasGiven()
    {
        // One box opens at a time, so this one holds the screen and makes the world event wait.
        var open = Popups.Get<InfoPopupBox>()!;
        open.Show();
        var picture = ContentStore.Current.Load<Sprite>("Art/Balls/France")!;
        var box = Popups.Get<WorldEventPopupBox>()!;
        box.ShowImage(picture);
        Assert.True(box.IsWaiting);

        open.Hide();

        Assert.False(box.IsWaiting);
        Assert.Same(picture.Texture, box.rawImage!.Texture2D);
        // The lock on the button belongs to the opening, so it must be in force when the box comes
        // up from the queue.
        Assert.True(box.IsButtonLocked);
    }

    [Fact]
    public void AnImageBoxWithoutAPictureHidesTheEmptySlot()
    {
        var box = Popups.Get<ImagePopupBox>()!;
        // With no sprite the slot is switched off. The next use of the pooled box has to switch it
        // on again, which the second half checks.
        box.WithSprites([]).Show();
        Assert.False(box.images[0].Enabled);
        box.Hide();

        var again = Popups.Get<ImagePopupBox>()!;
        again.WithSprites([ContentStore.Current.Load<Sprite>("Art/Icons/Money")!]).Show();
        Assert.True(again.images[0].Enabled);
    }

    [Fact]
    public void EarningsAndCaptureBoxesOpenOneAfterTheOtherAsThePlayerClicksOk()
    {
        var ui = new UITestDriver(_host);
        var earnings = Popups.Get<ImagePopupBox>()!;
        earnings.WithSprites([ContentStore.Current.Load<Sprite>("Art/Icons/MoneyBag")!]).WithTitle("Earnings").WithDesc("You earned 57").Show();
        var captured = Popups.Get<InfoPopupBox>()!;
        captured.WithTitle("Captured").WithDesc("You captured a territory.").Show();
        // Opening and closing settle over frames, so the active state is read after two of them.
        // The second box was shown as well but waits for the first to be closed.
        _host.StepFrames(2);

        Assert.True(earnings.GameObject.ActiveInHierarchy);
        Assert.False(captured.GameObject.ActiveInHierarchy);

        ui.Click(earnings.ButtonOf(BoxButtonType.Apply)!.GameObject);
        _host.StepFrames(2);
        Assert.False(earnings.GameObject.ActiveInHierarchy);
        Assert.True(captured.GameObject.ActiveInHierarchy);
        Assert.Equal([captured], Popups.Instance!.Open);

        ui.Click(captured.ButtonOf(BoxButtonType.Apply)!.GameObject);
        _host.StepFrames(2);
        Assert.Empty(Popups.Instance.Open);
        // With no box open or waiting, the whole popup canvas must be off again.
        Assert.False(Popups.Instance.PopupCanvas!.ActiveSelf);
    }

    [Fact]
    public void TheBannerRestsAtTheBottomOnAStripThatHugsItsText()
    {
        var banner = Popups.GetText()!;
        banner.Show("Saved.");
        var strip = banner.rectTransform!;
        // Kept as the yardstick: the longer text below must widen the strip by at least one unit
        // without passing its maximum width, while the height stays fixed.
        var shortWidth = strip.SizeDelta.X;

        Assert.Equal((0f, TopText.RestPosition), (strip.AnchorMin.Y, strip.AnchoredPosition));
        banner.Show("The game could not be saved. Your last save is kept, and nothing of this turn was lost.");
        Assert.InRange(strip.SizeDelta.X, shortWidth + 1, TopText.StripMaxWidth);
        Assert.Equal(TopText.StripHeight, strip.SizeDelta.Y);
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds the solution file. The parent
    /// of the topmost folder is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("No repository root above the test binaries.");
    }
}
