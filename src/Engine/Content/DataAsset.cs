using System.Reflection;

namespace Flaglings.Engine.Content;

/// <summary>
/// A definition kept as a JSON file: a record class whose public fields (and [SerializedField] ones) are the
/// file's keys, read through the JSON dialect. Fields whose type is an asset, or a list of them, hold the
/// referenced assets' content paths. See docs/content.md for the file format.
/// </summary>
public abstract class DataAsset : Asset;

/// <summary>Registers a data asset class under the short name its files give in "$type" (by default the class's name).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DataAssetAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}

/// <summary>
/// The data asset classes by their "$type" names. Classes marked <see cref="DataAssetAttribute"/> are found in
/// the assembly of each type that is asked for (and in assemblies registered with <see cref="RegisterAssembly"/>);
/// others are registered with <see cref="Register"/>. One name for two classes is an error naming both.
/// </summary>
public static class DataAssetTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> NameByType = [];
    private static readonly HashSet<Assembly> Scanned = [];

    public static void Register(Type type, string? name = null)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete DataAsset class.", nameof(type));
        name ??= type.GetCustomAttribute<DataAssetAttribute>()?.Name ?? type.Name;
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var existing) && existing != type)
                throw new ContentException($"Data asset name '{name}' is given to both {existing.FullName} and {type.FullName}");
            ByName[name] = type;
            NameByType[type] = name;
        }
    }

    public static void Register<T>(string? name = null) where T : DataAsset => Register(typeof(T), name);

    /// <summary>Registers every class of the assembly marked <see cref="DataAssetAttribute"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Scanned.Add(assembly)) return;
        }

        foreach (var type in MarkedTypes(assembly)) Register(type);
    }

    /// <summary>
    /// The classes of the assembly marked <see cref="DataAssetAttribute"/>. They are found in the assembly's metadata,
    /// so that only they are loaded: loading every type of the game's assembly to look at each is a good part of a
    /// start-up. An assembly without a file to read (or one that cannot be read) is searched type by type.
    /// </summary>
    internal static IEnumerable<Type> MarkedTypes(Assembly assembly)
    {
        if (!assembly.IsDynamic && assembly.Location.Length > 0)
        {
            try
            {
                return MarkedTypeNames(assembly.Location).Select(name => assembly.GetType(name, throwOnError: true)!).ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException or TypeLoadException)
            {
            }
        }

        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        return types.Where(type => type.IsDefined(typeof(DataAssetAttribute), inherit: false));
    }

    private static List<string> MarkedTypeNames(string assemblyFile)
    {
        using var stream = File.OpenRead(assemblyFile);
        using var image = new System.Reflection.PortableExecutable.PEReader(stream);
        var metadata = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(image);
        var marker = typeof(DataAssetAttribute);
        var names = new List<string>();
        foreach (var handle in metadata.TypeDefinitions)
        {
            var definition = metadata.GetTypeDefinition(handle);
            foreach (var attributeHandle in definition.GetCustomAttributes())
            {
                if (!IsAttribute(metadata, metadata.GetCustomAttribute(attributeHandle), marker.Namespace!, marker.Name)) continue;
                names.Add(FullName(metadata, definition));
                break;
            }
        }

        return names;
    }

    private static bool IsAttribute(System.Reflection.Metadata.MetadataReader metadata, System.Reflection.Metadata.CustomAttribute attribute, string ns, string name)
    {
        System.Reflection.Metadata.StringHandle typeNamespace, typeName;
        switch (attribute.Constructor.Kind)
        {
            case System.Reflection.Metadata.HandleKind.MemberReference:
                var parent = metadata.GetMemberReference((System.Reflection.Metadata.MemberReferenceHandle)attribute.Constructor).Parent;
                if (parent.Kind != System.Reflection.Metadata.HandleKind.TypeReference) return false;
                var reference = metadata.GetTypeReference((System.Reflection.Metadata.TypeReferenceHandle)parent);
                (typeNamespace, typeName) = (reference.Namespace, reference.Name);
                break;
            case System.Reflection.Metadata.HandleKind.MethodDefinition:
                var declaring = metadata.GetTypeDefinition(metadata.GetMethodDefinition((System.Reflection.Metadata.MethodDefinitionHandle)attribute.Constructor).GetDeclaringType());
                (typeNamespace, typeName) = (declaring.Namespace, declaring.Name);
                break;
            default:
                return false;
        }

        return metadata.StringComparer.Equals(typeName, name) && metadata.StringComparer.Equals(typeNamespace, ns);
    }

    /// <summary>The name <see cref="Assembly.GetType(string)"/> takes: namespace, then nested classes after '+'.</summary>
    private static string FullName(System.Reflection.Metadata.MetadataReader metadata, System.Reflection.Metadata.TypeDefinition definition)
    {
        var name = metadata.GetString(definition.Name);
        var declaring = definition.GetDeclaringType();
        if (!declaring.IsNil) return FullName(metadata, metadata.GetTypeDefinition(declaring)) + "+" + name;
        var ns = metadata.GetString(definition.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>The class registered under <paramref name="name"/>; null when there is none.</summary>
    public static Type? Find(string name)
    {
        lock (Gate) return ByName.GetValueOrDefault(name);
    }

    /// <summary>The name files of <paramref name="type"/> give in "$type".</summary>
    public static string NameOf(Type type)
    {
        lock (Gate)
            if (NameByType.TryGetValue(type, out var name)) return name;
        return type.GetCustomAttribute<DataAssetAttribute>()?.Name ?? type.Name;
    }

    /// <summary>Makes sure the classes of the asked-for type's own assembly are known.</summary>
    internal static void Prepare(Type requested)
    {
        if (typeof(DataAsset).IsAssignableFrom(requested)) RegisterAssembly(requested.Assembly);
        if (requested is { IsAbstract: false } && typeof(DataAsset).IsAssignableFrom(requested))
        {
            lock (Gate)
                if (NameByType.ContainsKey(requested)) return;
            var name = NameOf(requested);
            lock (Gate)
                if (ByName.ContainsKey(name)) return;
            Register(requested, name);
        }
    }
}
