/*
 * Asks for a 96 x 96 ball stage of France on the window's loop, steps frames until the callback
 * hands the stage over, then reads its camera's texture back and judges it by alpha. Content
 * setup, creation and read-back go through Loop.Invoke, while the frames are stepped from the test
 * between those calls.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;
using Flaglings.Game.Tests.UI;
using Quorv.Data;
using Quorv.World;

namespace Flaglings.Game.Tests.Previews;

/// <summary>A ball-stage preview drawn by the real graphics device: the Flagling opaque in the middle, the corners clear.</summary>
[Collection("Window")]
public sealed class BallsTVPictureTests(WindowFixture window) : IDisposable
{
    private readonly ShippedContentScope _content = new(window);

    public void Dispose() => _content.Dispose();

    [SkippableFact]
    public void ACountryPreviewDrawsItsBallInTheMiddleOverAClearBackground()
    {
        var host = window.RequireHost();
        BallsTV? made = null;
        window.Loop!.Invoke(() =>
        {
            _content.Use(typeof(BallsTV).Assembly);
            PreviewScenes.Register();
            BallsTV.CreateAsync(96, 96, ContentStore.Current.Load<CountryData>("Countries/France"), (tv, _) => made = tv);
        });
        // The stage arrives through a callback, so the loop ends as soon as it is there or after
        // 30 frames.
        for (var i = 0; i < 30 && made is null; i++) host.StepFrame();
        Assert.NotNull(made);
        host.StepFrame();
        host.StepFrame();

        Texture2D picture = null!;
        window.Loop.Invoke(() => picture = made!.tvCamera!.Result!.ReadPixels());
        if (Environment.GetEnvironmentVariable("FLAGLINGS_DUMP_PREVIEW") is { Length: > 0 } dump) File.WriteAllBytes(dump, picture.EncodeToPng());

        var pixels = picture.GetPixels32();
        // A twentieth of 96 x 96 pixels is 460 in integer division, so at least 461 must have
        // alpha above 200.
        Assert.True(pixels.Count(p => p.a > 200) > pixels.Length / 20, "the ball is drawn");
        Assert.True(picture.GetPixel32(48, 48).a > 200);
        foreach (var (x, y) in new[] { (0, 0), (95, 0), (0, 95), (95, 95) }) Assert.Equal(0, picture.GetPixel32(x, y).a);
    }
}
