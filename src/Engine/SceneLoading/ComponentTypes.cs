using System.Reflection;
using Flaglings.Engine.Content;

namespace Flaglings.Engine.SceneLoading;

/// <summary>
/// The component classes scene and template files may name, by short name ("Mover") or full name. A short name
/// given to two classes is an error, naming both, when a file uses it; register one of them under another name.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);

    // Classes of registered assemblies by short and full name, not loaded yet: a file naming one loads those of that name.
    private static readonly Dictionary<string, List<(Assembly Assembly, string FullName)>> Candidates = new(StringComparer.Ordinal);

    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component class.", nameof(type));
        lock (Gate) AddNames(type, name ?? type.Name);
    }

    private static void AddNames(Type type, string name)
    {
        Add(name, type);
        if (type.FullName is { } full) Add(full, type);
    }

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    /// <summary>Starts listing the assemblies' classes on pool threads, for a later <see cref="RegisterAssemblies"/>.</summary>
    public static void ReadAhead(params Assembly[] assemblies) => AssemblyMetadata.ReadAhead(assemblies);

    /// <summary>
    /// Registers every non-abstract component class of the assemblies by its short name. The classes are listed
    /// from the assemblies' metadata and loaded when a file first names them, so that start-up loads only the
    /// components it uses; an assembly without a file to read has all its types looked at now.
    /// </summary>
    public static void RegisterAssemblies(params Assembly[] assemblies)
    {
        ReadAhead(assemblies);
        foreach (var assembly in assemblies)
        {
            if (AssemblyMetadata.TypesOf(assembly) is { } rows)
            {
                lock (Gate)
                    foreach (var row in rows)
                        if (row is { IsConcrete: true, IsGenericDefinition: false })
                        {
                            AddCandidate(row.Name, assembly, row.FullName);
                            AddCandidate(row.FullName, assembly, row.FullName);
                        }

                continue;
            }

            foreach (var type in AssemblyMetadata.LoadableTypes(assembly))
                if (IsComponentClass(type)) Register(type);
        }
    }

    /// <summary>The class of that name; null when none is registered.</summary>
    /// <exception cref="ContentException">Two classes were registered under the name.</exception>
    public static Type? Find(string name)
    {
        lock (Gate)
        {
            LoadCandidates(name);
            if (!ByName.TryGetValue(name, out var types)) return null;
            if (types.Count > 1)
                throw new ContentException($"Component name '{name}' is ambiguous: it names both {types[0].FullName} and {types[1].FullName}");
            return types[0];
        }
    }

    private static bool IsComponentClass(Type type) => !type.IsAbstract && !type.ContainsGenericParameters && typeof(Component).IsAssignableFrom(type);

    private static void AddCandidate(string name, Assembly assembly, string fullName)
    {
        if (!Candidates.TryGetValue(name, out var list)) Candidates[name] = list = [];
        list.Add((assembly, fullName));
    }

    /// <summary>Loads the classes listed under the name and registers those that are components.</summary>
    private static void LoadCandidates(string name)
    {
        if (!Candidates.Remove(name, out var list)) return;
        foreach (var (assembly, fullName) in list)
        {
            Type? type;
            try { type = assembly.GetType(fullName, throwOnError: false); }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException) { type = null; }
            if (type is not null && IsComponentClass(type)) AddNames(type, type.Name);
        }
    }

    private static void Add(string name, Type type)
    {
        if (!ByName.TryGetValue(name, out var types)) ByName[name] = types = [];
        if (!types.Contains(type)) types.Add(type);
    }
}
