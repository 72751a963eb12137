using System.Text.Json;
using Flaglings.Engine.Content;
using Flaglings.Engine.Formats;
using Flaglings.Engine.Json;

namespace Quorv.Nodes;

/// <summary>
/// The game's graph and node classes, and graphs as content: a "&lt;name&gt;.graph.json" file in the node-graph
/// format loads as the graph at "&lt;folder&gt;/&lt;name&gt;". Node and graph fields that hold assets keep their
/// content paths, resolved by the store as data asset references are, so a graph and the definitions around it
/// share one object per asset.
/// </summary>
public static class GraphAssets
{
    public const string Extension = ".graph.json";

    private static readonly Dictionary<string, Type> GraphClassesByName = new(StringComparer.Ordinal);

    public static NodeGraphTypes Types { get; } = CreateTypes();

    /// <summary>The file text of a graph; asset fields are written as their content paths.</summary>
    public static string Write(BaseGraph graph) => new NodeGraphFormat(Types, new PathReferences(null)).Write(graph);

    internal static void RegisterLoader() => AssetLoaders.Register(new GraphLoader());

    private static NodeGraphTypes CreateTypes()
    {
        var types = new NodeGraphTypes()
            .RegisterGraph<RegimentsGraph>()
            .RegisterGraph<UnitUpgradeGraph>()
            .RegisterNode<UnitNode>()
            .RegisterNode<UnitUpgradeNode>();
        GraphClassesByName[nameof(RegimentsGraph)] = typeof(RegimentsGraph);
        GraphClassesByName[nameof(UnitUpgradeGraph)] = typeof(UnitUpgradeGraph);
        return types;
    }

    private sealed class PathReferences(AssetLoadContext? context) : IGraphAssetReferences
    {
        public bool IsAssetType(Type type) => typeof(IReferencedByPath).IsAssignableFrom(type);

        public string KeyOf(object asset) => ((IReferencedByPath)asset).Path;

        public object? Resolve(string key, Type type) => context?.LoadDependency(type, key);
    }

    private sealed class GraphLoader : AssetLoader
    {
        public override IReadOnlyList<string> Extensions { get; } = [Extension];

        public override Type? KindFor(Type requested) => typeof(BaseGraph).IsAssignableFrom(requested) ? typeof(BaseGraph) : null;

        /// <summary>Folder loads take the files whose graph "type" is the requested class or one derived from it.</summary>
        public override bool Holds(AssetFile file, Type requested)
        {
            return ReadTypeName(File.ReadAllBytes(file.FullPath)) is { } name &&
                   GraphClassesByName.TryGetValue(name, out var type) && requested.IsAssignableFrom(type);
        }

        public override object? Read(AssetFile file, Type kind) => File.ReadAllText(file.FullPath);

        public override object Build(AssetFile file, Type kind, object? data, AssetLoadContext context)
        {
            BaseGraph graph;
            try
            {
                graph = new NodeGraphFormat(Types, new PathReferences(context)).Read<BaseGraph>((string)data!, file.AssetPath);
            }
            catch (NodeGraphFormatException e)
            {
                throw new ContentException($"Asset '{file.AssetPath}': {e.Problem}", file.AssetPath, e);
            }

            graph.Path = file.AssetPath;
            graph.Name = file.Name;
            return graph;
        }

        private static string? ReadTypeName(byte[] bytes)
        {
            try
            {
                using var document = JsonDocument.Parse(bytes);
                return document.RootElement.ValueKind == JsonValueKind.Object &&
                       document.RootElement.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
                    ? type.GetString()
                    : null;
            }
            catch (JsonException)
            {
                // Not a graph file at all; loading it by path reports what is wrong.
                return null;
            }
        }
    }
}
