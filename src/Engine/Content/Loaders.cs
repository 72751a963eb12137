using System.Text;
using System.Text.Json;
using Flaglings.Engine.Json;

namespace Flaglings.Engine.Content;

/// <summary>".txt" files, and any file asked for as a <see cref="TextAsset"/>.</summary>
internal sealed class TextAssetLoader : AssetLoader
{
    public override IReadOnlyList<string> Extensions { get; } = [".txt"];

    public override Type? KindFor(Type requested) => requested == typeof(TextAsset) ? typeof(TextAsset) : null;

    public override object Build(AssetFile file, Type kind, object? data, AssetLoadContext context) => new TextAsset((byte[])data!);
}

/// <summary>PNG and JPEG pictures, as textures or as sprites of the whole picture.</summary>
internal sealed class TextureLoader : AssetLoader
{
    public override IReadOnlyList<string> Extensions { get; } = [".png", ".jpg", ".jpeg"];

    public override Type? KindFor(Type requested) =>
        requested == typeof(Texture2D) ? typeof(Texture2D) : requested == typeof(Sprite) ? typeof(Sprite) : null;

    // Only the size is read here; the pixels are decoded when the picture is first drawn or read.
    public override object? Read(AssetFile file, Type kind)
    {
        if (kind != typeof(Texture2D)) return null;
        var bytes = File.ReadAllBytes(file.FullPath);
        var (width, height) = Texture2D.ReadSize(bytes, file.AssetPath);
        return (width, height, bytes);
    }

    public override object Build(AssetFile file, Type kind, object? data, AssetLoadContext context)
    {
        if (kind == typeof(Sprite))
        {
            var texture = context.LoadDependency<Texture2D>(file.AssetPath)
                ?? throw new ContentException($"Sprite '{file.AssetPath}' has no texture", file.AssetPath);
            return Sprite.Create(texture);
        }

        var (width, height, bytes) = ((int, int, byte[]))data!;
        return Texture2D.FromFile(width, height, bytes);
    }
}

/// <summary>Data assets: ".json" files read through the dialect into their "$type" class, strictly.</summary>
internal sealed class DataAssetLoader : AssetLoader
{
    public const string TypeKey = "$type";

    public override IReadOnlyList<string> Extensions { get; } = [".json"];

    public override Type? KindFor(Type requested) => typeof(DataAsset).IsAssignableFrom(requested) ? typeof(DataAsset) : null;

    /// <summary>Folder loads take the files whose "$type" names the requested class or one derived from it.</summary>
    public override bool Holds(AssetFile file, Type requested) => HoldsRead(file, requested, null, out _);

    /// <summary>A folder load reads each file once: what it read to choose the file is what builds it.</summary>
    public override bool HoldsRead(AssetFile file, Type requested, object? ahead, out object? data)
    {
        DataAssetTypes.Prepare(requested);
        var read = ahead as DataFile ?? DataFile.Of(File.ReadAllBytes(file.FullPath), file.AssetPath);
        read.ThrowIfFailed();
        data = read;
        return read.TypeName is { } name && requested.IsAssignableFrom(TypeOf(name, file.AssetPath));
    }

    /// <summary>
    /// The file's bytes, checked once, its "$type" and its text: all of it touches nothing but the file, so folder
    /// loads read their files side by side. A file that fails the checks fails its build, with the same message.
    /// </summary>
    public override object? Read(AssetFile file, Type kind) => DataFile.Of(File.ReadAllBytes(file.FullPath), file.AssetPath);

