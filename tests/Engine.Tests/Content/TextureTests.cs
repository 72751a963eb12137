/*
 * Checks how pictures written to a content folder come back from its store as textures, whole
 * sprites and atlas sprites. Each test writes files through `_content`, loads them by a path
 * without extension, then compares pixels, sizes or object identity. WritePng takes the top row
 * first while texture coordinates count rows from the bottom, so expected positions are flipped
 * against the written arrays. A loaded texture knows its size at once but decodes on first read or
 * through DecodeAhead, so the order of calls inside a test matters.
 */
using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;

namespace Flaglings.Engine.Tests.Content;

public sealed class TextureTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// Initializers run top to bottom, so the host exists before the content folder is made, and
    /// Dispose takes them down in reverse.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly ContentFolder _content = new();

    public void Dispose()
    {
        _content.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Row_zero_is_the_bottom_of_the_picture_when_decoding_and_encoding()
    {
        // Top row: red, green. Bottom row: blue, white.
        _content.WritePng("Art/Corners.png", [[Red, Green], [Blue, White]]);

        var texture = _content.Store.Load<Texture2D>("Art/Corners")!;

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // Height - 1 is 1 here, the top row, which was written as the first array.
        Assert.Equal(Red, texture.GetPixel32(0, texture.Height - 1));
        Assert.Equal(Green, texture.GetPixel32(1, 1));
        Assert.Equal(Blue, texture.GetPixel32(0, 0));
        // The raw array starts at the bottom left as well, so index 0 is Blue and not the Red that
        // was written first.
        Assert.Equal(Blue, texture.Pixels[0]);

        // Encoding has to turn the rows back to top first. A flip missing from just one direction
        // would swap the two rows in the copy and fail the comparison.
        var again = Texture2D.Decode(texture.EncodeToPng());
        Assert.Equal(texture.GetPixels32(), again.GetPixels32());

        // The size read at load, before any decoding, keeps width and height apart.
        _content.WritePng("Art/Wide.png", [[Red, Green, Blue]]);
        var wide = _content.Store.Load<Texture2D>("Art/Wide")!;
        Assert.Equal((3, 1, false), (wide.Width, wide.Height, wide.IsDecoded));
    }

    [Fact]
    public void A_loaded_picture_decodes_when_first_used_and_a_broken_one_fails_at_load_or_shows_magenta()
    {
        _content.WritePng("Art/Flag.png", [[Red, Green], [Blue, White]]);
        var whole = File.ReadAllBytes(Path.Combine(_content.Root, "Art/Flag.png"));
        // The header and size are whole; the picture's data is cut off.
        File.WriteAllBytes(Path.Combine(_content.Root, "Art/Torn.png"), whole[..(whole.Length - 20)]);
        _content.Write("Art/Noise.png", "not a picture at all");

        var flag = _content.Store.Load<Texture2D>("Art/Flag")!;
        // IsDecoded has to be checked before the pixel read below, because that read is what
        // triggers decoding.
        Assert.Equal((2, 2, false), (flag.Width, flag.Height, flag.IsDecoded));
        Assert.Equal(Blue, flag.GetPixel32(0, 0));
        Assert.True(flag.IsDecoded);

        // Text has no picture header to take a size from, so the load itself throws instead of
        // waiting for a first use.
        Assert.Throws<ContentException>(() => _content.Store.Load<Texture2D>("Art/Noise"));

        // The sink is attached before the load so that it catches the error whenever decoding is
        // tried.
        using var log = Flaglings.Engine.Logging.CapturingLogSink.Attach();
        var torn = _content.Store.Load<Texture2D>("Art/Torn")!;
        Assert.Equal((2, 2), (torn.Width, torn.Height));
        // This read attempts the decode. It fails without throwing and leaves magenta, checked at
        // the last of the four pixels.
        Assert.Equal(new Color32(255, 0, 255, 255), torn.Pixels[3]);
        Assert.True(log.Contains("could not be decoded", Flaglings.Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void A_picture_decoded_ahead_decodes_once_on_a_pool_thread()
    {
        _content.WritePng("Art/Ahead.png", [[Red, Green], [Blue, White]]);
        var ahead = _content.Store.Load<Texture2D>("Art/Ahead")!;
        // The handler adds from a pool thread while the test thread polls, so the collection must
        // allow concurrent use.
        var decodedOn = new System.Collections.Concurrent.ConcurrentBag<int>();
        void Note(Texture2D texture)
        {
            // The event is static and may report other textures, so only this picture's decode is
            // counted.
            if (ReferenceEquals(texture, ahead)) decodedOn.Add(Environment.CurrentManagedThreadId);
        }

        // Subscribing must come before DecodeAhead, or the pool could finish decoding unnoticed.
        Texture2D.DecodedFromFile += Note;
        try
        {
            ahead.DecodeAhead();
            // The picture is not read here until the pool has decoded it (a bound only against a hang).
            Assert.True(SpinWait.SpinUntil(() => !decodedOn.IsEmpty, TimeSpan.FromSeconds(30)));
            Assert.Equal(Blue, ahead.GetPixel32(0, 0));
            ahead.DecodeAhead();
            Assert.Equal(Red, ahead.GetPixel32(0, 1));
            // Assert.Single both proves one decode, despite two DecodeAhead calls and two reads,
            // and returns the id of the thread that did it.
            Assert.NotEqual(Environment.CurrentManagedThreadId, Assert.Single(decodedOn));
        }
        finally
        {
            // A static event would otherwise keep the handler, and the picture it captures, beyond
            // this test.
            Texture2D.DecodedFromFile -= Note;
        }
    }

    [Fact]
    public void Pixel_writes_show_after_apply_and_reads_outside_follow_the_wrap_mode()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixel(1, 0, Color.Red);
        // x = 5 is outside the width of 2 and the write is dropped. Clamped or wrapped it would
        // land on x = 1 and turn the Red read below into Green.
        texture.SetPixel(5, 0, Color.Green);
        // Version counts Apply calls, not pixel writes, so two SetPixel calls leave it at 0.
        Assert.Equal(0, texture.Version);
        texture.Apply();
        Assert.Equal(1, texture.Version);

        // Until a mode is set, reads clamp to the edge: x = 9 becomes 1.
        Assert.Equal(Red, texture.GetPixel32(9, 0));
        texture.WrapMode = TextureWrapMode.Repeat;
        // Under Repeat, -1 wraps to 1, the red pixel, and 2 wraps to 0, which was never written
        // and is still transparent black.
        Assert.Equal(Red, texture.GetPixel32(-1, 0));
        Assert.Equal(new Color32(0, 0, 0, 0), texture.GetPixel32(2, 0));
    }

    [Fact]
    public void A_picture_loads_as_a_whole_sprite_and_an_atlas_gives_named_sprites_of_its_texture()
    {
        _content.WritePng("UI/Icons.png", [[Red, Red, Green, Green], [Blue, Blue, White, White]])
            .Write("UI/Icons.atlas.json", """
                {"pixelsPerUnit": 2, "sprites": [
                    {"name": "Left", "x": 0, "y": 0, "width": 2, "height": 2},
                    {"name": "TopRight", "x": 2, "y": 1, "width": 2, "height": 1, "pivot": {"x": 0, "y": 0}}
                ]}
                """)
            .Write("Units/Scout.json", """{"$type":"TestUnit","icon":"UI/Icons/TopRight"}""");
        var store = _content.Store;
        var texture = store.Load<Texture2D>("UI/Icons")!;

        var whole = store.Load<Sprite>("UI/Icons")!;
        Assert.Same(texture, whole.Texture);
        Assert.Equal(new Rect(0, 0, 4, 2), whole.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), whole.Pivot);
        // With no atlas settings a whole sprite uses 100 pixels per unit: 4 / 100 = 0.04 and 2 /
        // 100 = 0.02.
        Assert.Equal(new Vector2(0.04f, 0.02f), whole.Size);

        var atlas = store.Load<SpriteAtlas>("UI/Icons")!;
        var topRight = store.Load<Sprite>("UI/Icons/TopRight")!;
        Assert.Same(atlas.GetSprite("TopRight"), topRight);
        Assert.Same(texture, topRight.Texture);
        Assert.Equal(("TopRight", "UI/Icons/TopRight", 2f, Vector2.Zero), (topRight.Name, topRight.Path, topRight.PixelsPerUnit, topRight.Pivot));
        // Atlas rectangles also count y from the bottom, so (2, 1) is the third pixel of the top
        // row, Green. Counted from the top it would be White.
        Assert.Equal(Green, texture.GetPixel32((int)topRight.Rect.x, (int)topRight.Rect.y));
        // The icon path in the unit's JSON resolves to the very instance that a direct load
        // returns, not to an equal copy.
        Assert.Same(topRight, store.Load<TestUnitData>("Units/Scout")!.icon);
        // A name the atlas lacks gives null, not an exception.
        Assert.Null(store.Load<Sprite>("UI/Icons/Missing"));
    }

    [Fact]
    public void An_atlas_rectangle_outside_its_texture_fails_naming_the_atlas_and_sprite()
    {
        _content.WritePng("UI/Small.png", [[Red]])
            .Write("UI/Small.atlas.json", """{"sprites": [{"name": "Big", "x": 0, "y": 0, "width": 4, "height": 4}]}""");

        // A 4 by 4 rectangle cannot fit the 1 by 1 picture, and this is caught when the atlas
        // loads, before any sprite is asked for.
        var error = Assert.Throws<ContentException>(() => _content.Store.Load<SpriteAtlas>("UI/Small"));
        Assert.Contains("Atlas 'UI/Small': sprite 'Big'", error.Message);
    }
}
