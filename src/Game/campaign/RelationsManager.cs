using Flaglings.Engine;
using Quorv.Countries;

namespace Quorv.Managers;

/// <summary>A change of the relation between two countries: the new value and, for an addition, the amount added.</summary>
public partial class RelationsEventArgs : EventArgs
{
    public RelationsEventArgs(Country source, Country target, int value, int addedValue)
    {
        this.source = source;
        this.target = target;
        this.value = value;
        this.addedValue = addedValue;
    }

    public Country source;
    public Country target;
    public int value;
    public int addedValue;
}

/// <summary>
/// How well every pair of countries gets on: a symmetric matrix of unbounded signed values indexed by
/// <see cref="Country.Id"/>, in the same index space as the diplomacy matrix. Null countries and ids outside the
/// matrix are ignored: setters do nothing, queries give 0, neutral or an empty list.
/// </summary>
public partial class RelationsManager : Component
{
    private static RelationsManager? _instance;

    public static RelationsManager? Instance => _instance.OrNull();

    public static event EventHandler<RelationsEventArgs>? OnRelationsSet;
    public static event EventHandler<RelationsEventArgs>? OnRelationsAdded;

    private int[,] _relationsArray = new int[0, 0];
    private int _arrayLength;

    public static void ResetStatics()
    {
        _instance = null;
        OnRelationsSet = null;
        OnRelationsAdded = null;
    }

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
        _relationsArray = new int[_arrayLength, _arrayLength];
    }

    public void EnsureCapacity(int requiredLength)
    {
        if (_arrayLength >= requiredLength) return;
        _relationsArray = DiplomacyManager.Grow(_relationsArray, _arrayLength, requiredLength);
        _arrayLength = requiredLength;
    }

    public int GetRelations(Country? a, Country? b) => Valid(a, b) ? _relationsArray[a!.Id, b!.Id] : 0;

    /// <summary>True when both cells are 0. (The diplomacy test of the same name asks for either cell.)</summary>
    public bool IsNeutral(Country? a, Country? b) =>
        !Valid(a, b) || (_relationsArray[a!.Id, b!.Id] == 0 && _relationsArray[b.Id, a.Id] == 0);

    public List<Country> GetPositiveRelations(Country? country) => RowMatches(country, v => v > 0);

    public List<Country> GetNegativeRelations(Country? country) => RowMatches(country, v => v < 0);

    public List<Country> GetNonZeroRelations(Country? country) => RowMatches(country, v => v != 0);

    public int[,] GetRelationsArray() => _relationsArray;

    public void Set(Country? a, Country? b, int value)
    {
        if (!Valid(a, b)) return;
        _relationsArray[a!.Id, b!.Id] = value;
        _relationsArray[b.Id, a.Id] = value;
        OnRelationsSet?.Invoke(this, new RelationsEventArgs(a, b, value, 0));
    }

    public void Add(Country? a, Country? b, int amount)
    {
        if (!Valid(a, b)) return;
        _relationsArray[a!.Id, b!.Id] += amount;
        _relationsArray[b.Id, a.Id] += amount;
        OnRelationsAdded?.Invoke(this, new RelationsEventArgs(a, b, _relationsArray[a.Id, b.Id], amount));
    }

    /// <summary>Clears the pair's relation; false, raising nothing, when it was already clear.</summary>
    public bool SetZero(Country? a, Country? b)
    {
        if (IsNeutral(a, b)) return false;
        Set(a, b, 0);
        return true;
    }

    /// <summary>Gives <paramref name="copyTo"/> the relations of <paramref name="copyFrom"/>, in both directions; 0 between the two.</summary>
    public void Copy(Country? copyFrom, Country? copyTo)
    {
        if (!Valid(copyFrom, copyTo) || _arrayLength < 1) return;
        int from = copyFrom!.Id, to = copyTo!.Id;
        for (var i = 0; i < _arrayLength; i++)
        {
            if (i == to)
            {
                _relationsArray[to, to] = 0;
                continue;
            }

            _relationsArray[to, i] = _relationsArray[from, i];
            _relationsArray[i, to] = _relationsArray[i, from];
        }
    }

    public void ResetRelations(Country? country)
    {
        if (country is null || country.Id < 0 || country.Id >= _arrayLength) return;
        for (var i = 0; i < _arrayLength; i++)
        {
            _relationsArray[country.Id, i] = 0;
            _relationsArray[i, country.Id] = 0;
        }
    }

    private List<Country> RowMatches(Country? country, Func<int, bool> match)
    {
        var result = new List<Country>();
        if (country is null || country.Id < 0 || country.Id >= _arrayLength) return result;
        var registry = CampaignManager.Instance;
        for (var i = 0; i < _arrayLength; i++)
        {
            if (!match(_relationsArray[country.Id, i])) continue;
            if (registry?.GetCountry(i) is { } other && other != country) result.Add(other);
        }

        return result;
    }

    private bool Valid(Country? a, Country? b) =>
        a is not null && b is not null && a.Id >= 0 && a.Id < _arrayLength && b.Id >= 0 && b.Id < _arrayLength;
}
