/*
 * Loads the finished art through a ContentStore and compares it with what was meant to be written,
 * so it has to run after the files are in place. Flags and balls are checked for size, then each
 * atlas for its sprite count, and each sprite against the drawing still in memory. Faults are
 * added to problems and the run goes on, so one pass can report many.
 */
using System.Collections.Concurrent;
using Flaglings.Engine.Content;

namespace Flaglings.ArtTool;

/// <summary>Loads what was written the way the game does, so a broken picture or atlas file shows up here, by name.</summary>
public static class SelfCheck
{
    public static void Run(string content, IReadOnlyList<string> countries, IEnumerable<SpriteSet> sets, ConcurrentBag<string> problems)
    {
        var store = new ContentStore(content);
        foreach (var country in countries)
        {
            Expect(problems, $"Art/Flags/{country}", () => store.Load<Texture2D>($"Art/Flags/{country}"), t => t.Width == 256 && t.Height == 170, "is not 256x170");
            Expect(problems, $"Art/Balls/{country}", () => store.Load<Sprite>($"Art/Balls/{country}"), s => s.Rect.width == 256 && s.Rect.height == 256, "is not 256x256");
        }
        foreach (var set in sets)
        {
            var path = $"Art/{set.Name}";
            var atlas = Expect(problems, path, () => store.Load<SpriteAtlas>(path), a => a.SpriteCount == set.Count, $"does not hold {set.Count} sprites");
            // An atlas that did not load is reported once, not again for each sprite. One with the
            // wrong count still goes on to the sprite checks.
            if (atlas is null) continue;
            foreach (var art in set.Sprites)
            {
                var sprite = store.Load<Sprite>($"{path}/{art.Name}");
                if (sprite is null) { problems.Add($"{path}/{art.Name}: missing from the atlas"); continue; }
                var pivot = sprite.PivotPixels;
                // Pivots are written as fractions with four decimals, which can be off by half a unit of the last one.
                var slackX = Math.Max(0.01, 0.5e-4 * art.Image.Width + 1e-9);
                // The 0.01 floor applies up to 200 pixels; a height of 400 allows 0.02.
                var slackY = Math.Max(0.01, 0.5e-4 * art.Image.Height + 1e-9);
                // The drawing measures its pivot from the top and the loaded sprite from the
                // bottom, so y is turned over: 30 in a 100 pixel picture must read 70.
                if (sprite.Rect.width != art.Image.Width || sprite.Rect.height != art.Image.Height
                    || Math.Abs(pivot.X - art.PivotX) > slackX || Math.Abs(pivot.Y - (art.Image.Height - art.PivotY)) > slackY)
                    problems.Add($"{path}/{art.Name}: its rectangle or pivot in the atlas file differs from the drawing");
            }
        }
    }

    /// <summary>
    /// Returns the asset even when ok rejects it, so null means only that loading failed. Only
    /// ContentException becomes a problem entry; other exceptions pass through.
    /// </summary>
    private static T? Expect<T>(ConcurrentBag<string> problems, string path, Func<T?> load, Func<T, bool> ok, string fault) where T : class
    {
        try
        {
            var asset = load();
            if (asset is null) problems.Add($"{path}: does not load");
            else if (!ok(asset)) problems.Add($"{path}: {fault}");
            return asset;
        }
        catch (ContentException e)
        {
            problems.Add($"{path}: {e.Message}");
            return null;
        }
    }
}
