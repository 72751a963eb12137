using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Flaglings.Engine;

/// <summary>
/// Makes deep copies of object hierarchies. A component's data is its public instance fields plus the
/// non-public ones marked <see cref="SerializedFieldAttribute"/> (never readonly, delegate or
/// <see cref="NonSerializedAttribute"/> fields); everything else starts as the component's constructor leaves it.
/// Copying a value:
/// <list type="bullet">
/// <item>objects, transforms and components inside the copied hierarchy are replaced by their copies;
/// those outside it are shared;</item>
/// <item>arrays, lists and dictionaries are new collections of copied elements;</item>
/// <item>instances of classes marked <see cref="SerializableAttribute"/> are copied field by field,
/// unless they are shared assets (<see cref="SharedAssets"/>);</item>
/// <item>anything else (strings, values, definitions, services) is shared as it is.</item>
/// </list>
/// </summary>
public static class ObjectCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldsByType = [];

    public static GameObject Copy(GameObject template, Transform? parent)
    {
        if (!template.IsAlive()) throw new ArgumentException("Cannot copy a destroyed object.", nameof(template));

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var world = EngineLoop.Require().World;

        // The copy is built switched off so that nothing wakes before every field is in place.
        var root = new GameObject(world, template.Name, parent, active: false);
        var pairs = new List<(GameObject Source, GameObject Copy)>();
        BuildHierarchy(template, root, map, pairs, world);

        foreach (var (source, copy) in pairs)
            for (var i = 0; i < source.ComponentList.Count; i++)
                CopyFields(source.ComponentList[i], copy.ComponentList[i], map);

        if (template.ActiveSelf) root.SetActive(true);
        return root;
    }

    private static void BuildHierarchy(GameObject source, GameObject copy, Dictionary<object, object> map, List<(GameObject, GameObject)> pairs, World world)
    {
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        pairs.Add((source, copy));
        copy.Layer = source.Layer;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;

        foreach (var component in source.ComponentList)
        {
            if (component.Destroyed) continue;
            var fresh = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            fresh.Enabled = component.Enabled;
            world.AddComponent(copy, fresh);
            map[component] = fresh;
        }

        foreach (var child in source.Transform.ChildList)
        {
            if (child.GameObject.IsDestroyed) continue;
            var childCopy = new GameObject(world, child.Name, copy.Transform, active: child.GameObject.ActiveSelf);
            BuildHierarchy(child.GameObject, childCopy, map, pairs, world);
        }
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        foreach (var field in CopiedFields(source.GetType()))
            field.SetValue(target, CopyValue(field.GetValue(source), map));
    }

    /// <summary>The fields a copy carries over: the data fields below <see cref="Component"/>, less delegates.</summary>
    public static FieldInfo[] CopiedFields(Type type)
    {
        lock (FieldsByType)
        {
            if (FieldsByType.TryGetValue(type, out var found)) return found;
            found = DataFields.Of(type, typeof(Component)).Where(f => !typeof(Delegate).IsAssignableFrom(f.FieldType)).ToArray();
            FieldsByType[type] = found;
            return found;
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        if (value is null) return null;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || value is decimal) return value;
        if (value is GameObject or Transform or Component) return map.TryGetValue(value, out var mapped) ? mapped : value;
        if (type.IsValueType || SharedAssets.IsShared(value)) return value;
        if (map.TryGetValue(value, out var seen)) return seen;

        switch (value)
        {
            case Array array:
            {
                var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
                map[value] = copy;
                for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                map[value] = copy;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            case IDictionary dictionary when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                map[value] = copy;
                foreach (DictionaryEntry entry in dictionary) copy.Add(entry.Key, CopyValue(entry.Value, map));
                return copy;
            }
        }

        if (!type.IsDefined(typeof(SerializableAttribute), inherit: false)) return value;

        var record = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } constructor
            ? constructor.Invoke(null)
            : RuntimeHelpers.GetUninitializedObject(type);
        map[value] = record;
        CopyFields(value, record, map);
        return record;
    }
}

/// <summary>
/// Objects that copies share instead of duplicating: loaded assets such as definitions, textures and
/// sprites, which the game compares by identity. The content store marks what it loads.
/// </summary>
public static class SharedAssets
{
    private static readonly ConditionalWeakTable<object, object> Marked = new();

    public static void Mark(object asset) => Marked.AddOrUpdate(asset, asset);

    public static bool IsShared(object value) => value is ISharedAsset || Marked.TryGetValue(value, out _);
}

/// <summary>Implemented by types whose instances are always shared by reference, never copied.</summary>
public interface ISharedAsset;
