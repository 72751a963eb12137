/*
 * Checks two pieces of player-facing UI: the popup shown after a purchase, and the canvas
 * component that chooses a reference resolution from a list of options. Popup tests call
 * PurchaseSuccessFeedback and read the single request it leaves in PopupRequests. Resolution tests
 * start a canvas through StartCanvas, drive its setter and inspect the scaler and the log.
 * Requests, texts, the asset source and the stored resolution index are static, so the constructor
 * and Dispose reset them around each test.
 */
using System.Numerics;
using System.Reflection;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.UI;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Foundation;

public sealed class PurchaseFeedbackTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly Assets _assets;

    public PurchaseFeedbackTests()
    {
        // Must be empty at the start, because the popup tests expect exactly one request.
        PopupRequests.ResetStatics();
        // The texts read as their keys here, whatever string tables an earlier test left loaded.
        LocalizationDatabase.UseShared(new LocalizationDatabase(Path.Combine(Path.GetTempPath(), "flaglings-no-texts")));
        // Just two icons are filled in. They are separate sprites, so the reference comparisons
        // can tell the golden chest icon from the success icon.
        _assets = new GameObject("Assets").AddComponent<Assets>();
        _assets.purchaseSuccessfulSprite = Sprite.Create(new Texture2D(2, 2));
        _assets.goldenChestIcon = Sprite.Create(new Texture2D(2, 2));
        // The feedback code fetches its icons through this delegate, so the tests need no loaded
        // scene or asset files. Dispose resets it, or later tests would reach this test's holder.
        PurchaseSuccessFeedback.SharedAssets = () => _assets;
    }

    public void Dispose()
    {
        LocalizationDatabase.UseShared(null);
        PurchaseSuccessFeedback.ResetStatics();
        PopupRequests.ResetStatics();
        GameOptions.ResetStatics();
        _log.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(PurchaseKind.Currency, "", "purchase_done")]
    [InlineData(PurchaseKind.CampaignSlot, "", "purchase_done")]
    [InlineData(PurchaseKind.Chest, "", "purchase_where_chest")]
    [InlineData(PurchaseKind.Icon, "", "purchase_where_icon")]
    [InlineData(PurchaseKind.Unit, "Hussar", "Hussar\npurchase_where_unit")]
    [InlineData(PurchaseKind.Cosmetic, "Party Hat", "Party Hat\npurchase_where_cosmetic")]
    [InlineData(PurchaseKind.Country, "Bavaria", "Bavaria\npurchase_where_country")]
    public void APurchaseShowsTheSuccessIconWhatWasBoughtAndWhereItIs(PurchaseKind kind, string name, string description)
    {
        // No picture is passed, so the success icon has to stand in. Where a name is given it
        // forms the first line of the description, above the text key.
        PurchaseSuccessFeedback.ShowWithImage(kind, null, name);

        var shown = Assert.Single(PopupRequests.Requests);
        Assert.Equal(PopupRequests.Kind.Image, shown.Kind);
        Assert.Same(_assets.purchaseSuccessfulSprite, shown.Image);
        Assert.Equal(("shop_purchased", description), (shown.Title, shown.Description));
    }

    [Theory]
    [InlineData(ChestType.WoodenCrate, "success")]
    [InlineData(ChestType.GoldenChest, "golden")]
    [InlineData(ChestType.DiamondChest, "success")] // no diamond icon in the holder
    public void AChestPurchaseShowsItsIconOrTheSuccessIcon(ChestType type, string expected)
    {
        PurchaseSuccessFeedback.ShowChestPurchased(type);

        var shown = Assert.Single(PopupRequests.Requests);
        Assert.Same(expected == "golden" ? _assets.goldenChestIcon : _assets.purchaseSuccessfulSprite, shown.Image);
        Assert.Equal(("chest_purchased_title", "chest_purchased_desc_inventory"), (shown.Title, shown.Description));
    }

    /// <summary>
    /// Null and no options mean different things here. StartCanvas(0, null) passes a null array and
    /// keeps the component's own default list, whereas StartCanvas(0) passes an empty array, which
    /// replaces that list with nothing.
    /// </summary>
    private (CanvasResolutionSetter Setter, CanvasScaler Scaler) StartCanvas(int storedIndex, params ResolutionOption[]? options)
    {
        GameOptions.uiResolutionIndex = storedIndex;
        var canvas = new GameObject("Canvas");
        // The object stays inactive while it is put together, so the options and the stored index
        // are in place before the component starts. Activating it and stepping one frame then lets
        // it apply them.
        canvas.SetActive(false);
        var setter = canvas.AddComponent<CanvasResolutionSetter>();
        if (options is not null)
            typeof(CanvasResolutionSetter).GetField("_availableResolutions", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(setter, options);
        canvas.SetActive(true);
        _host.StepFrame();
        return (setter, canvas.GetComponent<CanvasScaler>()!);
    }

    [Fact]
    public void TheDefaultOptionsAreNamedAfterTheirSizes()
    {
        var (setter, _) = StartCanvas(0, null);

        Assert.All(setter.GetAvailableResolutions(), o => Assert.Equal($"{o.width}x{o.height}", o.name));
        Assert.Equal(3, setter.GetAvailableResolutions().Length);
    }

    [Fact]
    public void AStoredChoiceOutOfRangeFallsBackToTheFirstOption()
    {
        // The default list has three options, with indexes 0 to 2, so a stored 5 cannot be used.
        // It falls back to index 0, 1920 by 1080, with a warning instead of an exception.
        var (setter, scaler) = StartCanvas(5, null);

        Assert.Equal(0, setter.GetCurrentResolutionIndex());
        Assert.Equal(new Vector2(1920, 1080), scaler.ReferenceResolution);
        Assert.Equal((ScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand), (scaler.UiScaleMode, scaler.ScreenMatchMode));
        Assert.True(_log.Contains("Resolution index 5 is out of range. Using index 0.", LogLevel.Warning));
    }

    [Fact]
    public void StepsWrapAroundAndSizesSelectTheirOption()
    {
        var (setter, scaler) = StartCanvas(0, null);

        // Stepping back from index 0 lands on the last of three, index 2, and stepping forward
        // from there returns to 0.
        setter.PreviousResolution();
        Assert.Equal(2, setter.GetCurrentResolutionIndex());
        Assert.Equal(new Vector2(1440, 900), scaler.ReferenceResolution);

        setter.NextResolution();
        Assert.Equal(0, setter.GetCurrentResolutionIndex());

        setter.SetResolutionBySize(1600, 960);
        Assert.Equal(1, setter.GetCurrentResolutionIndex());

        // An unknown size changes nothing: the index stays at 1 from the call before, and a
        // warning is logged.
        setter.SetResolutionBySize(800, 600);
        Assert.Equal(1, setter.GetCurrentResolutionIndex());
        Assert.True(_log.Contains("Resolution 800x600 not found in available resolutions.", LogLevel.Warning));
    }

    [Fact]
    public void AnEmptyOptionListIsRefusedNotIndexed()
    {
        // An empty array, not null, so the setter really has no options. The scaler's value is
        // noted after start-up to prove that none of the four calls below alters it.
        var (setter, scaler) = StartCanvas(0);
        var before = scaler.ReferenceResolution;

        setter.SetResolution(0);
        setter.NextResolution();
        setter.PreviousResolution();
        setter.RemoveResolution(0);

        Assert.Equal(before, scaler.ReferenceResolution);
        Assert.Equal(default, setter.GetCurrentResolution());
        Assert.True(_log.Contains("No resolutions available.", LogLevel.Warning));
    }

    /// <summary>
    /// The cap is inclusive and applies to each side on its own, so one pixel more in either
    /// direction is refused. The accepted row repeats the size of a default option, which shows
    /// that a duplicate size is still added.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1921, 1080, false)]
    [InlineData(1920, 1081, false)]
    public void CustomResolutionsAreCappedAtFullHd(int width, int height, bool added)
    {
        var (setter, _) = StartCanvas(0, null);

        setter.AddCustomResolution("custom", width, height);

        Assert.Equal(added ? 4 : 3, setter.GetAvailableResolutions().Length);
    }

    [Fact]
    public void RemovingKeepsTheCurrentIndexInsideAndTheLastOptionStays()
    {
        var (setter, _) = StartCanvas(2, null);

        // Three options with the last selected: removing index 2 moves the selection to 1. Index 7
        // is refused, removing 0 leaves just 1600x960, and the second removal of 0 is refused
        // because one option has to remain.
        setter.RemoveResolution(2);
        Assert.Equal(1, setter.GetCurrentResolutionIndex());
        setter.RemoveResolution(7);
        setter.RemoveResolution(0);
        setter.RemoveResolution(0);

        Assert.Equal("1600x960", Assert.Single(setter.GetAvailableResolutions()).name);
        Assert.True(_log.Contains("Cannot remove resolution at index 7. Index out of range.", LogLevel.Warning));
        Assert.True(_log.Contains("Cannot remove the last resolution. At least one resolution must remain.", LogLevel.Warning));
    }
}
