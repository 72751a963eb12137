using System.Text.Json;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Json;

/// <summary>
/// Fields that hold loaded assets or scene objects are written as the text that names them, never as a copy:
/// an asset as its content path ("Units/Musketeer"), an object as its path in the hierarchy ("Root/Child") and a
/// component as its object's path and its type ("Root/Child#Mover"). Null and "" both mean none.
/// Reading resolves the text through the open <see cref="ReadScope"/>; without one, asset paths load from the
/// current content store and a path that names nothing reads as none, with a warning.
/// </summary>
internal sealed class ReferenceConverter<T> : DialectConverter<T> where T : class
{
    public static bool IsReferenceType(Type type) =>
        typeof(IReferencedByPath).IsAssignableFrom(type) || type == typeof(GameObject) || type == typeof(Transform) ||
        typeof(Component).IsAssignableFrom(type);

    public override void Write(Utf8JsonWriter writer, T value) => writer.WriteStringValue(KeyOf(value));

    public override bool TryRead(ref Utf8JsonReader reader, ref T value)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            value = null!;
            return true;
        }

        if (reader.TokenType != JsonTokenType.String)
        {
            reader.Skip();
            return false;
        }

        var key = reader.GetString()!;
        if (key.Length == 0)
        {
            value = null!;
            return true;
        }

        if (ReadScope.Current?.References is { } resolver)
        {
            var found = resolver.Resolve(typeof(T), key);
            if (found is not null && found is not T)
                throw new DialectFieldException(null, "\"" + key + "\"", $"it names a {found.GetType().Name}, not a {typeof(T).Name}");
            value = (T)found!;
            return true;
        }

        value = ResolveLeniently(key)!;
        return true;
    }

    public override T CreateEmpty(int depth) => null!;

    private static T? ResolveLeniently(string key)
    {
        if (!typeof(IReferencedByPath).IsAssignableFrom(typeof(T)) && typeof(T) != typeof(GameObject)) return null;
        try
        {
            if (ContentStore.Current.Load(typeof(T), key) is T asset) return asset;
            Log.Warning($"[JsonDialect] No {typeof(T).Name} at '{key}'; the field reads as none");
        }
        catch (Exception e) when (e is ContentException or IOException)
        {
            Log.Warning($"[JsonDialect] The {typeof(T).Name} at '{key}' could not be loaded ({e.Message}); the field reads as none");
        }

        return null;
    }

    private static string KeyOf(T? value) => value switch
    {
        null => "",
        IReferencedByPath asset => asset.Path,
        GameObject obj => ContentStore.PathOfAsset(obj) ?? HierarchyPath(obj.Transform),
        Transform transform => ContentStore.PathOfAsset(transform.GameObject) ?? HierarchyPath(transform),
        Component component => (ContentStore.PathOfAsset(component.GameObject) ?? HierarchyPath(component.Transform)) + "#" + component.GetType().Name,
        _ => "",
    };

    private static string HierarchyPath(Transform transform)
    {
        var parts = new List<string>();
        for (var t = transform; t is not null && !IsTemplateHolder(t); t = t.Parent) parts.Add(t.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static bool IsTemplateHolder(Transform transform) => transform.Parent is null && ObjectBuilder.IsHolder(transform.GameObject);
}
