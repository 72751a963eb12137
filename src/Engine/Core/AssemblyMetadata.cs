using System.Reflection;
using System.Runtime.CompilerServices;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Flaglings.Engine;

/// <summary>
/// The classes of an assembly as its metadata lists them, without loading any: finding the few classes of a kind
/// by loading all of the game's types to look at each is a good part of a start-up.
/// </summary>
internal static class AssemblyMetadata
{
    /// <summary>A class of the assembly: the name <see cref="Assembly.GetType(string)"/> takes, its own name, and the full names of the attributes it is marked with.</summary>
    internal sealed record TypeRow(string FullName, string Name, bool IsConcrete, bool IsGenericDefinition, IReadOnlyList<string> Attributes);

    // One read for each assembly, however many threads ask at once: a read started ahead is waited for, not repeated.
    private static readonly ConditionalWeakTable<Assembly, Lazy<List<TypeRow>?>> Read = new();

    /// <summary>The assembly's types that load; those that fail (a missing dependency) are passed over.</summary>
    public static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    /// <summary>The assembly's classes; null when it has no file to read or the file cannot be read (look at its types then).</summary>
    public static List<TypeRow>? TypesOf(Assembly assembly) =>
        Read.GetValue(assembly, a => new Lazy<List<TypeRow>?>(() => ReadTypes(a), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Starts reading the assemblies' classes on pool threads, for a later <see cref="TypesOf"/> to find done.</summary>
    public static void ReadAhead(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
            ThreadPool.UnsafeQueueUserWorkItem(a => TypesOf(a), assembly, preferLocal: false);
    }

    private static List<TypeRow>? ReadTypes(Assembly assembly)
    {
        if (assembly.IsDynamic || assembly.Location.Length == 0) return null;
        try
        {
            using var stream = File.OpenRead(assembly.Location);
            using var image = new PEReader(stream);
            var metadata = image.GetMetadataReader();
            var rows = new List<TypeRow>(metadata.TypeDefinitions.Count);
            foreach (var handle in metadata.TypeDefinitions)
            {
                var definition = metadata.GetTypeDefinition(handle);
                var attributes = new List<string>();
                foreach (var attribute in definition.GetCustomAttributes())
                    if (AttributeName(metadata, metadata.GetCustomAttribute(attribute)) is { } name) attributes.Add(name);
                var concrete = (definition.Attributes & (TypeAttributes.Abstract | TypeAttributes.Interface)) == 0;
                rows.Add(new TypeRow(FullName(metadata, definition), metadata.GetString(definition.Name), concrete,
                    definition.GetGenericParameters().Count > 0, attributes));
            }

            return rows;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The attribute's class; null for the compiler's own (nullability and the like), which nothing here looks for.</summary>
    private static string? AttributeName(MetadataReader metadata, CustomAttribute attribute)
    {
        switch (attribute.Constructor.Kind)
        {
            case HandleKind.MemberReference:
                var parent = metadata.GetMemberReference((MemberReferenceHandle)attribute.Constructor).Parent;
                if (parent.Kind != HandleKind.TypeReference) return null;
                var reference = metadata.GetTypeReference((TypeReferenceHandle)parent);
                if (metadata.StringComparer.Equals(reference.Namespace, CompilerNamespace)) return null;
                return Join(metadata.GetString(reference.Namespace), metadata.GetString(reference.Name));
            case HandleKind.MethodDefinition:
                var declaring = metadata.GetTypeDefinition(metadata.GetMethodDefinition((MethodDefinitionHandle)attribute.Constructor).GetDeclaringType());
                return FullName(metadata, declaring);
            default:
                return null;
        }
    }

    /// <summary>Namespace, then nested classes after '+', as reflection writes them.</summary>
    private static string FullName(MetadataReader metadata, TypeDefinition definition)
    {
        var name = metadata.GetString(definition.Name);
        var declaring = definition.GetDeclaringType();
        return declaring.IsNil ? Join(metadata.GetString(definition.Namespace), name) : FullName(metadata, metadata.GetTypeDefinition(declaring)) + "+" + name;
    }

    private const string CompilerNamespace = "System.Runtime.CompilerServices";

    private static string Join(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;
}
