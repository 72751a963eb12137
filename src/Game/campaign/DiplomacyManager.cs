using Flaglings.Engine;
using Quorv.Countries;
using Quorv.Diplomacy;

namespace Quorv.Managers;

/// <summary>The source and target of a diplomatic change.</summary>
public partial class DiplomacyEventArgs : EventArgs
{
    public DiplomacyEventArgs(Country source, Country target)
    {
        this.source = source;
        this.target = target;
    }

    public Country source;
    public Country target;
}

/// <summary>
/// The diplomatic state of every pair of countries, as a square matrix of codes indexed by <see cref="Country.Id"/>
/// (0 neutral, 1 ally, 2 enemy, 3 superior of, 4 puppet of), and the peace treaties in force. Null countries and ids
/// outside the matrix never fail: setters do nothing, tests give their neutral answer, lists come back empty.
/// </summary>
public partial class DiplomacyManager : Component
{
    public const int Neutral = 0;
    public const int Ally = 1;
    public const int Enemy = 2;
    public const int Superior = 3;
    public const int Puppet = 4;

    private static DiplomacyManager? _instance;

    public static DiplomacyManager? Instance => _instance.OrNull();

    public event EventHandler<DiplomacyEventArgs>? OnBecomeAllies;
    public event EventHandler<DiplomacyEventArgs>? OnPeaceTreatySigned;
    public event EventHandler<DiplomacyEventArgs>? OnDeclaredWar;

    private List<PeaceTreaty> _peaceTreaties = [];
    private int[,] _diplomacyArray = new int[0, 0];
    private int _arrayLength;

    public static void ResetStatics() => _instance = null;

    public int Length => _arrayLength;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void SetInstance() => _instance = this;

    public void Initialize(int length)
    {
        _arrayLength = Math.Max(0, length);
        _diplomacyArray = new int[_arrayLength, _arrayLength];
        _peaceTreaties = [];
    }

    /// <summary>Grows the matrix to at least the given side, keeping every cell where it was; new cells are neutral.</summary>
    public void EnsureCapacity(int requiredLength)
    {
        if (_arrayLength >= requiredLength) return;
        _diplomacyArray = Grow(_diplomacyArray, _arrayLength, requiredLength);
        _arrayLength = requiredLength;
    }

    internal static int[,] Grow(int[,] old, int oldLength, int newLength)
    {
        var grown = new int[newLength, newLength];
        for (var a = 0; a < oldLength; a++)
            for (var b = 0; b < oldLength; b++)
                grown[a, b] = old[a, b];
        return grown;
    }

    /// <summary>Writes a code into both cells of the pair without raising anything; used when a save is restored.</summary>
    public void Set(Country? a, Country? b, int code)
    {
        if (!Valid(a, b)) return;
        Write(a!.Id, b!.Id, code);
    }

    public int GetAlignment(Country? a, Country? b) => Valid(a, b) ? _diplomacyArray[a!.Id, b!.Id] : Neutral;

    public bool IsAlly(Country? a, Country? b) => EitherCell(a, b, Ally);

    public bool IsEnemy(Country? a, Country? b) => EitherCell(a, b, Enemy);

    public bool IsNeutral(Country? a, Country? b) => !Valid(a, b) || EitherCell(a, b, Neutral);

    public List<Country> GetAllies(Country? country) => RowMatches(country, Ally);

    public List<Country> GetEnemies(Country? country) => RowMatches(country, Enemy);

    public List<Country> GetNeutrals(Country? country) => RowMatches(country, Neutral);

    public int GetAllyCount(Country? country) => RowCount(country, Ally);

    public int GetEnemyCount(Country? country) => RowCount(country, Enemy);

    public bool HavePeaceTreaty(Country? a, Country? b)
    {
        foreach (var treaty in _peaceTreaties)
            if (treaty.Contains(a, b)) return true;
        return false;
    }

    public List<PeaceTreaty> GetPeaceTreaties() => _peaceTreaties;

    public int[,] GetDiplomacyArray() => _diplomacyArray;

    public bool SetAlly(Country? a, Country? b)
    {
        if (!Valid(a, b) || IsAlly(a, b)) return false;
        Write(a!.Id, b!.Id, Ally);
        OnBecomeAllies?.Invoke(this, new DiplomacyEventArgs(a, b));
        return true;
    }

    public bool SetEnemy(Country? a, Country? b)
    {
        if (!Valid(a, b) || IsEnemy(a, b)) return false;
        Write(a!.Id, b!.Id, Enemy);
        OnDeclaredWar?.Invoke(this, new DiplomacyEventArgs(a, b));
        return true;
    }

