using System.Runtime.CompilerServices;
using Flaglings.Engine.Platform;

namespace Flaglings.Engine.Content;

/// <summary>
/// The assets of one content folder, by content path ("Units/Musketeer": relative to the root, '/' between
/// folders, the file name without its extension). Which file and loader serve a request depends on the type
/// asked for: "Flags/France" may be both a texture (France.png) and a data asset (France.json).
/// <para>
/// <b>One object per asset.</b> While an asset is kept, every load of its path as the same kind of asset gives
/// the same object: definitions are compared by identity. Data assets are one kind whatever class is asked for;
/// a file loaded as a class it is not gives null.
/// </para>
/// <para>
/// <b>What is kept.</b> An asset is kept while a content handle holds it (<see cref="Addressables"/>), while it was
/// loaded directly (<see cref="Load{T}"/>, <see cref="LoadAsync{T}"/>, <see cref="LoadAll{T}"/>) since the last
/// <see cref="UnloadUnusedAssets"/>, while it is kept for the run (<see cref="KeepForTheRun"/>), or while a kept asset refers to it. When the last handle lets go of an asset
/// that nothing else keeps, the store drops it at once; <see cref="UnloadUnusedAssets"/> drops everything not kept
/// and then forgets which assets were loaded directly. A dropped asset loads as a new object next time.
/// </para>
/// Loads run on the main thread; <see cref="LoadAsync{T}"/> reads and decodes the file on a pool thread first.
/// </summary>
public sealed class ContentStore
{
    private static readonly ContextLocal<ContentStore> CurrentStore = new(() => new ContentStore(PlatformPaths.ContentFolder));
    private static readonly ConditionalWeakTable<object, string> PathsOfOtherAssets = new();

    private readonly object _gate = new();
    private readonly Dictionary<(string Path, Type Kind), Entry> _entries = [];
    private readonly Dictionary<(string Path, Type Requested), Entry> _byRequest = [];
    private readonly Dictionary<string, string[]> _folderFiles = new(StringComparer.Ordinal);

    public ContentStore(string rootFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(rootFolder);
        Root = System.IO.Path.GetFullPath(rootFolder);
    }

    /// <summary>The store game code loads from, per engine context: the content folder beside the executable unless set (tests set their own).</summary>
    public static ContentStore Current
    {
        get => CurrentStore.Value;
        set => CurrentStore.Value = value;
    }

    /// <summary>Forgets the current store, so that the next use makes one over <see cref="PlatformPaths.ContentFolder"/>.</summary>
    public static void ResetCurrent() => CurrentStore.Reset();

    public string Root { get; }

    /// <summary>How many assets the store holds now.</summary>
    public int LoadedCount
    {
        get { lock (_gate) return _entries.Count(e => e.Value.Asset is not null); }
    }

    /// <summary>The asset of type <typeparamref name="T"/> at the path; null when there is none.</summary>
    /// <exception cref="ContentException">The path is not allowed, or the file is not a valid asset (naming the field at fault).</exception>
    public T? Load<T>(string path) where T : class => Load(typeof(T), path) as T;

    public object? Load(Type type, string path)
    {
        ArgumentNullException.ThrowIfNull(type);
        var normalized = ContentPath.Normalize(path);
        lock (_gate) return Matching(LoadEntry(type, normalized, dependent: null, touch: true), type);
    }

    /// <summary>
    /// Starts loading; the request is done at once when the asset is held already, and otherwise in a later frame,
    /// after the file was read on a pool thread. Without an engine loop the load happens now.
    /// </summary>
    /// <exception cref="ContentException">The path is not allowed.</exception>
    public ContentRequest<T> LoadAsync<T>(string path) where T : class
    {
        var normalized = ContentPath.Normalize(path);
        return new ContentRequest<T>(normalized, Typed());

        // No ConfigureAwait(false): under the loop's context that would finish the request on a pool thread.
        async Task<T?> Typed() => Matching(await LoadEntryAsync(typeof(T), normalized, touch: true), typeof(T)) as T;
    }

