/*
 * Drives the map style interface with clicks and checks what reaches the map, the minimap and the
 * stored style. Two tests build carousels on bare objects with no campaign. The others go through
 * OpenOnMap, which starts a small campaign, builds the style panel and returns the presets in the
 * order of the panel's boxes, so one index names both. They then compare the preset with the
 * customizer, the saved style and the palette colour of a region that belongs to no territory. The
 * campaign start and the click driver are built afresh for each test, because xUnit creates a new
 * instance of the class per test.
 */
using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Campaign;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Map;
using Quorv.UI;

namespace Flaglings.Game.Tests.Menus;

/// <summary>The colour carousel, the text carousels refilled, and the map style panels on a running campaign map.</summary>
public sealed class MapStyleTests : IDisposable
{
    private readonly CampaignStart _start = new();
    private readonly UITestDriver _ui;

    /// <summary>
    /// The driver works on the host of _start, which exists by now because field initialisers run
    /// before the constructor body.
    /// </summary>
    public MapStyleTests() => _ui = new UITestDriver(_start.Host);

    public void Dispose() => _start.Dispose();

    /// <summary>
    /// Four different colours, so a selected value also tells its position in the carousel.
    /// </summary>
    private static readonly Color[] Four = [Color.Red, Color.White, Color.Black, new(0, 0, 1, 1)];

    /// <summary>
    /// Builds a selector with just its two buttons. They are assigned before a caller runs Setup,
    /// and the returned list records the raised values in order, so a test can check how often the
    /// event fired as well as its value.
    /// </summary>
    private static (ColorSelector Selector, Button Previous, Button Next, List<Color> Raised) Carousel()
    {
        var obj = new GameObject("Colours");
        var selector = obj.AddComponent<ColorSelector>();
        selector.previousButton = new GameObject("Previous", obj.Transform).AddComponent<Button>();
        selector.nextButton = new GameObject("Next", obj.Transform).AddComponent<Button>();
        var raised = new List<Color>();
        selector.OnValueChanged += raised.Add;
        return (selector, selector.previousButton, selector.nextButton, raised);
    }

    [Fact]
    public void TheColourCarouselWrapsStepsOnlyThroughItsOwnColoursAndIgnoresStrangers()
    {
        var (selector, previous, next, raised) = Carousel();
        selector.Setup(Four);
        // Starting at the last colour exercises both wraps: next goes from index 3 to 0, and
        // previous from 0 back to 3.
        selector.Select(Four[3]);
        next.OnClick.Invoke();
        Assert.Equal(Four[0], selector.GetSelection());
        previous.OnClick.Invoke();
        Assert.Equal(Four[3], selector.GetSelection());

        // A colour given through AddColor can be selected although Setup did not list it. Leaving
        // it forwards lands on Four[0], backwards on Four[3].
        var extra = new Color(0.5f, 0.5f, 0.5f, 1);
        selector.AddColor(extra);
        selector.Select(extra);
        next.OnClick.Invoke();
        Assert.Equal(Four[0], selector.GetSelection());
        selector.Select(extra);
        previous.OnClick.Invoke();
        Assert.Equal(Four[3], selector.GetSelection());

        // The steps above have filled the list, so it is emptied first. A colour the carousel does
        // not hold must then raise nothing and leave Four[3] selected.
        raised.Clear();
        selector.Select(new Color(0.1f, 0.2f, 0.3f, 1));
        Assert.Empty(raised);
        Assert.Equal(Four[3], selector.GetSelection());
    }

