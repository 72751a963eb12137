/*
 * Looks up tag names in TextIcons and compares the results with sprites loaded from the
 * repository's content folder. Both TextIcons and ContentStore.Current are static, so the
 * constructor clears the first and points the second at that folder, and Dispose undoes both for
 * the tests that follow.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Logging;
using Quorv.UI;

namespace Flaglings.Game.Tests.UI;

/// <summary>The icons the game's texts name in sprite tags, looked up in the shipped icon atlas.</summary>
public sealed class TextIconTests : IDisposable
{
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public TextIconTests()
    {
        TextIcons.ResetStatics();
        ContentStore.Current = new ContentStore(Path.Combine(RepositoryRoot(), "content"));
    }

    public void Dispose()
    {
        TextIcons.ResetStatics();
        ContentStore.ResetCurrent();
        _log.Dispose();
    }

    [Theory]
    [InlineData("coin", "Money")]
    [InlineData("food", "Food")]
    [InlineData("wood", "Wood")]
    [InlineData("leather", "Leather")]
    [InlineData("iron", "Iron")]
    [InlineData("coal", "Coal")]
    [InlineData("diamond", "Diamond")]
    [InlineData("unit", "Unit")]
    [InlineData("power", "Power")]
    [InlineData("Territory", "Territory")]
    public void A_tag_name_finds_the_shipped_icon(string tag, string atlasSprite)
    {
        // Tag and sprite names can differ, as with coin and Money, so the pair is spelled out in
        // the test data.
        var expected = ContentStore.Current.Load<Sprite>("Art/Icons/" + atlasSprite)!;

        var sprite = TextIcons.Shared.GetSprite(tag);

        // Compares references, which relies on the store handing out one instance for repeated
        // loads of a path.
        Assert.Same(expected, sprite);
        Assert.True(TextIcons.Shared.TryGetSize(tag, out var size));
        Assert.Equal(expected.Rect.width, size.X);
    }

    [Fact]
    public void The_income_arrows_are_drawn_and_differ()
    {
        var up = TextIcons.Shared.GetSprite("up");
        var down = TextIcons.Shared.GetSprite("down");

        Assert.NotNull(up);
        Assert.NotNull(down);
        Assert.NotSame(up, down);
        // One fully opaque pixel is enough to rule out a blank picture.
        Assert.Contains(up!.Texture.Pixels.ToArray(), p => p.a == 255);
    }

    [Theory]
    [InlineData("nosuch")]
    [InlineData("")]
    [InlineData("../Icons")]
    [InlineData("{0}")]
    public void An_unknown_name_has_no_icon_takes_no_room_and_logs_nothing(string tag)
    {
        // Repeats the lookup as drawing over several frames would, so a miss that logs or changes
        // its answer on a later try is caught too.
        for (var frame = 0; frame < 3; frame++)
        {
            Assert.Null(TextIcons.Shared.GetSprite(tag));
            Assert.False(TextIcons.Shared.TryGetSize(tag, out _));
        }

        Assert.False(((IInlineSprites)TextIcons.Shared).MarksUnknown);
        Assert.Empty(_log.Lines);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries to the folder holding the solution file. Past the drive's
        // root Parent is null, which ends the loop and leads to the exception below.
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Flaglings.slnx"))) directory = directory.Parent;
        return directory?.FullName ?? throw new DirectoryNotFoundException("No repository root above the test binaries.");
    }
}