    public bool SetNeutral(Country? a, Country? b)
    {
        if (!Valid(a, b) || IsNeutral(a, b)) return false;
        Write(a!.Id, b!.Id, Neutral);
        return true;
    }

    public void SetPuppet(Country? superior, Country? puppet)
    {
        if (!Valid(superior, puppet)) return;
        _diplomacyArray[superior!.Id, puppet!.Id] = Superior;
        _diplomacyArray[puppet.Id, superior.Id] = Puppet;
    }

    /// <summary>
    /// Gives <paramref name="copyTo"/> the diplomatic position of <paramref name="copyFrom"/>, before it becomes its
    /// puppet: the same wars and alliances, and an alliance with each of the superior's other puppets.
    /// </summary>
    public void CopyDiplomacy(Country? copyFrom, Country? copyTo)
    {
        if (!Valid(copyFrom, copyTo) || _arrayLength < 1) return;
        int from = copyFrom!.Id, to = copyTo!.Id;
        for (var i = 0; i < _arrayLength; i++)
        {
            var value = _diplomacyArray[from, i];
            if (value == Superior)
            {
                _diplomacyArray[to, i] = Ally;
                _diplomacyArray[i, to] = Ally;
            }
            else if (i == to)
            {
                _diplomacyArray[to, to] = Neutral;
            }
            else
            {
                _diplomacyArray[to, i] = value;
                _diplomacyArray[i, to] = _diplomacyArray[i, from];
            }
        }
    }

    /// <summary>Clears the country's row and column and drops its treaties; used when a puppet is released.</summary>
    public void ResetDiplomacy(Country? country)
    {
        if (country is null) return;
        ClearRowAndColumn(country.Id);
        RemoveTreatiesOf(country);
    }

    /// <summary>As <see cref="ResetDiplomacy"/>, for a country that is destroyed; an id outside the matrix touches nothing.</summary>
    public void RemoveDiplomacy(Country? country)
    {
        if (country is null || !ValidId(country.Id)) return;
        ClearRowAndColumn(country.Id);
        RemoveTreatiesOf(country);
    }

    public void AddPeaceTreaty(PeaceTreaty treaty)
    {
        if (treaty is null || _peaceTreaties.Contains(treaty)) return;
        _peaceTreaties.Add(treaty);
        OnPeaceTreatySigned?.Invoke(this, new DiplomacyEventArgs(treaty.source, treaty.target));
    }

    public void RemovePeaceTreaty(PeaceTreaty treaty) => _peaceTreaties.Remove(treaty);

    private void RemoveTreatiesOf(Country country)
    {
        foreach (var treaty in _peaceTreaties.ToList())
            if (treaty.Contains(country)) _peaceTreaties.Remove(treaty);
    }

    private void ClearRowAndColumn(int id)
    {
        if (!ValidId(id)) return;
        for (var i = 0; i < _arrayLength; i++)
        {
            _diplomacyArray[id, i] = Neutral;
            _diplomacyArray[i, id] = Neutral;
        }
    }

    // As RowMatches(country, code).Count without the list: powers and considerations count allies and enemies often.
    private int RowCount(Country? country, int code)
    {
        if (country is null || !ValidId(country.Id)) return 0;
        var registry = CampaignManager.Instance;
        var row = Row(country.Id);
        var count = 0;
        for (var i = 0; i < row.Length; i++)
        {
            if (row[i] != code) continue;
            if (registry?.GetCountry(i) is { } other && other != country) count++;
        }

        return count;
    }

    // One country's row of the matrix: the searches read whole rows many times a turn, and a span reads them
    // without the bounds and index arithmetic of each two-dimensional access (costly before the code is optimised).
    private ReadOnlySpan<int> Row(int id) =>
        System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref _diplomacyArray[id, 0], _arrayLength);

    private List<Country> RowMatches(Country? country, int code)
    {
        var result = new List<Country>();
        if (country is null || !ValidId(country.Id)) return result;
        var registry = CampaignManager.Instance;
        var row = Row(country.Id);
        for (var i = 0; i < row.Length; i++)
        {
            if (row[i] != code) continue;
            if (registry?.GetCountry(i) is { } other && other != country) result.Add(other);
        }

        return result;
    }

    private bool EitherCell(Country? a, Country? b, int code) =>
        Valid(a, b) && (_diplomacyArray[a!.Id, b!.Id] == code || _diplomacyArray[b.Id, a.Id] == code);

    private void Write(int a, int b, int code)
    {
        _diplomacyArray[a, b] = code;
        _diplomacyArray[b, a] = code;
    }

    private bool ValidId(int id) => id >= 0 && id < _arrayLength;

    private bool Valid(Country? a, Country? b) => a is not null && b is not null && ValidId(a.Id) && ValidId(b.Id);
}
