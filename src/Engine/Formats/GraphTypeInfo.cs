using System.Collections.Concurrent;
using System.Reflection;

namespace Flaglings.Engine.Formats;

internal readonly record struct PortDeclaration(string Name, PortDirection Direction, bool Multiple);

/// <summary>What a graph or node class declares: its ports and its data fields. Worked out once per class.</summary>
internal sealed class GraphTypeInfo
{
    private static readonly ConcurrentDictionary<Type, GraphTypeInfo> Cache = new();

    private GraphTypeInfo(PortDeclaration[] ports, FieldInfo[] fields)
    {
        Ports = ports;
        Fields = fields;
        var nullability = new NullabilityInfoContext();
        FieldAllowsNull = fields
            .Select(f => f.FieldType.IsValueType
                ? Nullable.GetUnderlyingType(f.FieldType) is not null
                : nullability.Create(f).ReadState == NullabilityState.Nullable)
            .ToArray();
    }

    public PortDeclaration[] Ports { get; }

    /// <summary>
    /// The fields the file format writes: those the JSON dialect would (public, or marked
    /// <see cref="SerializedFieldAttribute"/>; not readonly, const or <see cref="NonSerializedAttribute"/>), declared
    /// below <see cref="GraphNode"/> or <see cref="NodeGraph"/>, base class first, minus the port marker fields.
    /// </summary>
    public FieldInfo[] Fields { get; }

    /// <summary>Per field: declared nullable (<c>Foo?</c>), so null is a value of its own rather than a gap to fill.</summary>
    public bool[] FieldAllowsNull { get; }

    public static GraphTypeInfo Of(Type type) => Cache.GetOrAdd(type, Build);

    private static GraphTypeInfo Build(Type type)
    {
        var ports = new List<PortDeclaration>();
        var fields = new List<FieldInfo>();
        foreach (var field in DataFields.DeclaredFields(type, typeof(GraphNode), typeof(NodeGraph)))
        {
            var input = field.GetCustomAttribute<InputAttribute>();
            var output = field.GetCustomAttribute<OutputAttribute>();
            if (input is not null && output is not null)
                throw new InvalidOperationException($"Field '{field.Name}' of {type.Name} declares both an input and an output port.");
            if (input is not null) ports.Add(new PortDeclaration(input.Name ?? field.Name, PortDirection.Input, input.Multiple));
            else if (output is not null) ports.Add(new PortDeclaration(output.Name ?? field.Name, PortDirection.Output, output.Multiple));
            else if (DataFields.IsDataField(field)) fields.Add(field);
        }

        var duplicate = ports.GroupBy(p => p.Name).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) throw new InvalidOperationException($"{type.Name} declares two ports named '{duplicate.Key}'.");
        return new GraphTypeInfo([.. ports], [.. fields]);
    }
}
