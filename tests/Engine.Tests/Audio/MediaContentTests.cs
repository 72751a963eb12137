/*
 * Checks that ContentStore loads audio clips and fonts through their registered loaders, returns
 * the same clip when asked again, and reports broken media with path and reason. Each test fills
 * its own temp folder and opens a store over it.
 */
using Flaglings.Engine.Audio;
using Flaglings.Engine.Content;
using Flaglings.Engine.Fonts;

namespace Flaglings.Engine.Tests.Audio;

public sealed class MediaContentTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("flaglings-media-content-").FullName;

    public MediaContentTests()
    {
        // The store finds clips and fonts through these loaders, so they are registered before a
        // test loads anything.
        AssetLoaders.Register(new AudioClipLoader());
        AssetLoaders.Register(new FontLoader());
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void TheStoreLoadsClipsAndFontsOnceEach()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Sounds"));
        Directory.CreateDirectory(Path.Combine(_root, "Fonts"));
        File.Copy(Path.Combine(AudioClipTests.FixtureFolder(), "tone.ogg"), Path.Combine(_root, "Sounds", "tone.ogg"));
        // Four steps up from Fixtures lead to the repository root, where the content folder lies.
        // The copy is renamed Sans.ttf, and the font is expected to be named after that file.
        File.Copy(Path.Combine(AudioClipTests.FixtureFolder(), "..", "..", "..", "..", "content", "Fonts", Engine.Fonts.Fonts.RegularFile), Path.Combine(_root, "Fonts", "Sans.ttf"));
        var store = new ContentStore(_root);

        // Asset paths leave out the extension; "Sounds/tone" finds tone.ogg.
        var clip = store.Load<AudioClip>("Sounds/tone");
        var font = store.Load<Font>("Fonts/Sans");

        Assert.NotNull(clip);
        Assert.Equal(("tone", "Sounds/tone", 2), (clip.Name, clip.Path, clip.Channels));
        Assert.Same(clip, store.Load<AudioClip>("Sounds/tone"));
        Assert.NotNull(font);
        Assert.Equal("Sans", font.Name);
        Assert.Equal(2048, font.UnitsPerEm);
    }

    [Theory]
    [InlineData("Sounds/broken.ogg", "Sounds/broken", typeof(AudioClip), "neither WAV nor Ogg")]
    [InlineData("Fonts/broken.ttf", "Fonts/broken", typeof(Font), "not a usable TrueType font")]
    public void ABrokenFileFailsWithItsPath(string file, string path, Type type, string reason)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_root, file))!);
        File.WriteAllText(Path.Combine(_root, file), "this is not a media file at all");
        var store = new ContentStore(_root);

        // The overload taking a Type lets one theory cover both clips and fonts.
        var failure = Assert.Throws<ContentException>(() => store.Load(type, path));

        Assert.Contains(path, failure.Message);
        Assert.Contains(reason, failure.Message);
    }
}
