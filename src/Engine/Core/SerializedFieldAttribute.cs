namespace Flaglings.Engine;

/// <summary>
/// Marks a non-public field as part of a record's or component's data: the JSON dialect reads and writes it,
/// and copying a scene object copies it, as it does every public field. Fields marked
/// <see cref="NonSerializedAttribute"/> take part in neither.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedFieldAttribute : Attribute
{
}
