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
        // Scanned under the gate and marked only once done: a caller beside the first one waits for the whole
        // assembly, where it used to go on and meet names not yet registered.
        lock (Gate)
        {
            if (Scanned.Contains(assembly)) return;
            foreach (var type in MarkedTypes(assembly)) Register(type);
            Scanned.Add(assembly);
        }
    }

    /// <summary>
    /// The classes of the assembly marked <see cref="DataAssetAttribute"/>, found in its metadata so that only they
    /// are loaded; an assembly without a file to read is searched type by type.
    /// </summary>
    internal static IEnumerable<Type> MarkedTypes(Assembly assembly)
    {
        var marker = typeof(DataAssetAttribute).FullName!;
        if (AssemblyMetadata.TypesOf(assembly) is { } rows)
            return rows.Where(r => r.Attributes.Contains(marker)).Select(r => assembly.GetType(r.FullName, throwOnError: true)!).ToArray();

        return AssemblyMetadata.LoadableTypes(assembly).Where(type => type.IsDefined(typeof(DataAssetAttribute), inherit: false));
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
