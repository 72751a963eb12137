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
    // Assemblies whose scan runs on a pool thread; whoever looks a name up first finishes (or waits for) it.
    private static readonly List<Assembly> Pending = [];

    public static void Register(Type type, string? name = null)
    {
        FinishPending();
        Add(type, name);
    }

    private static void Add(Type type, string? name)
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
            foreach (var type in MarkedTypes(assembly)) Add(type, null);
            Scanned.Add(assembly);
            Pending.Remove(assembly);
        }
    }

    /// <summary>
    /// <see cref="RegisterAssembly"/> on a pool thread, for an assembly that registers itself as it loads: the
    /// lookups here finish the scan first (or wait for it), so none meets a name it has not reached yet.
    /// </summary>
    public static void RegisterAssemblySoon(Assembly assembly)
    {
        lock (Gate)
        {
            if (Scanned.Contains(assembly) || Pending.Contains(assembly)) return;
            Pending.Add(assembly);
        }

        ThreadPool.UnsafeQueueUserWorkItem(static a =>
        {
            // A scan that fails stays pending, so the first lookup scans again and meets the failure itself.
            try { RegisterAssembly(a); }
            catch (Exception) { }
        }, assembly, preferLocal: false);
    }

    private static void FinishPending()
    {
        Assembly[] pending;
        lock (Gate)
        {
            if (Pending.Count == 0) return;
            pending = [.. Pending];
        }

        foreach (var assembly in pending) RegisterAssembly(assembly);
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
        FinishPending();
        lock (Gate) return ByName.GetValueOrDefault(name);
    }

    /// <summary>The name files of <paramref name="type"/> give in "$type".</summary>
    public static string NameOf(Type type)
    {
        FinishPending();
        lock (Gate)
            if (NameByType.TryGetValue(type, out var name)) return name;
        return type.GetCustomAttribute<DataAssetAttribute>()?.Name ?? type.Name;
    }

    /// <summary>Makes sure the classes of the asked-for type's own assembly are known.</summary>
    internal static void Prepare(Type requested)
    {
        FinishPending();
        if (typeof(DataAsset).IsAssignableFrom(requested)) RegisterAssembly(requested.Assembly);
        if (requested is { IsAbstract: false } && typeof(DataAsset).IsAssignableFrom(requested))
        {
            lock (Gate)
                if (NameByType.ContainsKey(requested)) return;
            var name = NameOf(requested);
            lock (Gate)
                if (ByName.ContainsKey(name)) return;
            Add(requested, name);
        }
    }
}
