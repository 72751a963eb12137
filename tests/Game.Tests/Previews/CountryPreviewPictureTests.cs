/*
 * Renders one 128 x 128 preview of the first country that is not modded, reads it back after two
 * frames and judges it by alpha, then releases it. Render returns its texture directly, so the
 * test needs no callback, but rendering, read-back and release still go through the window's loop.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;
using Flaglings.Game.Tests.UI;
using Quorv.CustomCountries;
using Quorv.Frameworks;

namespace Flaglings.Game.Tests.Previews;

/// <summary>A country preview drawn by the real graphics device: the Flagling fills the middle over a clear background.</summary>
[Collection("Window")]
public sealed class CountryPreviewPictureTests(WindowFixture window) : IDisposable
{
    private readonly ShippedContentScope _content = new(window);

    public void Dispose() => _content.Dispose();

    [SkippableFact]
    public void TheFlaglingIsDrawnOpaqueInTheMiddleAndTheCornersStayClear()
    {
        var host = window.RequireHost();
        RenderTexture? texture = null;
        window.Loop!.Invoke(() =>
        {
            _content.Use(typeof(CountryPreviewRenderer).Assembly);
            // Comes before GetAllCountries, whose result is used below as not null.
            FlaglingGetter.InitWaitForResult();
            texture = CountryPreviewRenderer.Render(FlaglingGetter.GetAllCountries()!.First(c => !c.isModded), 128, 128);
        });
        Assert.NotNull(texture);
        host.StepFrame();
        host.StepFrame();

        Texture2D picture = null!;
        window.Loop.Invoke(() => picture = texture!.ReadPixels());
        if (Environment.GetEnvironmentVariable("FLAGLINGS_DUMP_PREVIEW") is { Length: > 0 } dump) File.WriteAllBytes(dump, picture.EncodeToPng());

        var pixels = picture.GetPixels32();
        var opaque = pixels.Count(p => p.a > 200);
        // A sixth of 16384 pixels is 2730 in integer division, so at least 2731 must be drawn.
        Assert.True(opaque > pixels.Length / 6, $"{opaque} of {pixels.Length} pixels are drawn");
        Assert.True(picture.GetPixel32(64, 64).a > 200);
        foreach (var (x, y) in new[] { (0, 0), (127, 0), (0, 127), (127, 127) }) Assert.Equal(0, picture.GetPixel32(x, y).a);

        // Released, the texture draws no more and its preview is gone.
        window.Loop.Invoke(() => CountryPreviewRenderer.Release(texture));
        // No frame is stepped in between: the texture is released and the active list emptied by
        // the time the call returns.
        Assert.True(texture!.IsReleased);
        Assert.Empty(CountryPreviewRenderer.Active);
    }
}
