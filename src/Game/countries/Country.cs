using Quorv.Data;

namespace Quorv.Countries;

/// <summary>One country of a running campaign. Only its definition and its army exist so far; the country model builds the rest.</summary>
public class Country
{
    public Country(CountryData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public CountryData Data { get; }
    public Army Army { get; } = new();
}
