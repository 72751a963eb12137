using System.Reflection;

namespace Flaglings.Engine;

/// <summary>
/// Which fields are an object's data, one rule for the JSON dialect, object copies and node-graph files:
/// public instance fields and non-public ones marked <see cref="SerializedFieldAttribute"/>, never readonly,
/// const or <see cref="NonSerializedAttribute"/> fields, and never properties.
/// </summary>
public static class DataFields
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static bool IsDataField(FieldInfo field) =>
        !field.IsStatic &&
        !field.IsInitOnly &&
        !field.IsLiteral &&
        !field.IsDefined(typeof(NonSerializedAttribute), inherit: false) &&
        (field.IsPublic || field.IsDefined(typeof(SerializedFieldAttribute), inherit: false));

    /// <summary>
    /// Every field declared from the topmost base class down to <paramref name="type"/>, base class first and each
    /// class's in declaration order, stopping above the first of <paramref name="stopAt"/> (those classes' own fields
    /// are left out). Callers filter with <see cref="IsDataField"/> or their own rule.
    /// </summary>
    public static IEnumerable<FieldInfo> DeclaredFields(Type type, params Type[] stopAt)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType) && Array.IndexOf(stopAt, t) < 0; t = t.BaseType)
            chain.Push(t);
        foreach (var t in chain)
        foreach (var field in t.GetFields(Declared).OrderBy(f => f.MetadataToken))
            yield return field;
    }

    /// <summary>The data fields of <paramref name="type"/> in the order of <see cref="DeclaredFields"/>.</summary>
    public static IEnumerable<FieldInfo> Of(Type type, params Type[] stopAt) => DeclaredFields(type, stopAt).Where(IsDataField);
}
