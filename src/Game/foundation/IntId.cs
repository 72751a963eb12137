namespace Quorv.Frameworks;

/// <summary>
/// The serialisable id of a definition. Saves and lookups use the plain integer; <see cref="generateNew"/>
/// is an editor flag that the game never reads.
/// </summary>
[Serializable]
public record struct IntId
{
    public int id;
    public bool generateNew;

    public IntId(int id)
    {
        this.id = id;
        generateNew = false;
    }

    public static implicit operator int(IntId value) => value.id;

    public static implicit operator IntId(int id) => new(id);
}