    [Fact]
    public void RefillingACarouselStartsAgainAtTheFirstValueAndStepsOncePerClick()
    {
        var (colours, _, next, raised) = Carousel();
        colours.Setup(Four);
        colours.Select(Four[2]);
        colours.Setup(Four);
        // Only the click may be counted. Exactly one entry, Four[1], shows that the second Setup
        // went back to index 0 and that a click steps once; a doubled handler would also have
        // raised Four[2].
        raised.Clear();
        next.OnClick.Invoke();
        Assert.Equal([Four[1]], raised);

        var obj = new GameObject("Texts");
        var texts = obj.AddComponent<ObjectSelectionUIStrings>();
        texts.nextButton = new GameObject("Next", obj.Transform).AddComponent<Button>();
        // The first array holds the values and the second the captions, which is why the selection
        // below reads "b" and not "B". Had "c" survived the refill, next would have wrapped to
        // "a"; a double step from "a" would have given "c".
        texts.SetObject(["a", "b", "c"], ["A", "B", "C"]);
        texts.Select("c");
        texts.SetObject(["a", "b", "c"], ["A", "B", "C"]);
        texts.nextButton.OnClick.Invoke();
        Assert.Equal("b", texts.GetSelection());
    }

    /// <summary>
    /// Puts a style panel over a running campaign map. The campaign comes first because the presets
    /// and the customizer are read from it, and one frame is stepped after activation so that the
    /// panel is ready for clicks.
    /// </summary>
    private (CustomMapSelectionPanel Panel, MapRenderer.Values[] Presets) OpenOnMap()
    {
        _start.StartNew(CampaignStart.Choices(CampaignStart.SmallCampaign()));
        Assert.NotNull(MapRenderer.Instance?.Customizer);
        var root = UIKit.Root("StyleTest", 50);
        var panel = MapStylePanels.Build(root.Transform);
        root.GameObject.SetActive(true);
        _ui.Step();
        return (panel, [.. GameManager.Instance!.customMaps!.maps.Select(m => m.values)]);
    }

    /// <summary>
    /// One flag per box in box order, so the result can be compared directly with a sequence
    /// computed from the preset indices.
    /// </summary>
    private static bool[] Marked(CustomMapSelectionPanel panel) => [.. panel.boxes.Select(b => b.selectedObject!.ActiveSelf)];