    public override object? ReadAhead(AssetFile file)
    {
        try
        {
            return Read(file, typeof(DataAsset));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public override object Build(AssetFile file, Type kind, object? data, AssetLoadContext context)
    {
        var path = file.AssetPath;
        var read = data as DataFile ?? DataFile.Of((byte[])data!, path);
        read.ThrowIfFailed();
        DataAssetTypes.Prepare(context.RequestedType);
        var type = read.TypeName is { } name ? TypeOf(name, path) : context.RequestedType;
        if (type.IsAbstract)
            throw new ContentException($"Data asset '{path}' has no \"{TypeKey}\" and {type.Name} is abstract; give the file its type", path);

        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        context.Publish(asset);
        ContentReading.Populate(read.Bytes!, asset, path, new AssetReferences(context));
        return asset;
    }

    /// <summary>A data file as read: its bytes, checked to be well-formed JSON, and its "$type"; or why it is not a data asset.</summary>
    internal sealed class DataFile
    {
        private DataFile(byte[]? bytes, string? typeName, ContentException? failure) => (Bytes, TypeName, Failure) = (bytes, typeName, failure);

        public byte[]? Bytes { get; }
        public string? TypeName { get; }
        public ContentException? Failure { get; }

        public static DataFile Of(byte[] bytes, string path)
        {
            try
            {
                var name = ReadTypeName(bytes, path);
                return new DataFile(bytes, name, null);
            }
            catch (ContentException e)
            {
                return new DataFile(null, null, e);
            }
        }

        public void ThrowIfFailed()
        {
            if (Failure is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    private static Type TypeOf(string name, string path) =>
        DataAssetTypes.Find(name) ?? throw new ContentException($"Data asset '{path}' has \"{TypeKey}\": \"{name}\", which names no registered data asset class", path);

    /// <summary>The "$type" of the file's top-level object; null when it has none.</summary>
    internal static string? ReadTypeName(byte[] bytes, string path)
    {
        ContentReading.RequireObject(bytes, path);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 256 });
        reader.Read();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isType = reader.ValueTextEquals(TypeKey);
            reader.Read();
            if (isType) return reader.TokenType == JsonTokenType.String ? reader.GetString() : throw new ContentException($"Data asset '{path}' has a \"{TypeKey}\" that is not a string", path);
            reader.Skip();
        }

        return null;
    }
}

/// <summary>"&lt;name&gt;.atlas.json": named sprite rectangles of one texture.</summary>
internal sealed class AtlasLoader : AssetLoader
{
    public override IReadOnlyList<string> Extensions { get; } = [".atlas.json"];

    public override Type? KindFor(Type requested) => requested == typeof(SpriteAtlas) ? typeof(SpriteAtlas) : null;

    public override object Build(AssetFile file, Type kind, object? data, AssetLoadContext context)
    {
        var path = file.AssetPath;
        var atlas = new AtlasFile();
        ContentReading.PopulateStrictly((byte[])data!, atlas, path, references: null);
        var texturePath = atlas.texture.Length > 0 ? ContentPath.Normalize(atlas.texture) : path;
        var texture = context.LoadDependency<Texture2D>(texturePath)
            ?? throw new ContentException($"Atlas '{path}': field 'texture' = \"{atlas.texture}\": no texture at '{texturePath}'", path);

        var sprites = new List<Sprite>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in atlas.sprites)
        {
            if (!names.Add(entry.name)) throw new ContentException($"Atlas '{path}' lists the sprite '{entry.name}' twice", path);
            Sprite sprite;
            try
            {
                sprite = Sprite.Create(texture, new Rect(entry.x, entry.y, entry.width, entry.height), entry.pivot,
                    entry.pixelsPerUnit > 0 ? entry.pixelsPerUnit : atlas.pixelsPerUnit);
            }
            catch (ArgumentException e)
            {
                throw new ContentException($"Atlas '{path}': sprite '{entry.name}': {e.Message}", path, e);
            }

            sprite.Name = entry.name;
            sprite.Path = ContentPath.Combine(path, entry.name);
            SharedAssets.Mark(sprite);
            sprites.Add(sprite);
        }

        return new SpriteAtlas(texture, sprites);
    }
}

/// <summary>Strict reads of content files, with errors that name the asset, the field and the value.</summary>
internal static class ContentReading
{
    public static void RequireObject(byte[] bytes, string path)
    {
        if (JsonDialect.FindMalformation(bytes) is { } malformed)
            throw new ContentException($"Asset '{path}' is not well-formed JSON: {malformed.Message}", path);
        var reader = new Utf8JsonReader(bytes);
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new ContentException($"Asset '{path}' is not a JSON object", path);
    }

    public static void PopulateStrictly<T>(byte[] bytes, T target, string path, IReferenceResolver? references) where T : class
    {
        RequireObject(bytes, path);
        Populate(bytes, target, path, references);
    }

    /// <summary>Fills the target from a file's bytes that <see cref="RequireObject"/> checked.</summary>
    public static void Populate<T>(byte[] checkedJson, T target, string what, IReferenceResolver? references) where T : class =>
        Read(what, () => JsonDialect.PopulateWellFormed(checkedJson, target), references);

    /// <summary>Fills the target from a piece of a checked file (a component's fields, taken from the parsed file).</summary>
    public static void Populate<T>(string checkedJson, T target, string what, IReferenceResolver? references) where T : class =>
        Read(what, () => JsonDialect.PopulateWellFormed(checkedJson, target), references);

    private static void Read(string what, Action read, IReferenceResolver? references)
    {
        try
        {
            using (ReadScope.Open(strict: true, references))
                read();
        }
        catch (DialectFieldException e)
        {
            throw new ContentException($"Asset '{what}': {e.Message}", what, e);
        }
        catch (JsonDialectException e)
        {
            throw new ContentException($"Asset '{what}' cannot be read: {e.Message}", what, e);
        }
    }
}

/// <summary>References of a data asset: asset paths, and templates for object and component fields ("Templates/Unit#Mover").</summary>
internal sealed class AssetReferences(AssetLoadContext context) : IReferenceResolver
{
    public object? Resolve(Type type, string key) => ResolveAsset(context, type, key);

    public static object ResolveAsset(AssetLoadContext context, Type type, string key)
    {
        var shown = "\"" + key + "\"";
        try
        {
            var hash = key.IndexOf('#');
            var path = ContentPath.Normalize(hash < 0 ? key : key[..hash]);
            if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            {
                var template = context.LoadDependency<GameObject>(path)
                    ?? throw new DialectFieldException(null, shown, $"no template at '{path}'");
                return ObjectBuilder.Pick(template, type, hash < 0 ? null : key[(hash + 1)..])
                    ?? throw new DialectFieldException(null, shown, $"template '{path}' has no {type.Name} of that name");
            }

            return context.LoadDependency(type, path) ?? throw new DialectFieldException(null, shown, $"no {type.Name} at '{path}'");
        }
        catch (ContentException e)
        {
            throw new DialectFieldException(null, shown, e.Message);
        }
    }
}
