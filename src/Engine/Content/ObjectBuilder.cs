/*
 * Turns the JSON of scene and template files into object hierarchies in two stages. ParseObject
 * checks the JSON and yields ObjectNode trees without touching a world; Build then creates objects
 * and components from them under an inactive holder, and fills component fields in a second pass,
 * once the objects those fields may name exist. TemplateLoader leaves its built root under the
 * world's template holder, as the prototype that later placements copy. Roots handed to Release
 * leave their holder instead, and wake only after the last of them has moved. Weak tables remember
 * each world's template holder and which objects are holders.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Flaglings.Engine.Json;
using Flaglings.Engine.SceneLoading;

namespace Flaglings.Engine.Content;

/// <summary>One object of a scene or template file, as read; see docs/content.md for the format.</summary>
internal sealed class ObjectNode
{
    /// <summary>
    /// Null in this and the following settings means the key was absent, and Create then leaves
    /// that property alone. This is what lets a placed template keep its own value: a node without
    /// "layer" does not reset the copy to layer 0.
    /// </summary>
    public string? Name;
    public bool? Active;
    public int? Layer;
    public Vector3? Position;
    public Vector3? Euler;
    public Vector3? Scale;
    /// <summary>
    /// When set, the object starts as a copy of this template, and the components and children
    /// listed here are added on top of what the copy brings.
    /// </summary>
    public string? Template;
    public readonly List<ComponentNode> Components = [];
    public readonly List<ObjectNode> Children = [];

    /// <summary>Where the object is, for messages: "Scenes/Main: Root/Child".</summary>
    public string Where = "";
}

/// <summary>
/// FieldsJson is the raw text of the "fields" object, or null when the key is absent, in which case
/// Build leaves the component's fields untouched. Being a string of its own, it outlives the
/// JsonDocument that TemplateLoader.Read disposes before building starts.
/// </summary>
internal sealed record ComponentNode(string Type, bool Enabled, string? FieldsJson, string Where);

/// <summary>
/// Reads the object format of scene and template files (on any thread) and builds objects from it (on the main
/// thread). Building happens under an inactive holder, so nothing wakes before every field, including references
/// between the file's objects, is in place.
/// </summary>
internal static class ObjectBuilder
{
    /// <summary>
    /// Keys are held weakly, so an entry does not keep its World alive, even though the holder
    /// stored as its value refers back to that world.
    /// </summary>
    private static readonly ConditionalWeakTable<World, GameObject> TemplateHolders = new();
    /// <summary>
    /// Used as a weak set: each holder is stored as its own value, and only the presence of the key
    /// matters.
    /// </summary>
    private static readonly ConditionalWeakTable<GameObject, object> Holders = new();

    /// <summary>
    /// Matching is case-sensitive, so "Name" is refused. A new key must be listed here as well as
    /// read in ParseObject, or files using it fail before it is reached.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["name", "active", "layer", "position", "rotation", "scale", "components", "children", "template"];
    private static readonly HashSet<string> ComponentKeys = ["type", "enabled", "fields"];

    // ---- reading ----

    public static ObjectNode ParseObject(JsonElement element, string file, string parentPath)
    {
        // The object's own name is not known yet, so errors up to the naming step give the
        // parent's path, which is empty for a root.
        if (element.ValueKind != JsonValueKind.Object) throw Error(file, parentPath, "an object entry is not a JSON object");
        var node = new ObjectNode();
        // Checked before any value is read, so a misspelled key fails the file instead of being
        // silently ignored.
        foreach (var property in element.EnumerateObject())
            if (!ObjectKeys.Contains(property.Name))
                throw Error(file, parentPath, $"unknown key '{property.Name}' (objects have {string.Join(", ", ObjectKeys)})");

        if (element.TryGetProperty("template", out var template)) node.Template = String(template, file, parentPath, "template");
        if (element.TryGetProperty("name", out var name)) node.Name = String(name, file, parentPath, "name");
        // An unnamed child of "Root" is reported as "Root/GameObject". For a placed template this
        // is only a label for messages: Create keeps the name the copy came with.
        var path = parentPath.Length == 0 ? node.Name ?? "GameObject" : parentPath + "/" + (node.Name ?? "GameObject");
        node.Where = $"{file}: {path}";

        if (element.TryGetProperty("active", out var active))
            node.Active = active.ValueKind is JsonValueKind.True or JsonValueKind.False ? active.GetBoolean() : throw Error(file, path, "'active' is not true or false");
        if (element.TryGetProperty("layer", out var layer))
            node.Layer = layer.TryGetInt32(out var l) && l is >= 0 and < 32 ? l : throw Error(file, path, $"'layer' = {layer.GetRawText()} is not a layer from 0 to 31");
        if (element.TryGetProperty("position", out var position)) node.Position = Vector(position, Vector3.Zero, file, path, "position");
        // A bare number is a turn about Z: 90 becomes (0, 0, 90). In the object form, axes left
        // out are 0.
        if (element.TryGetProperty("rotation", out var rotation))
            node.Euler = rotation.ValueKind == JsonValueKind.Number ? new Vector3(0, 0, rotation.GetSingle()) : Vector(rotation, Vector3.Zero, file, path, "rotation");
        // A bare number scales all three axes: 2 becomes (2, 2, 2). The object form starts from
        // one rather than zero, so {"x": 2} gives (2, 1, 1) and does not flatten the other axes.
        if (element.TryGetProperty("scale", out var scale))
            node.Scale = scale.ValueKind == JsonValueKind.Number ? new Vector3(scale.GetSingle()) : Vector(scale, Vector3.One, file, path, "scale");

        if (element.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw Error(file, path, "'components' is not an array");
            foreach (var component in components.EnumerateArray()) node.Components.Add(ParseComponent(component, file, path));
        }

        if (element.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Error(file, path, "'children' is not an array");
            // Passing this object's path as the parent makes each level's messages spell out the
            // whole chain of names from the root.
            foreach (var child in children.EnumerateArray()) node.Children.Add(ParseObject(child, file, path));
        }

        return node;
    }

    private static ComponentNode ParseComponent(JsonElement element, string file, string path)
    {
        // The type comes first because the later errors quote it to say which component of the
        // object is at fault.
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
            throw Error(file, path, "a component entry needs a \"type\"");
        foreach (var property in element.EnumerateObject())
            if (!ComponentKeys.Contains(property.Name))
                throw Error(file, path, $"component {type.GetString()}: unknown key '{property.Name}' (components have type, enabled, fields)");

        var enabled = !element.TryGetProperty("enabled", out var flag) || flag.ValueKind != JsonValueKind.False;
        string? fields = null;
        // The fields are only checked to be an object here. Matching them to members needs the
        // component itself, so their contents are read in Build.
        if (element.TryGetProperty("fields", out var raw))
            fields = raw.ValueKind == JsonValueKind.Object ? raw.GetRawText() : throw Error(file, path, $"component {type.GetString()}: 'fields' is not an object");
        return new ComponentNode(type.GetString()!, enabled, fields, $"{file}: {path}#{type.GetString()}");
    }

    private static string String(JsonElement element, string file, string path, string key) =>
        element.ValueKind == JsonValueKind.String ? element.GetString()! : throw Error(file, path, $"'{key}' is not a string");

    private static Vector3 Vector(JsonElement element, Vector3 defaults, string file, string path, string key)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Error(file, path, $"'{key}' is not an object of x, y and z");
        // Omitted axes keep their default: {"y": 3} over Vector3.One gives (1, 3, 1). An empty
        // object yields the defaults as a real value, not null, so "position": {} still moves a
        // template copy to the local origin.
        var value = defaults;
        foreach (var property in element.EnumerateObject())
        {
            if (!property.Value.TryGetSingle(out var component))
                throw Error(file, path, $"'{key}.{property.Name}' = {property.Value.GetRawText()} is not a number");
            switch (property.Name)
            {
                case "x": value.X = component; break;
                case "y": value.Y = component; break;
                case "z": value.Z = component; break;
                default: throw Error(file, path, $"'{key}' has an unknown key '{property.Name}'");
            }
        }

        return value;
    }

    /// <summary>
    /// With an empty path, as when a root entry fails before it has a name, the message gives the
    /// file alone.
    /// </summary>
    private static ContentException Error(string file, string path, string problem) =>
        new(path.Length == 0 ? $"'{file}': {problem}" : $"'{file}', object '{path}': {problem}", file);

    // ---- building ----

    /// <summary>Resolves the asset paths of a file: templates placed in it and asset fields of its components.</summary>
    public interface IAssetSource
    {
        /// <summary>
        /// Null means nothing was found at the path; the callers here turn that into an error
        /// naming the path.
        /// </summary>
        object? Load(Type type, string path);
    }

    /// <summary>Builds the objects under <paramref name="holder"/> (inactive), then fills every component's fields.</summary>
    public static List<GameObject> Build(IReadOnlyList<ObjectNode> nodes, Transform holder, string file, IAssetSource assets)
    {
        var world = holder.GameObject.World;
        // Gathers the components of the whole file during creation. Filling them while objects are
        // still being made would break a reference from an early object to a later one, such as
        // from the first root to a child of the second.
        var pending = new List<(Component Component, ComponentNode Node)>();
        var roots = new List<GameObject>();
        foreach (var node in nodes) roots.Add(Create(world, node, holder, assets, pending));

        // Looks objects up by walking the names under these roots, so it is used only after the
        // creation loop has finished.
        var references = new FileReferences(roots, assets);
        foreach (var (component, node) in pending)
            if (node.FieldsJson is not null) ContentReading.Populate(node.FieldsJson, component, node.Where, references);
        return roots;
    }

    private static GameObject Create(World world, ObjectNode node, Transform parent, IAssetSource assets, List<(Component, ComponentNode)> pending)
    {
        GameObject obj;
        if (node.Template is { } templatePath)
        {
            var template = assets.Load(typeof(GameObject), templatePath) as GameObject
                ?? throw new ContentException($"'{node.Where}': no template at '{templatePath}'");
            // The loaded template is the shared prototype, so it is copied and the overrides below
            // are applied to the copy; changing it directly would alter later placements.
            obj = ObjectCopier.Copy(template, parent);
            if (node.Name is not null) obj.Name = node.Name;
            if (node.Active is { } active) obj.SetActive(active);
        }
        else
        {
            obj = new GameObject(world, node.Name ?? "GameObject", parent, active: node.Active ?? true);
        }

        if (node.Layer is { } layer) obj.Layer = layer;
        // These are local values, relative to the parent, and replace what a template copy brought
        // only where the file gave the key.
        if (node.Position is { } position) obj.Transform.LocalPosition = position;
        if (node.Euler is { } euler) obj.Transform.LocalEulerAngles = euler;
        if (node.Scale is { } scale) obj.Transform.LocalScale = scale;

        foreach (var componentNode in node.Components)
        {
            var type = ComponentTypes.Find(componentNode.Type)
                ?? throw new ContentException($"'{componentNode.Where}': no component class is registered as '{componentNode.Type}'");
            var component = obj.AddComponent(type);
            component.Enabled = componentNode.Enabled;
            // Queued rather than filled now; an object's own components come before those of its
            // children, and Build fills them in that order.
            pending.Add((component, componentNode));
        }

        // Children are always new objects. One that shares a name with a child from the template
        // copy stands beside it and does not override it.
        foreach (var child in node.Children) Create(world, child, obj.Transform, assets, pending);
        return obj;
    }

    /// <summary>Moves built roots out of their holder into its scene, all of them before any wakes, then discards the holder.</summary>
    public static void Release(List<GameObject> roots, GameObject holder)
    {
        // Recorded first, because the loop below switches every root off and would lose which ones
        // were meant to be active.
        var active = roots.Select(r => r.ActiveSelf).ToArray();
        foreach (var root in roots)
        {
            // Switched off before leaving the inactive holder; otherwise an active root would wake
            // on being detached, while later roots were still under the holder.
            root.SetActive(false);
            root.Transform.SetParent(null, worldPositionStays: false);
        }

        // Must follow the loop: roots still under the holder would be torn down with it.
        holder.World.TearDown(holder);
        // With recorded flags true, false, true, the first and third roots are switched on in list
        // order and the second stays off. By then all three are out of the holder, so waking code
        // can already meet the others.
        for (var i = 0; i < roots.Count; i++)
            if (active[i]) roots[i].SetActive(true);
    }

    /// <summary>An inactive root that objects are built under; it lands in the active scene.</summary>
    public static GameObject CreateHolder(World world, string name)
    {
        var holder = new GameObject(world, name, null, active: false);
        Holders.AddOrUpdate(holder, holder);
        return holder;
    }

    /// <summary>
    /// Also true of template holders, since they are made through CreateHolder.
    /// </summary>
    public static bool IsHolder(GameObject obj) => Holders.TryGetValue(obj, out _);

    /// <summary>
    /// Template prototypes live under an inactive holder in a scene of their own, outside the loaded scenes: they
    /// never wake, are never found by searches, and survive scene loads. Instances are copies of them.
    /// </summary>
    public static Transform TemplateHolder(World world)
    {
        // A remembered holder may have been destroyed since. In that case a new one is made, and
        // AddOrUpdate below replaces the stale entry, where Add would throw on the existing key.
        if (TemplateHolders.TryGetValue(world, out var existing) && !existing.IsDestroyed) return existing.Transform;
        var holder = CreateHolder(world, "Templates");
        // CreateHolder leaves the holder in the active scene, so it is moved out to a scene made
        // just for it.
        world.MoveRootToScene(holder, new Scene("Templates", "", 0));
        TemplateHolders.AddOrUpdate(world, holder);
        return holder.Transform;
    }

    public static void DiscardTemplate(GameObject template)
    {
        // Tears down this one prototype; the holder and the other prototypes under it remain.
        if (template.IsAlive()) template.World.TearDown(template);
    }

    /// <summary>The object, its transform, or one of its components by registered name or by type.</summary>
    public static object? Pick(GameObject obj, Type type, string? componentName)
    {
        // A GameObject field cannot take a key with a component part: the null makes the resolver
        // report an error.
        if (type == typeof(GameObject)) return componentName is null ? obj : null;
        if (type == typeof(Transform)) return obj.Transform;
        if (componentName is null) return obj.GetComponent(type);
        var named = ComponentTypes.Find(componentName);
        // The named component must also fit the field: "Root#Mover" in a field of an unrelated
        // component type gives null, even when Root has a Mover.
        return named is null ? null : obj.GetComponent(named) is { } found && type.IsInstanceOfType(found) ? found : null;
    }

    /// <summary>
    /// References in a file's component fields: "Root/Child" names an object of the file (first segment a root's
    /// name, then child names), "Root/Child#Mover" its component; a path that names no object of the file is an
    /// asset path (templates for object fields).
    /// </summary>
    private sealed class FileReferences(List<GameObject> roots, IAssetSource assets) : IReferenceResolver
    {
        public object? Resolve(Type type, string key)
        {
            var shown = "\"" + key + "\"";
            // "Root/Child#Mover" splits into the path "Root/Child" and the component "Mover";
            // without a '#', the whole key is the path and the component name is null.
            var hash = key.IndexOf('#');
            var objectPath = hash < 0 ? key : key[..hash];
            var componentName = hash < 0 ? null : key[(hash + 1)..];
            var isObjectField = type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

            // Objects of the file win over templates at the same path. Once an object is found, a
            // missing component is an error and the lookup does not go on to templates.
            if (isObjectField && Find(objectPath) is { } obj)
                return Pick(obj, type, componentName) ?? throw new DialectFieldException(null, shown, $"'{objectPath}' has no {componentName ?? type.Name}");

            try
            {
                var path = ContentPath.Normalize(objectPath);
                if (isObjectField)
                {
                    var template = assets.Load(typeof(GameObject), path) as GameObject
                        ?? throw new DialectFieldException(null, shown, $"no object of this file and no template at '{path}'");
                    return Pick(template, type, componentName) ?? throw new DialectFieldException(null, shown, $"template '{path}' has no {componentName ?? type.Name}");
                }

                return assets.Load(type, path) ?? throw new DialectFieldException(null, shown, $"no {type.Name} at '{path}'");
            }
            catch (ContentException e)
            {
                // ContentReading catches dialect exceptions and adds the component's place in the
                // file; a ContentException passing through as it is would miss that context.
                throw new DialectFieldException(null, shown, e.Message);
            }
        }

        private GameObject? Find(string path)
        {
            // "Root/Child/Gun" looks for a root named "Root" and then for "Child/Gun" below it.
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var root in roots)
            {
                if (root.Name != rootName) continue;
                if (slash < 0) return root;
                // Roots may share a name. When this one lacks the child, the search goes on to the
                // next root of that name, while a path without a slash takes the first match.
                if (root.Transform.Find(path[(slash + 1)..]) is { } found) return found.GameObject;
            }

            return null;
        }
    }
}

/// <summary>".template" files: one object hierarchy, loaded as the <see cref="GameObject"/> that instances copy.</summary>
internal sealed class TemplateLoader : AssetLoader
{
    public override IReadOnlyList<string> Extensions { get; } = [".template"];

    public override Type? KindFor(Type requested) => requested == typeof(GameObject) ? typeof(GameObject) : null;

    public override object? Read(AssetFile file, Type kind)
    {
        var bytes = File.ReadAllBytes(file.FullPath);
        ContentReading.RequireObject(bytes, file.AssetPath);
        // Disposed on return, which is fine because the nodes hold only copied strings and
        // numbers, no JsonElement.
        using var document = JsonDocument.Parse(bytes);
        return ObjectBuilder.ParseObject(document.RootElement, file.AssetPath, "");
    }

    public override object Build(AssetFile file, Type kind, object? data, AssetLoadContext context)
    {
        // Building needs a world to create objects in, so it requires a current engine loop, which
        // Read does not.
        var world = (EngineLoop.Current ?? throw new ContentException($"Template '{file.AssetPath}' needs an engine loop to be built", file.AssetPath)).World;
        // One node goes in, so exactly one root comes out. It is not passed to Release: staying
        // under the inactive template holder is what makes it a prototype.
        var roots = ObjectBuilder.Build([(ObjectNode)data!], ObjectBuilder.TemplateHolder(world), file.AssetPath, new Dependencies(context));
        return roots[0];
    }

    /// <summary>
    /// Passes lookups on to the load context, so templates and assets named in the file are loaded
    /// as dependencies of this template.
    /// </summary>
    private sealed class Dependencies(AssetLoadContext context) : ObjectBuilder.IAssetSource
    {
        public object? Load(Type type, string path) => context.LoadDependency(type, path);
    }
}