    [Fact]
    public void APresetBoxStoresItsStyleAndMarksItselfAndACustomStyleMarksNone()
    {
        var (panel, presets) = OpenOnMap();
        // Titles count from one while indices count from zero: the box at index 0 reads "1".
        Assert.Equal(presets.Select((_, i) => (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), panel.boxes.Select(b => b.titleTextMesh!.Value));
        // Each shipped preset shows its own picture of the map in its style.
        var pictures = panel.boxes.Select(b => b.iconImage!.Sprite).ToList();
        Assert.All(pictures, Assert.NotNull);
        Assert.Equal(pictures.Count, pictures.Distinct().Count());

        // Box 1 must be the only marked one, so the expected flags are false, true, then false for
        // the rest.
        _ui.Click(panel.boxes[1].button!.GameObject);
        Assert.Equal(1, GameManager.Instance!.GetSavedMapStyle()!.index);
        Assert.Equal(presets[1].waterColor, MapRenderer.Instance!.Customizer!.WaterColor);
        Assert.Equal(presets.Select((_, i) => i == 1), Marked(panel));

        // Opening and closing the customisation is enough to store a custom style, even with
        // nothing edited. Its index is -1, which matches no box.
        _ui.Click(_ui.FindObject("MoreCustomization"));
        _ui.Click(_ui.FindObject("Close"));
        Assert.Equal(-1, GameManager.Instance.GetSavedMapStyle()!.index);
        panel.CheckEnabled();
        Assert.DoesNotContain(true, Marked(panel));
    }

    [Fact]
    public void APresetChosenAfterACustomStyleRepaintsTheSeaAndIsWhatTheCustomisationShowsAndKeeps()
    {
        var (panel, presets) = OpenOnMap();
        // Leaves a custom style stored before the preset is chosen, so the click below has to
        // replace it and not merely fill an empty setting.
        _ui.Click(_ui.FindObject("MoreCustomization"));
        _ui.Click(_ui.FindObject("Close"));

        _ui.Click(panel.boxes[2].button!.GameObject);
        // The sea is checked through the main camera's background. Assert.IsType also hands back
        // the camera as non-null.
        Assert.Equal(presets[2].waterColor, Assert.IsType<Camera>(Camera.Main).BackgroundColor);

        _ui.Click(_ui.FindObject("MoreCustomization"));
        Assert.Equal(presets[2].waterColor, panel.moreCustomizationPanelScript!.waterColorSelector!.selectedColorImage!.Color);
        _ui.Click(_ui.FindObject("Close"));
        var stored = GameManager.Instance!.GetSavedMapStyle()!;
        // Close stores what the editor holds, so equal colours here mean the preset passed through
        // the editor unchanged.
        Assert.Equal((presets[2].waterColor, presets[2].borderColor, presets[2].shadowColor), (stored.waterColor, stored.borderColor, stored.shadowColor));
    }

    /// <summary>
    /// Reads the map colour of a region that is not land. It gathers the ids of the territories and
    /// takes the lowest remaining id: with land 0, 1 and 3 among five regions, that is 2. First
    /// throws if the territories cover every region.
    /// </summary>
    private static Color32 SeaTexel()
    {
        var land = TerritoryManager.GetAll().Select(t => PaletteMap.IdOf(t.remapColor)).ToHashSet();
        var sea = Enumerable.Range(0, MapRenderer.Instance!.RegionCount).First(id => !land.Contains(id));
        return MapRenderer.GetColor(PaletteMap.IdColor(sea));
    }

    [Fact]
    public void AStyleSavedFromTheCustomisationComesBackAsShownAfterARestartAndALaterPresetRepaintsTheSea()
    {
        var (panel, presets) = OpenOnMap();
        _ui.Click(panel.boxes[2].button!.GameObject);
        // The preset colour is cast because the map returns byte channels; both sides then have
        // the same type and precision.
        Assert.Equal((Color32)presets[2].waterColor, SeaTexel());
        _ui.Click(_ui.FindObject("MoreCustomization"));
        _ui.Click(_ui.FindObject("Close"));
        var shown = MapRenderer.Instance!.Customizer!;
        var (border, shadow) = (shown.BorderThickness, shown.ShadowThickness);
        // Opening and closing the editor must not shift the thicknesses, or the comparison after
        // the restart would start from altered values.
        Assert.Equal((presets[2].borderThickness, presets[2].shadowThickness), (border, shadow));

        // The next run reads the stored style and loads the campaign from its slot.
        var slot = GameManager.Instance!.SaveData.slot;
        // The slot is read before this call because save data is bound anew below.
        _start.LoadCampaignScene();
        // The order matters: the stored style is read first, then the save is bound to its slot,
        // and LoadGame takes its data from that bound save.
        GameManager.Instance!.LoadMapValues();
        GameManager.Instance.BindSaveData(SaveSystem.Load(slot), slot);
        CampaignInitializer.LoadGame(GameManager.Instance.SaveData.data, isSlotLoad: true, onComplete: null);
        _start.UntilInitialized(2);

        // The customizer is fetched again after the load instead of reusing the one in shown.
        // Thicknesses are compared to four decimals.
        var map = MapRenderer.Instance!.Customizer!;
        Assert.Equal(border, map.BorderThickness, 4);
        Assert.Equal(shadow, map.ShadowThickness, 4);
        Assert.Equal((Color32)presets[2].waterColor, SeaTexel());

        // A second panel is built for the loaded map. Box 0 is clicked because preset 2 is already
        // showing, so the sea has to change; the preset's own maximum thickness must arrive with
        // it.
        var root = UIKit.Root("StyleTestAgain", 50);
        var again = MapStylePanels.Build(root.Transform);
        root.GameObject.SetActive(true);
        _ui.Step();
        _ui.Click(again.boxes[0].button!.GameObject);
        Assert.Equal((Color32)presets[0].waterColor, SeaTexel());
        Assert.Equal((presets[0].borderThickness, presets[0].shadowThickness, presets[0].borderThicknessMax),
            (map.BorderThickness, map.ShadowThickness, map.borderThicknessMax));
    }

    [Fact]
    public void AChosenStyleRedrawsTheMinimapsSeaInItsWater()
    {
        var (panel, presets) = OpenOnMap();
        var minimap = Assert.IsType<MinimapRenderer>(MinimapRenderer.Instance);
        var land = TerritoryManager.GetAll().Select(t => PaletteMap.IdOf(t.remapColor)).ToHashSet();
        var sea = PaletteMap.IdColor(Enumerable.Range(0, minimap.RegionCount).First(id => !land.Contains(id)));
        // The red and green bytes of a region's id colour are the x and y of its texel in the
        // palette. Being a function, it reads the current palette on each call, while the sea
        // region stays fixed.
        Color32 MinimapSea() => minimap.Palette!.GetPixel32(sea.r, sea.g);

        // Two presets in turn show that a later choice replaces the earlier one, in the palette
        // and in the minimap camera's background alike.
        foreach (var chosen in new[] { 2, 0 })
        {
            _ui.Click(panel.boxes[chosen].button!.GameObject);
            Assert.Equal((Color32)presets[chosen].waterColor, MinimapSea());
            Assert.Equal(presets[chosen].waterColor, minimap.GetTVCamera()!.GetCamera()!.BackgroundColor);
        }

        // A water colour picked in the customisation reaches the minimap as well.
        _ui.Click(_ui.FindObject("MoreCustomization"));
        var water = panel.moreCustomizationPanelScript!.waterColorSelector!;
        // The customisation is still open here: the minimap must follow the carousel at once,
        // without waiting for Close.
        water.nextButton!.OnClick.Invoke();
        Assert.Equal((Color32)water.GetSelection(), MinimapSea());
    }

    /// <summary>
    /// The thickness is the slider times 12, so 0.125 gives 1.5 and 0.375 gives 4.5. The
    /// percentages 12.5 and 37.5 are both halves and go to the even neighbour, 12 and 38. Rounding
    /// halves up would show 13 for the first, and cutting off would show 37 for the second.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 1.5f, "12")]
    [InlineData(0.375f, 4.5f, "38")]
    public void TheBorderSliderScalesToTwelveAndShowsAnEvenRoundedPercentage(float slider, float thickness, string text)
    {
        var (panel, _) = OpenOnMap();
        _ui.Click(_ui.FindObject("MoreCustomization"));
        var editor = panel.moreCustomizationPanelScript!;

        editor.borderThicknessSlider!.Value = slider;

        Assert.Equal(text, editor.borderThicknessValue!.Value);
        Assert.Equal(thickness, editor.GetNewStyle().borderThickness, 4);
    }

    [Fact]
    public void TextureOffHidesTheOpaquenessRowsAndRestoreBringsBackTheStoredStyle()
    {
        var (panel, presets) = OpenOnMap();
        _ui.Click(panel.boxes[2].button!.GameObject);
        _ui.Click(_ui.FindObject("MoreCustomization"));
        var editor = panel.moreCustomizationPanelScript!;
        // Forces the toggle on whatever the preset says, so that the click below turns it off.
        editor.enableTextureToggle!.Set(true);

        _ui.Click(_ui.FindObject("EnableTexture"));
        Assert.False(MapRenderer.Instance!.Customizer!.TextureEnabled);
        Assert.False(editor.opaquenessObject1!.ActiveSelf || editor.opaquenessObject2!.ActiveSelf);

        // Moves the thickness to the slider's end without closing the editor. Nothing has been
        // stored since box 2 was clicked, so Restore must bring back preset 2, texture setting
        // included.
        editor.borderThicknessSlider!.Value = 1f;
        _ui.Click(_ui.FindObject("Restore"));
        Assert.Equal(presets[2].borderThickness, MapRenderer.Instance.Customizer.BorderThickness, 4);
        Assert.Equal(presets[2].enableTexture, MapRenderer.Instance.Customizer.TextureEnabled);
    }
}
