namespace Flaglings.Engine.Content;

/// <summary>One file of the content folder: its content path, where it is on disk and its extension (".png").</summary>
public sealed record AssetFile(string AssetPath, string FullPath, string Extension)
{
    public string Name => ContentPath.NameOf(AssetPath);
}

/// <summary>
/// Makes assets of one kind of file. <see cref="Read"/> may run on a pool thread and must touch nothing but the
/// file; <see cref="Build"/> runs on the main thread (or the loading thread, for synchronous loads) and may load
/// other assets through the context. Register more with <see cref="AssetLoaders.Register"/>.
/// </summary>
public abstract class AssetLoader
{
    /// <summary>Extensions with the dot, in lower case. A compound one (".atlas.json") is preferred to its tail (".json").</summary>
    public abstract IReadOnlyList<string> Extensions { get; }

    /// <summary>
    /// The type under which the store keeps what this loader makes for a request of <paramref name="requested"/>:
    /// requests with the same kind share one object per file. Null when the loader makes nothing of that type.
    /// </summary>
    public abstract Type? KindFor(Type requested);

    /// <summary>Whether the file holds an asset of <paramref name="requested"/>; used to filter folder loads.</summary>
    public virtual bool Holds(AssetFile file, Type requested) => true;

    /// <summary>
    /// <see cref="Holds"/>, giving what it read of the file (for <see cref="Build"/>), or null when it read nothing;
    /// <paramref name="ahead"/> is what <see cref="ReadAhead"/> gave for the file, if anything.
    /// </summary>
    public virtual bool HoldsRead(AssetFile file, Type requested, object? ahead, out object? data)
    {
        data = null;
        return Holds(file, requested);
    }

    /// <summary>
    /// What <see cref="HoldsRead"/> will need of the file, read on any thread: a folder load reads its files side by
    /// side before it chooses among them on its own thread. Null when this loader reads nothing ahead, or the read
    /// failed (it is then done again in <see cref="HoldsRead"/>, which reports the failure).
    /// </summary>
    public virtual object? ReadAhead(AssetFile file) => null;

    /// <summary>Reads and decodes the file; by default its bytes.</summary>
    public virtual object? Read(AssetFile file, Type kind) => File.ReadAllBytes(file.FullPath);

    /// <summary>Makes the asset from what <see cref="Read"/> gave.</summary>
    /// <exception cref="ContentException">The file's contents are not a valid asset of the kind.</exception>
    public abstract object Build(AssetFile file, Type kind, object? data, AssetLoadContext context);
}

/// <summary>What a loader's <see cref="AssetLoader.Build"/> may ask of the store for the asset being built.</summary>
public sealed class AssetLoadContext
{
    private readonly ContentStore _store;
    private readonly ContentStore.Entry _entry;

    internal AssetLoadContext(ContentStore store, ContentStore.Entry entry, Type requested)
    {
        _store = store;
        _entry = entry;
        RequestedType = requested;
    }

    public ContentStore Store => _store;
    public string AssetPath => _entry.Path;

    /// <summary>The type the caller asked for; the kind may be a base of it.</summary>
    public Type RequestedType { get; }

    /// <summary>Loads an asset this one refers to; the store keeps it as long as it keeps this one. Null when there is none.</summary>
    public object? LoadDependency(Type type, string path) => _store.LoadDependency(type, path, _entry);

    public T? LoadDependency<T>(string path) where T : class => LoadDependency(typeof(T), path) as T;

    /// <summary>Makes the unfinished asset the one loads of this path get, so that references back to it find it.</summary>
    public void Publish(object asset) => _store.Publish(_entry, asset);
}

/// <summary>The loaders of the content store, by file extension.</summary>
public static class AssetLoaders
{
    private static readonly object Gate = new();
    private static readonly List<(string Extension, AssetLoader Loader)> ByExtension = [];

    static AssetLoaders()
    {
        Register(new DataAssetLoader());
        Register(new AtlasLoader());
        Register(new TextAssetLoader());
        Register(new TextureLoader());
        Register(new TemplateLoader());
        Register(new Audio.AudioClipLoader());
        Register(new Fonts.FontLoader());
    }

    /// <summary>Adds a loader; for an extension that already has one, the new loader replaces it.</summary>
    public static void Register(AssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        lock (Gate)
        {
            foreach (var extension in loader.Extensions)
            {
                var ext = extension.ToLowerInvariant();
                ByExtension.RemoveAll(e => e.Extension == ext);
                ByExtension.Add((ext, loader));
            }

            // The longest extension that a name ends with is its extension.
            ByExtension.Sort((a, b) => b.Extension.Length.CompareTo(a.Extension.Length));
        }
    }

    /// <summary>The loader of a file name and the extension it matched; the last '.' part and no loader for unknown kinds.</summary>
    public static (AssetLoader? Loader, string Extension) For(string fileName)
    {
        lock (Gate)
        {
            foreach (var (extension, loader) in ByExtension)
                if (fileName.Length > extension.Length && fileName.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
                    return (loader, extension);
        }

        var dot = fileName.LastIndexOf('.');
        return (null, dot <= 0 ? "" : fileName[dot..].ToLowerInvariant());
    }

    internal static TextAssetLoader Text { get; } = new();
}
