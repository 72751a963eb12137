using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.UI;

namespace Flaglings.Game.Tests.UI;

/// <summary>The framed panel's pieces, drawn from the shipped pictures.</summary>
public sealed class PanelFrameTests : IDisposable
{
    // Bilinear filtering reaches one texel past a slice's edge; two keeps a margin for rounding.
    private const int FilterReach = 2;

    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly Flaglings.Engine.Hosting.HeadlessHost _host = new();

    public PanelFrameTests() => ContentStore.Current = new ContentStore(Path.Combine(RepositoryRoot(), "content"));

    public void Dispose()
    {
        ContentStore.ResetCurrent();
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// A piece drawn without its centre must be clear there, or the panel would lose whatever the centre showed;
    /// the body under them keeps its centre.
    /// </summary>
    [Fact]
    public void Pieces_drawn_as_border_strips_only_are_clear_inside_their_borders()
    {
        var panel = UIKit.Panel("Panel", new GameObject("Root").AddComponent<RectTransform>().Transform, UIKit.Center, new Vector2(400, 300));
        var images = panel.GameObject.GetComponentsInChildren<Image>();
        Assert.True(panel.GameObject.GetComponent<Image>()!.FillCenter);
        var stripsOnly = images.Where(i => !i.FillCenter).ToList();
        Assert.Equal(["Ring", "Shadow"], stripsOnly.Select(i => i.GameObject.Name).Order());
        foreach (var image in stripsOnly)
        {
            var sprite = image.Sprite!;
            var texture = sprite.Texture;
            var r = sprite.Rect;
            var b = image.Border;
            for (var y = (int)(r.y + b.Y) - FilterReach; y < (int)(r.y + r.height - b.W) + FilterReach; y++)
            for (var x = (int)(r.x + b.X) - FilterReach; x < (int)(r.x + r.width - b.Z) + FilterReach; x++)
                Assert.True(texture.GetPixel32(x, y).a == 0, $"{image.GameObject.Name}'s picture shows at ({x}, {y}) inside its border.");

            // The edge strips are drawn only to their depth: the rest of each, between the corners, must be clear too.
            Assert.True(image.StripDepth > 0, $"{image.GameObject.Name} draws its whole strips.");
            var depth = (int)image.StripDepth - FilterReach;
            for (var y = (int)(r.y + b.Y); y < (int)(r.y + r.height - b.W); y++)
            for (var x = (int)r.x; x < (int)(r.x + r.width); x++)
            {
                var fromEdge = Math.Min(x - (int)r.x, (int)(r.x + r.width) - 1 - x);
                if (fromEdge >= depth) Assert.True(texture.GetPixel32(x, y).a == 0, $"{image.GameObject.Name}'s side strip shows at ({x}, {y}) past its depth.");
            }
            for (var x = (int)(r.x + b.X); x < (int)(r.x + r.width - b.Z); x++)
            for (var y = (int)r.y; y < (int)(r.y + r.height); y++)
            {
                var fromEdge = Math.Min(y - (int)r.y, (int)(r.y + r.height) - 1 - y);
                if (fromEdge >= depth) Assert.True(texture.GetPixel32(x, y).a == 0, $"{image.GameObject.Name}'s top or bottom strip shows at ({x}, {y}) past its depth.");
            }
        }
    }

    private static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Flaglings.slnx"))) directory = directory.Parent;
        return directory?.FullName ?? throw new DirectoryNotFoundException("No repository root above the test binaries.");
    }
}
