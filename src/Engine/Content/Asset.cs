using Flaglings.Engine.Json;

namespace Flaglings.Engine.Content;

/// <summary>
/// Something loaded from the content folder (or made in code): a data asset, a text, a texture, a sprite, an
/// atlas. Assets are shared, never copied: copies of objects that hold one hold the same one, and the store
/// gives one object per asset.
/// </summary>
public abstract class Asset : ISharedAsset, IReferencedByPath
{
    /// <summary>The file name without extension for loaded assets; whatever code gave for the others.</summary>
    public string Name { get; set; } = "";

    /// <summary>The content path the asset was loaded from ("Units/Musketeer"); empty for assets made in code.</summary>
    public string Path { get; internal set; } = "";

    public override string ToString() => Path.Length > 0 ? $"{Name} ({GetType().Name} at {Path})" : $"{Name} ({GetType().Name})";
}
