using System.Buffers;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Flaglings.Engine.Json;

namespace Flaglings.Engine.Formats;

/// <summary>A graph file that cannot be read. The message starts with the file's path and says what is wrong where.</summary>
public sealed class NodeGraphFormatException(string path, string problem, Exception? inner = null) : Exception($"{path}: {problem}", inner)
{
    public string Path { get; } = path;

    public string Problem { get; } = problem;
}

/// <summary>
/// How graph and node fields that refer to other assets are kept: as the asset's key (e.g. "Units/Musketeer")
/// rather than a copy of the asset. The content store implements it; without one every field is plain data.
/// </summary>
public interface IGraphAssetReferences
{
    /// <summary>Fields declared with this type hold references.</summary>
    bool IsAssetType(Type type);

    /// <summary>The key <paramref name="asset"/> is written under.</summary>
    string KeyOf(object asset);

    /// <summary>The asset of <paramref name="type"/> under <paramref name="key"/>; null when there is none, which fails the read.</summary>
    object? Resolve(string key, Type type);
}

/// <summary>
/// Node graphs as JSON text:
/// <code>
/// {
///   "type": "TreeGraph",
///   "fields": { "uniqueId": 7 },
///   "nodes": [
///     {
///       "id": "n1",
///       "type": "StepNode",
///       "name": "first",
///       "position": { "x": 0, "y": 40 },
///       "fields": { "cost": 3, "unit": "Units/Musketeer" },
///       "ports": { "next": [ { "node": "n2", "port": "back" } ] }
///     }
///   ]
/// }
/// </code>
/// Types are names from a <see cref="NodeGraphTypes"/> registry. Field values are in the engine's JSON dialect
/// (<see cref="JsonDialect"/>), asset references are keys (<see cref="IGraphAssetReferences"/>). A connection is
/// listed under the ports at both of its ends, so every port's connection order survives; "name" is left out when
/// empty, and so are ports without connections. Writing is deterministic: the same graph always gives the same text.
/// <para>
/// Reading is strict about the structure (unknown types and ports, dangling or one-sided connections, duplicate
/// ids all fail with a <see cref="NodeGraphFormatException"/> naming the file) and follows the dialect for field
/// values: unknown keys are ignored, missing ones keep the field's default.
/// </para>
/// </summary>
public sealed class NodeGraphFormat(NodeGraphTypes types, IGraphAssetReferences? assets = null)
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = 256,
    };

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 256 };

    private readonly NodeGraphTypes _types = types ?? throw new ArgumentNullException(nameof(types));
    private readonly IGraphAssetReferences? _assets = assets;

    public string Write(NodeGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("type", _types.NameOf(graph.GetType()));
            WriteFields(writer, graph);
            writer.WriteStartArray("nodes");
            foreach (var node in graph.Nodes) WriteNode(writer, node);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }

    /// <summary>Reads a graph of any registered graph class; <paramref name="path"/> names the file in errors.</summary>
    /// <exception cref="NodeGraphFormatException">The text is not a graph file this registry can read.</exception>
    public NodeGraph Read(string json, string path)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(path);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new NodeGraphFormatException(path, $"not well-formed JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }

        using (document)
        {
            return new Reader(this, path).ReadGraph(document.RootElement);
        }
    }

    /// <exception cref="NodeGraphFormatException">The text is not a graph file, or its graph is not a <typeparamref name="T"/>.</exception>
    public T Read<T>(string json, string path) where T : NodeGraph
    {
        var graph = Read(json, path);
        return graph as T ?? throw new NodeGraphFormatException(path, $"the file holds a {graph.GetType().Name}, not a {typeof(T).Name}");
    }

    private void WriteNode(Utf8JsonWriter writer, GraphNode node)
    {
        writer.WriteStartObject();
        writer.WriteString("id", node.Id);
        writer.WriteString("type", _types.NameOf(node.GetType()));
        if (node.Name.Length > 0) writer.WriteString("name", node.Name);
        writer.WritePropertyName("position");
        WriteDialect(writer, node.Position, typeof(Vector2));
        WriteFields(writer, node);

        writer.WriteStartObject("ports");
        foreach (var port in node.Ports)
        {
            if (!port.IsConnected) continue;
            writer.WriteStartArray(port.Name);
            foreach (var other in port.Connections)
            {
                writer.WriteStartObject();
                writer.WriteString("node", other.Node.Id);
                writer.WriteString("port", other.Name);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private void WriteFields(Utf8JsonWriter writer, object owner)
    {
        var info = GraphTypeInfo.Of(owner.GetType());
        writer.WriteStartObject("fields");
        for (var i = 0; i < info.Fields.Length; i++)
        {
            var field = info.Fields[i];
            var value = field.GetValue(owner);
            writer.WritePropertyName(field.Name);
            if (IsAssetField(field))
            {
                if (value is null) writer.WriteNullValue();
                else writer.WriteStringValue(_assets!.KeyOf(value));
            }
            else if (value is null && info.FieldAllowsNull[i])
            {
                writer.WriteNullValue();
            }
            else
            {
                // A null where the dialect allows none is written as the dialect's empty value, as it reads back.
                WriteDialect(writer, value ?? JsonDialect.Deserialize("null", field.FieldType), field.FieldType);
            }
        }

        writer.WriteEndObject();
    }

    private static void WriteDialect(Utf8JsonWriter writer, object? value, Type type)
    {
        // Re-emitted through the document so nested values take the file's indentation; numbers keep the dialect's text.
        using var document = JsonDocument.Parse(JsonDialect.Serialize(value, type), DocumentOptions);
        document.RootElement.WriteTo(writer);
    }

    private bool IsAssetField(FieldInfo field) => _assets is not null && _assets.IsAssetType(field.FieldType);

    private sealed class Reader(NodeGraphFormat format, string path)
    {
        private NodeGraphFormatException Fail(string problem, Exception? inner = null) => new(path, problem, inner);

        public NodeGraph ReadGraph(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail($"the text is a JSON {Kind(root)}, not a graph object");
            var typeName = RequireString(root, "type", "the graph");
            var graph = format._types.CreateGraph(typeName) ?? throw Fail($"unknown graph type '{typeName}'");
            ReadFields(root, graph, "the graph");

            var nodeElements = new List<(GraphNode Node, JsonElement Element)>();
            if (root.TryGetProperty("nodes", out var nodes))
            {
                if (nodes.ValueKind != JsonValueKind.Array) throw Fail($"\"nodes\" is a JSON {Kind(nodes)}, not an array");
                var index = 0;
                foreach (var element in nodes.EnumerateArray())
                {
                    nodeElements.Add((ReadNode(element, index, graph), element));
                    index++;
                }
            }

            foreach (var (node, element) in nodeElements) ReadPorts(element, node, graph);
            CheckConnections(graph);
            foreach (var node in graph.Nodes) node.RunInit();
            return graph;
        }

        private GraphNode ReadNode(JsonElement element, int index, NodeGraph graph)
        {
            var where = $"node #{index}";
            if (element.ValueKind != JsonValueKind.Object) throw Fail($"{where} is a JSON {Kind(element)}, not an object");
            var id = RequireString(element, "id", where);
            if (id.Length == 0) throw Fail($"{where} has an empty id");
            where = $"node '{id}'";
            if (graph.FindNode(id) is not null) throw Fail($"two nodes have the id '{id}'");

            var typeName = RequireString(element, "type", where);
            var node = format._types.CreateNode(typeName) ?? throw Fail($"unknown node type '{typeName}' ({where})");

            if (element.TryGetProperty("name", out var name))
            {
                if (name.ValueKind != JsonValueKind.String) throw Fail($"the name of {where} is a JSON {Kind(name)}, not a string");
                node.Name = name.GetString()!;
            }

            if (element.TryGetProperty("position", out var position))
                node.Position = (Vector2)ReadDialect(position, typeof(Vector2), $"the position of {where}")!;

            ReadFields(element, node, where);
            graph.AddLoadedNode(node, id);
            return node;
        }

        private void ReadFields(JsonElement owner, object target, string where)
        {
            if (!owner.TryGetProperty("fields", out var fields)) return;
            if (fields.ValueKind != JsonValueKind.Object) throw Fail($"the fields of {where} are a JSON {Kind(fields)}, not an object");

            var info = GraphTypeInfo.Of(target.GetType());
            foreach (var property in fields.EnumerateObject())
            {
                var i = Array.FindIndex(info.Fields, f => f.Name == property.Name);
                if (i < 0) continue;
                var field = info.Fields[i];
                var value = property.Value;
                var context = $"field '{field.Name}' of {where}";

                if (format.IsAssetField(field)) field.SetValue(target, ReadReference(value, field.FieldType, context));
                else if (value.ValueKind == JsonValueKind.Null && info.FieldAllowsNull[i]) field.SetValue(target, null);
                else field.SetValue(target, ReadDialect(value, field.FieldType, context));
            }
        }

        private object? ReadReference(JsonElement value, Type type, string context)
        {
            if (value.ValueKind == JsonValueKind.Null) return null;
            if (value.ValueKind != JsonValueKind.String) throw Fail($"{context} is a JSON {Kind(value)}; an asset reference is a key string or null");
            var key = value.GetString()!;
            object? asset;
            try
            {
                asset = format._assets!.Resolve(key, type);
            }
            catch (Exception e)
            {
                throw Fail($"{context}: the reference '{key}' could not be resolved: {e.Message}", e);
            }

            if (asset is null) throw Fail($"{context}: no {type.Name} asset '{key}'");
            if (!type.IsInstanceOfType(asset)) throw Fail($"{context}: the asset '{key}' is a {asset.GetType().Name}, not a {type.Name}");
            return asset;
        }

        private object? ReadDialect(JsonElement value, Type type, string context)
        {
            try
            {
                return JsonDialect.Deserialize(value.GetRawText(), type);
            }
            catch (JsonDialectException e)
            {
                throw Fail($"{context}: {e.Message}", e);
            }
        }

        private void ReadPorts(JsonElement element, GraphNode node, NodeGraph graph)
        {
            if (!element.TryGetProperty("ports", out var ports)) return;
            var where = $"node '{node.Id}'";
            if (ports.ValueKind != JsonValueKind.Object) throw Fail($"the ports of {where} are a JSON {Kind(ports)}, not an object");

            foreach (var property in ports.EnumerateObject())
            {
                var port = node.GetPort(property.Name)
                    ?? throw Fail($"{where} ({node.GetType().Name}) has no port '{property.Name}'");
                var from = $"{node.Id}.{port.Name}";
                if (property.Value.ValueKind != JsonValueKind.Array) throw Fail($"the connections of {from} are a JSON {Kind(property.Value)}, not an array");

                foreach (var entry in property.Value.EnumerateArray())
                {
                    if (entry.ValueKind != JsonValueKind.Object) throw Fail($"a connection of {from} is a JSON {Kind(entry)}, not an object");
                    var otherId = RequireString(entry, "node", $"a connection of {from}");
                    var otherName = RequireString(entry, "port", $"a connection of {from}");
                    var otherNode = graph.FindNode(otherId)
                        ?? throw Fail($"dangling connection: {from} leads to node '{otherId}', which is not in the graph");
                    var other = otherNode.GetPort(otherName)
                        ?? throw Fail($"dangling connection: {from} leads to port '{otherName}', which node '{otherId}' ({otherNode.GetType().Name}) does not have");
                    if (other.Direction == port.Direction)
                        throw Fail($"{from} and {otherId}.{otherName} are both {port.Direction.ToString().ToLowerInvariant()}s and cannot be connected");
                    if (port.IsConnectedTo(other)) throw Fail($"{from} lists {otherId}.{otherName} twice");
                    port.AddLoadedConnection(other);
                }

                if (!port.AllowsMultiple && port.ConnectionCount > 1)
                    throw Fail($"{from} allows one connection but lists {port.ConnectionCount}");
            }
        }

        private void CheckConnections(NodeGraph graph)
        {
            foreach (var node in graph.Nodes)
            foreach (var port in node.Ports)
            foreach (var other in port.Connections)
            {
                if (!other.IsConnectedTo(port))
                    throw Fail($"the connection {node.Id}.{port.Name} - {other.Node.Id}.{other.Name} is listed under {node.Id}.{port.Name} only; list it under {other.Node.Id}.{other.Name} too");
            }
        }

        private string RequireString(JsonElement owner, string key, string where)
        {
            if (!owner.TryGetProperty(key, out var value)) throw Fail($"{where} has no \"{key}\"");
            if (value.ValueKind != JsonValueKind.String) throw Fail($"the \"{key}\" of {where} is a JSON {Kind(value)}, not a string");
            return value.GetString()!;
        }

        private static string Kind(JsonElement element) => element.ValueKind switch
        {
            JsonValueKind.Object => "object",
            JsonValueKind.Array => "array",
            JsonValueKind.String => "string",
            JsonValueKind.Number => "number",
            JsonValueKind.True or JsonValueKind.False => "boolean",
            _ => "null",
        };
    }
}