    /// <summary>Every asset of type <typeparamref name="T"/> in the folder and its sub-folders, ordered by path (ordinal).</summary>
    /// <exception cref="ContentException">The path is not allowed, or one of the files is not a valid asset.</exception>
    public T[] LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        foreach (var (path, read) in ListAndRead(folder, typeof(T)))
            lock (_gate)
                if (Matching(LoadEntry(typeof(T), path, dependent: null, touch: true, read), typeof(T)) is T asset)
                    result.Add(asset);
        return result.ToArray();
    }

    /// <summary>
    /// Keeps loaded assets (and what they refer to) until the store itself goes: for catalogues that hold their
    /// definitions for the whole run, whose object templates must outlive every <see cref="UnloadUnusedAssets"/>.
    /// Objects that are not loaded assets of this store are passed over.
    /// </summary>
    public void KeepForTheRun(IEnumerable<object> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var wanted = new HashSet<object>(assets, ReferenceEqualityComparer.Instance);
        lock (_gate)
            foreach (var entry in _entries.Values)
                if (entry.Asset is { } asset && wanted.Contains(asset)) entry.KeptForTheRun = true;
    }

    /// <summary>The paths of the assets of <paramref name="type"/> in the folder and below, ordered by path (ordinal), without loading them.</summary>
    public IReadOnlyList<string> ListAssets(string folder, Type type) => ListAndRead(folder, type).Select(p => p.Path).ToArray();

    /// <summary>The assets of <paramref name="type"/> in the folder and below, ordered by path, each with what was read of its file to list it.</summary>
    private List<(string Path, PreRead? Read)> ListAndRead(string folder, Type type)
    {
        var normalized = ContentPath.Normalize(folder);
        var directory = FullPathOf(normalized);
        if (!Directory.Exists(directory)) return [];

        var candidates = new List<(AssetFile File, AssetLoader Loader)>();
        foreach (var file in Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            if (FileAt(file) is { Loader: { } loader } at && loader.KindFor(type) is not null) candidates.Add((at.File, loader));

        // Reading and checking the files touches nothing but them, so it is done side by side; choosing and
        // building stay on this thread.
        var ahead = new object?[candidates.Count];
        if (candidates.Count >= ReadAheadFrom) Parallel.For(0, candidates.Count, i => ahead[i] = candidates[i].Loader.ReadAhead(candidates[i].File));

        var found = new SortedDictionary<string, PreRead?>(StringComparer.Ordinal);
        for (var i = 0; i < candidates.Count; i++)
        {
            var (file, loader) = candidates[i];
            if (found.ContainsKey(file.AssetPath) || !loader.HoldsRead(file, type, ahead[i], out var data)) continue;
            found.Add(file.AssetPath, data is null ? null : new PreRead(file.FullPath, data));
        }

        return found.Select(p => (p.Key, p.Value)).ToList();
    }

    /// <summary>Fewer files than this are read one after another: handing them to other threads would cost more.</summary>
    private const int ReadAheadFrom = 4;

    /// <summary>What a folder load read of a file; the build takes it when the file is still the one serving the path.</summary>
    private sealed record PreRead(string FullPath, object Data);

    /// <summary>True when the path names a folder of the content root.</summary>
    public bool IsFolder(string path) => Directory.Exists(FullPathOf(ContentPath.Normalize(path)));

    /// <summary>
    /// Drops every asset that is not kept (see the class), then starts a new period of direct loads.
    /// The task completes in the next frame (at once without an engine loop).
    /// </summary>
    public Task UnloadUnusedAssets()
    {
        lock (_gate) Collect(forgetDirectLoads: true);
        return EngineLoop.Current is null ? Task.CompletedTask : Async.NextFrame();
    }

    /// <summary>The content path of a loaded asset (also of object templates); null for anything else.</summary>
    public static string? PathOfAsset(object? asset) => asset switch
    {
        null => null,
        Asset a => a.Path.Length > 0 ? a.Path : null,
        _ => PathsOfOtherAssets.TryGetValue(asset, out var path) ? path : null,
    };

    internal string FullPathOf(string normalizedPath) =>
        normalizedPath.Length == 0 ? Root : System.IO.Path.Combine(Root, normalizedPath.Replace('/', System.IO.Path.DirectorySeparatorChar));

    // ---- entries ----

    internal sealed class Entry(string path, Type kind)
    {
        public readonly string Path = path;
        public readonly Type Kind = kind;
        public readonly List<Entry> Dependencies = [];
        public object? Asset;
        public bool Building;
        public int HandleRefs;
        public bool LoadedDirectly;
        public bool KeptForTheRun;
        public bool Dropped;
    }

    private static object? Matching(Entry? entry, Type type) => entry?.Asset is { } asset && type.IsInstanceOfType(asset) ? asset : null;

    internal object? LoadDependency(Type type, string path, Entry dependent)
    {
        var normalized = ContentPath.Normalize(path);
        lock (_gate) return Matching(LoadEntry(type, normalized, dependent, touch: false), type);
    }

    internal void Publish(Entry entry, object asset)
    {
        Name(entry, asset);
        entry.Asset = asset;
    }

    /// <summary>The entry of the asset at the path as <paramref name="requested"/>, loading it when needed; null when there is none.</summary>
    private Entry? LoadEntry(Type requested, string path, Entry? dependent, bool touch, PreRead? preRead = null)
    {
        if (!_byRequest.TryGetValue((path, requested), out var entry))
        {
            var located = Locate(requested, path);
            if (located is { } found)
            {
                var (file, loader, kind) = found;
                if (!_entries.TryGetValue((path, kind), out entry))
                    entry = Build(file, loader, kind, requested, preRead is not null && preRead.FullPath == file.FullPath ? preRead.Data : loader.Read(file, kind));
            }
            else
            {
                entry = LoadAtlasSprite(requested, path);
            }

            if (entry is null) return null;
            if (!entry.Building) _byRequest[(path, requested)] = entry;
        }

        if (touch) entry.LoadedDirectly = true;
        if (dependent is not null && dependent != entry && !dependent.Dependencies.Contains(entry)) dependent.Dependencies.Add(entry);
        return entry;
    }

    /// <summary>"UI/Icons/Star" with no file of that name is the sprite "Star" of the atlas "UI/Icons".</summary>
    private Entry? LoadAtlasSprite(Type requested, string path)
    {
        if (requested != typeof(Sprite)) return null;
        var folder = ContentPath.FolderOf(path);
        if (folder.Length == 0) return null;
        if (_entries.TryGetValue((path, typeof(Sprite)), out var existing)) return existing;

        var atlasEntry = LoadEntry(typeof(SpriteAtlas), folder, dependent: null, touch: false);
        if (atlasEntry?.Asset is not SpriteAtlas atlas || atlas.GetSprite(ContentPath.NameOf(path)) is not { } sprite) return null;
        var entry = new Entry(path, typeof(Sprite)) { Asset = sprite };
        entry.Dependencies.Add(atlasEntry);
        _entries[(path, typeof(Sprite))] = entry;
        return entry;
    }

    private Entry Build(AssetFile file, AssetLoader loader, Type kind, Type requested, object? data)
    {
        var entry = new Entry(file.AssetPath, kind) { Building = true };
        _entries[(file.AssetPath, kind)] = entry;
        try
        {
            var asset = loader.Build(file, kind, data, new AssetLoadContext(this, entry, requested));
            Publish(entry, asset);
            SharedAssets.Mark(asset);
            return entry;
        }
        catch (Exception e)
        {
            _entries.Remove((file.AssetPath, kind));
            foreach (var key in _byRequest.Where(p => p.Value == entry).Select(p => p.Key).ToArray()) _byRequest.Remove(key);
            if (e is ContentException) throw;
            throw new ContentException($"Asset '{file.AssetPath}' cannot be loaded: {e.Message}", file.AssetPath, e);
        }
        finally
        {
            entry.Building = false;
        }
    }

    private static void Name(Entry entry, object asset)
    {
        if (asset is Asset named)
        {
            if (named.Path.Length == 0) named.Path = entry.Path;
            if (named.Name.Length == 0) named.Name = ContentPath.NameOf(entry.Path);
        }
        else
        {
            PathsOfOtherAssets.AddOrUpdate(asset, entry.Path);
        }
    }

    /// <summary>The file serving a request: among the files named like the path, the first (ordinal) whose loader makes the type.</summary>
    private (AssetFile File, AssetLoader Loader, Type Kind)? Locate(Type requested, string path)
    {
        if (path.Length == 0) return null;
        var directory = FullPathOf(ContentPath.FolderOf(path));
        if (!Directory.Exists(directory)) return null;

        return LocateIn(FilesOf(directory, fresh: false), requested, path) is { } cached && File.Exists(cached.File.FullPath)
            ? cached
            : LocateIn(FilesOf(directory, fresh: true), requested, path);
    }

    private (AssetFile File, AssetLoader Loader, Type Kind)? LocateIn(string[] files, Type requested, string path)
    {
        var prefix = ContentPath.NameOf(path) + ".";
        AssetFile? anyFile = null;
        foreach (var full in files)
        {
            if (!System.IO.Path.GetFileName(full.AsSpan()).StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (FileAt(full) is not { } at || at.File.AssetPath != path) continue;
            if (at.Loader?.KindFor(requested) is { } kind) return (at.File, at.Loader, kind);
            anyFile ??= at.File;
        }

        // Any file serves as text: catalogues kept as JSON are read as text assets by address.
        if (requested == typeof(TextAsset) && anyFile is not null) return (anyFile, AssetLoaders.Text, typeof(TextAsset));
        return null;
    }

    /// <summary>
    /// The files of a folder, ordered (ordinal): listed once and kept, since a folder of two hundred countries would
    /// otherwise be listed for each of them. A path the kept list does not serve, or serves with a file gone since,
    /// lists the folder again, so files added or removed while the game runs are still found.
    /// </summary>
    private string[] FilesOf(string directory, bool fresh)
    {
        lock (_folderFiles)
        {
            if (!fresh && _folderFiles.TryGetValue(directory, out var files)) return files;
            files = Directory.EnumerateFiles(directory).Order(StringComparer.Ordinal).ToArray();
            _folderFiles[directory] = files;
            return files;
        }
    }

    private (AssetFile File, AssetLoader? Loader)? FileAt(string fullPath)
    {
        var fileName = System.IO.Path.GetFileName(fullPath);
        var (loader, extension) = AssetLoaders.For(fileName);
        var stem = fileName[..^extension.Length];
        if (stem.Length == 0) return null;
        var relative = System.IO.Path.GetRelativePath(Root, System.IO.Path.GetDirectoryName(fullPath)!).Replace('\\', '/');
        var folder = relative == "." ? "" : relative;
        return (new AssetFile(ContentPath.Combine(folder, stem), fullPath, extension), loader);
    }

    // ---- asynchronous loads and handles ----

    /// <summary>Loads on the loop: the file is read on a pool thread and the asset built in a later frame.</summary>
    internal async Task<Entry?> LoadEntryAsync(Type requested, string path, bool touch)
    {
        (AssetFile File, AssetLoader Loader, Type Kind)? located;
        lock (_gate)
        {
            if (EngineLoop.Current is null || _byRequest.ContainsKey((path, requested))) return LoadEntry(requested, path, null, touch);
            located = Locate(requested, path);
        }

        if (located is not { } found)
        {
            await Async.NextFrame();
            lock (_gate) return LoadEntry(requested, path, null, touch);
        }

        var (file, loader, kind) = found;
        var data = await Async.RunOnThreadPool(() => loader.Read(file, kind));
        lock (_gate)
        {
            // Another load of the same asset may have finished meanwhile: it keeps its object.
            if (!_entries.ContainsKey((path, kind))) Build(file, loader, kind, requested, data);
            return LoadEntry(requested, path, null, touch);
        }
    }

    /// <summary>Loads for a content handle, which then holds a reference until it is released.</summary>
    internal async Task<(object Asset, Entry Entry)> AcquireAsync(Type requested, string path)
    {
        var entry = await LoadEntryAsync(requested, path, touch: false);
        lock (_gate)
        {
            if (entry?.Asset is not { } asset || entry.Dropped)
            {
                if (entry is not null && Matching(entry, requested) is null && entry.Asset is { } other)
                    throw new ContentException($"The asset at '{path}' is a {other.GetType().Name}, not a {requested.Name}", path);
                throw new ContentException($"No {requested.Name} at '{path}'", path);
            }

            if (!requested.IsInstanceOfType(asset))
                throw new ContentException($"The asset at '{path}' is a {asset.GetType().Name}, not a {requested.Name}", path);
            entry.HandleRefs++;
            return (asset, entry);
        }
    }

    internal void ReleaseHandleReference(Entry entry)
    {
        lock (_gate)
        {
            if (entry.HandleRefs <= 0) return;
            entry.HandleRefs--;
            if (entry.HandleRefs == 0) Collect(forgetDirectLoads: false);
        }
    }

    internal int HandleReferencesOf(object asset)
    {
        lock (_gate) return _entries.Values.Where(e => ReferenceEquals(e.Asset, asset)).Sum(e => e.HandleRefs);
    }

    /// <summary>Drops what is not kept: not held by a handle, not loaded directly in this period, not referred to by a kept asset.</summary>
    private void Collect(bool forgetDirectLoads)
    {
        var kept = new HashSet<Entry>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<Entry>(_entries.Values.Where(e => e.HandleRefs > 0 || e.LoadedDirectly || e.Building || e.KeptForTheRun));
        while (stack.Count > 0)
        {
            var entry = stack.Pop();
            if (!kept.Add(entry)) continue;
            foreach (var dependency in entry.Dependencies) stack.Push(dependency);
        }

        foreach (var (key, entry) in _entries.ToArray())
        {
            if (kept.Contains(entry)) continue;
            _entries.Remove(key);
            entry.Dropped = true;
            if (entry.Asset is GameObject template) ObjectBuilder.DiscardTemplate(template);
        }

        foreach (var (key, entry) in _byRequest.ToArray())
            if (entry.Dropped) _byRequest.Remove(key);

        if (!forgetDirectLoads) return;
        foreach (var entry in _entries.Values) entry.LoadedDirectly = false;
    }
}

/// <summary>An asset load in progress: poll <see cref="IsDone"/> once per frame, or await it.</summary>
public sealed class ContentRequest<T> where T : class
{
    internal ContentRequest(string path, Task<T?> task)
    {
        Path = path;
        Task = task;
    }

    public string Path { get; }

    /// <summary>The asset, or null when there is none; fails with the load's error.</summary>
    public Task<T?> Task { get; }

    public bool IsDone => Task.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The asset once done; null before, when there is none, and when the load failed.</summary>
    public T? Asset => Task.IsCompletedSuccessfully ? Task.Result : null;

    public Exception? Exception => Task.Exception?.InnerException;

    public TaskAwaiter<T?> GetAwaiter() => Task.GetAwaiter();
}
