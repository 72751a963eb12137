/*
 * Parses a .ttf asset's bytes into a Font, rethrowing a parse failure as a ContentException that
 * carries the asset path.
 */
using Flaglings.Engine.Content;

namespace Flaglings.Engine.Fonts;

/// <summary>".ttf" files as <see cref="Font"/>s.</summary>
public sealed class FontLoader : AssetLoader
{
    public override IReadOnlyList<string> Extensions { get; } = [".ttf"];

    /// <summary>
    /// Exact match only: a request for the base type Asset gives null.
    /// </summary>
    public override Type? KindFor(Type requested) => requested == typeof(Font) ? typeof(Font) : null;

    public override object Build(AssetFile file, Type kind, object? data, AssetLoadContext context)
    {
        // FromBytes already turns out-of-range table reads into InvalidDataException, so one catch
        // covers damaged files too.
        try
        {
            return Font.FromBytes((byte[])data!, file.Name);
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"Font '{file.AssetPath}' is not a usable TrueType font: {e.Message}", file.AssetPath, e);
        }
    }
}
