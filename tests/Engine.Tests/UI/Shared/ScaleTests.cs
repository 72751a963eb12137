/*
 * Checks that one pair of static scale factors governs both drawing size and pointer input in the
 * two UI layers. The first test clicks a button of each layer at positions multiplied by the scale
 * and collects the responding names in one list. The second expects a panel and a canvas to arrive
 * at the same combined factor. The factors are set before the layers are built, and the fixture's
 * Dispose resets them.
 */
using System.Numerics;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;

namespace Flaglings.Engine.Tests.UI.Shared;

/// <summary>One UI scale for both layers: what is drawn bigger is pressed where it is drawn.</summary>
public sealed class ScaleTests : SharedUIFixture
{
    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void The_pointer_finds_the_same_element_of_either_layer_at_any_UI_scale(float scale)
    {
        UIScale.Player = scale;
        var clicks = new List<string>();
        DocumentButton(Document("Document").Root, "DocumentButton", 50, 50, 100, 50, clicks);
        CanvasButtonBox("CanvasButton", MakeCanvas("Canvas"), 250, 50, 100, 50, clicks);
        Host.StepFrame();

        // Each button's middle in its layer's units (the document's y from the top), through the one scale.
        var documentPoint = new Vector2(100 * scale, ScreenHeight - 75 * scale);
        // Canvas y counts from the bottom, so this point is not flipped as the document's is: at
        // scale 2 the two middles are (600, 150) and (200, 450).
        var canvasPoint = new Vector2(300 * scale, 75 * scale);
        Assert.Equal("DocumentButton", Driver.EventSystem.Pick(documentPoint)?.Element?.Name);
        Assert.Equal("CanvasButton", Driver.EventSystem.Pick(canvasPoint)?.GameObject?.Name);
        Driver.Click(documentPoint);
        Driver.Click(canvasPoint);
        // Just outside the drawn edge is outside the button.
        Driver.Click(new Vector2(151 * scale, ScreenHeight - 75 * scale));

        // The third click fell one unit past the right edge at 150, so it must add no name.
        Assert.Equal(["DocumentButton", "CanvasButton"], clicks);
    }

    [Theory]
    [InlineData(1f, 1f, false, 1f)]
    [InlineData(2f, 1f, false, 2f)]
    [InlineData(2f, 1f, true, 1f)]
    [InlineData(2f, 1.5f, false, 3f)]
    [InlineData(2f, 1.5f, true, 1.5f)]
    public void The_display_density_scales_fixed_size_layers_and_the_player_scale_scales_all(float display, float player, bool followsScreen, float expected)
    {
        UIScale.Display = display;
        UIScale.Player = player;

        var panel = new PanelSettings
        {
            ScaleMode = followsScreen ? PanelScaleMode.ScaleWithScreenSize : PanelScaleMode.ConstantPixelSize,
            ReferenceResolution = new Vector2(ScreenWidth, ScreenHeight),
        };
        var canvas = MakeCanvas("Canvas");
        // The reference equals the screen, so the screen ratio is 1 and only the player factor is
        // left: 1.5 where constant pixel size gives 2 x 1.5 = 3.
        if (followsScreen) canvas.GameObject.AddComponent<Flaglings.Engine.UI.Canvas.CanvasScaler>().ReferenceResolution = new Vector2(ScreenWidth, ScreenHeight);

        Assert.Equal(expected, panel.ScaleFor(new Vector2(ScreenWidth, ScreenHeight)), 4);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }
}
