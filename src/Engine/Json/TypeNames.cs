namespace Flaglings.Engine.Json;

internal static class TypeNames
{
    /// <summary>
    /// A type as it reads in C#: "List&lt;Int32&gt;" rather than "System.Collections.Generic.List`1[[...]]". The
    /// game's own types keep their namespace, the framework's drop it.
    /// </summary>
    public static string Describe(Type type)
    {
        if (type.IsArray) return Describe(type.GetElementType()!) + "[" + new string(',', type.GetArrayRank() - 1) + "]";
        if (Nullable.GetUnderlyingType(type) is { } inner) return Describe(inner) + "?";
        var isFramework = type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));
        var name = type.Name;
        if (type.IsGenericType)
        {
            var tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            name += "<" + string.Join(", ", type.GetGenericArguments().Select(Describe)) + ">";
        }

        if (isFramework || type.Namespace is null) return name;
        var outer = type.DeclaringType is { } declaring && !type.IsGenericParameter ? Describe(declaring) + "." : type.Namespace + ".";
        return outer + name;
    }
}
