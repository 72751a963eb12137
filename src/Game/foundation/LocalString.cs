using Quorv.Frameworks;

/// <summary>
/// A localised text by key and table, with optional named parameters, that becomes its text wherever a string
/// is wanted. It looks the entry up at every conversion, so it follows a change of language.
/// </summary>
public struct LocalString
{
    public string key;
    public string table;
    private List<object?>? _parameters;

    public LocalString(string key, string table)
    {
        this.key = key;
        this.table = table;
        _parameters = null;
    }

    public readonly string Value => CalculateValue();

    /// <summary>
    /// Sets the named parameters on this value and returns a copy of it: a stored value keeps them too. Build a
    /// fresh dictionary for each text, since the dictionary itself is kept.
    /// </summary>
    public LocalString WithParams(IReadOnlyDictionary<string, object> paramsDictionary)
    {
        _parameters = [paramsDictionary];
        return this;
    }

    public readonly string CalculateValue() =>
        _parameters is null ? Texts.Get(key ?? "", table ?? "") : Texts.Get(key ?? "", table ?? "", _parameters);

    public override readonly string ToString() => CalculateValue();

    public static implicit operator string(LocalString value) => value.CalculateValue();
}
